using System.Buffers.Binary;
using Chromabeat.Formats;

namespace Chromabeat;

/// <summary>
/// QOA walked frame by frame by the managed check first, then decoded by raylib a run of frames at a time: each run
/// is a small file of its own (the frames carry their predictor state), so the whole song is never decoded at once.
/// </summary>
sealed class QoaSource : SongSource
{
    const int FramesPerRun = 32;

    readonly byte[] bytes;
    int pos = 8;            // next frame
    float[] run = [];
    int runAt;

    public override string Kind => "qoa";

    QoaSource(byte[] bytes, SongInfo info)
    {
        this.bytes = bytes;
        Channels = info.Channels;
        SampleRate = info.SampleRate;
        HeaderFrames = info.Frames;
    }

    public static QoaSource Open(FileStream file)
    {
        byte[] bytes;
        using (file)
        {
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        if (!QoaCheck.TryCheck(bytes, out var info, out string error))
            throw error.Contains("longer than", StringComparison.Ordinal)
                ? SongFile.LongerThanTaken()
                : Damaged("qoa", error["qoa: ".Length..]);
        return new QoaSource(bytes, info);
    }

    protected override int ReadBlock(Span<float> interleaved)
    {
        if (runAt == run.Length && !NextRun()) return 0;
        int n = Math.Min(interleaved.Length / Channels * Channels, run.Length - runAt);
        run.AsSpan(runAt, n).CopyTo(interleaved);
        runAt += n;
        return n;
    }

    bool NextRun()
    {
        if (pos >= bytes.Length) return false;
        int start = pos, samples = 0;
        for (int f = 0; f < FramesPerRun && pos < bytes.Length; f++)
        {
            samples += BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(pos + 4));
            pos += BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(pos + 6));
        }
        var file = new byte[8 + pos - start];
        "qoaf"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)samples);
        bytes.AsSpan(start, pos - start).CopyTo(file.AsSpan(8));
        run = ContentBuilder.Media.DecodeAudio(file, ".qoa", out _, out _);
        runAt = 0;
        return run.Length > 0;
    }
}
