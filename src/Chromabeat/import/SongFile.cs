using System.Buffers.Binary;
using System.Text;
using Chromabeat.Formats;

namespace Chromabeat;

/// <summary>A refused import: its message is the whole line shown to the player.</summary>
public sealed class ImportRefused(string message) : Exception(message);

/// <summary>
/// An audio file a player brings, checked whole and decoded in managed code before anything else sees it:
/// PCM WAV is read here; QOA is walked frame by frame first and only then handed to the decoder.
/// </summary>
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

    /// <exception cref="ImportRefused">not audio, a kind not taken yet, or damaged.</exception>
    public static SongFile Decode(byte[] b)
    {
        if (b.Length >= 12 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            if (!WavCheck.TryCheck(b, out var info, out string error)) throw Refusal(error);
            if (info.Seconds > MaxSeconds) throw TooLong(info.Seconds);
            return DecodeWav(b, info);
        }
        if (b.Length >= 4 && b.AsSpan(0, 4).SequenceEqual("qoaf"u8))
        {
            if (!QoaCheck.TryCheck(b, out var info, out string error)) throw Refusal(error);
            if (info.Seconds > MaxSeconds) throw TooLong(info.Seconds);
            var samples = ContentBuilder.Media.DecodeAudio(b, ".qoa", out int channels, out int rate);
            return new SongFile(samples, channels, rate, null, null);
        }
        string? kind = KindOf(b);
        throw new ImportRefused(kind != null
            ? $"{kind} files cannot be imported yet: convert the song to WAV or QOA"
            : "not an audio file (WAV or QOA)");
    }

    public static ImportRefused TooLong(double seconds) =>
        new($"the song is {Minutes(seconds)} long; songs of up to 15 minutes can be imported");

    public static string Minutes(double s) => $"{(int)s / 60}:{(int)s % 60:00}";

    // the checks cap length far above what an import takes; say which limit a long song passed
    static ImportRefused Refusal(string why) => why.Contains("longer than", StringComparison.Ordinal)
        ? new ImportRefused("the song is longer than 15 minutes; songs of up to 15 minutes can be imported")
        : new ImportRefused($"the audio file is damaged ({why})");

    static string? KindOf(byte[] b)
    {
        var s = b.AsSpan();
        if (s.StartsWith("OggS"u8)) return "OGG";
        if (s.StartsWith("fLaC"u8)) return "FLAC";
        if (s.StartsWith("ID3"u8) || (s.Length >= 2 && s[0] == 0xFF && (s[1] & 0xE0) == 0xE0)) return "MP3";
        return null;
    }

    // The check above has proven every chunk lies inside the file and the fmt fields agree.
    static SongFile DecodeWav(byte[] b, SongInfo info)
    {
        int pos = 12, bits = 16;
        string? title = null, artist = null;
        float[]? samples = null;
        while (b.Length - pos >= 8 && samples == null)
        {
            var id = b.AsSpan(pos, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            var body = b.AsSpan(pos + 8, size);
            if (id.SequenceEqual("fmt "u8)) bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            else if (id.SequenceEqual("LIST"u8) && size >= 4 && body[..4].SequenceEqual("INFO"u8)) ReadInfo(body[4..], ref title, ref artist);
            else if (id.SequenceEqual("data"u8))
            {
                long count = info.Frames * info.Channels;
                samples = new float[count];
                if (bits == 8)
                    for (int i = 0; i < count; i++) samples[i] = (body[i] - 128) / 128f;
                else
                    for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768f;
            }
            pos += 8 + size + (size & 1);
        }
        // tags after the samples are common too
        while (b.Length - pos >= 8)
        {
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            if (size > b.Length - pos - 8) break;
            var body = b.AsSpan(pos + 8, size);
            if (b.AsSpan(pos, 4).SequenceEqual("LIST"u8) && size >= 4 && body[..4].SequenceEqual("INFO"u8)) ReadInfo(body[4..], ref title, ref artist);
            pos += 8 + size + (size & 1);
        }
        return new SongFile(samples!, info.Channels, info.SampleRate, title, artist);
    }

    static void ReadInfo(ReadOnlySpan<byte> s, ref string? title, ref string? artist)
    {
        while (s.Length >= 8)
        {
            var id = s[..4];
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[4..]);
            if (size > s.Length - 8) return;
            string text = CleanTag(s.Slice(8, size));
            if (text.Length > 0)
            {
                if (id.SequenceEqual("INAM"u8)) title = text;
                else if (id.SequenceEqual("IART"u8)) artist = text;
            }
            int step = 8 + size + (size & 1);
            if (step > s.Length) return;
            s = s[step..];
        }
    }

    /// <summary>A tag as one short printable line: ends at the first NUL, control characters dropped.</summary>
    public static string CleanTag(ReadOnlySpan<byte> raw)
    {
        int nul = raw.IndexOf((byte)0);
        if (nul >= 0) raw = raw[..nul];
        string s = Encoding.UTF8.GetString(raw);
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) if (!char.IsControl(c) && c != '"') sb.Append(c);
        string t = sb.ToString().Trim();
        return t.Length > 60 ? t[..60].TrimEnd() : t;
    }
}
