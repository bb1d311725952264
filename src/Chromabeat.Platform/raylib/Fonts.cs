using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chromabeat.Platform;

/// <summary>
/// Inter in six weights, rasterised on demand at a few pixel sizes. A text picks the smallest atlas at least as
/// large as its drawn pixel size, drawn with bilinear filtering: crisp from small labels to big titles.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    // steps of 1.5: a text is never drawn below two thirds of its atlas size, where bilinear sampling stays sharp
    public static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96, 128 };
    /// <summary>Atlases up to this size are made at start (a few ms each); larger ones on first use.</summary>
    const int PreloadUpTo = 64;
    const string BundleFile = "fonts/Inter.fonts";

    // Latin-1, punctuation and the few symbols the game draws
    internal static readonly int[] Codepoints = BuildCodepoints();
    static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 256; c++) l.Add(c);
        int[] extra = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
                        0x2212, 0x221E, 0x2605, 0x2713, 0x2715, 0x25B6, 0x23F8 };
        l.AddRange(extra);
        return l.ToArray();
    }

    readonly byte[]?[] faces = new byte[6][];
    readonly FontMetrics?[] metrics = new FontMetrics?[6];
    readonly Font?[,] atlases = new Font?[6, AtlasSizes.Length];
    // a face raylib could not rasterise is not tried again every frame
    readonly bool[,] failed = new bool[6, AtlasSizes.Length];
    Font fallback;
    bool fallbackLoaded;
    public bool HasInter { get; }

    /// <param name="preload">Rasterise the common sizes at once; a one-off window draws a size or two and skips it.</param>
    public FontSet(bool preload = true)
    {
        try { HasInter = LoadFaces(); }
        catch (Exception e) when (e is IOException or BadImageFormatException or InvalidOperationException or UnauthorizedAccessException) { HasInter = false; }
        if (!HasInter || !preload) return;
        // so a text appearing mid-song does not stall a frame rasterising its atlas
        for (int w = 0; w < 6; w++)
            if (faces[w] != null)
                for (int s = 0; s < AtlasSizes.Length && AtlasSizes[s] <= PreloadUpTo; s++)
                    failed[w, s] = (atlases[w, s] = Rasterise(faces[w]!, AtlasSizes[s])) == null;
    }

    static readonly string[] FaceNames = { "Inter-Regular", "Inter-Medium", "Inter-SemiBold", "Inter-Bold", "Inter-ExtraBold", "Inter-Black" };

    bool LoadFaces()
    {
        var path = Path.Combine(AppContext.BaseDirectory, BundleFile);
        if (!File.Exists(path)) return false;
        var resources = ReadAvaloniaResources(File.ReadAllBytes(path));
        if (resources == null) return false;
        int found = 0;
        foreach (var (name, data) in resources)
        {
            var file = Path.GetFileNameWithoutExtension(name);
            int i = Array.IndexOf(FaceNames, file);
            if (i >= 0 && name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) { faces[i] = data; metrics[i] = FontMetrics.Read(data); found++; }
        }
        return found > 0;
    }

    /// <summary>The TTFs packed in the font package's resource blob (index length, version, count, then name/offset/size entries).</summary>
    static List<(string, byte[])>? ReadAvaloniaResources(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly));
        var md = pe.GetMetadataReader();
        var dir = pe.PEHeaders.CorHeader!.ResourcesDirectory;
        foreach (var h in md.ManifestResources)
        {
            var res = md.GetManifestResource(h);
            if (!res.Implementation.IsNil || md.GetString(res.Name) != "!AvaloniaResources") continue;
            var block = pe.GetSectionData(dir.RelativeVirtualAddress).GetContent().AsSpan();
            int start = (int)res.Offset;
            int len = BitConverter.ToInt32(block.Slice(start, 4));
            var blob = block.Slice(start + 4, len).ToArray();
            using var br = new BinaryReader(new MemoryStream(blob));
            int indexLength = br.ReadInt32();
            br.ReadInt32(); // version
            int count = br.ReadInt32();
            var list = new List<(string, byte[])>(count);
            for (int i = 0; i < count; i++)
            {
                var name = br.ReadString();
                int off = br.ReadInt32(), size = br.ReadInt32();
                long at = 4L + indexLength + off;
                if (off < 0 || size < 0 || at + size > blob.Length) continue;
                list.Add((name, blob.AsSpan((int)at, size).ToArray()));
            }
            return list;
        }
        return null;
    }

    /// <summary>The TrueType file of a weight, when present.</summary>
    internal byte[]? Face(FontWeight weight) => faces[(int)weight];

    /// <summary>The atlas for a weight at (about) a pixel size.</summary>
    public Font Get(FontWeight weight, float pixelSize) => Get(weight, pixelSize, out _);

    /// <summary>The atlas for a weight at (about) a pixel size, with the exact metrics of its face (null for the fallback font).</summary>
    public Font Get(FontWeight weight, float pixelSize, out FontMetrics? faceMetrics)
    {
        faceMetrics = null;
        int w = (int)weight;
        if (w < 0 || w >= 6) w = 2;
        // nearest face present
        if (faces[w] == null) { for (int d = 1; d < 6 && faces[w] == null; d++) { if (w - d >= 0 && faces[w - d] != null) w -= d; else if (w + d < 6 && faces[w + d] != null) w += d; } }
        if (faces[w] == null) return Fallback();
        faceMetrics = metrics[w] is { IsValid: true } fm ? fm : null;
        int s = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++) if (AtlasSizes[i] >= pixelSize) { s = i; break; }
        var f = atlases[w, s];
        if (f == null)
        {
            if (failed[w, s]) return Fallback();
            f = Rasterise(faces[w]!, AtlasSizes[s]);
            failed[w, s] = f == null;
            if (f == null) return Fallback();
            atlases[w, s] = f;
        }
        return f.Value;
    }

    /// <summary>Clear texels around each glyph, as raylib's own atlases have: bilinear sampling at a glyph's edge
    /// reads nothing of its neighbour.</summary>
    const int GlyphPadding = 4;

    /// <summary>The face rasterised by raylib at <paramref name="size"/>, its glyphs packed into an atlas of the size they
    /// need (grey-alpha texels as raylib's own font atlas has, so a text draws the same); the glyph pictures are let
    /// go once uploaded.</summary>
    static Font? Rasterise(byte[] ttf, int size)
    {
        int n = Codepoints.Length;
        GlyphInfo* glyphs;
        RaylibLog.ErrorsOnly(); // a few tall glyphs overflow the nominal size: harmless, not worth a warning
        fixed (byte* data = ttf)
        fixed (int* cps = Codepoints)
            glyphs = LoadFontData(data, ttf.Length, size, cps, n, FontType.Default);
        RaylibLog.Apply();
        if (glyphs == null) return null;
        Span<int> w = stackalloc int[n], h = stackalloc int[n], x = stackalloc int[n], y = stackalloc int[n];
        for (int i = 0; i < n; i++)
        {
            bool has = glyphs[i].Image.Data != null;
            w[i] = has ? glyphs[i].Image.Width : 0;
            h[i] = has ? glyphs[i].Image.Height : 0;
        }
        var (aw, ah) = AtlasPacking.Pack(w, h, GlyphPadding, x, y);
        // grey 255 everywhere, coverage in alpha
        byte* texels = (byte*)NativeMemory.Alloc((nuint)aw * (nuint)ah * 2);
        var recs = (Rectangle*)MemAlloc((uint)(n * sizeof(Rectangle)));
        try
        {
            for (long i = 0, k = (long)aw * ah; i < k; i++) { texels[2 * i] = 255; texels[2 * i + 1] = 0; }
            for (int i = 0; i < n; i++)
            {
                byte* src = (byte*)glyphs[i].Image.Data;
                for (int r = 0; r < h[i]; r++)
                {
                    byte* row = texels + ((long)(y[i] + r) * aw + x[i]) * 2 + 1;
                    for (int c = 0; c < w[i]; c++) row[2 * c] = src[r * w[i] + c];
                }
                recs[i] = new Rectangle(x[i], y[i], w[i], h[i]);
                UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            var atlas = new Raylib_cs.Image { Data = texels, Width = aw, Height = ah, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var font = new Font { BaseSize = size, GlyphCount = n, GlyphPadding = GlyphPadding, Texture = LoadTextureFromImage(atlas), Recs = recs, Glyphs = glyphs };
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            SetTextureWrap(font.Texture, TextureWrap.Clamp);
            return font;
        }
        finally { NativeMemory.Free(texels); }
    }

    Font Fallback()
    {
        if (!fallbackLoaded) { fallback = GetFontDefault(); fallbackLoaded = true; }
        return fallback;
    }

    public void Dispose()
    {
        for (int w = 0; w < 6; w++)
            for (int s = 0; s < AtlasSizes.Length; s++)
                if (atlases[w, s] is Font f) { UnloadFont(f); atlases[w, s] = null; }
    }
}
