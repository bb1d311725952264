/*
 * Synthesises drum loops sample by sample and scores detected times against known ones. DrumLoop
 * first lays out the beat times, then has Kick, Noise, Bass and Chord add their sound into one
 * shared buffer while it records the exact times. FMeasure then compares a detector's output with
 * those times.
 */
namespace Chromabeat.Analysis.Tests;

/// <summary>Small synthetic songs whose hits, beats and bars are known exactly.</summary>
public static class Signals
{
    public const int Rate = 44100;

    /// <summary>
    /// Times are in seconds and ascending, as FMeasure needs.
    /// </summary>
    public sealed record Song(float[] Samples, double[] Hits, double[] Beats, double[] Downbeats);

    /// <summary>
    /// A drum loop: kick on every beat (louder on the downbeat), hat between beats, snare on 2 and 4.
    /// From <paramref name="loudFromBar"/> on a saw chord and a second hat come in, louder: a new section.
    /// With <paramref name="endBpm"/> the tempo moves steadily from <paramref name="bpm"/> to it, as a band drifts.
    /// </summary>
    public static Song DrumLoop(double bpm, int bars, int loudFromBar = int.MaxValue, double start = 0.25, int seed = 1, double? endBpm = null)
    {
        int count = bars * 4;
        // The extra entry marks the end of the last beat, so every beat has a length.
        var times = new double[count + 1];
        times[0] = start;
        for (int b = 0; b < count; b++)
            times[b + 1] = times[b] + 60 / (bpm + ((endBpm ?? bpm) - bpm) * b / Math.Max(1, count - 1));
        // The tail of 1.5 s lets the last sounds ring out.
        int n = (int)((times[count] + 1.5) * Rate);
        var x = new float[n];
        // A fixed seed makes the noise, and so the whole song, repeatable. Snare and hat draw from
        // the same generator, so reordering their calls changes the samples.
        var rng = new Random(seed);
        var hits = new List<double>(); var beats = new List<double>(); var downs = new List<double>();
        for (int b = 0; b < count; b++)
        {
            double t = times[b], beat = times[b + 1] - t;
            bool down = b % 4 == 0, loud = b / 4 >= loudFromBar;
            beats.Add(t); if (down) downs.Add(t);
            Kick(x, t, down ? 1.0f : 0.7f);
            if (b % 2 == 1) Noise(x, t, 0.5f, 0.06, 1200, rng);           // snare
            Noise(x, t + beat / 2, loud ? 0.35f : 0.3f, 0.04, 7000, rng); // hat
            // A snare falls on the same instant as a kick and adds no hit: each beat counts two.
            hits.Add(t); hits.Add(t + beat / 2);
            if (down) Bass(x, t, 4 * beat, BassHz[b / 4 % 4]);
            if (loud && down) Chord(x, t, 4 * beat, 1.0f);
        }
        return new Song(x, hits.Order().ToArray(), beats.ToArray(), downs.ToArray());
    }

    // A bass note per bar, changing with the bar as chords do.
    static readonly double[] BassHz = [55, 73.4, 65.4, 49];

    static void Bass(float[] x, double t, double len, double hz)
    {
        int at = (int)(t * Rate);
        for (int i = 0; i < len * Rate && at + i < x.Length; i++)
        {
            double s = i / (double)Rate;
            double env = Math.Min(1, s / 0.005) * Math.Min(1, (len - s) / 0.02);
            x[at + i] += (float)(0.3 * env * Math.Sin(2 * Math.PI * hz * s));
        }
    }

    /// <summary>
    /// The pitch drops from 170 towards 50 Hz, so phase is accumulated. The first 60 samples carry
    /// a short click that sharpens the attack.
    /// </summary>
    static void Kick(float[] x, double t, float v)
    {
        int at = (int)(t * Rate);
        double ph = 0;
        for (int i = 0; i < 0.8 * Rate && at + i < x.Length; i++)
        {
            double s = i / (double)Rate;
            double f = 50 + 120 * Math.Exp(-s / 0.03);
            ph += 2 * Math.PI * f / Rate;
            x[at + i] += (float)(v * Math.Sin(ph) * Math.Exp(-s / 0.12) + (i < 60 ? v * 0.3 * (1 - i / 60.0) : 0));
        }
    }

    /// <summary>
    /// Subtracting a one-pole low-pass from white noise leaves the part above the cutoff. It stops
    /// after six decay times, at about 0.25% of its level.
    /// </summary>
    static void Noise(float[] x, double t, float v, double decay, double cutoffHz, Random rng)
    {
        int at = (int)(t * Rate);
        double a = Math.Exp(-2 * Math.PI * cutoffHz / Rate), lp = 0;
        for (int i = 0; i < 6 * decay * Rate && at + i < x.Length; i++)
        {
            double w = rng.NextDouble() * 2 - 1;
            lp = a * lp + (1 - a) * w;
            x[at + i] += (float)(v * (w - lp) * Math.Exp(-i / (decay * Rate)));
        }
    }

    /// <summary>
    /// Each sawtooth maps the fraction of its period from 0..1 to -1..1, and the three are
    /// averaged.
    /// </summary>
    static void Chord(float[] x, double t, double len, float v)
    {
        int at = (int)(t * Rate);
        double[] f = [220, 277.2, 329.6];
        for (int i = 0; i < len * Rate && at + i < x.Length; i++)
        {
            double s = i / (double)Rate, y = 0;
            foreach (var hz in f) { double p = s * hz % 1; y += 2 * p - 1; }
            x[at + i] += (float)(v * y / 3 * Math.Min(1, s / 0.01));
        }
    }

    /// <summary>
    /// Walks both sorted lists once, pairing each time at most once; truth must already be
    /// ascending. With 9 matches among 10 found and 12 true the score is 18 / 22, about 0.82. Two
    /// empty lists score 1.
    /// </summary>
    public static double FMeasure(IEnumerable<double> found, double[] truth, double tol)
    {
        var f = found.Order().ToArray();
        int i = 0, j = 0, m = 0;
        while (i < f.Length && j < truth.Length)
        {
            double d = f[i] - truth[j];
            if (Math.Abs(d) <= tol) { m++; i++; j++; } else if (d < 0) i++; else j++;
        }
        return f.Length + truth.Length == 0 ? 1 : 2.0 * m / (f.Length + truth.Length);
    }
}
