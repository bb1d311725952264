/*
 * Synthesises a click song as 16-bit PCM WAV bytes, so that import tests have audio whose beats
 * are known exactly. Wav mixes decaying sine bursts into a float buffer through Click, copies that
 * buffer to every channel and hands the bytes to Wave, which wraps them in RIFF chunks. Clicks
 * walks the same beats as Wav and returns their times, so the two loops must keep the same bounds
 * and the same loud rule. Wave can also be called alone with samples made elsewhere.
 */
using System.Buffers.Binary;
using System.Text;

namespace Chromabeat.Tests.Import;

/// <summary>
/// A generated song with a known beat: a click on every beat from <see cref="Offset"/>, accented on the bar; from
/// <see cref="LoudFrom"/> on the clicks are loud and an off-beat click joins them, so a chart that follows the song
/// is denser there.
/// </summary>
sealed record ClickTrack(double Seconds = 36, double Bpm = 120, int SampleRate = 22050, double LoudFrom = 18,
    string? Title = "Clicks", string? Artist = "The Testers", double Gain = 1, int Channels = 1)
{
    public const double Offset = 0.5;
    public double BeatSec => 60 / Bpm;

    /// <summary>Times of every click (on-beat and off-beat), in order.</summary>
    public List<double> Clicks()
    {
        var list = new List<double>();
        // Stopping half a second before the end leaves room for the off-beat and the decay. With
        // the defaults, beats run from 0.5 to 35.0 s, which is 70 beats; the 35 from 18 s on add
        // an off-beat each, giving 105 clicks.
        for (int b = 0; Offset + b * BeatSec < Seconds - 0.5; b++)
        {
            double t = Offset + b * BeatSec;
            list.Add(t);
            // Half a beat later is still before the next beat, so the list stays sorted without a
            // sort.
            if (t >= LoudFrom) list.Add(t + BeatSec / 2);
        }
        return list;
    }

    public byte[] Wav()
    {
        int n = (int)(Seconds * SampleRate);
        var x = new float[n];
        for (int b = 0; Offset + b * BeatSec < Seconds - 0.5; b++)
        {
            double t = Offset + b * BeatSec;
            bool loud = t >= LoudFrom;
            // Every fourth beat is stronger and lower in pitch. Before LoudFrom the amplitudes are
            // halved, to 0.45 on the bar and 0.3 elsewhere.
            Click(x, t, (b % 4 == 0 ? 0.9 : 0.6) * (loud ? 1 : 0.5), b % 4 == 0 ? 1000 : 2000);
            if (loud) Click(x, t + BeatSec / 2, 0.5, 3000);
        }
        var data = new byte[n * 2 * Channels];
        // All channels get the same sample, so their average is the mono song again. The clamp
        // keeps a Gain above 1 from wrapping round in the cast to short.
        for (int i = 0; i < n; i++)
            for (int c = 0; c < Channels; c++)
                BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan((i * Channels + c) * 2), (short)Math.Clamp(x[i] * Gain * 32767, -32767, 32767));
        return Wave(SampleRate, Channels, 16, data, Info(Title, Artist));
    }

    /// <summary>
    /// Adds a 30 ms burst to what is already there, so overlapping clicks sum. The decay constant
    /// is 6 ms, which leaves under 1% of the amplitude at the cut; a burst that would pass the end
    /// of the buffer is shortened.
    /// </summary>
    void Click(float[] x, double t, double amp, double freq)
    {
        int i0 = (int)(t * SampleRate);
        for (int k = 0; k < 0.03 * SampleRate && i0 + k < x.Length; k++)
            x[i0 + k] += (float)(amp * Math.Sin(2 * Math.PI * freq * k / SampleRate) * Math.Exp(-k / (0.006 * SampleRate)));
    }

    static byte[]? Info(string? title, string? artist)
    {
        // With neither tag the file has no LIST chunk at all, which is how tests get a song
        // without a title.
        if (title == null && artist == null) return null;
        var ms = new MemoryStream();
        ms.Write("INFO"u8);
        if (title != null) Chunk(ms, "INAM", Encoding.UTF8.GetBytes(title + "\0"));
        if (artist != null) Chunk(ms, "IART", Encoding.UTF8.GetBytes(artist + "\0"));
        return ms.ToArray();
    }

    /// <summary>A RIFF/WAVE file around the given samples; <paramref name="format"/> 1 is PCM.</summary>
    public static byte[] Wave(int rate, int channels, int bits, byte[] data, byte[]? info = null, int format = 1)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo at 16 bits gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        var body = new MemoryStream();
        body.Write("WAVE"u8);
        Chunk(body, "fmt ", fmt);
        if (info != null) Chunk(body, "LIST", info);
        // The samples stay the last chunk, because DecodedSongTests finds them by counting back
        // from the end of the file.
        Chunk(body, "data", data);
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        var len = new byte[4];
        // The RIFF length covers "WAVE" and the chunks, but not the 8 bytes of the RIFF header
        // itself.
        BinaryPrimitives.WriteUInt32LittleEndian(len, (uint)body.Length);
        file.Write(len);
        body.WriteTo(file);
        return file.ToArray();
    }

    static void Chunk(Stream s, string id, byte[] body)
    {
        s.Write(Encoding.ASCII.GetBytes(id));
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(len, (uint)body.Length);
        s.Write(len);
        s.Write(body);
        // Chunks start on even offsets, so an odd body gets a zero byte that its length does not
        // count: "Clicks" with its terminator is 7 bytes and takes 8.
        if (body.Length % 2 == 1) s.WriteByte(0);
    }
}
