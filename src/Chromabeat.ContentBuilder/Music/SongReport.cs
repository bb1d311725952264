/*
 * Measures finished songs by recomposing each plan and pairing its section times with the audio
 * decoded from the matching bundle. Print walks the levels, MeasureBundle loads one song, and
 * Measure turns samples and plan into figures. Print then compares the last-drop spectra of the
 * songs it collected. The seed must be the one the songs were built with, or the section times
 * will not fit the audio.
 */
using System.Globalization;
using Chromabeat.Formats;

namespace Chromabeat.ContentBuilder.Music;

/// <summary>Figures of one built song, measured on the decoded audio the player hears.</summary>
public sealed record SongMeasure(int Level, double[] FinalDropSpectrum, double PreviewDb, double BuildDb, double DropDb, double LastDropDb, int HighestLead);

/// <summary>Reads the songs of a content folder back and measures them against their plans.</summary>
public static class SongReport
{
    public static SongMeasure Measure(SongPlan plan, float[] interleaved, int channels, int sampleRate)
    {
        var (from, to) = ToneMeter.FinalDrop(plan);
        // Mean square over the samples of all channels, in dB: a constant 0.5 gives about -6.
        // Clamping in whole frames before multiplying by channels keeps the range inside the audio
        // and aligned to a frame. An empty range gives -200, because 1e-20 keeps the logarithm
        // finite.
        double Db(double a, double b)
        {
            int i0 = Math.Clamp((int)(a * sampleRate), 0, interleaved.Length / channels) * channels;
            int i1 = Math.Clamp((int)(b * sampleRate), 0, interleaved.Length / channels) * channels;
            double sum = 0;
            for (int i = i0; i < i1; i++) sum += interleaved[i] * (double)interleaved[i];
            return 10 * Math.Log10(sum / Math.Max(1, i1 - i0) + 1e-20);
        }
        // Averages the sections' dB values, not their energy, so a short section weighs as much as
        // a long one. The closing section is left out because each end time comes from the next
        // section's start.
        double Mean(SectionKind kind)
        {
            var secs = Enumerable.Range(0, plan.Sections.Count - 1).Where(i => plan.Sections[i].Kind == kind).ToArray();
            return secs.Length == 0 ? double.NaN : secs.Average(i => Db(plan.Sections[i].StartTime, plan.Sections[i + 1].StartTime));
        }
        int highest = plan.Events.Where(e => e.Kind == EventKind.Lead).Select(e => e.Midi).DefaultIfEmpty(0).Max();
        return new SongMeasure(plan.Level, ToneMeter.LongTerm(interleaved, channels, sampleRate, from, to),
            Db(0, 16), Mean(SectionKind.Build), Mean(SectionKind.Drop), Db(from, to), highest);
    }

    /// <summary>
    /// Returns null when the bundle cannot be opened, which Print takes as the end of the songs; an
    /// unreadable audio asset throws instead.
    /// </summary>
    public static SongMeasure? MeasureBundle(string dir, int level, long seed)
    {
        using var r = BundleReader.TryOpenFile(Path.Combine(dir, "datalevel_" + level), out _);
        if (r is null) return null;
        var info = r.Assets.First(a => a.Type == BundleAssetType.Audio);
        if (!r.TryRead(info.Name, BundleAssetType.Audio, out var bytes, out string err)) throw new InvalidDataException(err);
        var pcm = Media.DecodeAudio(bytes, Path.GetExtension(info.Entry), out int ch, out int rate);
        return Measure(Composer.Compose(level, seed), pcm, ch, rate);
    }

    public static int Print(string dir, long seed, Action<string> write)
    {
        var songs = new List<SongMeasure>();
        // Levels count up from 1, so a gap in the numbering ends the walk.
        for (int n = 1; ; n++)
        {
            var m = MeasureBundle(dir, n, seed);
            if (m is null) break;
            songs.Add(m);
            write(string.Create(CultureInfo.InvariantCulture,
                $"song {n,2}: first 16 s {m.PreviewDb,6:F1} dB, builds {m.BuildDb,6:F1} dB, drops {m.DropDb,6:F1} dB, last drop {m.LastDropDb,6:F1} dB (+{m.LastDropDb - m.BuildDb:F1} over builds), highest lead note {m.HighestLead}"));
        }
        foreach (var m in songs)
            write($"correlations of song {m.Level,2}: " + string.Join(" ", songs.Select(o => ToneMeter.Correlation(m.FinalDropSpectrum, o.FinalDropSpectrum).ToString("F2", CultureInfo.InvariantCulture))));
        // Pairwise throws without a pair, so this returns 1 first.
        if (songs.Count < 2) { write("fewer than two songs in " + dir); return 1; }
        var (median, min, max) = ToneMeter.Pairwise(songs.Select(s => s.FinalDropSpectrum).ToList());
        write(string.Create(CultureInfo.InvariantCulture, $"last-drop spectra between songs: median correlation {median:F3} (min {min:F3}, max {max:F3}) over {songs.Count} songs"));
        return 0;
    }
}
