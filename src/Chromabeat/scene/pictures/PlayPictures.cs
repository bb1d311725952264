using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Pictures of the play view drawn in code: colour-change rings, ball shadow, sparkles, sky glow and
/// the electric sheet.</summary>
public static class PlayPictures
{
    static float Edge(float d, float soft) => Math.Clamp(0.5f - d / soft, 0, 1);

    /// <summary>The colour-change ball: a bright ring with a soft inner glow and a white core stroke.</summary>
    public static Sprite ConvertRing(int colour)
    {
        var c = Palette.Ball[Math.Clamp(colour, 0, 2)];
        return Pictures.Draw("convert_ring_" + colour, 160, 160, (u, v) =>
        {
            float d = MathF.Sqrt(u * u + v * v);
            float ring = Edge(MathF.Abs(d - 0.72f) - 0.09f, 0.05f);
            float core = Edge(MathF.Abs(d - 0.72f) - 0.025f, 0.03f);
            float halo = MathF.Pow(Math.Clamp(1 - MathF.Abs(d - 0.72f) / 0.3f, 0, 1), 2) * 0.55f;
            float inner = d < 0.62f ? 0.18f * (1 - d / 0.62f) + 0.06f : 0;
            float a = Math.Clamp(ring + halo + inner, 0, 1);
            float bright = 0.75f + 0.25f * core;
            return (a, bright + core * 0.6f);
        }, c);
    }

    /// <summary>Soft dark blob laid on the road under a ball.</summary>
    public static Sprite Shadow => Pictures.Draw("ball_shadow", 64, 64, (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        return (MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.6f) * 0.8f, 0);
    }, Color.white);

    /// <summary>Four-pointed sparkle for bursts.</summary>
    public static Texture Sparkle => Pictures.Draw("sparkle", 64, 64, (u, v) =>
    {
        float ax = MathF.Abs(u), ay = MathF.Abs(v);
        float star = Math.Clamp(1 - (MathF.Sqrt(ax) + MathF.Sqrt(ay)) / 1.05f, 0, 1);
        float glow = MathF.Pow(Math.Clamp(1 - MathF.Sqrt(u * u + v * v), 0, 1), 3);
        return (Math.Clamp(star * 2.2f + glow * 0.6f, 0, 1), 1);
    }, Color.white).texture;

    /// <summary>Vertical glow for the top of the play view: faint at the top, gone by the bottom.</summary>
    public static Sprite SkyGlow => Pictures.Draw("sky_glow", 8, 128, (u, v) =>
    {
        float t = (v + 1) / 2; // 1 at the top
        return (MathF.Pow(t, 2.2f) * 0.45f, 1);
    }, Color.FromBytes(150, 110, 255));

    static Texture? electric;

    /// <summary>
    /// Electric sparks: 4 frames across, 3 rows. Row r shows colour (r + 1) mod 3, so the row chosen for a
    /// background colour c, which is c − 1 wrapped, shows c.
    /// </summary>
    public static Texture ElectricSheet
    {
        get
        {
            if (electric != null) return electric;
            const int cell = 64, cols = 4, rows = 3;
            int w = cell * cols, h = cell * rows;
            var px = new byte[w * h * 4];
            var rng = new Random(7);
            for (int r = 0; r < rows; r++)
            {
                var col = Palette.Ball[(r + 1) % 3];
                for (int f = 0; f < cols; f++)
                {
                    // a jagged bolt from top to bottom of the cell, a new shape each frame
                    var xs = new float[9];
                    for (int k = 0; k < xs.Length; k++) xs[k] = cell / 2f + (float)(rng.NextDouble() * 2 - 1) * cell * 0.28f;
                    for (int y = 0; y < cell; y++)
                    {
                        float fy = y / (float)(cell - 1) * (xs.Length - 1);
                        int k0 = Math.Min((int)fy, xs.Length - 2);
                        float bx = xs[k0] + (xs[k0 + 1] - xs[k0]) * (fy - k0);
                        for (int x = 0; x < cell; x++)
                        {
                            float d = MathF.Abs(x - bx);
                            float core = Math.Clamp(1.6f - d, 0, 1);
                            float glow = MathF.Exp(-d * d / 30f) * 0.7f;
                            float fade = MathF.Sin(MathF.PI * y / (cell - 1));
                            float a = Math.Clamp((core + glow) * fade, 0, 1);
                            float white = core * 0.7f;
                            int i = (((r * cell + y) * w) + f * cell + x) * 4;
                            px[i] = (byte)Math.Clamp((col.r + (1 - col.r) * white) * 255, 0, 255);
                            px[i + 1] = (byte)Math.Clamp((col.g + (1 - col.g) * white) * 255, 0, 255);
                            px[i + 2] = (byte)Math.Clamp((col.b + (1 - col.b) * white) * 255, 0, 255);
                            px[i + 3] = (byte)(a * 255);
                        }
                    }
                }
            }
            electric = new Texture(w, h, px) { name = "electric_sheet", sheetColumns = cols, sheetRows = rows };
            return electric;
        }
    }
}
