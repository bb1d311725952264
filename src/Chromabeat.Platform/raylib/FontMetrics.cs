using System.Buffers.Binary;

namespace Chromabeat.Platform;

/// <summary>
/// Exact horizontal advances read from a TrueType face. The rasteriser rounds each advance down to
/// whole atlas pixels, which at small sizes eats most of a word space; laying out from the face's own units keeps a
/// text the same width at every size.
/// </summary>
internal sealed class FontMetrics
{
    readonly Dictionary<int, ushort> glyphOf = new();
    readonly ushort[] advance = Array.Empty<ushort>();
    readonly float unitsPerPixelHeight;

    public bool IsValid => unitsPerPixelHeight > 0;

    FontMetrics() { }

    FontMetrics(byte[] ttf)
    {
        var tables = new Dictionary<string, (int off, int len)>();
        var d = ttf.AsSpan();
        int n = U16(d, 4);
        for (int i = 0; i < n; i++)
        {
            int r = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(d.Slice(r, 4))] = ((int)U32(d, r + 8), (int)U32(d, r + 12));
        }
        if (!tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap)) return;
        // the rasteriser's scale: ascent minus descent spans the pixel size
        int height = S16(d, hhea.off + 4) - S16(d, hhea.off + 6);
        int metrics = U16(d, hhea.off + 34);
        advance = new ushort[metrics];
        for (int i = 0; i < metrics; i++) advance[i] = U16(d, hmtx.off + 4 * i);
        ReadCmap(d, cmap.off);
        if (height > 0 && metrics > 0) unitsPerPixelHeight = height;
    }

    /// <summary>The metrics of a face, or an invalid set when the file cannot be read.</summary>
    public static FontMetrics Read(byte[] ttf)
    {
        try { return new FontMetrics(ttf); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { return new FontMetrics(); }
    }

    /// <summary>The advance of a codepoint for a text of <paramref name="fontSize"/>, or null when the face lacks it.</summary>
    public float? Advance(int codepoint, float fontSize)
    {
        if (!IsValid || !glyphOf.TryGetValue(codepoint, out var g)) return null;
        int a = advance[Math.Min(g, advance.Length - 1)];
        return a * fontSize / unitsPerPixelHeight;
    }

    void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int r = cmap + 4 + 8 * i;
            int platform = U16(d, r), encoding = U16(d, r + 2);
            int sub = cmap + (int)U32(d, r + 4);
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12))) { best = sub; bestFormat = format; }
        }
        if (best < 0) return;
        if (bestFormat == 12)
        {
            uint groups = U32(d, best + 12);
            for (uint gi = 0; gi < groups; gi++)
            {
                int r = best + 16 + (int)gi * 12;
                uint start = U32(d, r), end = U32(d, r + 4), glyph = U32(d, r + 8);
                for (uint c = start; c <= end && c <= 0x10FFFF; c++) glyphOf[(int)c] = (ushort)(glyph + c - start);
            }
            return;
        }
        int segs = U16(d, best + 6) / 2;
        int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s), delta = S16(d, deltas + 2 * s), range = U16(d, ranges + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    g = U16(d, ranges + 2 * s + range + 2 * (c - start));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) glyphOf[c] = (ushort)g;
            }
        }
    }

    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
