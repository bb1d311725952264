using System.Buffers.Binary;

namespace Chromabeat.Formats;

/// <summary>
/// Walks a QOA file frame by frame and accepts it only when every frame header agrees with the file header and with
/// the frame layout (8-byte header, 16 bytes of predictor state per channel, 8-byte slices of 20 samples), the frames
/// add up to the promised length and nothing trails them. A decoder given such a file never reads past a frame.
/// </summary>
public static class QoaCheck
{
    public const int FrameSamples = 256 * 20;
    const int SliceSamples = 20;

    public static bool TryCheck(ReadOnlySpan<byte> b, out SongInfo info, out string error)
    {
        info = default;
        if (b.Length < 16) return Fail("shorter than a header and one frame", out error);
        if (!b[..4].SequenceEqual("qoaf"u8)) return Fail("no qoaf magic", out error);
        long total = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        if (total == 0) return Fail("no length in the header (a stream, not a file)", out error);

        int channels = b[8];
        int rate = (b[9] << 16) | (b[10] << 8) | b[11];
        if (channels is < 1 or > MediaLimits.MaxChannels) return Fail($"{channels} channels", out error);
        if (rate is < MediaLimits.MinSampleRate or > MediaLimits.MaxSampleRate) return Fail($"sample rate {rate}", out error);
        if (total > (long)MediaLimits.MaxSongSeconds * rate) return Fail($"longer than {MediaLimits.MaxSongSeconds} s", out error);

        long frames = (total + FrameSamples - 1) / FrameSamples;
        int pos = 8;
        long seen = 0;
        for (long f = 0; f < frames; f++)
        {
            if (b.Length - pos < 8) return Fail($"cut short in frame {f} of {frames}", out error);
            var h = b.Slice(pos, 8);
            int fch = h[0];
            int frate = (h[1] << 16) | (h[2] << 8) | h[3];
            int fsamples = BinaryPrimitives.ReadUInt16BigEndian(h[4..]);
            int fsize = BinaryPrimitives.ReadUInt16BigEndian(h[6..]);
            if (fch != channels || frate != rate) return Fail($"frame {f} changes the format", out error);
            long want = f < frames - 1 ? FrameSamples : total - seen;
            if (fsamples != want) return Fail($"frame {f} holds {fsamples} samples, expected {want}", out error);
            int slices = (fsamples + SliceSamples - 1) / SliceSamples;
            int size = 8 + 16 * channels + 8 * slices * channels;
            if (fsize != size) return Fail($"frame {f} is {fsize} bytes, expected {size}", out error);
            if (b.Length - pos < size) return Fail($"cut short in frame {f} of {frames}", out error);
            pos += size;
            seen += fsamples;
        }
        if (pos != b.Length) return Fail($"{b.Length - pos} bytes after the last frame", out error);
        info = new SongInfo(channels, rate, total);
        error = "";
        return true;
    }

    static bool Fail(string why, out string error)
    {
        error = "qoa: " + why;
        return false;
    }
}
