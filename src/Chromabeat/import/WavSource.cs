/*
 * Turns a WAV file into blocks of float samples without loading the whole sound into memory. Open
 * walks the chunk list once, gathering format, tags and where the samples lie, and the constructor
 * then moves the file to the first sample. After that the inherited Read calls ReadBlock, which
 * converts one buffer of bytes at a time until the count of bytes left reaches zero. Blocks
 * continue from the file's current position, so nothing else may move it between reads.
 */
using System.Buffers.Binary;
using Chromabeat.Formats;

namespace Chromabeat;

/// <summary>WAV read from the file as it goes (PCM of 8, 16, 24 or 32 bits, 32-bit float, plain or in the extensible
/// header): the chunks are walked first, so a chunk that runs past the end or format fields that disagree are refused
/// before a sample is read.</summary>
sealed class WavSource : SongSource
{
    // tags are a few lines; a larger INFO list is skipped, not read
    const int MaxInfoBytes = 64 * 1024;

    readonly FileStream file;
    readonly int bits;
    readonly bool isFloat;
    long left;              // bytes of samples still to read
    /// <summary>
    /// Its size caps one block at 64 KiB, so a read can return less than asked before the end.
    /// </summary>
    byte[] buffer = new byte[1 << 16];

    public override string Kind => "wav";

    WavSource(FileStream file, int channels, int rate, int bits, bool isFloat, long dataStart, long dataBytes, string? title, string? artist)
    {
        this.file = file;
        this.bits = bits;
        this.isFloat = isFloat;
        Channels = channels;
        SampleRate = rate;
        // The fmt checks in Open keep this divisor above zero. 176400 bytes of 16-bit stereo, 4
        // bytes a frame, give 44100 frames.
        HeaderFrames = dataBytes / (channels * bits / 8);
        Title = title;
        Artist = artist;
        left = dataBytes;
        file.Position = dataStart;
    }

    public static WavSource Open(FileStream file)
    {
        long length = file.Length;
        Span<byte> h = stackalloc byte[16];
        int channels = 0, rate = 0, bits = 0, align = 0;
        bool isFloat = false;
        long dataStart = -1, dataBytes = 0;
        string? title = null, artist = null;
        // Skips "RIFF", its size field and "WAVE"; the size field is not consulted, the file's
        // real length bounds the walk.
        long pos = 12;
        // every chunk, the ones after the samples too: tags there are common
        while (length - pos >= 8)
        {
            file.Position = pos;
            file.ReadExactly(h[..8]);
            // Read unsigned into a long, so a size over 2 GB stays positive and the sums below
            // cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(h[4..]);
            long body = pos + 8;
            bool isData = h[..4].SequenceEqual("data"u8);
            if (size > length - body)
            {
                // Once the samples are found, a cut-off later chunk only ends the walk; before
                // that, or in a data chunk, it is damage.
                if (dataStart >= 0 && !isData) break;
                throw Damaged("wav", "a chunk runs past the end");
            }
            if (h[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Damaged("wav", "fmt chunk too short");
                file.ReadExactly(h);
                int format = BinaryPrimitives.ReadUInt16LittleEndian(h);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(h[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(h[4..]);
                int byteRate = BinaryPrimitives.ReadInt32LittleEndian(h[8..]);
                align = BinaryPrimitives.ReadUInt16LittleEndian(h[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(h[14..]);
                if (format == 0xFFFE)
                {
                    // extensible: the real format is the first two bytes of the sub-format GUID
                    if (size < 40) throw Damaged("wav", "extensible fmt chunk too short");
                    // Continues at byte 16 of the chunk, so h[8..] is byte 24, where the GUID
                    // begins.
                    file.ReadExactly(h[..10]);
                    format = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
                }
                if (format is not (1 or 3)) throw new ImportRefused($"WAV files of format {format} cannot be imported: only PCM and float WAV can (or convert the song to OGG, MP3 or QOA)");
                isFloat = format == 3;
                if (channels is < 1 or > MediaLimits.MaxChannels) throw Damaged("wav", $"{channels} channels");
                if (rate is < MediaLimits.MinSampleRate or > MediaLimits.MaxSampleRate) throw Damaged("wav", $"sample rate {rate}");
                if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw Damaged("wav", $"{bits}-bit {(isFloat ? "float" : "PCM")} samples");
                // For 16-bit stereo at 44100 Hz, align must be 4 and byteRate 176400.
                if (align != channels * bits / 8 || byteRate != rate * align) throw Damaged("wav", "block size fields disagree");
            }
            else if (isData && dataStart < 0)
            {
                // An accepted fmt chunk leaves align above zero, so zero means none has come yet.
                if (align == 0) throw Damaged("wav", "data before fmt");
                if (size % align != 0) throw Damaged("wav", "data is not whole frames");
                // The first data chunk wins; a later one matches no branch and is stepped over.
                dataStart = body;
                dataBytes = size;
            }
            else if (h[..4].SequenceEqual("LIST"u8) && size is >= 4 and <= MaxInfoBytes)
            {
                var list = new byte[size];
                file.ReadExactly(list);
                if (list.AsSpan(0, 4).SequenceEqual("INFO"u8)) ReadInfo(list.AsSpan(4), ref title, ref artist);
            }
            // Chunks start on even offsets: a size of 5 takes 6 bytes.
            pos = body + size + (size & 1);
        }
        if (dataStart < 0) throw Damaged("wav", "no data chunk");
        return new WavSource(file, channels, rate, bits, isFloat, dataStart, dataBytes, title, artist);
    }

    static void ReadInfo(ReadOnlySpan<byte> s, ref string? title, ref string? artist)
    {
        while (s.Length >= 8)
        {
            var id = s[..4];
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[4..]);
            if (size > s.Length - 8) return;
            string text = SongFile.CleanTag(s.Slice(8, size));
            // An empty text does not erase a tag found earlier.
            if (text.Length > 0)
            {
                if (id.SequenceEqual("INAM"u8)) title = text;
                else if (id.SequenceEqual("IART"u8)) artist = text;
            }
            int step = 8 + size + (size & 1);
            // The last entry may lack its pad byte: size 5 with 13 bytes left gives step 14, which
            // would slice past the end.
            if (step > s.Length) return;
            s = s[step..];
        }
    }

    protected override int ReadBlock(Span<float> interleaved)
    {
        int bytesPer = bits / 8;
        int frameBytes = bytesPer * Channels;
        long want = Math.Min(left, (long)(interleaved.Length / Channels) * frameBytes);
        // Rounds down to whole frames: 24-bit stereo has 6-byte frames, so 65532 of the 65536
        // bytes are used.
        want = Math.Min(want, buffer.Length / frameBytes * frameBytes);
        if (want <= 0) return 0;
        var b = buffer.AsSpan(0, (int)want);
        // If the file has shrunk since Open, this throws and Read reports damage.
        file.ReadExactly(b);
        left -= want;
        int count = (int)want / bytesPer;
        switch (bits)
        {
            // 8-bit samples are unsigned around 128: 0 becomes -1, 128 becomes 0.
            case 8: for (int i = 0; i < count; i++) interleaved[i] = (b[i] - 128) / 128f; break;
            case 16: for (int i = 0; i < count; i++) interleaved[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(2 * i)..]) / 32768f; break;
            // The three bytes fill the top of an int, so the sample's sign bit becomes the int's:
            // 00 00 80 gives -1.
            case 24: for (int i = 0; i < count; i++) interleaved[i] = (b[3 * i] << 8 | b[3 * i + 1] << 16 | b[3 * i + 2] << 24) / 2147483648f; break;
            default:
                for (int i = 0; i < count; i++)
                {
                    float v = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(b[(4 * i)..]) : BinaryPrimitives.ReadInt32LittleEndian(b[(4 * i)..]) / 2147483648f;
                    // a float file may hold anything: clip it, and call what is not a number silence
                    interleaved[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0;
                }
                break;
        }
        // Counts samples, not frames: 100 stereo frames return 200.
        return count;
    }

    public override void Dispose()
    {
        file.Dispose();
        // With an empty buffer, a later ReadBlock returns 0 before touching the closed file.
        buffer = [];
        base.Dispose();
    }
}
