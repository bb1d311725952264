using System.Text;

namespace Chromabeat;

/// <summary>A refused import: its message is the whole line shown to the player.</summary>
public sealed class ImportRefused(string message) : Exception(message);

/// <summary>A player's song decoded whole, in managed code, before anything else sees it.</summary>
public sealed record SongFile(float[] Interleaved, int Channels, int SampleRate, string? Title, string? Artist)
{
    public const double MinSeconds = 30, MaxSeconds = 15 * 60;

    public long Frames => Interleaved.Length / Math.Max(1, Channels);
    public double Seconds => (double)Frames / SampleRate;

    /// <summary>The channels mixed to one, for the analyser.</summary>
    public float[] Mono()
    {
        if (Channels == 1) return Interleaved;
        var m = new float[Frames];
        for (long i = 0; i < m.Length; i++)
        {
            float s = 0;
            for (int c = 0; c < Channels; c++) s += Interleaved[i * Channels + c];
            m[i] = s / Channels;
        }
        return m;
    }

    /// <exception cref="ImportRefused">not audio, a kind not taken, damaged, or longer than 15 minutes.</exception>
    public static SongFile Decode(string path, CancellationToken cancel = default)
    {
        using var source = SongSource.Open(path);
        long limit = (long)((MaxSeconds + SongSource.MarginSeconds) * source.SampleRate) * source.Channels;
        var all = new List<float>(source.HeaderFrames is long f ? (int)Math.Min(f * source.Channels, limit) : 1 << 20);
        var block = new float[4096 * source.Channels];
        int n;
        while ((n = source.Read(block)) > 0)
        {
            all.AddRange(block.AsSpan(0, n));
            if (all.Count > limit) throw LongerThanTaken();
            cancel.ThrowIfCancellationRequested();
        }
        CheckWhole(source, all.Count / source.Channels);
        return new SongFile([.. all], source.Channels, source.SampleRate, source.Title, source.Artist);
    }

    /// <summary>A file that decodes to nothing, or to much less than its header promised, is damaged, not short.</summary>
    public static void CheckWhole(SongSource source, long frames)
    {
        if (frames == 0) throw SongSource.Damaged(source.Kind, "no audio could be decoded");
        // MPEG audio tops out at 640 kbit/s; a decoder that found a few frames in noise reads far fewer seconds
        double seconds = (double)frames / source.SampleRate;
        if (source.CodedBytes is long coded && coded > 64 * 1024 + 100_000 * seconds)
            throw SongSource.Damaged(source.Kind, $"only {seconds:0.#} s of sound in {coded / 1024} KB: most of the file is not audio");
        if (source.HeaderFrames is long promised && frames < promised - source.SampleRate / 2)
            throw SongSource.Damaged(source.Kind, $"it ends after {Minutes((double)frames / source.SampleRate)} of the {Minutes((double)promised / source.SampleRate)} its header promises");
    }

    public static ImportRefused TooLong(double seconds) =>
        new($"the song is {Minutes(seconds)} long; songs of up to 15 minutes can be imported");

    public static ImportRefused LongerThanTaken() =>
        new("the song is longer than 15 minutes; songs of up to 15 minutes can be imported");

    public static string Minutes(double s) => $"{(int)s / 60}:{(int)s % 60:00}";

    /// <summary>A tag as one short printable line: ends at the first NUL, control characters dropped.</summary>
    public static string CleanTag(ReadOnlySpan<byte> raw)
    {
        int nul = raw.IndexOf((byte)0);
        if (nul >= 0) raw = raw[..nul];
        return CleanText(Encoding.UTF8.GetString(raw));
    }

    /// <summary>Text as one short printable line: ends at the first NUL, control characters and quotes dropped.</summary>
    public static string CleanText(string s)
    {
        int nul = s.IndexOf('\0');
        if (nul >= 0) s = s[..nul];
        var sb = new StringBuilder(Math.Min(s.Length, 256));
        foreach (char c in s)
        {
            if (!char.IsControl(c) && c != '"' && c != '\uFFFD') sb.Append(c);
            if (sb.Length > 256) break;
        }
        string t = sb.ToString().Trim();
        if (t.Length <= 60) return t;
        return t[..(char.IsHighSurrogate(t[59]) ? 59 : 60)].TrimEnd();
    }
}
