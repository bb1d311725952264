/*
 * Checks how FilledParts cuts a sparse picture into rectangles, given as fractions of the
 * picture's width and height. The sparse cases place single texels where a cut could go wrong,
 * then look up each texel and its neighbours in the parts returned. The other test covers the null
 * result, which means the picture is drawn whole. Only arrays are used, so no window is needed.
 */
using System.Numerics;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>A mostly clear picture is drawn as its filled parts: nothing that could show may fall outside them.</summary>
public class FilledPartsTests
{
    /// <summary>
    /// Taken from the renderer so that the edge and corner dots stay on cell borders if the cell
    /// size changes.
    /// </summary>
    const int C = RaylibRenderer.PartCell;

    public static TheoryData<string, int, int, (int x, int y)[]> Sparse => new()
    {
        { "a dot inside a cell", 512, 512, [(100, 70)] },
        // on a cell's edge and corner: bilinear sampling reaches a texel into the cells beside it
        { "dots on cell edges and corners", 512, 512, [(C - 1, 5), (2 * C, 3 * C - 1), (4 * C - 1, 4 * C - 1), (0, 0), (511, 511)] },
        { "a band across the picture, not a whole number of cells", 540, 960, Band(540, 700, 720) },
        { "sparkles scattered", 540, 960, Scatter(540, 960, 60) },
    };

    [Theory]
    [MemberData(nameof(Sparse))]
    public void Parts_hold_every_filled_texel_and_its_reach_and_never_overlap(string name, int w, int h, (int x, int y)[] dots)
    {
        var px = new uint[w * h];
        // A faint texel has to count as filled too, so the top byte is 0x40 and not full.
        foreach (var (x, y) in dots) px[y * w + x] = 0x40FFFFFFu;
        var parts = RaylibRenderer.FilledParts(px, w, h);
        Assert.True(parts != null, name);
        foreach (var (x, y) in dots)
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    // Neighbours beyond the border clamp to the border texel, so (0,0) checks
                    // itself again. Exactly one part must hold each: none would lose a texel, two
                    // would blend it twice.
                    int tx = Math.Clamp(x + dx, 0, w - 1), ty = Math.Clamp(y + dy, 0, h - 1);
                    Assert.True(parts.Count(p => Holds(p, tx, ty, w, h)) == 1, $"{name}: texel {tx},{ty} beside {x},{y} is in {parts.Count(p => Holds(p, tx, ty, w, h))} parts");
                }
        // The whole picture has area 1 in these units. Without this limit, one part covering
        // everything would pass the checks above.
        float area = parts.Sum(p => (p.Z - p.X) * (p.W - p.Y));
        Assert.True(area < 0.6f, $"{name}: parts cover {area:P0} of the picture");
    }

    [Fact]
    public void Small_or_mostly_filled_pictures_are_drawn_whole()
    {
        var small = new uint[200 * 200];
        // One filled texel is as sparse as can be, so here it is the size that decides.
        small[0] = 0xFF000000u;
        Assert.Null(RaylibRenderer.FilledParts(small, 200, 200));
        var full = new uint[512 * 512];
        // Only one texel in seven is filled, yet they are spread over the whole picture, so
        // cutting it up would save little.
        for (int i = 0; i < full.Length; i += 7) full[i] = 0x10000000u;
        Assert.Null(RaylibRenderer.FilledParts(full, 512, 512));
    }

    static bool Holds(Vector4 p, int x, int y, int w, int h)
    {
        // Tests the texel's centre, with the right and bottom edges left out, so a texel beside a
        // border shared by two parts counts for one of them.
        float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
        return u >= p.X && u < p.Z && v >= p.Y && v < p.W;
    }

    static (int, int)[] Band(int w, int y0, int y1)
    {
        // Every third texel in a row: 540 wide and 20 rows high gives 180 x 20 = 3600 dots.
        var l = new List<(int, int)>();
        for (int y = y0; y < y1; y++) for (int x = 0; x < w; x += 3) l.Add((x, y));
        return l.ToArray();
    }

    static (int, int)[] Scatter(int w, int h, int n)
    {
        // A fixed seed gives the same dots on each run, so a failure can be repeated.
        var rng = new Random(5);
        return Enumerable.Range(0, n).Select(_ => (rng.Next(w), rng.Next(h))).ToArray();
    }
}
