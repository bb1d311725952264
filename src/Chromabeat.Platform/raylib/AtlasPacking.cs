namespace Chromabeat.Platform;

/// <summary>
/// Places glyph pictures in one atlas of the size they need: rows (shelves) of glyphs taken tallest first, every
/// glyph with <c>padding</c> clear texels on each side, the width chosen for the least area. Fixed-height rows in a
/// power-of-two square left the large sizes' atlases about four fifths empty.
/// </summary>
internal static class AtlasPacking
{
    /// <summary>Positions (top-left of each glyph's own pixels) for <paramref name="widths"/> × <paramref name="heights"/>,
    /// and the atlas size that holds them.</summary>
    public static (int Width, int Height) Pack(ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, int padding, Span<int> x, Span<int> y)
    {
        int n = widths.Length;
        if (heights.Length != n || x.Length < n || y.Length < n) throw new ArgumentException("one size and one position per glyph");
        if (n == 0) return (1, 1);
        // no managed allocation: a larger size's atlas is made on first use, maybe mid-run
        Span<int> order = n <= 1024 ? stackalloc int[n] : new int[n];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < n; i++)
        {
            if (widths[i] < 0 || heights[i] < 0) throw new ArgumentOutOfRangeException(nameof(widths), "a glyph has a negative size");
            order[i] = i;
            area += (long)(widths[i] + 2 * padding) * (heights[i] + 2 * padding);
            widest = Math.Max(widest, widths[i] + 2 * padding);
        }
        // tallest first, then by index (a stable insertion sort): the same glyphs always land in the same places
        for (int i = 1; i < n; i++)
        {
            int v = order[i], j = i - 1;
            while (j >= 0 && heights[order[j]] < heights[v]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = v;
        }

        // try widths around the square root of the area and keep the one giving the least area
        int side = (int)Math.Ceiling(Math.Sqrt(area));
        int from = Math.Max(widest, side * 3 / 4), to = Math.Max(widest, side * 2);
        int step = Math.Max(1, (to - from) / 64);
        int bestW = 0, bestH = 0;
        long bestArea = long.MaxValue;
        for (int w = from; w <= to; w += step)
        {
            int h = Shelves(widths, heights, order, padding, w, default, default);
            if ((long)w * h < bestArea) { bestArea = (long)w * h; bestW = w; bestH = h; }
        }
        Shelves(widths, heights, order, padding, bestW, x, y);
        return (bestW, bestH);
    }

    /// <summary>The height rows of glyphs fill in an atlas <paramref name="width"/> wide; places them when given room.</summary>
    static int Shelves(ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, ReadOnlySpan<int> order, int padding, int width, Span<int> x, Span<int> y)
    {
        int cx = 0, rowTop = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int w = widths[i] + 2 * padding, h = heights[i] + 2 * padding;
            if (cx > 0 && cx + w > width) { rowTop += rowHeight; cx = 0; rowHeight = 0; }
            if (!x.IsEmpty) { x[i] = cx + padding; y[i] = rowTop + padding; }
            cx += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return Math.Max(1, rowTop + rowHeight);
    }
}
