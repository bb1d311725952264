using System.Numerics;
using Raylib_cs;
using static Chromabeat.ContentBuilder.Art.Palette;

namespace Chromabeat.ContentBuilder.Art;

/// <summary>
/// The theme pictures. Picture k of every theme is lit in ball colour k, so the cross-fade at a colour
/// change reads as the colour changing; the scene itself stays the same.
/// </summary>
public static class ThemeArt
{
    /// <summary>Design size of a background; it renders at <see cref="BgScale"/> pixels per unit (1080 × 1920).</summary>
    public const int BgW = 720, BgH = 1280;
    public const float BgScale = 1.5f;
    public const int DecorW = 256, DecorH = 512;
    /// <summary>The fourth picture of a theme is loaded with the others but never shown: a small copy of the first, not a picture of its own.</summary>
    public const float SpareScale = 0.25f;

    public static byte[] Spare(byte[] png)
    {
        var img = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Raylib.ImageResize(ref img, Math.Max(1, (int)(img.Width * SpareScale)), Math.Max(1, (int)(img.Height * SpareScale)));
            return Media.Png(img);
        }
        finally { Raylib.UnloadImage(img); }
    }
    /// <summary>Race overlays: 540 × 960 units at two pixels a unit.</summary>
    public const int RaceW = 540, RaceH = 960;
    public const float RaceScale = 2f;

    /// <summary>The colour of index k and the second colour its light shades into.</summary>
    static (Color main, Color partner) Tones(int colour) => (colour % 4) switch
    {
        0 => (Neon[0], new Color(90, 110, 255, 255)),
        1 => (Neon[1], new Color(150, 70, 255, 255)),
        // Amber alone turns to brown wherever it is dim: its light runs from gold into pink instead.
        2 => (new Color(255, 196, 70, 255), new Color(255, 96, 150, 255)),
        _ => (Neon[3], new Color(60, 170, 255, 255)),
    };

    public static byte[] Background(int theme, int colour, long seed)
    {
        var (c, c2) = Tones(colour);
        float scale = BgScale;
        var rng = new Rng(seed, $"bg{theme}");   // same layout for all colours of a theme
        using var sky = Canvas.Sky(BgW, BgH, scale,
            (0f, Night),
            // High up the sky takes the second colour, so a warm scene is a dusk and not a haze of brown.
            (0.45f, Mix(Night, Scale(c2, 0.24f), 0.9f)),
            (0.62f, Mix(Night, Scale(c, 0.6f), 0.9f)),
            (0.66f, Mix(Night, Scale(c, 0.15f), 0.9f)),
            (1f, new Color(2, 2, 8, 255)));
        Stars(sky, rng, 260, 0.62f);
        switch ((theme - 1) % 4)
        {
            case 0: City(sky, c, rng); break;
            case 1: Sunset(sky, c, rng); break;
            case 2: Space(sky, c, c2, rng, theme); break;
            default: Aurora(sky, c, c2, rng); break;
        }
        Vignette(sky);
        return sky.Png();
    }

    static void Stars(Canvas cv, Rng rng, int count, float maxY)
    {
        for (int i = 0; i < count; i++)
        {
            int x = rng.Int(0, cv.W), y = rng.Int(0, (int)(cv.H * maxY));
            byte b = (byte)rng.Int(90, 255);
            if (rng.Chance(0.08)) { cv.Glow(x, y, 6, new Color(b, b, (byte)255, (byte)160)); cv.Circle(x, y, 1, new Color(b, b, (byte)255, (byte)255)); }
            else cv.Rect(x, y, 1 + (rng.Chance(0.2) ? 1 : 0), 1, new Color(b, b, b, (byte)255));
        }
    }

    static void Horizon(Canvas cv, Color c, float y)
    {
        cv.Glow(cv.W / 2, (int)(cv.H * y), (int)(cv.W * 0.75f), WithAlpha(c, 110), 0.0f);
    }

    /// <summary>Perspective floor grid below the horizon.</summary>
    static void Grid(Canvas cv, Color c, float horizon)
    {
        using var layer = Canvas.Transparent(cv.W, cv.H, cv.S);
        int hy = (int)(cv.H * horizon);
        var line = Scale(c, 0.9f, 255);
        for (int i = -12; i <= 12; i++)
        {
            float xb = cv.W / 2 + i * cv.W * 0.22f;
            layer.Line(cv.W / 2 + i * 14, hy, xb, cv.H, 2, line);
        }
        for (int k = 1; k < 14; k++)
        {
            float t = k / 14f;
            int y = hy + (int)((cv.H - hy) * t * t);
            layer.Line(0, y, cv.W, y, 2, Scale(c, 0.4f + 0.6f * t, 255));
        }
        cv.DrawNeon(layer, 6, c, 200);
    }

    static void City(Canvas cv, Color c, Rng rng)
    {
        float horizon = 0.64f;
        Horizon(cv, c, horizon);
        int hy = (int)(cv.H * horizon);
        // Two rows of towers: the far row paler, the near row darker with lit windows.
        for (int row = 0; row < 2; row++)
        {
            int x = -20;
            var body = row == 0 ? Mix(Night, Scale(c, 0.35f), 0.5f) : new Color(6, 5, 16, 255);
            while (x < cv.W)
            {
                int w = rng.Int(40, 95), h = rng.Int(row == 0 ? 120 : 80, row == 0 ? 420 : 300);
                cv.Rect(x, hy - h, w, h, body);
                if (row == 1)
                {
                    for (int wy = hy - h + 10; wy < hy - 8; wy += 14)
                        for (int wx = x + 6; wx < x + w - 8; wx += 12)
                            if (rng.Chance(0.35)) cv.Rect(wx, wy, 5, 7, Scale(c, (float)rng.Range(0.5, 1.0), 255));
                    cv.Rect(x, hy - h, w, 2, Scale(c, 0.9f, 255));
                }
                x += w + rng.Int(2, 14);
            }
        }
        cv.Rect(0, hy, cv.W, cv.H - hy, new Color(3, 3, 10, 255));
        Grid(cv, c, horizon);
    }

    static void Sunset(Canvas cv, Color c, Rng rng)
    {
        float horizon = 0.62f;
        int hy = (int)(cv.H * horizon);
        int r = 230, cx = cv.W / 2, cy = hy - 60;
        cv.Glow(cx, cy, r * 2, WithAlpha(c, 120));
        // The sun: rows fading from white-hot to the colour, cut by widening dark stripes (worked out per
        // pixel row, so the stripes stay crisp at any size).
        var px = cv.Pixels;
        float S = cv.S;
        for (int py = (int)((cy - r) * S); py < (int)(hy * S) && py < cv.PxH; py++)
        {
            float y = py / S - cy;
            if (y > 60) break;
            float t = (y + r) / (r + 60);
            int band = (int)((y + r) / 22f);
            if (y > -r * 0.4f && (y + r) % 22 < 2 + band / 2) continue;
            float half = MathF.Sqrt(Math.Max(0, r * r - y * y)) * S;
            var col = Mix(new Color(255, 245, 230, 255), c, 0.35f + 0.65f * t);
            for (int x = Math.Max(0, (int)(cx * S - half)); x < Math.Min(cv.PxW, (int)(cx * S + half)); x++) px[py * cv.PxW + x] = col;
        }
        // Mountains in front, with lit ridges.
        using var ridge = Canvas.Transparent(cv.W, cv.H, cv.S);
        for (int layerIdx = 0; layerIdx < 2; layerIdx++)
        {
            float x = -40; float y = hy - rng.Int(40, 120);
            var fill = layerIdx == 0 ? Mix(Night, Scale(c, 0.25f), 0.6f) : new Color(5, 4, 14, 255);
            while (x < cv.W + 40)
            {
                float nx = x + rng.Int(60, 140), ny = hy - rng.Int(layerIdx == 0 ? 60 : 10, layerIdx == 0 ? 220 : 140);
                cv.Tri(new Vector2(x, y), new Vector2(x, hy), new Vector2(nx, ny), fill);
                cv.Tri(new Vector2(nx, ny), new Vector2(x, hy), new Vector2(nx, hy), fill);
                if (layerIdx == 1) ridge.Line(x, y, nx, ny, 2, Scale(c, 1f, 255));
                x = nx; y = ny;
            }
        }
        cv.DrawNeon(ridge, 5, c, 180);
        cv.Rect(0, hy, cv.W, cv.H - hy, new Color(3, 2, 9, 255));
        Grid(cv, c, horizon);
    }

    static void Space(Canvas cv, Color c, Color c2, Rng rng, int theme)
    {
        Nebula(cv, c, c2, theme);
        Stars(cv, rng, 200, 1f);
        // A ringed planet low in the sky, lit from the upper left.
        int px = (int)(cv.W * 0.32f), py = (int)(cv.H * 0.58f), pr = 170;
        cv.Glow(px, py, pr + 120, WithAlpha(c, 90));
        Planet(cv, px, py, pr, c, c2);
        using var ring = Canvas.Transparent(cv.W, cv.H, cv.S);
        for (int k = 0; k < 3; k++)
        {
            float rx = pr * (1.6f + 0.12f * k), ry = pr * (0.32f + 0.03f * k);
            Vector2 prev = default;
            for (int s = 0; s <= 120; s++)
            {
                float a = s / 120f * MathF.Tau;
                var p = new Vector2(px + rx * MathF.Cos(a), py + ry * MathF.Sin(a) - 0.25f * rx * MathF.Cos(a) * 0.3f);
                // The far side of the rings passes behind the planet.
                bool behind = MathF.Sin(a) < 0 && MathF.Abs(p.X - px) < pr * 0.95f;
                if (s > 0 && !behind) ring.Line(prev.X, prev.Y, p.X, p.Y, 3 - k, Mix(Scale(c, 1.1f - 0.2f * k, 255), c2, 0.25f * k));
                prev = p;
            }
        }
        cv.DrawNeon(ring, 6, c, 220);
        int hy = (int)(cv.H * 0.8f);
        cv.Rect(0, hy, cv.W, cv.H - hy, new Color(3, 2, 9, 255));
        Grid(cv, c, 0.8f);
    }

    /// <summary>Clouds of light from Perlin noise, added to the sky: dense parts in the main colour, thin parts in the second.</summary>
    static unsafe void Nebula(Canvas cv, Color c, Color c2, int theme)
    {
        var noise = Raylib.GenImagePerlinNoise(cv.PxW / 2, cv.PxH / 2, 37 * theme, 11 * theme, 3.2f);
        try
        {
            Raylib.ImageResize(ref noise, cv.PxW, cv.PxH);
            Raylib.ImageFormat(ref noise, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<Color>((Color*)noise.Data, noise.Width * noise.Height);
            var dst = cv.Pixels;
            for (int i = 0; i < dst.Length; i++)
            {
                float v = Math.Clamp((src[i].R / 255f - 0.35f) / 0.55f, 0f, 1f);
                if (v > 0) dst[i] = Add(dst[i], Mix(c2, c, v), 0.7f * v * v);
            }
        }
        finally { Raylib.UnloadImage(noise); }
    }

    /// <summary>A banded gas giant with a lit side, a soft terminator and a bright rim of atmosphere.</summary>
    static void Planet(Canvas cv, int cx, int cy, int r, Color c, Color c2)
    {
        var px = cv.Pixels;
        float s = cv.S, pcx = cx * s, pcy = cy * s, pr = r * s;
        var light = Vector3.Normalize(new Vector3(-0.55f, -0.5f, 0.67f));
        int y0 = Math.Max(0, (int)(pcy - pr)), y1 = Math.Min(cv.PxH - 1, (int)(pcy + pr));
        for (int y = y0; y <= y1; y++)
            for (int x = Math.Max(0, (int)(pcx - pr)); x <= Math.Min(cv.PxW - 1, (int)(pcx + pr)); x++)
            {
                float dx = (x - pcx) / pr, dy = (y - pcy) / pr, r2 = dx * dx + dy * dy;
                if (r2 > 1) continue;
                float nz = MathF.Sqrt(1 - r2);
                float lam = Math.Max(0, Vector3.Dot(new Vector3(dx, dy, nz), light));
                float band = 0.5f + 0.5f * MathF.Sin(dy * 16 + 1.8f * MathF.Sin(dx * 3 + dy * 5));
                var surface = Mix(Scale(c2, 0.55f, 255), Scale(c, 0.9f, 255), 0.35f + 0.45f * band);
                float shade = 0.05f + 1.05f * MathF.Pow(lam, 0.8f);
                var col = Scale(surface, shade, 255);
                // Atmosphere: brightest at the lit edge.
                float rim = MathF.Pow(1 - nz, 3) * (0.35f + lam);
                col = Add(col, Mix(c, new Color(255, 255, 255, 255), 0.3f), Math.Min(1f, rim * 0.9f));
                // Anti-aliased edge.
                float edge = Math.Clamp((1 - MathF.Sqrt(r2)) * pr, 0f, 1f);
                px[y * cv.PxW + x] = Mix(px[y * cv.PxW + x], col, edge);
            }
    }

    static void Aurora(Canvas cv, Color c, Color c2, Rng rng)
    {
        float horizon = 0.66f;
        int hy = (int)(cv.H * horizon);
        Curtains(cv, c, c2, rng);
        Horizon(cv, c, horizon);
        // Hills, then the lake below them mirrors the sky.
        float x0 = -20, y0 = hy - 50;
        var hill = new Color(5, 5, 14, 255);
        using var rim = Canvas.Transparent(cv.W, cv.H, cv.S);
        while (x0 < cv.W + 20)
        {
            float x1 = x0 + rng.Int(50, 120), y1 = hy - rng.Int(20, 160);
            cv.Tri(new Vector2(x0, y0), new Vector2(x0, hy), new Vector2(x1, y1), hill);
            cv.Tri(new Vector2(x1, y1), new Vector2(x0, hy), new Vector2(x1, hy), hill);
            rim.Line(x0, y0, x1, y1, 2, Scale(c, 0.8f, 255));
            x0 = x1; y0 = y1;
        }
        cv.DrawNeon(rim, 4, c, 150);
        Lake(cv, hy, c);
    }

    /// <summary>Aurora curtains: rays rising from a bright, waving lower edge, shading from the main colour into the second.</summary>
    static void Curtains(Canvas cv, Color c, Color c2, Rng rng)
    {
        var px = cv.Pixels;
        int w = cv.PxW, h = cv.PxH;
        var edgeCol = Mix(c, new Color(255, 255, 255, 255), 0.25f);
        for (int layer = 0; layer < 2; layer++)
        {
            double p1 = rng.Range(0, 6), p2 = rng.Range(0, 6), p3 = rng.Range(0, 6), p4 = rng.Range(0, 6);
            float depth = layer == 0 ? 0.55f : 1f;   // the far curtain is fainter and higher
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)w;
                float bottom = h * ((layer == 0 ? 0.27f : 0.36f) + 0.07f * MathF.Sin((float)(u * 5.5 + p1)) + 0.03f * MathF.Sin((float)(u * 13 + p2)));
                float len = h * ((layer == 0 ? 0.16f : 0.22f) + 0.06f * MathF.Sin((float)(u * 7 + p3)));
                // Rays: fine vertical streaks of uneven strength.
                float ray = 0.55f + 0.25f * MathF.Sin((float)(u * 160 + p4)) + 0.2f * MathF.Sin((float)(u * 410 + p2 * 3));
                ray *= 0.75f + 0.25f * MathF.Sin((float)(u * 23 + p1 * 2));
                int top = Math.Max(0, (int)(bottom - len)), end = Math.Min(h - 1, (int)(bottom + 10 * cv.S));
                for (int y = top; y <= end; y++)
                {
                    float t = Math.Min(1f, (bottom - y) / len);   // 0 at the lower edge, 1 at the top
                    float k = t < 0 ? MathF.Exp(t * len / (3 * cv.S)) : MathF.Pow(1 - t, 1.7f);
                    var col = Mix(edgeCol, c2, Math.Clamp(t * 1.3f, 0f, 1f));
                    px[y * w + x] = Add(px[y * w + x], col, Math.Clamp(0.8f * depth * ray * k, 0f, 1f));
                }
            }
        }
    }

    /// <summary>Still water: the sky above the horizon mirrored, darkened with depth and broken by small ripples.</summary>
    static void Lake(Canvas cv, int horizonY, Color c)
    {
        var px = cv.Pixels;
        int w = cv.PxW, h = cv.PxH, hy = (int)(horizonY * cv.S);
        var deep = new Color(2, 2, 8, 255);
        for (int y = hy; y < h; y++)
        {
            float d = (y - hy) / (float)(h - hy);
            int sy = hy - 1 - (int)((y - hy) * 0.9f);
            if (sy < 0) sy = 0;
            int shift = (int)(MathF.Sin(y * 0.35f / cv.S) * (1 + 5 * d) * cv.S);
            float keep = 0.7f * (1 - d) * (1 - d) + 0.06f;
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp(x + shift, 0, w - 1);
                var mirrored = px[sy * w + sx];
                px[y * w + x] = Mix(Mix(deep, Scale(c, 0.18f, 255), 1 - d), mirrored, keep);
            }
        }
        // A few glints on the water.
        var glint = Scale(c, 0.9f, 255);
        for (int k = 0; k < 14; k++)
        {
            float t = k / 14f;
            int y = horizonY + 30 + (int)((cv.H - horizonY - 40) * t * t);
            int gw = 12 + (int)(60 * t);
            cv.Rect(cv.W / 2 - gw / 2 + (int)(MathF.Sin(k * 2.3f) * 200), y, gw, 1, WithAlpha(glint, (byte)(40 + 60 * (1 - t))));
        }
    }

    /// <summary>Adds light: <paramref name="dst"/> + <paramref name="light"/> × <paramref name="k"/>, clamped.</summary>
    static Color Add(Color dst, Color light, float k) => new(
        (byte)Math.Min(255, dst.R + light.R * k), (byte)Math.Min(255, dst.G + light.G * k), (byte)Math.Min(255, dst.B + light.B * k), dst.A);

    static void Vignette(Canvas cv)
    {
        var top = Raylib.GenImageGradientLinear(cv.PxW, cv.PxH / 6, 0, new Color(0, 0, 0, 160), new Color(0, 0, 0, 0));
        cv.DrawPx(top, 0, 0);
        Raylib.UnloadImage(top);
    }

    // ---------- roadside decor ----------

    public static byte[] Decor(int theme, int colour, long seed)
    {
        var (c, _) = Tones(colour);
        var rng = new Rng(seed, $"decor{theme}");
        using var cv = Canvas.Transparent(DecorW, DecorH);
        using var lines = Canvas.Transparent(DecorW, DecorH);
        // A pool of light where the object meets the ground, so it stands on the road side rather than floats.
        GroundLight(cv, DecorW / 2, DecorH - 22, 110, 16, c);
        int cx = DecorW / 2;
        var dark = new Color(10, 9, 24, 255);
        switch ((theme - 1) % 4)
        {
            case 0: // street lamp pylon
                cv.Rect(cx - 7, 60, 14, DecorH - 80, dark);
                lines.Rect(cx - 7, 60, 3, DecorH - 80, c);
                lines.Rect(cx + 4, 60, 3, DecorH - 80, c);
                for (int y = 100; y < DecorH - 40; y += 60) lines.Rect(cx - 20, y, 40, 4, c);
                lines.Circle(cx, 52, 22, new Color(255, 255, 255, 255));
                lines.Ring(cx, 52, 26, c);
                break;
            case 1: // obelisk with rings
                cv.Tri(new Vector2(cx, 30), new Vector2(cx - 40, DecorH - 20), new Vector2(cx + 40, DecorH - 20), dark);
                lines.Line(cx, 30, cx - 40, DecorH - 20, 3, c);
                lines.Line(cx, 30, cx + 40, DecorH - 20, 3, c);
                for (int k = 0; k < 4; k++)
                {
                    int y = 140 + k * 85;
                    float half = 40 * (y - 30) / (float)(DecorH - 50) + 18;
                    lines.Line(cx - half, y, cx + half, y, 3, c);
                }
                lines.Circle(cx, 30, 8, new Color(255, 255, 255, 255));
                break;
            case 2: // crystal cluster
                for (int k = 0; k < 5; k++)
                {
                    float bx = cx + (k - 2) * 30 + rng.Int(-8, 8), topY = 60 + rng.Int(0, 220), w = 22 + rng.Int(0, 16);
                    var a = new Vector2(bx, topY); var b = new Vector2(bx - w, DecorH - 20); var d = new Vector2(bx + w, DecorH - 20);
                    cv.Tri(a, b, d, Mix(dark, Scale(c, 0.4f), 0.4f));
                    lines.Line(a.X, a.Y, b.X, b.Y, 2, c);
                    lines.Line(a.X, a.Y, d.X, d.Y, 2, c);
                    lines.Line(a.X, a.Y, bx, DecorH - 20, 1, Scale(c, 0.7f, 255));
                }
                break;
            default: // equaliser tower
                cv.Rect(cx - 40, 40, 80, DecorH - 60, dark);
                lines.Rect(cx - 40, 40, 80, 3, c);
                for (int k = 0; k < 5; k++)
                {
                    int bh = 60 + rng.Int(0, 300);
                    int x = cx - 34 + k * 14;
                    for (int y = DecorH - 30; y > DecorH - 30 - bh; y -= 10) lines.Rect(x, y, 10, 6, y < DecorH - 30 - bh * 0.75f ? new Color(255, 255, 255, 255) : c);
                }
                break;
        }
        cv.DrawNeon(lines, 8, c);
        FadeBase(cv, 0.1f);
        return cv.Png();
    }

    static void GroundLight(Canvas cv, int cx, int cy, int rx, int ry, Color c)
    {
        var px = cv.Pixels;
        float s = cv.S, pcx = cx * s, pcy = cy * s, prx = rx * s, pry = ry * s;
        for (int y = Math.Max(0, (int)(pcy - 3 * pry)); y < Math.Min(cv.PxH, (int)(pcy + 3 * pry)); y++)
            for (int x = Math.Max(0, (int)(pcx - 2 * prx)); x < Math.Min(cv.PxW, (int)(pcx + 2 * prx)); x++)
            {
                float dx = (x - pcx) / prx, dy = (y - pcy) / pry;
                float a = MathF.Exp(-(dx * dx + dy * dy) * 1.6f) * 0.75f;
                if (a < 0.004f) continue;
                px[y * cv.PxW + x] = new Color(c.R, c.G, c.B, (byte)(255 * a));
            }
    }

    /// <summary>Fades the lowest <paramref name="share"/> of a picture to transparent: no hard cut where it ends.</summary>
    static void FadeBase(Canvas cv, float share)
    {
        var px = cv.Pixels;
        int from = (int)(cv.PxH * (1 - share));
        for (int y = from; y < cv.PxH; y++)
        {
            float k = 1 - (y - from) / (float)(cv.PxH - from);
            k = k * k * (3 - 2 * k);
            for (int x = 0; x < cv.PxW; x++)
            {
                ref var p = ref px[y * cv.PxW + x];
                p.A = (byte)(p.A * k);
            }
        }
    }

    // ---------- race pictures ----------

    /// <summary>The road overlay of a run in ball colour <paramref name="colour"/>: glowing edges and lane marks converging ahead.</summary>
    public static byte[] Race(int colour)
    {
        const int w = RaceW, h = RaceH;
        var (c, _) = Tones(colour);
        using var cv = Canvas.Transparent(w, h, RaceScale);
        using var lines = Canvas.Transparent(w, h, RaceScale);
        float vx = w / 2f, vy = h * 0.3f;
        float[] edges = [-0.75f, -0.25f, 0.25f, 0.75f];
        for (int i = 0; i < edges.Length; i++)
        {
            float bx = w / 2f + edges[i] * w;
            bool outer = i == 0 || i == edges.Length - 1;
            if (outer) lines.Line(vx + edges[i] * 40, vy, bx, h, 5, c);
            else
            {
                for (int k = 0; k < 12; k++)
                {
                    float t0 = k / 12f, t1 = t0 + 0.5f / 12f;
                    float y0 = vy + (h - vy) * t0 * t0, y1 = vy + (h - vy) * t1 * t1;
                    float x0 = vx + edges[i] * 40 + (bx - vx - edges[i] * 40) * t0 * t0, x1 = vx + edges[i] * 40 + (bx - vx - edges[i] * 40) * t1 * t1;
                    lines.Line(x0, y0, x1, y1, 2 + (int)(3 * t0), Scale(c, 0.55f + 0.45f * t0, 255));
                }
            }
        }
        // No extra light at the vanishing point: raylib blends two half-transparent layers badly.
        cv.DrawNeon(lines, 10, c);
        return cv.Png();
    }
}
