/*
 * Turns per-pixel functions into RGBA textures and keeps the finished sprites in one static
 * dictionary. Paint takes complete colours, while Draw takes alpha and brightness and applies a
 * tint. The getters go through Draw, so the first read of a picture runs the pixel loop and later
 * reads are a lookup.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Pictures drawn in code (shapes with soft edges), cached by name.</summary>
public static class Pictures
{
    /// <summary>
    /// Shared by Paint and Draw and keyed by name alone. Size, function and tint are ignored on a
    /// hit, so a picture that varies must carry the variation in its name, as ConvertRing does with
    /// its colour number.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>Draws a w × h picture from a colour function f(u, v) over -1..1 (+v up), straight alpha; cached by name.</summary>
    public static Sprite Paint(string name, int w, int h, Func<float, float, Color> f)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Samples at pixel centres and flips the rows, since row 0 is the top where v is
                // near 1. At w = 64, u runs from -0.984 to 0.984.
                var c = f((x + 0.5f) / w * 2 - 1, 1 - (y + 0.5f) / h * 2);
                int i = (y * w + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        s = Sprite.Create(new Texture(w, h, px) { name = name });
        s.name = name;
        cache[name] = s;
        return s;
    }

    /// <summary>Draws a size × size picture from a coverage function f(x, y) in -1..1 → (alpha 0..1, brightness 0..1).</summary>
    public static Sprite Draw(string name, int w, int h, Func<float, float, (float a, float v)> f, Color tint)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2 - 1, v = 1 - (y + 0.5f) / h * 2;
                var (a, b) = f(u, v);
                int i = (y * w + x) * 4;
                // Brightness may pass 1, as ConvertRing returns up to 1.6, so the product is
                // clamped before the cast, which has no defined result outside the byte range.
                px[i] = (byte)Math.Clamp(tint.r * b * 255, 0, 255);
                px[i + 1] = (byte)Math.Clamp(tint.g * b * 255, 0, 255);
                px[i + 2] = (byte)Math.Clamp(tint.b * b * 255, 0, 255);
                px[i + 3] = (byte)Math.Clamp(a * tint.a * 255, 0, 255);
            }
        s = Sprite.Create(new Texture(w, h, px) { name = name });
        s.name = name;
        cache[name] = s;
        return s;
    }

    /// <summary>
    /// Takes a signed distance, negative inside the shape, and ramps across its outline. With soft
    /// 0.04 it gives 1 at d = -0.02, 0.5 at 0 and 0 at 0.02.
    /// </summary>
    static float Edge(float d, float soft) => Math.Clamp(0.5f - d / soft, 0, 1);

    public static Sprite Circle => Draw("circle", 128, 128, (u, v) => (Edge(MathF.Sqrt(u * u + v * v) - 0.97f, 0.04f), 1), Color.white);
    public static Sprite Glow => Draw("glow", 128, 128, (u, v) => { float d = MathF.Sqrt(u * u + v * v); return (MathF.Pow(Math.Clamp(1 - d, 0, 1), 2), 1); }, Color.white);
    public static Sprite Ring => Draw("ring", 128, 128, (u, v) => (Edge(MathF.Abs(MathF.Sqrt(u * u + v * v) - 0.85f) - 0.1f, 0.04f), 1), Color.white);

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star => Draw("star", 128, 128, (u, v) =>
    {
        float ang = MathF.Atan2(u, v), r = MathF.Sqrt(u * u + v * v);
        float k = MathF.PI / 5;
        // The % operator keeps the sign of a negative angle, so a sector is added and % taken
        // again; a then lies between -k and k in each of the five sectors.
        float a = ((ang % (2 * k)) + 2 * k) % (2 * k) - k;
        // distance to the star outline in polar form
        float outer = 0.95f, inner = 0.42f;
        float t = MathF.Abs(a) / k;
        // Blending 1/r rather than r pulls the flanks inwards: t = 0 gives 0.95, t = 1 gives 0.42
        // and t = 0.5 gives about 0.58, not 0.685.
        float edge = 1 / (t / inner + (1 - t) / outer);
        return (Edge(r - edge, 0.05f), 1);
    }, Color.white);

    public static Sprite Heart => Draw("heart", 128, 128, (u, v) =>
    {
        float x = u * 1.15f, y = v * 1.15f + 0.25f;
        float f = MathF.Pow(x * x + y * y - 0.6f, 3) - x * x * y * y * y;
        return (f < 0 ? 1 : Edge(f * 8, 0.2f), 1);
    }, Color.white);

    public static Sprite Coin => Draw("coin", 128, 128, (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        float rim = d > 0.78f ? 0.75f : 1f;
        float shine = 0.85f + 0.15f * (v + u) * 0.5f;
        return (Edge(d - 0.97f, 0.04f), rim * shine);
    }, Palette.Gold);

    public static Sprite Lock => Draw("lock", 96, 128, (u, v) =>
    {
        bool body = MathF.Abs(u) < 0.8f && v < 0.15f && v > -0.95f;
        float d = MathF.Sqrt(u * u + (v - 0.2f) * (v - 0.2f));
        bool shackle = v >= 0.1f && MathF.Abs(d - 0.5f) < 0.13f;
        return (body || shackle ? 1 : 0, 1);
    }, Color.white);
}
