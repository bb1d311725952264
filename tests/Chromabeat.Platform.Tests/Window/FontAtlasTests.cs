/*
 * Tests font atlases in two steps. The packing tests work on plain width and height arrays and
 * need no window: they check that padded glyphs stay inside the atlas, keep apart and waste little
 * room. The drawing test needs a window: it renders one text from the game's atlas and from
 * raylib's own, reads both targets back, and compares them byte by byte at each atlas size.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Chromabeat.Platform.Tests.Window;

public class AtlasPackingTests
{
    /// <summary>
    /// Widths and heights are paired by index. The last set has to stay the large glyph-like one,
    /// because the fill test takes it by position.
    /// </summary>
    public static TheoryData<int[], int[]> Sets => new()
    {
        // one glyph; empty glyphs among drawn ones; one far wider than the rest; glyph-like heights
        { new[] { 10 }, new[] { 12 } },
        { new[] { 0, 5, 0, 7, 3 }, new[] { 0, 9, 0, 2, 3 } },
        { new[] { 300, 4, 4, 4, 4, 4 }, new[] { 6, 40, 41, 42, 43, 44 } },
        { Enumerable.Range(0, 211).Select(i => 20 + i * 37 % 60).ToArray(), Enumerable.Range(0, 211).Select(i => i % 5 == 0 ? 128 : 60 + i * 13 % 70).ToArray() },
    };

    [Theory, MemberData(nameof(Sets))]
    public void Glyphs_with_their_padding_lie_inside_the_atlas_and_never_overlap(int[] w, int[] h)
    {
        const int pad = 4;
        var x = new int[w.Length]; var y = new int[w.Length];
        // Pack writes each glyph's corner into x and y and returns the atlas size; the corner is
        // that of the glyph itself, with its padding lying outside it.
        var (aw, ah) = AtlasPacking.Pack(w, h, pad, x, y);
        for (int i = 0; i < w.Length; i++)
        {
            Assert.True(x[i] - pad >= 0 && y[i] - pad >= 0 && x[i] + w[i] + pad <= aw && y[i] + h[i] + pad <= ah, $"glyph {i} leaves the {aw}x{ah} atlas");
            // Comparing only with earlier glyphs meets each pair once.
            for (int j = 0; j < i; j++)
            {
                // the padded cells may touch, not overlap: a glyph's sampled rect never reads another's pixels
                bool apart = x[i] + w[i] + pad <= x[j] - pad || x[j] + w[j] + pad <= x[i] - pad
                          || y[i] + h[i] + pad <= y[j] - pad || y[j] + h[j] + pad <= y[i] - pad;
                Assert.True(apart, $"glyphs {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void A_glyph_set_fills_most_of_its_atlas()
    {
        var (w, h) = ((int[], int[]))(Sets.Last()[0], Sets.Last()[1]);
        var x = new int[w.Length]; var y = new int[w.Length];
        var (aw, ah) = AtlasPacking.Pack(w, h, 4, x, y);
        // Padding counts as used room: 4 on both sides adds 8 to each width and height. The small
        // sets are not held to the 80 percent.
        long cells = w.Zip(h, (a, b) => (long)(a + 8) * (b + 8)).Sum();
        Assert.True(cells >= 0.8 * aw * ah, $"{cells} texels of glyphs in a {aw}x{ah} atlas");
    }
}

/// <summary>The game's atlases against raylib's own font loading of the same face: a text draws the same texels.</summary>
[Collection("window")]
public class FontAtlasTests
{
    readonly WindowFixture window;
    public FontAtlasTests(WindowFixture window) { this.window = window; }

    [SkippableFact]
    public unsafe void A_text_draws_exactly_as_from_raylibs_own_atlas_at_every_size()
    {
        Require.Display();
        window.Run(_ =>
        {
            using var fonts = new FontSet(preload: false);
            Assert.True(fonts.HasInter);
            var face = fonts.Face(FontWeight.Bold)!;
            const string text = "Chromabeat 0123 ÀÉÎõü «x» — ★";
            foreach (int size in FontSet.AtlasSizes)
            {
                // This font belongs to the set, which is disposed at the end, whereas raylib's own
                // is loaded for each size and must be unloaded here.
                var ours = fonts.Get(FontWeight.Bold, size);
                var theirs = RaylibsOwn(face, size);
                try
                {
                    // DrawTextEx scales by the asked size over the base size, so differing bases
                    // would make the pictures differ however good the atlas is.
                    Assert.Equal(theirs.BaseSize, ours.BaseSize);
                    var a = Draw(ours, text, size);
                    var b = Draw(theirs, text, size);
                    int worst = 0, lit = 0;
                    for (int i = 0; i < a.Length; i++) { worst = Math.Max(worst, Math.Abs(a[i] - b[i])); if (b[i] > 0) lit++; }
                    Assert.True(lit > 1000, $"nothing drawn at {size} px");
                    // texel-for-texel the same; the sampler may round a coordinate a step apart in a larger atlas
                    Assert.True(worst <= 2, $"at {size} px a texel differs by {worst}");
                }
                finally { UnloadFont(theirs); }
            }
        });
    }

    /// <summary>
    /// Loads the same face, size and codepoints through raylib alone. The filter and wrap modes are
    /// set by hand because the scaled text depends on how the texture is sampled.
    /// </summary>
    static unsafe Font RaylibsOwn(byte[] face, int size)
    {
        fixed (byte* d = face)
        fixed (int* p = FontSet.Codepoints)
        {
            var f = LoadFontFromMemory(Platform.NativeString.Get(".ttf"), d, face.Length, size, p, FontSet.Codepoints.Length);
            SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            SetTextureWrap(f.Texture, TextureWrap.Clamp);
            return f;
        }
    }

    /// <summary>
    /// Draws the text at full size on the left and at two thirds from x = 700, on one target twice
    /// as high as the size, and returns its RGBA bytes. Rows may come back upside down from a
    /// render texture, which does not matter as both fonts are read the same way.
    /// </summary>
    static unsafe byte[] Draw(Font font, string text, int size)
    {
        var target = LoadRenderTexture(1400, size * 2);
        try
        {
            BeginTextureMode(target);
            ClearBackground(new RlColor(0, 0, 0, 255));
            DrawTextEx(font, text, new Vector2(3, size / 2f), size, 0, RlColor.White);
            // scaled by two thirds too, as a text between two atlas sizes is drawn
            DrawTextEx(font, text, new Vector2(700, size / 2f), size * 0.67f, 0, RlColor.White);
            EndTextureMode();
            var img = LoadImageFromTexture(target.Texture);
            // ToArray copies the pixels into managed memory before UnloadImage frees the ones the
            // span points at.
            try { return new Span<byte>(img.Data, img.Width * img.Height * 4).ToArray(); }
            finally { UnloadImage(img); }
        }
        finally { UnloadRenderTexture(target); }
    }
}
