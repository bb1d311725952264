using System.Text;

namespace Chromabeat;

/// <summary>A refused import: its message is the whole line shown to the player.</summary>
public sealed class ImportRefused(string message) : Exception(message);

/// <summary>What a player's song must be, and how its texts are made fit to show.</summary>
public static class SongFile
{
    public const double MinSeconds = 30, MaxSeconds = 15 * 60;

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
