using System.Buffers.Binary;
using Chromabeat.Formats;
using Raylib_cs;

namespace Chromabeat;

/// <summary>
/// Encodes a song to QOA as it is decoded, through raylib's encoder a run of whole frames at a time. QOA frames carry
/// their own predictor state, so the runs' frames laid end to end under one header are one valid file. The file grows
/// on disk while the song is analysed; only one run is ever in memory.
/// </summary>
sealed unsafe class QoaStreamWriter : IDisposable
{
    const int RunFrames = QoaCheck.FrameSamples * 64;

    readonly int channels, rate;
    // one run's samples and its coded bytes, kept from run to run: the song passes through without garbage
    readonly short[] pcm;
    byte[] coded = new byte[64 * 1024];
    readonly string tmp = Path.Combine(Path.GetTempPath(), $"chromabeat-import-{Environment.ProcessId}-{Guid.NewGuid():N}.qoa");
    int filled;
    long total;
    readonly FileStream output;

    /// <param name="path">the QOA file made; the caller deletes it.</param>
    public QoaStreamWriter(int channels, int rate, string path)
    {
        this.channels = channels;
        this.rate = rate;
        pcm = new short[RunFrames * channels];
        output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        output.Write(new byte[8]);
    }

    public void Add(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / channels;
        for (int i = 0; i < frames; i++)
        {
            for (int c = 0; c < channels; c++) pcm[filled * channels + c] = ToPcm(interleaved[i * channels + c]);
            if (++filled == RunFrames) Flush();
        }
    }

    /// <summary>Writes the last run and the header, and closes the file.</summary>
    public void Finish()
    {
        if (filled > 0) Flush();
        Span<byte> h = stackalloc byte[8];
        "qoaf"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32BigEndian(h[4..], (uint)total);
        output.Position = 0;
        output.Write(h);
        output.Dispose();
    }

    static short ToPcm(float x) => (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);

    void Flush()
    {
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)filled, SampleRate = (uint)rate, SampleSize = 16, Channels = (uint)channels, Data = p };
            if (!Raylib.ExportWave(wave, tmp)) throw new IOException("raylib could not write QOA audio");
        }
        int size;
        using (var f = new FileStream(tmp, FileMode.Open, FileAccess.Read, FileShare.None, 1))
        {
            size = (int)f.Length;
            if (coded.Length < size) coded = new byte[size];
            f.ReadExactly(coded.AsSpan(0, size));
        }
        output.Write(coded.AsSpan(8, size - 8));
        total += filled;
        filled = 0;
    }

    public void Dispose()
    {
        output.Dispose();
        try { File.Delete(tmp); } catch (IOException) { }
    }
}
