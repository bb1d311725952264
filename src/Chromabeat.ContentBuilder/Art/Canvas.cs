using System.Numerics;
using Raylib_cs;

namespace Chromabeat.ContentBuilder.Art;

/// <summary>
/// A raylib image with the few compositing steps the pictures need (all CPU, no window). Drawing takes design
/// units; the image holds <see cref="S"/> pixels per unit, so a picture laid out once renders at any size.
/// </summary>
public sealed class Canvas : IDisposable
{
    public Image Img;
    /// <summary>Pixels per design unit.</summary>
    public float S { get; }
    /// <summary>Size in design units.</summary>
    public int W => (int)MathF.Round(Img.Width / S);
    public int H => (int)MathF.Round(Img.Height / S);
    /// <summary>Size in pixels.</summary>
    public int PxW => Img.Width;
    public int PxH => Img.Height;

    public Canvas(Image img, float scale = 1f) { Img = img; S = scale; Raylib.ImageFormat(ref Img, PixelFormat.UncompressedR8G8B8A8); }

    public static Canvas Transparent(int w, int h, float scale = 1f) => new(Raylib.GenImageColor(Px(w, scale), Px(h, scale), new Color(0, 0, 0, 0)), scale);

    static int Px(float v, float scale) => (int)MathF.Round(v * scale);
    int P(float v) => (int)MathF.Round(v * S);
    int Size(float v) => Math.Max(1, (int)MathF.Round(v * S));

    /// <summary>Vertical gradient through several colours (top to bottom), stop positions in 0..1.</summary>
    public static Canvas Sky(int w, int h, params (float at, Color c)[] stops) => Sky(w, h, 1f, stops);

    public static Canvas Sky(int w, int h, float scale, params (float at, Color c)[] stops)
    {
        var canvas = new Canvas(Raylib.GenImageColor(Px(w, scale), Px(h, scale), stops[0].c), scale);
        int ph = canvas.PxH;
        for (int i = 0; i + 1 < stops.Length; i++)
        {
            int y0 = (int)(stops[i].at * ph), y1 = (int)(stops[i + 1].at * ph);
            if (y1 <= y0) continue;
            var band = Raylib.GenImageGradientLinear(canvas.PxW, y1 - y0, 0, stops[i].c, stops[i + 1].c);
            canvas.DrawPx(band, 0, y0);
            Raylib.UnloadImage(band);
        }
        return canvas;
    }

    /// <summary>Draws an image (sized in pixels) over this one with alpha blending, its corner at design (x, y).</summary>
    public void Draw(Image src, int x, int y, Color? tint = null) => DrawPx(src, P(x), P(y), tint);

    public void DrawPx(Image src, int px, int py, Color? tint = null) =>
        Raylib.ImageDraw(ref Img, src, new Rectangle(0, 0, src.Width, src.Height), new Rectangle(px, py, src.Width, src.Height), tint ?? Color.White);

    public void Draw(Canvas src, Color? tint = null) => DrawPx(src.Img, 0, 0, tint);

    /// <summary>A soft round light: a radial gradient fading to transparent.</summary>
    public void Glow(int cx, int cy, int radius, Color c, float density = 0.0f)
    {
        int r = P(radius);
        if (r < 2) return;
        var g = Raylib.GenImageGradientRadial(r * 2, r * 2, density, c, new Color(c.R, c.G, c.B, (byte)0));
        DrawPx(g, P(cx) - r, P(cy) - r);
        Raylib.UnloadImage(g);
    }

    /// <summary>The pixels, row by row, for effects worked out per pixel.</summary>
    public unsafe Span<Color> Pixels => new((Color*)Img.Data, Img.Width * Img.Height);

    /// <summary>
    /// Neon look: a halo in <paramref name="glow"/> under the layer itself. The halo is the layer's
    /// coverage blurred (three box passes, close to a Gaussian); raylib's own blur smears colour into
    /// transparent pixels, which tints halos on a transparent picture.
    /// </summary>
    public unsafe void DrawNeon(Canvas layer, int blur, Color glow, byte glowAlpha = 255)
    {
        int w = layer.W, h = layer.H;
        var src = (Color*)layer.Img.Data;
        var a = new float[w * h];
        for (int i = 0; i < a.Length; i++) a[i] = src[i].A / 255f;
        int r = Math.Max(1, P(blur) / 2);
        var tmp = new float[a.Length];
        for (int pass = 0; pass < 3; pass++) { BoxH(a, tmp, w, h, r); BoxV(tmp, a, w, h, r); }
        float gain = (1f + P(blur) / 3f) * glowAlpha / 255f;
        var halo = Raylib.GenImageColor(w, h, new Color(glow.R, glow.G, glow.B, (byte)0));
        var dst = (Color*)halo.Data;
        for (int i = 0; i < a.Length; i++) dst[i].A = (byte)Math.Min(255f, a[i] * 255f * gain);
        Draw(halo, 0, 0);
        Raylib.UnloadImage(halo);
        Draw(layer);
    }

    static void BoxH(float[] s, float[] d, int w, int h, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            float acc = 0;
            for (int x = -r; x <= r; x++) acc += s[row + Math.Clamp(x, 0, w - 1)];
            for (int x = 0; x < w; x++)
            {
                d[row + x] = acc * inv;
                acc += s[row + Math.Min(x + r + 1, w - 1)] - s[row + Math.Max(x - r, 0)];
            }
        }
    }

    static void BoxV(float[] s, float[] d, int w, int h, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int x = 0; x < w; x++)
        {
            float acc = 0;
            for (int y = -r; y <= r; y++) acc += s[Math.Clamp(y, 0, h - 1) * w + x];
            for (int y = 0; y < h; y++)
            {
                d[y * w + x] = acc * inv;
                acc += s[Math.Min(y + r + 1, h - 1) * w + x] - s[Math.Max(y - r, 0) * w + x];
            }
        }
    }

    public void Rect(int x, int y, int w, int h, Color c) => Raylib.ImageDrawRectangle(ref Img, P(x), P(y), Size(w), Size(h), c);
    public void Circle(int x, int y, int r, Color c) => Raylib.ImageDrawCircle(ref Img, P(x), P(y), Size(r), c);
    public void Ring(int x, int y, int r, Color c) => Raylib.ImageDrawCircleLines(ref Img, P(x), P(y), Size(r), c);
    public void Line(float x0, float y0, float x1, float y1, int thick, Color c) =>
        Raylib.ImageDrawLineEx(ref Img, new Vector2(x0, y0) * S, new Vector2(x1, y1) * S, Size(thick), c);
    /// <summary>Filled triangle in either winding (raylib fills only one of them).</summary>
    public void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Raylib.ImageDrawTriangle(ref Img, a * S, b * S, c * S, col);
        Raylib.ImageDrawTriangle(ref Img, a * S, c * S, b * S, col);
    }

    public byte[] Png() => Media.Png(Img);

    public void Dispose()
    {
        if (Img.Width > 0) Raylib.UnloadImage(Img);
        Img = default;
    }
}

public static class Palette
{
    // Colour index 0, 1, 2 of the balls; index 3 is a spare that the game never shows.
    public static readonly Color[] Neon =
    [
        new(0, 200, 255, 255),
        new(255, 60, 200, 255),
        new(255, 190, 40, 255),
        new(140, 90, 255, 255),
    ];

    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public static Color Scale(Color c, float k, byte? alpha = null) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), alpha ?? c.A);

    public static Color WithAlpha(Color c, byte a) => new(c.R, c.G, c.B, a);

    public static readonly Color Night = new(4, 3, 14, 255);
}
