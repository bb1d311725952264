using System.Buffers.Binary;

namespace Chromabeat;

/// <summary>
/// NVorbis cuts a stream's last packet to the position its end page gives, by the difference from its own count.
/// Where its count runs further than that packet holds (an end page that claims too little, or its count off after
/// a re-paged file) the cut leaves a negative length and its read never returns. So the decoder is shown end pages
/// that claim a position it never reaches, and the song is cut at the real one here.
/// </summary>
public static class OggEnd
{
    const int HeaderBytes = 27;
    const byte EndOfStream = 4;
    // past the stream's last position by more than the decoder counts before the longest song taken stops it
    // (15 minutes at 192 kHz is under 2^28), and near enough that the difference fits the int it keeps it in
    const long Unreached = 1L << 30;

    /// <summary>The end pages of the file's first stream as the decoder is to read them, and the position the first
    /// of them really gives: where the song ends, if the file says.</summary>
    /// <exception cref="InvalidDataException">the stream's page positions span more than any song could.</exception>
    public static (List<(long At, byte[] Header)> Patches, long? End) Read(Stream file)
    {
        long start = file.Position;
        try
        {
            var patches = new List<(long, byte[])>();
            long? end = null;
            long min = long.MaxValue, max = long.MinValue;
            uint? serial = null;
            var head = new byte[HeaderBytes];
            var lacing = new byte[255];
            long at = start;
            while (true)
            {
                file.Position = at;
                if (file.ReadAtLeast(head, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes || !head.AsSpan(0, 4).SequenceEqual("OggS"u8)) break;
                int n = head[26];
                if (file.ReadAtLeast(lacing.AsSpan(0, n), n, throwOnEndOfStream: false) < n) break;
                int body = 0;
                for (int i = 0; i < n; i++) body += lacing[i];
                uint own = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(14, 4));
                serial ??= own;
                long granule = BinaryPrimitives.ReadInt64LittleEndian(head.AsSpan(6, 8));
                if (own == serial && granule != -1) { min = Math.Min(min, granule); max = Math.Max(max, granule); }
                // an end page without a position gives the decoder nothing to cut by
                if (own == serial && (head[5] & EndOfStream) != 0 && granule != -1)
                {
                    if (end is null && granule > 0) end = granule;
                    var page = new byte[HeaderBytes + n + body];
                    file.Position = at;
                    if (file.ReadAtLeast(page, page.Length, throwOnEndOfStream: false) == page.Length)
                        patches.Add((at, page));
                }
                at += HeaderBytes + n + body;
            }
            // the decoder counts on from a page's position: positions far apart would take the difference past an int
            if (patches.Count > 0 && (max > long.MaxValue / 2 || min < long.MinValue / 2 || max - min > Unreached / 2))
                throw new InvalidDataException("its page positions run beyond any song");
            var raised = new List<(long, byte[])>(patches.Count);
            foreach (var (pageAt, page) in patches)
            {
                BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6, 8), max + Unreached);
                OggLacing.Checksum(page, 0, page.Length);
                raised.Add((pageAt, page[..HeaderBytes]));
            }
            return (raised, end);
        }
        finally { file.Position = start; }
    }

    /// <summary>The file as the decoder is to read it: the given bytes laid over it, the rest as it is.</summary>
    public sealed class Overlay(Stream inner, List<(long At, byte[] Bytes)> patches) : ReadOnlyStream(inner)
    {
        public override bool CanSeek => Inner.CanSeek;
        public override long Length => Inner.Length;
        public override long Position { get => Inner.Position; set => Inner.Position = value; }

        public override int Read(Span<byte> buffer)
        {
            long from = Inner.Position;
            int n = Inner.Read(buffer);
            foreach (var (at, bytes) in patches)
            {
                long lo = Math.Max(at, from), hi = Math.Min(at + bytes.Length, from + n);
                if (lo < hi) bytes.AsSpan((int)(lo - at), (int)(hi - lo)).CopyTo(buffer[(int)(lo - from)..]);
            }
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => Inner.Seek(offset, origin);
    }
}
