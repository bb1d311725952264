using System.Numerics;

namespace Chromabeat.ContentBuilder.Music;

/// <summary>
/// Long-term spectra of a stretch of a song, to tell how alike songs sound: the mean power of 4096-point
/// Hann frames gathered into sixth-octave bands from 40 Hz to 16 kHz, in dB. Two songs whose spectra correlate
/// near 1 have the same sound palette, whatever their notes.
/// </summary>
public static class ToneMeter
{
    const int FrameSize = 4096;
    public const double LowHz = 40, HighHz = 16000;
    public const int BandsPerOctave = 6;

    /// <summary>Band levels (dB) of interleaved audio between <paramref name="fromSec"/> and <paramref name="toSec"/>.</summary>
    public static double[] LongTerm(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double fromSec, double toSec)
    {
        int frames = interleaved.Length / channels;
        int a = Math.Clamp((int)(fromSec * sampleRate), 0, frames), b = Math.Clamp((int)(toSec * sampleRate), 0, frames);
        if (b - a < FrameSize) throw new ArgumentException("the stretch is shorter than one analysis frame");
        var window = new double[FrameSize];
        for (int i = 0; i < FrameSize; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (FrameSize - 1));
        var power = new double[FrameSize / 2 + 1];
        var buf = new Complex[FrameSize];
        int count = 0;
        for (int start = a; start + FrameSize <= b; start += FrameSize / 2, count++)
        {
            for (int i = 0; i < FrameSize; i++)
            {
                double s = 0;
                int at = (start + i) * channels;
                for (int c = 0; c < channels; c++) s += interleaved[at + c];
                buf[i] = new Complex(s / channels * window[i], 0);
            }
            FftSharp.FFT.Forward(buf.AsSpan());
            for (int k = 0; k < power.Length; k++) power[k] += buf[k].Real * buf[k].Real + buf[k].Imaginary * buf[k].Imaginary;
        }
        int bands = (int)Math.Floor(Math.Log2(HighHz / LowHz) * BandsPerOctave);
        var db = new double[bands];
        double binHz = sampleRate / (double)FrameSize;
        for (int j = 0; j < bands; j++)
        {
            double lo = LowHz * Math.Pow(2, j / (double)BandsPerOctave), hi = LowHz * Math.Pow(2, (j + 1) / (double)BandsPerOctave);
            int k0 = (int)Math.Ceiling(lo / binHz), k1 = Math.Max(k0, (int)Math.Floor(hi / binHz));
            double sum = 0;
            for (int k = k0; k <= k1; k++) sum += power[k];
            db[j] = 10 * Math.Log10(sum / (k1 - k0 + 1) / count + 1e-20);
        }
        return db;
    }

    /// <summary>Pearson correlation of two band-level curves.</summary>
    public static double Correlation(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        if (x.Count != y.Count || x.Count < 2) throw new ArgumentException("curves of the same length are needed");
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Count; i++)
        {
            double dx = x[i] - mx, dy = y[i] - my;
            sxy += dx * dy; sxx += dx * dx; syy += dy * dy;
        }
        return sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>Correlations of every pair of songs, and their median.</summary>
    public static (double Median, double Min, double Max) Pairwise(IReadOnlyList<double[]> spectra)
    {
        var all = new List<double>();
        for (int i = 0; i < spectra.Count; i++)
            for (int j = i + 1; j < spectra.Count; j++) all.Add(Correlation(spectra[i], spectra[j]));
        if (all.Count == 0) throw new ArgumentException("two songs at least");
        all.Sort();
        double median = all.Count % 2 == 1 ? all[all.Count / 2] : (all[all.Count / 2 - 1] + all[all.Count / 2]) / 2;
        return (median, all[0], all[^1]);
    }

    /// <summary>Start and end (seconds) of the song's last drop.</summary>
    public static (double From, double To) FinalDrop(SongPlan plan)
    {
        int i = plan.Sections.ToList().FindLastIndex(s => s.Kind == SectionKind.Drop);
        if (i < 0) throw new ArgumentException("the song has no drop");
        return (plan.Sections[i].StartTime, plan.Sections[i + 1].StartTime);
    }
}
