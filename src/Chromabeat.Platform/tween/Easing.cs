/*
 * Maps linear progress t to an eased fraction, with one stateless formula per curve chosen by the
 * switch. Input is expected in 0..1 and is not clamped up front. The listed curves run from 0 to
 * 1, but the Back and elastic ones leave that range on the way, so a result is not a bounded
 * fraction.
 */
namespace Chromabeat.Platform;

public static class Easing
{
    /// <summary>The facility's default curve.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease e, float t)
    {
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            // Unset shares OutQuad's formula, the same curve Default names; change them together.
            case Ease.Unset:
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            // Max keeps a t slightly past 1 from giving the root a negative argument, hence NaN.
            case Ease.InCirc: return 1 - MathF.Sqrt(MathF.Max(0, 1 - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0, 1 - (t - 1) * (t - 1)));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(MathF.Max(0, 1 - 4 * t * t))) / 2
                                : (MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow(-2 * t + 2, 2))) + 1) / 2;
            // Dips below zero first: t = 0.5 gives about -0.088.
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.InOutBack:
                {
                    const float c2 = 1.70158f * 1.525f;
                    return t < 0.5f ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
                }
            case Ease.OutBounce:
                {
                    // Four parabolas, each shifted to its own low point; at t = 1 the last gives
                    // 0.015625 + 0.984375 = 1.
                    const float n1 = 7.5625f, d1 = 2.75f;
                    if (t < 1 / d1) return n1 * t * t;
                    if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                    if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                    t -= 2.625f / d1; return n1 * t * t + 0.984375f;
                }
            case Ease.OutElastic:
                {
                    // Without the end check, t = 1 would give about 1.0005.
                    if (t <= 0) return 0; if (t >= 1) return 1;
                    const float c4 = 2 * MathF.PI / 3;
                    return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
                }
        }
        // Values without a case run linear.
        return t;
    }
}
