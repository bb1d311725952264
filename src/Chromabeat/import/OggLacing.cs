using System.Buffers.Binary;

namespace Chromabeat;

/// <summary>
/// A packet whose length is a multiple of 255 and that ends exactly where a page ends is closed by a zero lacing
/// value at the start of the next page. The Vorbis decoder drops such a packet (about 23 ms of sound each, and the
/// rest of the song then runs early against the file). The closing zero is moved to the end of the page the
/// packet ends on, which says the same thing in a form the decoder reads.
/// </summary>
public static class OggLacing
{
    const int HeaderBytes = 27;

    /// <summary>Where a page of the file needs the move: a page ending in 255 followed, in the same stream, by a
    /// continued page that opens with a zero lacing value and carries more.</summary>
    public static bool NeedsRepair(Stream file)
    {
        long start = file.Position;
        try
        {
            Span<byte> head = stackalloc byte[HeaderBytes];
            var lacing = new byte[255];
            Page? before = null;
            long at = start;
            while (true)
            {
                file.Position = at;
                if (file.ReadAtLeast(head, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes || !head[..4].SequenceEqual("OggS"u8)) return false;
                int n = head[26];
                if (file.ReadAtLeast(lacing.AsSpan(0, n), n, throwOnEndOfStream: false) < n) return false;
                var page = Page.Of(head, lacing.AsSpan(0, n), at);
                if (before is { } p && Repairable(p, page, lacing[0])) return true;
                before = page;
                at += page.Length;
            }
        }
        finally { file.Position = start; }
    }

    /// <summary>The file with every such closing zero moved, in place; page checksums made anew. The total length
    /// does not change.</summary>
    public static int Repair(byte[] ogg)
    {
        int moved = 0;
        Page? before = null;
        long at = 0;
        while (at + HeaderBytes <= ogg.Length && ogg.AsSpan((int)at, 4).SequenceEqual("OggS"u8))
        {
            int n = ogg[at + 26];
            if (at + HeaderBytes + n > ogg.Length) break;
            var page = Page.Of(ogg.AsSpan((int)at, HeaderBytes), ogg.AsSpan((int)at + HeaderBytes, n), at);
            if (page.Start + page.Length > ogg.Length) break;
            if (before is { } p && Repairable(p, page, ogg[at + HeaderBytes]))
            {
                // shift the page before's body and this page's header one byte on, over this page's first lacing
                int from = (int)(p.Start + HeaderBytes + p.Segments);
                Buffer.BlockCopy(ogg, from, ogg, from + 1, (int)(page.Start + HeaderBytes) - from);
                ogg[from] = 0;
                ogg[p.Start + 26]++;
                int q = (int)page.Start + 1;
                ogg[q + 26]--;
                ogg[q + 5] &= 0xFE; // its first packet now starts on it
                Checksum(ogg, (int)p.Start, p.Length + 1);
                Checksum(ogg, q, page.Length - 1);
                moved++;
                page = Page.Of(ogg.AsSpan(q, HeaderBytes), ogg.AsSpan(q + HeaderBytes, page.Segments - 1), q);
            }
            before = page;
            at = page.Start + page.Length;
        }
        return moved;
    }

    static bool Repairable(Page before, Page page, byte firstLacing) =>
        before.Serial == page.Serial && before.EndsOpen && before.Segments < 255 && before.Granule != -1 &&
        page.Continued && page.Segments > 1 && firstLacing == 0;

    readonly record struct Page(long Start, int Length, int Segments, uint Serial, long Granule, bool Continued, bool EndsOpen)
    {
        public static Page Of(ReadOnlySpan<byte> head, ReadOnlySpan<byte> lacing, long start)
        {
            int body = 0;
            foreach (byte b in lacing) body += b;
            return new Page(start, HeaderBytes + lacing.Length + body, lacing.Length,
                BinaryPrimitives.ReadUInt32LittleEndian(head[14..18]), BinaryPrimitives.ReadInt64LittleEndian(head[6..14]), (head[5] & 1) != 0,
                lacing.Length > 0 && lacing[^1] == 255);
        }
    }

    static readonly uint[] Crc = MakeCrc();

    static uint[] MakeCrc()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    internal static void Checksum(byte[] ogg, int start, int length)
    {
        ogg.AsSpan(start + 22, 4).Clear();
        uint c = 0;
        for (int i = start; i < start + length; i++) c = (c << 8) ^ Crc[(c >> 24) ^ ogg[i]];
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(start + 22, 4), c);
    }
}
