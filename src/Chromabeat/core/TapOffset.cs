namespace Chromabeat;

/// <summary>
/// How late (positive) or early a player taps against a click track, from where the taps fell in the track's own
/// time: each tap is measured from its nearest click, and the median of the measured taps is the offset, so a
/// stray tap or two does not move it.
/// </summary>
public static class TapOffset
{
    public const int Taps = 16;
    /// <summary>The most the offset may be, either way (half a click period at 120 BPM is 250 ms).</summary>
    public const int LimitMs = 200;

    /// <summary>Seconds from the nearest click (clicks at <paramref name="firstClick"/> + k × <paramref name="period"/>), in
    /// [−period/2, period/2).</summary>
    public static double FromNearestClick(double tap, double firstClick, double period)
    {
        double d = (tap - firstClick) % period;
        if (d < 0) d += period;
        return d >= period / 2 ? d - period : d;
    }

    /// <summary>Median offset of the taps in whole milliseconds, clamped to ±<see cref="LimitMs"/>; 0 with no taps.</summary>
    public static int MedianMs(IReadOnlyList<double> taps, double firstClick, double period)
    {
        if (taps.Count == 0 || !(period > 0)) return 0;
        var d = new double[taps.Count];
        for (int i = 0; i < d.Length; i++) d[i] = FromNearestClick(taps[i], firstClick, period);
        Array.Sort(d);
        int n = d.Length;
        double median = n % 2 == 1 ? d[n / 2] : (d[n / 2 - 1] + d[n / 2]) / 2;
        return Math.Clamp((int)Math.Round(median * 1000, MidpointRounding.AwayFromZero), -LimitMs, LimitMs);
    }
}
