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
    public const int BgW = 720, BgH = 1280;
    public const int DecorW = 256, DecorH = 512;

    public static byte[] Background(int theme, int colour, long seed)
    {
        var c = Neon[colour % Neon.Length];
        var rng = new Rng(seed, $"bg{theme}");   // same layout for all colours of a theme
        using var sky = Canvas.Sky(BgW, BgH,
            (0f, Night),
            (0.45f, Mix(Night, Scale(c, 0.22f), 0.9f)),
            (0.62f, Mix(Night, Scale(c, 0.55f), 0.9f)),
            (0.66f, Mix(Night, Scale(c, 0.15f), 0.9f)),
            (1f, new Color(2, 2, 8, 255)));
        Stars(sky, rng, 260, 0.62f);
        switch ((theme - 1) % 4)
        {
            case 0: City(sky, c, rng); break;
            case 1: Sunset(sky, c, rng); break;
            case 2: Space(sky, c, rng, theme); break;
            default: Aurora(sky, c, rng); break;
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
        using var layer = Canvas.Transparent(cv.W, cv.H);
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
        // The sun: rows fading from white-hot to the colour, cut by widening dark stripes.
        for (int y = -r; y <= 0 + 60; y++)
        {
            int yy = cy + y;
            if (yy >= hy) break;
            float t = (y + r) / (float)(r + 60);
            int band = (int)((y + r) / 22f);
            if (y > -r * 0.4f && (y + r) % 22 < 2 + band / 2) continue;
            int half = (int)MathF.Sqrt(Math.Max(0, r * r - y * y));
            cv.Rect(cx - half, yy, half * 2, 1, Mix(new Color(255, 245, 230, 255), c, 0.35f + 0.65f * t));
        }
        // Mountains in front, with lit ridges.
        using var ridge = Canvas.Transparent(cv.W, cv.H);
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

    static void Space(Canvas cv, Color c, Rng rng, int theme)
    {
        // Nebula from Perlin noise, tinted in the colour and laid over the sky.
        var noise = Raylib.GenImagePerlinNoise(cv.W / 2, cv.H / 2, 37 * theme, 11 * theme, 3.2f);
        Raylib.ImageResize(ref noise, cv.W, cv.H);
        Raylib.ImageFormat(ref noise, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageColorContrast(ref noise, 40);
        Raylib.ImageColorTint(ref noise, c);
        cv.Draw(noise, 0, 0, new Color(255, 255, 255, 120));
        Raylib.UnloadImage(noise);
        Stars(cv, rng, 200, 1f);
        // A ringed planet low in the sky.
        int px = (int)(cv.W * 0.32f), py = (int)(cv.H * 0.58f), pr = 170;
        cv.Glow(px, py, pr + 120, WithAlpha(c, 90));
        for (int y = -pr; y <= pr; y++)
        {
            int half = (int)MathF.Sqrt(pr * pr - y * y);
            float t = (y + pr) / (2f * pr);
            cv.Rect(px - half, py + y, half * 2, 1, Mix(Scale(c, 0.75f, 255), new Color(8, 6, 20, 255), 0.25f + 0.7f * t));
        }
        using var ring = Canvas.Transparent(cv.W, cv.H);
        for (int k = 0; k < 3; k++)
        {
            float rx = pr * (1.6f + 0.12f * k), ry = pr * (0.32f + 0.03f * k);
            Vector2 prev = default;
            for (int s = 0; s <= 120; s++)
            {
                float a = s / 120f * MathF.Tau;
                var p = new Vector2(px + rx * MathF.Cos(a), py + ry * MathF.Sin(a) - 0.25f * rx * MathF.Cos(a) * 0.3f);
                if (s > 0 && !(MathF.Sin(a) < 0 && MathF.Abs(p.X - px) < pr * 0.95f)) ring.Line(prev.X, prev.Y, p.X, p.Y, 3 - k, Scale(c, 1.1f - 0.2f * k, 255));
                prev = p;
            }
        }
        cv.DrawNeon(ring, 6, c, 220);
        int hy = (int)(cv.H * 0.8f);
        cv.Rect(0, hy, cv.W, cv.H - hy, new Color(3, 2, 9, 255));
        Grid(cv, c, 0.8f);
    }

    static void Aurora(Canvas cv, Color c, Rng rng)
    {
        float horizon = 0.66f;
        int hy = (int)(cv.H * horizon);
        using var aur = Canvas.Transparent(cv.W, cv.H);
        // Curtains: vertical strokes whose height follows slow sines.
        double p1 = rng.Range(0, 6), p2 = rng.Range(0, 6);
        for (int band = 0; band < 3; band++)
        {
            for (int x = 0; x < cv.W; x += 3)
            {
                float u = x / (float)cv.W;
                float top = cv.H * (0.12f + 0.1f * band + 0.06f * MathF.Sin((float)(u * 7 + p1 + band))) ;
                float len = cv.H * (0.12f + 0.05f * MathF.Sin((float)(u * 13 + p2 + band * 2)));
                var col = Mix(c, new Color(255, 255, 255, 255), band == 0 ? 0.2f : 0f);
                aur.Line(x, top, x, top + len, 2, WithAlpha(col, (byte)(90 + 50 * band)));
            }
        }
        var blurred = Raylib.ImageCopy(aur.Img);
        Raylib.ImageBlurGaussian(ref blurred, 14);
        cv.Draw(blurred, 0, 0);
        cv.Draw(blurred, 0, 0, new Color(255, 255, 255, 160));
        Raylib.UnloadImage(blurred);
        Horizon(cv, c, horizon);
        // Hills and a lake reflecting the glow.
        float x0 = -20, y0 = hy - 50;
        var hill = new Color(5, 5, 14, 255);
        using var rim = Canvas.Transparent(cv.W, cv.H);
        while (x0 < cv.W + 20)
        {
            float x1 = x0 + rng.Int(50, 120), y1 = hy - rng.Int(20, 160);
            cv.Tri(new Vector2(x0, y0), new Vector2(x0, hy), new Vector2(x1, y1), hill);
            cv.Tri(new Vector2(x1, y1), new Vector2(x0, hy), new Vector2(x1, hy), hill);
            rim.Line(x0, y0, x1, y1, 2, Scale(c, 0.8f, 255));
            x0 = x1; y0 = y1;
        }
        cv.DrawNeon(rim, 4, c, 150);
        var lake = Raylib.GenImageGradientLinear(cv.W, cv.H - hy, 0, Scale(c, 0.35f, 255), new Color(2, 2, 8, 255));
        cv.Draw(lake, 0, hy);
        Raylib.UnloadImage(lake);
        for (int k = 0; k < 40; k++)
        {
            int y = hy + rng.Int(4, cv.H - hy);
            int w = rng.Int(40, 240);
            cv.Rect(rng.Int(0, cv.W - w), y, w, 1, Scale(c, 0.6f, 255));
        }
    }

    static void Vignette(Canvas cv)
    {
        var top = Raylib.GenImageGradientLinear(cv.W, cv.H / 6, 0, new Color(0, 0, 0, 160), new Color(0, 0, 0, 0));
        cv.Draw(top, 0, 0);
        Raylib.UnloadImage(top);
    }

    // ---------- roadside decor ----------

    public static byte[] Decor(int theme, int colour, long seed)
    {
        var c = Neon[colour % Neon.Length];
        var rng = new Rng(seed, $"decor{theme}");
        using var cv = Canvas.Transparent(DecorW, DecorH);
        using var lines = Canvas.Transparent(DecorW, DecorH);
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
        return cv.Png();
    }

    // ---------- race pictures ----------

    /// <summary>The road overlay of a run in ball colour <paramref name="colour"/>: glowing edges and lane marks converging ahead.</summary>
    public static byte[] Race(int colour)
    {
        const int w = 540, h = 960;
        var c = Neon[colour % Neon.Length];
        using var cv = Canvas.Transparent(w, h);
        using var lines = Canvas.Transparent(w, h);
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
