namespace Chromabeat.Analysis;

/// <summary>
/// The frequency-weighted spectrum of a song at its own sample rate, on the analyser's frame grid, fed block by block
/// while the song is decoded. The analyser hears a song at a lower rate to save memory; the top octave it loses is
/// where a soft bow or pluck shows its start most clearly.
/// </summary>
public sealed class SourceBrightness
{
    readonly int n, hop, analyserRate;
    readonly float[] pending;
    readonly double[] frame, mag, window;
    readonly RealFft fft;
    int filled;
    readonly List<double> bright = [], lastHopDb = [];

    /// <param name="sourceRate">the song's rate</param>
    /// <param name="analyserRate">the rate the analyser hears it at: the source rate halved zero or more times</param>
    public SourceBrightness(int sourceRate, int analyserRate)
    {
        if (analyserRate <= 0 || sourceRate < analyserRate || sourceRate % analyserRate != 0 || !int.IsPow2(sourceRate / analyserRate))
            throw new ArgumentException("the analyser's rate must be the source rate halved a whole number of times", nameof(analyserRate));
        this.analyserRate = analyserRate;
        // Half the analyser's frame, on its grid: a soft attack's few milliseconds of brightness stand out of a
        // short frame, where a long one averages them with the note before.
        int analyserFrame = MusicAnalyser.FrameSize(analyserRate) * (sourceRate / analyserRate);
        n = analyserFrame / 2;
        hop = analyserFrame / 4;
        pending = new float[n];
        frame = new double[n];
        mag = new double[n / 2 + 1];
        window = new double[n];
        for (int i = 0; i < n; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
        fft = new RealFft(n);
        // frame 0 is centred on the first sample: its first half is before the song
        filled = n / 2;
    }

    public void Add(ReadOnlySpan<float> mono)
    {
        foreach (float s in mono)
        {
            pending[filled++] = s;
            if (filled == n) Next();
        }
    }

    /// <summary>The frames the analyser makes of <paramref name="analyserSamples"/> samples, those past the song's end
    /// on silence.</summary>
    public void Finish(int analyserSamples)
    {
        int frames = MusicAnalyser.FrameCount(analyserSamples, analyserRate);
        while (bright.Count < frames)
        {
            Array.Clear(pending, filled, n - filled);
            filled = n;
            Next();
        }
        if (bright.Count > frames)
        {
            bright.RemoveRange(frames, bright.Count - frames);
            lastHopDb.RemoveRange(frames, lastHopDb.Count - frames);
        }
    }

    /// <summary>What bin <paramref name="bin"/> of a frame adds to its brightness: higher bins weigh more, and the
    /// magnitude is gently compressed. The analyser's own frames weigh theirs the same way.</summary>
    internal static double Weight(int bin, double magnitude) => (bin + 1) * Math.Log(1 + magnitude);

    /// <summary>A mean square in decibels, silence floored far below anything heard.</summary>
    internal static double Db(double meanSquare) => 10 * Math.Log10(1e-20 + meanSquare);

    internal int Count => bright.Count;
    internal IReadOnlyList<double> Bright => bright;
    internal IReadOnlyList<double> LastHopDb => lastHopDb;

    void Next()
    {
        for (int i = 0; i < n; i++) frame[i] = pending[i] * window[i];
        fft.Magnitudes(frame, mag);
        double b = 0;
        for (int k = 0; k < mag.Length; k++) b += Weight(k, mag[k]);
        double e = 0;
        for (int i = n - hop; i < n; i++) e += (double)pending[i] * pending[i];
        bright.Add(b);
        lastHopDb.Add(Db(e / hop));
        Array.Copy(pending, hop, pending, 0, n - hop);
        filled = n - hop;
    }
}
