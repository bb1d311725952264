/*
 * Turns a FLAC stream into interleaved floats. Open walks the metadata blocks and leaves the file
 * at the first audio byte; ReadBlock hands out samples of the current block and, once they are
 * used up, NextFrame decodes another through Fill, DecodeFrame, Subframe and Residual. The frames
 * share one byte buffer, whose undecoded part lies between start and end, and one int array per
 * channel, of which blockAt to blockLength is still to be handed out. Bits is a cursor over the
 * buffer and must be passed by ref, since a copy would lose the position.
 */
using System.Text;
using Chromabeat.Formats;

namespace Chromabeat;

/// <summary>
/// FLAC decoded here, frame by frame from the file: every frame's header and body are checked against their CRCs and
/// every length against the block before a sample is used, so damage ends in a refusal, never in a wrong song.
/// Title and artist come from the Vorbis comment block.
/// </summary>
sealed class FlacSource : SongSource
{
    /// <summary>
    /// The largest block a header can give: a 16-bit size plus one. The channel arrays have this
    /// length, so a block always fits.
    /// </summary>
    const int MaxBlock = 65536;
    // a frame can never be larger than its samples written out whole, plus headers
    const int MaxFrameBytes = 64 + MaxBlock * 2 * 33 / 8 + 64;
    const int MaxCommentBlock = 1 << 20;

    readonly FileStream file;
    readonly int bitsPerSample;
    /// <summary>
    /// Fill keeps less than one MaxFrameBytes when it moves the rest to the front, so more than
    /// that is free to read into.
    /// </summary>
    readonly byte[] buf = new byte[2 * MaxFrameBytes];
    int start, end;            // bytes of buf not decoded yet
    bool eof;
    readonly int[][] channelSamples;
    /// <summary>
    /// Equal means nothing is left to hand out; both start at 0, so the first ReadBlock decodes a
    /// frame.
    /// </summary>
    int blockLength, blockAt;
    long frameIndex, decoded;

    public override string Kind => "flac";

    FlacSource(FileStream file, int channels, int rate, int bits, long frames, string? title, string? artist)
    {
        this.file = file;
        Channels = channels;
        SampleRate = rate;
        bitsPerSample = bits;
        // A total of 0 in the stream info means unknown: with null, NextFrame goes on until the
        // data ends.
        HeaderFrames = frames > 0 ? frames : null;
        Title = title;
        Artist = artist;
        channelSamples = new int[channels][];
        for (int c = 0; c < channels; c++) channelSamples[c] = new int[MaxBlock];
    }

    /// <summary>
    /// The file must stand at the "fLaC" marker. The source returned owns the file and closes it in
    /// Dispose.
    /// </summary>
    public static FlacSource Open(FileStream file)
    {
        Span<byte> h = stackalloc byte[4];
        file.ReadExactly(h);    // "fLaC", after any ID3 tag
        int channels = 0, rate = 0, bits = 0;
        long total = 0;
        bool info = false, last = false;
        string? title = null, artist = null;
        while (!last)
        {
            file.ReadExactly(h);
            last = (h[0] & 0x80) != 0;
            int type = h[0] & 0x7F, length = h[1] << 16 | h[2] << 8 | h[3];
            // Checked before any array is made from length, so a false length cannot ask for more
            // memory than the file has bytes.
            if (length > file.Length - file.Position) throw Damaged("flac", "a metadata block runs past the end");
            long next = file.Position + length;
            if (type == 0)
            {
                if (length < 34) throw Damaged("flac", "stream info too short");
                var s = new byte[34];
                file.ReadExactly(s);
                // 20 bits over three bytes: 0A C4 4x gives 0xAC44, 44100 Hz. Channels and sample
                // size below are stored less one.
                rate = s[10] << 12 | s[11] << 4 | s[12] >> 4;
                channels = ((s[12] >> 1) & 7) + 1;
                bits = ((s[12] & 1) << 4 | s[13] >> 4) + 1;
                // A 36-bit count. The casts come before the shifts because an int shifted by 32
                // would not move at all.
                total = (long)(s[13] & 0x0F) << 32 | (long)s[14] << 24 | (long)s[15] << 16 | (long)s[16] << 8 | s[17];
                info = true;
            }
            else if (type == 4 && length <= MaxCommentBlock)
            {
                var c = new byte[length];
                file.ReadExactly(c);
                ReadComments(c, ref title, ref artist);
            }
            else if (type == 127) throw Damaged("flac", "metadata block of type 127");
            // Goes to the block's stated end however much of it was read; this skips pictures,
            // seek tables and oversized comments, and after the last block lands on the first
            // frame.
            file.Position = next;
        }
        if (!info) throw Damaged("flac", "no stream info");
        if (bits is < 4 or > 24) throw new ImportRefused($"FLAC files of {bits} bits cannot be imported: convert the song to 16 or 24 bits, WAV, OGG, MP3 or QOA");
        return new FlacSource(file, channels, rate, bits, total, title, artist);
    }

    /// <summary>
    /// A length that does not fit ends the reading without a refusal: tags found so far stay and
    /// the song still imports.
    /// </summary>
    static void ReadComments(ReadOnlySpan<byte> c, ref string? title, ref string? artist)
    {
        // little-endian lengths: vendor, count, then each "NAME=value"
        if (c.Length < 8) return;
        long vendor = BitConverter.ToUInt32(c);
        // The 8 are the two length fields, so the 4 bytes of the count are still there after the
        // vendor text is cut off.
        if (vendor > c.Length - 8) return;
        c = c[(4 + (int)vendor)..];
        long count = BitConverter.ToUInt32(c);
        c = c[4..];
        for (long i = 0; i < count && c.Length >= 4; i++)
        {
            long len = BitConverter.ToUInt32(c);
            if (len > c.Length - 4) return;
            var entry = c.Slice(4, (int)len);
            c = c[(4 + (int)len)..];
            int eq = entry.IndexOf((byte)'=');
            if (eq <= 0) continue;
            string name = Encoding.ASCII.GetString(entry[..eq]).ToUpperInvariant();
            string value = SongFile.CleanTag(entry[(eq + 1)..]);
            if (value.Length == 0) continue;
            // The first value wins, also across several comment blocks, as title and artist come
            // in by ref.
            if (name == "TITLE") title ??= value;
            else if (name == "ARTIST") artist ??= value;
        }
    }

    /// <summary>
    /// Gives at most the rest of the current block, so a short result is normal and only 0 means
    /// the end. The result counts floats, not frames.
    /// </summary>
    protected override int ReadBlock(Span<float> interleaved)
    {
        if (blockAt == blockLength && !NextFrame()) return 0;
        int frames = Math.Min(interleaved.Length / Channels, blockLength - blockAt);
        // For 16 bits this is 1/32768, so -32768 becomes -1 and 32767 stays just under 1.
        float scale = 1f / (1 << (bitsPerSample - 1));
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < Channels; c++)
                interleaved[i * Channels + c] = channelSamples[c][blockAt + i] * scale;
        blockAt += frames;
        return frames * Channels;
    }

    void Fill()
    {
        if (eof || end - start >= MaxFrameBytes) return;
        Buffer.BlockCopy(buf, start, buf, 0, end - start);
        end -= start;
        start = 0;
        // Read may give fewer bytes than asked for; only 0 marks the end of the file.
        while (end < buf.Length)
        {
            int n = file.Read(buf, end, buf.Length - end);
            if (n == 0) { eof = true; break; }
            end += n;
        }
    }

    bool NextFrame()
    {
        // what follows the promised samples is not audio (a trailing tag, say)
        if (HeaderFrames is long total && decoded >= total) return false;
        Fill();
        if (end - start < 2) return false;
        var r = new Bits(buf, start, end);
        DecodeFrame(ref r);
        start = r.BytePos;
        blockAt = 0;
        frameIndex++;
        decoded += blockLength;
        return blockLength > 0;
    }

    /// <summary>
    /// Decodes one frame from its sync code to its closing CRC. Samples are written before that CRC
    /// is checked, but blockLength is set last, so a frame that throws hands nothing out.
    /// </summary>
    void DecodeFrame(ref Bits r)
    {
        int frameStart = r.BytePos;
        if (r.Read(14) != 0x3FFE) throw Damaged("flac", $"frame {frameIndex} has no sync code");
        r.Read(2);
        int sizeCode = (int)r.Read(4), rateCode = (int)r.Read(4);
        int assign = (int)r.Read(4), bitsCode = (int)r.Read(3);
        r.Read(1);
        // the frame or sample number, UTF-8 coded: read past it
        uint lead = r.Read(8);
        // The ones at the top of the lead byte tell how many bytes follow: 0xE2 has two more. 0x80
        // to 0xBF can only continue a number, so it is refused as a lead.
        int more = lead < 0x80 ? 0 : lead >= 0xFE ? 6 : lead >= 0xFC ? 5 : lead >= 0xF8 ? 4 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : lead >= 0xC0 ? 1 : -1;
        if (more < 0) throw Damaged("flac", $"frame {frameIndex} has a bad frame number");
        for (int i = 0; i < more; i++) if ((r.Read(8) & 0xC0) != 0x80) throw Damaged("flac", $"frame {frameIndex} has a bad frame number");
        // Codes 6 and 7 read their size from the stream, so this must come after the coded number
        // and before the rate's extra bytes. Code 12 gives 256 << 4 = 4096.
        int block = sizeCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (sizeCode - 2),
            6 => (int)r.Read(8) + 1,
            7 => (int)r.Read(16) + 1,
            >= 8 => 256 << (sizeCode - 8),
            _ => throw Damaged("flac", $"frame {frameIndex} has a reserved block size"),
        };
        // The rate itself is not used, but its bytes must be passed to reach the CRC.
        if (rateCode == 12) r.Read(8);
        else if (rateCode is 13 or 14) r.Read(16);
        else if (rateCode == 15) throw Damaged("flac", $"frame {frameIndex} has an invalid sample rate");
        int bits = bitsCode switch { 0 => bitsPerSample, 1 => 8, 2 => 12, 4 => 16, 5 => 20, 6 => 24, _ => -1 };
        if (bits != bitsPerSample) throw Damaged("flac", $"frame {frameIndex} changes the sample size");
        int channels = assign < 8 ? assign + 1 : assign <= 10 ? 2 : -1;
        if (channels != Channels) throw Damaged("flac", $"frame {frameIndex} changes the channels");
        int headerEnd = r.BytePos;
        if (r.Read(8) != Crc8(buf.AsSpan(frameStart, headerEnd - frameStart))) throw Damaged("flac", $"frame {frameIndex} fails its header CRC");

        for (int c = 0; c < channels; c++)
        {
            // the side channel carries one bit more
            int extra = (assign == 8 && c == 1) || (assign == 9 && c == 0) || (assign == 10 && c == 1) ? 1 : 0;
            Subframe(ref r, channelSamples[c].AsSpan(0, block), bits + extra);
        }
        r.AlignToByte();
        int bodyEnd = r.BytePos;
        if (r.Read(16) != Crc16(buf.AsSpan(frameStart, bodyEnd - frameStart))) throw Damaged("flac", $"frame {frameIndex} fails its CRC");

        var a = channelSamples.Length > 0 ? channelSamples[0] : [];
        var b = channelSamples.Length > 1 ? channelSamples[1] : [];
        for (int i = 0; i < block && assign >= 8; i++)
        {
            switch (assign)
            {
                case 8: b[i] = a[i] - b[i]; break;
                case 9: a[i] += b[i]; break;
                default:
                    // Mid was stored halved. Sum and difference are both odd or both even, so
                    // side's low bit restores the lost one: left 5, right 2 are stored as mid 3,
                    // side 3; mid becomes 7, then (7+3)>>1 = 5 and (7-3)>>1 = 2.
                    int mid = a[i] << 1 | (b[i] & 1), side = b[i];
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                    break;
            }
        }
        blockLength = block;
    }

    /// <summary>
    /// Fills x with one channel. Predicted types read the first samples plain, let Residual write
    /// the errors into the rest, then add the prediction in place, in rising order because each
    /// sample builds on restored ones.
    /// </summary>
    void Subframe(ref Bits r, Span<int> x, int bits)
    {
        if (r.Read(1) != 0) throw Damaged("flac", $"frame {frameIndex} has a bad subframe");
        int type = (int)r.Read(6);
        int wasted = 0;
        if (r.Read(1) == 1)
        {
            // Unary count: the bits 001 here mean 3 wasted bits. The check keeps at least one bit
            // per sample.
            wasted = 1;
            while (r.Read(1) == 0) if (++wasted >= bits) throw Damaged("flac", $"frame {frameIndex} wastes every bit");
            bits -= wasted;
        }
        if (type == 0)
        {
            x.Fill(r.ReadSigned(bits));
        }
        else if (type == 1)
        {
            for (int i = 0; i < x.Length; i++) x[i] = r.ReadSigned(bits);
        }
        else if (type is >= 8 and <= 12)
        {
            int order = type - 8;
            if (order > x.Length) throw Damaged("flac", $"frame {frameIndex} predicts from more samples than it has");
            for (int i = 0; i < order; i++) x[i] = r.ReadSigned(bits);
            Residual(ref r, x, order);
            for (int i = order; i < x.Length; i++)
            {
                // For order 2, samples 10 and 13 predict 2*13 - 10 = 16; a residual of 1 makes 17.
                long p = order switch
                {
                    0 => 0,
                    1 => x[i - 1],
                    2 => 2L * x[i - 1] - x[i - 2],
                    3 => 3L * x[i - 1] - 3L * x[i - 2] + x[i - 3],
                    _ => 4L * x[i - 1] - 6L * x[i - 2] + 4L * x[i - 3] - x[i - 4],
                };
                x[i] = (int)(x[i] + p);
            }
        }
        else if (type >= 32)
        {
            // Types 32 to 63 give orders 1 to 32, which is what coef holds.
            int order = type - 31;
            if (order > x.Length) throw Damaged("flac", $"frame {frameIndex} predicts from more samples than it has");
            for (int i = 0; i < order; i++) x[i] = r.ReadSigned(bits);
            int precision = (int)r.Read(4) + 1;
            if (precision == 16) throw Damaged("flac", $"frame {frameIndex} has an invalid coefficient precision");
            int shift = r.ReadSigned(5);
            if (shift < 0) throw Damaged("flac", $"frame {frameIndex} has a negative shift");
            Span<int> coef = stackalloc int[32];
            for (int i = 0; i < order; i++) coef[i] = r.ReadSigned(precision);
            Residual(ref r, x, order);
            for (int i = order; i < x.Length; i++)
            {
                long sum = 0;
                for (int j = 0; j < order; j++) sum += (long)coef[j] * x[i - 1 - j];
                // The shift rounds down, so -3 >> 1 is -2; a division would give -1 and drift from
                // the encoder.
                x[i] = (int)(x[i] + (sum >> shift));
            }
        }
        else throw Damaged("flac", $"frame {frameIndex} has a reserved subframe type {type}");
        // Only after prediction, which works on the shortened samples.
        if (wasted > 0) for (int i = 0; i < x.Length; i++) x[i] <<= wasted;
    }

    /// <summary>Rice-coded residuals after the warm-up samples, written into <paramref name="x"/>.</summary>
    void Residual(ref Bits r, Span<int> x, int order)
    {
        int method = (int)r.Read(2);
        if (method > 1) throw Damaged("flac", $"frame {frameIndex} has a reserved residual coding");
        int paramBits = method == 0 ? 4 : 5, escape = method == 0 ? 15 : 31;
        int partitionOrder = (int)r.Read(4);
        int partitions = 1 << partitionOrder;
        // The first partition is short by the warm-up samples, so each must hold at least order of
        // them: 4096 samples in 16 partitions at order 2 are 254, then 15 times 256.
        if (x.Length % partitions != 0 || x.Length / partitions < order) throw Damaged("flac", $"frame {frameIndex} has a bad residual partition");
        int per = x.Length / partitions, i = order;
        for (int p = 0; p < partitions; p++)
        {
            int count = p == 0 ? per - order : per;
            int k = (int)r.Read(paramBits);
            if (k == escape)
            {
                int raw = (int)r.Read(5);
                for (int j = 0; j < count; j++) x[i++] = raw == 0 ? 0 : r.ReadSigned(raw);
            }
            else
            {
                for (int j = 0; j < count; j++)
                {
                    uint q = r.ReadUnary();
                    uint v = (q << k) | r.Read(k);
                    // Even values are positive, odd ones negative: with k = 2 the bits 00101 give
                    // q = 2, rest 1, v = 9 and so -5, while v = 8 gives 4.
                    x[i++] = (int)(v >> 1) ^ -(int)(v & 1);
                }
            }
        }
    }

    static byte Crc8(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80) != 0 ? ((crc << 1) ^ 0x07) & 0xFF : (crc << 1) & 0xFF;
        }
        return (byte)crc;
    }

    static readonly ushort[] Crc16Table = MakeCrc16();

    static ushort[] MakeCrc16()
    {
        var t = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            int crc = i << 8;
            // Bits above the 16th pile up here but are never tested, and the cast drops them.
            for (int k = 0; k < 8; k++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
            t[i] = (ushort)crc;
        }
        return t;
    }

    static ushort Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte b in data) crc = ((crc << 8) ^ Crc16Table[((crc >> 8) ^ b) & 0xFF]) & 0xFFFF;
        return (ushort)crc;
    }

    public override void Dispose()
    {
        file.Dispose();
        base.Dispose();
    }

    /// <summary>Bits read most significant first from a window of the buffer; reading past it is damage.</summary>
    ref struct Bits(byte[] data, int from, int to)
    {
        int pos = from * 8;
        readonly long limit = (long)to * 8;

        /// <summary>
        /// Rounds up to a whole byte, so it is exact only when the cursor is aligned.
        /// </summary>
        public readonly int BytePos => (pos + 7) / 8;

        public void AlignToByte() => pos = (pos + 7) & ~7;

        public uint Read(int n)
        {
            if (n == 0) return 0;
            if (pos + (long)n > limit) throw Damaged("flac", "a frame is cut short");
            uint v = 0;
            for (int i = 0; i < n; i++)
            {
                v = v << 1 | (uint)(data[pos >> 3] >> (7 - (pos & 7)) & 1);
                pos++;
            }
            return v;
        }

        public int ReadSigned(int n)
        {
            uint v = Read(n);
            // Moves the sign bit to the top and back down, which copies it: the 4 bits 1110 become
            // -2.
            return n == 0 ? 0 : (int)(v << (32 - n)) >> (32 - n);
        }

        public uint ReadUnary()
        {
            uint q = 0;
            while (Read(1) == 0)
                if (++q > 1 << 20) throw Damaged("flac", "a residual never ends");
            return q;
        }
    }
}
