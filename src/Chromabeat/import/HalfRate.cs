namespace Chromabeat;

/// <summary>
/// Halves a sample rate, block by block: a windowed-sinc low-pass, then every second sample. The analyser's frame
/// grid scales with the rate (its FFT is the power of two over 23 ms), so at half the rate it sees the same frames
/// and bands up to 8 kHz while the song it holds costs half.
/// </summary>
sealed class HalfRate
{
    const int Taps = 47;
    static readonly float[] Kernel = MakeKernel();

    // the last Taps - 1 inputs, then the block being filtered
    float[] work = new float[Taps - 1 + 4096];
    bool odd;               // the next input is one the output skips

    /// <summary>Filters <paramref name="input"/> and appends every second result to <paramref name="output"/>.</summary>
    /// <returns>samples written</returns>
    public int Process(ReadOnlySpan<float> input, Span<float> output)
    {
        const int keep = Taps - 1;
        if (work.Length < keep + input.Length) Array.Resize(ref work, keep + input.Length);
        input.CopyTo(work.AsSpan(keep));
        int written = 0;
        for (int i = odd ? 1 : 0; i < input.Length; i += 2)
        {
            // the output for input i uses inputs i - 46 .. i
            var x = work.AsSpan(i, Taps);
            float acc = 0;
            for (int k = 0; k < Taps; k++) acc += x[k] * Kernel[k];
            output[written++] = acc;
        }
        odd = ((odd ? 1 : 0) + input.Length) % 2 == 1;
        work.AsSpan(input.Length, keep).CopyTo(work);
        return written;
    }

    static float[] MakeKernel()
    {
        // cut-off at 0.225 of the input rate: the new Nyquist is 0.25
        const double fc = 0.225;
        var h = new double[Taps];
        double sum = 0;
        int m = Taps / 2;
        for (int k = 0; k < Taps; k++)
        {
            int d = k - m;
            double sinc = d == 0 ? 2 * fc : Math.Sin(2 * Math.PI * fc * d) / (Math.PI * d);
            double w = 0.42 - 0.5 * Math.Cos(2 * Math.PI * k / (Taps - 1)) + 0.08 * Math.Cos(4 * Math.PI * k / (Taps - 1));
            h[k] = sinc * w;
            sum += h[k];
        }
        return h.Select(v => (float)(v / sum)).ToArray();
    }
}
