/*
 * Steps through the RIFF chunks from byte 12, taking the sample layout from fmt and turning the
 * size of the first data chunk into a frame count. The fmt chunk has to come first because its
 * block size is the divisor for data. Chunks with other ids are bounds-checked and skipped.
 * Success is returned at that data chunk, and running out of chunk headers before it is a failure.
 */
using System.Buffers.Binary;

namespace Chromabeat.Formats;

/// <summary>Accepts 8- or 16-bit PCM WAV whose chunks all lie inside the file and whose format fields agree.</summary>
public static class WavCheck
{
    public static bool TryCheck(ReadOnlySpan<byte> b, out SongInfo info, out string error)
    {
        info = default;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return Fail("no RIFF/WAVE header", out error);
        int channels = 0, rate = 0, bits = 0, align = 0;
        bool fmt = false;
        int pos = 12;
        while (b.Length - pos >= 8)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            long body = pos + 8L;
            // Both sides are long, so a declared size near 4 GB is compared without wrapping, and
            // the casts to int below are exact.
            if (size > b.Length - body) return Fail("a chunk runs past the end", out error);
            var data = b.Slice((int)body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return Fail("fmt chunk too short", out error);
                int format = BinaryPrimitives.ReadUInt16LittleEndian(data);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[2..]);
                // Read as signed, so a stored rate above int.MaxValue turns negative and fails the
                // range test.
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
                int byteRate = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
                align = BinaryPrimitives.ReadUInt16LittleEndian(data[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data[14..]);
                if (format != 1) return Fail($"format {format} is not PCM", out error);
                if (channels is < 1 or > MediaLimits.MaxChannels) return Fail($"{channels} channels", out error);
                if (rate is < MediaLimits.MinSampleRate or > MediaLimits.MaxSampleRate) return Fail($"sample rate {rate}", out error);
                if (bits is not (8 or 16)) return Fail($"{bits} bits per sample", out error);
                // Stereo at 16 bits needs align 4, and at 44100 Hz a byte rate of 176400. Passing
                // also means align is at least 1, so the data branch can divide by it.
                if (align != channels * bits / 8 || byteRate != rate * align) return Fail("block size fields disagree", out error);
                fmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Until fmt is read align is 0, and the remainder below would throw.
                if (!fmt) return Fail("data before fmt", out error);
                // An empty data chunk passes this and gives a song of zero frames.
                if (size % align != 0) return Fail("data is not whole frames", out error);
                long frames = size / align;
                if (frames > (long)MediaLimits.MaxSongSeconds * rate) return Fail($"longer than {MediaLimits.MaxSongSeconds} s", out error);
                info = new SongInfo(channels, rate, frames);
                error = "";
                return true;
            }
            // RIFF pads odd chunks to an even length: a 5-byte body at 20 puts the next chunk at
            // 26. If the final pad byte is absent, pos lands one past the end and the loop stops.
            pos = (int)(body + size + (size & 1));
        }
        return Fail("no data chunk", out error);
    }

    static bool Fail(string why, out string error)
    {
        error = "wav: " + why;
        return false;
    }
}
