using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Drawn stand-ins for the scenery pictures: the sky before a theme arrives, and race pictures if the shipped ones are missing.</summary>
public static class SceneryPictures
{
    /// <summary>A night sky with a glow of ball colour <paramref name="k"/> on the horizon.</summary>
    public static Sprite Sky(int k)
    {
        var tint = Palette.Ball[k % Palette.Ball.Length];
        var top = Palette.Night;
        return Paint("scenery_sky_" + k, 90, 160, (u, v) =>
        {
            // v: 1 top .. -1 bottom; horizon a little above the middle
            float h = v - 0.25f;
            float glow = MathF.Exp(-h * h * 18) * 0.55f;
            float fall = Math.Clamp((1 - v) * 0.5f, 0, 1);
            var c = Color.Lerp(top, Color.FromBytes(4, 3, 14), fall);
            return Color.Lerp(c, tint, glow * (1 - MathF.Abs(u) * 0.35f)).WithAlpha(1);
        });
    }

    /// <summary>Glowing road edges converging ahead, in ball colour <paramref name="k"/>, on a clear ground.</summary>
    public static Sprite Race(int k)
    {
        var tint = Palette.Ball[k % Palette.Ball.Length];
        return Paint("scenery_race_" + k, 135, 240, (u, v) =>
        {
            // vanishing point at 30% from the top; two edge lines running down to the bottom corners
            float vy = 0.4f;
            if (v > vy) return Color.clear;
            float t = (vy - v) / (vy + 1);
            float edgeX = 0.08f + t * 0.7f;
            float d = MathF.Min(MathF.Abs(u - edgeX), MathF.Abs(u + edgeX));
            float a = Math.Clamp(1 - d / (0.015f + 0.03f * t), 0, 1);
            a = MathF.Max(a, Math.Clamp(1 - d / (0.08f + 0.1f * t), 0, 1) * 0.35f);
            return tint.WithAlpha(a * Math.Clamp(t * 3, 0, 1));
        });
    }

    static Sprite Paint(string name, int w, int h, Func<float, float, Color> f) => Pictures.Paint("scenery/" + name, w, h, f);

}
