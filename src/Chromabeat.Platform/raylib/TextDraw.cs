/*
 * Draws text as textured quads from a font atlas, keeping line breaks and glyph positions in a
 * layout cached on each text. DrawText picks the atlas for the size in pixels, calls Layout when
 * the cached inputs no longer match, then has Glyphs emit the quads, once more beforehand if there
 * is a shadow. Layout works in canvas units from each line's left edge, so alignment, box position
 * and transform are applied at draw time and can change without a new layout. MeasureLines runs
 * the same Layout on a layout of its own.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Chromabeat.Platform;

/// <summary>Texts: glyph runs laid out when the text, its size, rect or atlas change, drawn as quads every frame.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>One text's codepoints and glyph positions (canvas units, from the line's left, glyph top-left).</summary>
    sealed class TextLayout
    {
        /// <summary>
        /// A fresh layout also has fontSize 0, a size DrawText never gets past, so the first draw
        /// always lays out.
        /// </summary>
        public int version = -1;
        /// <summary>
        /// The arrays grow and are reused, so only the first count entries (or lines, for the line
        /// arrays) are valid.
        /// </summary>
        public int[] codepoints = new int[16];
        public int count;
        /// <summary>
        /// Index into the font's Glyphs and Recs, or -1 for a space or newline, which draws
        /// nothing.
        /// </summary>
        public int[] glyph = new int[16];
        public float[] x = new float[16];
        /// <summary>
        /// Line l covers lineStart up to but not including lineEnd; the newline or space it broke
        /// at lies outside both lines.
        /// </summary>
        public int[] lineStart = new int[4], lineEnd = new int[4];
        public float[] lineWidth = new float[4];
        public int lines;
        // inputs the layout was built for
        public uint atlasId;
        public float fontSize, wrapWidth;
        public bool wrap;
    }

    // Layouts made up front: a text first drawn mid-run (a popup's label, the score's first digit) takes one
    // instead of allocating; the layout stays with its text.
    const int SpareLayouts = 192;
    readonly Stack<TextLayout> spareLayouts = MakeSpares();

    static Stack<TextLayout> MakeSpares()
    {
        var s = new Stack<TextLayout>(SpareLayouts);
        for (int i = 0; i < SpareLayouts; i++) s.Push(new TextLayout());
        return s;
    }

    void DisposeText() { }

    void DrawText(Text txt, in Matrix3x2 m, Vector2 min, Vector2 max, float alpha)
    {
        var col = Rl(txt.color, alpha);
        if (col.A == 0 || txt.fontSize <= 0) return;
        // Length of the transformed x unit vector, so rotation does not change the pixel size.
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float px = txt.fontSize * MathF.Abs(scale);
        if (px < 1) return;
        var font = fonts.Get(txt.weight, px, out var faceMetrics);
        if (txt.drawLayout is not TextLayout lay) txt.drawLayout = lay = spareLayouts.Count > 0 ? spareLayouts.Pop() : new TextLayout();
        float width = max.X - min.X;
        // The atlas depends on pixel size, so a change of scale can force a new layout; width
        // matters only to wrapped text.
        if (lay.version != txt.version || lay.atlasId != font.Texture.Id || lay.fontSize != txt.fontSize || lay.wrap != txt.wrap || (txt.wrap && lay.wrapWidth != width))
            Layout(txt, lay, font, faceMetrics, width);
        if (lay.count == 0) return;

        // Atlas pixels to canvas units: size 24 on an atlas of base size 48 gives 0.5.
        float k = txt.fontSize / font.BaseSize;
        float lineH = txt.fontSize * txt.lineSpacing;
        float blockH = txt.fontSize + (lay.lines - 1) * lineH;
        // Canvas y points up, so top is the block's highest edge. In a box from 0 to 100 with a
        // block 68 high, upper gives 100, lower 68 and middle 50 + 34 = 84.
        float top = txt.alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => max.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => min.Y + blockH,
            _ => (min.Y + max.Y) / 2 + blockH / 2,
        };
        int h = txt.alignment switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => 2,
            _ => 1,
        };
        // Under rotation or skew, rounding each glyph on its own would make the baseline jitter,
        // so snapping is off.
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        if (txt.shadow)
        {
            var sc = new RlColor((byte)0, (byte)0, (byte)0, (byte)(col.A * 0.35f));
            // At least 1.5 pixels, converted to canvas units: size 40 at scale 2 gives max(0.75,
            // 1.8) = 1.8. The shadow goes first so the text covers it.
            float off = MathF.Max(1.5f / MathF.Max(1e-4f, MathF.Abs(scale)), txt.fontSize * 0.045f);
            Glyphs(lay, font, m, min, max, top, h, k, lineH, new Vector2(off * 0.6f, -off), sc, axisAligned);
        }
        Glyphs(lay, font, m, min, max, top, h, k, lineH, Vector2.Zero, col, axisAligned);
    }

    static void Glyphs(TextLayout lay, Font font, in Matrix3x2 m, Vector2 min, Vector2 max, float top, int halign, float k, float lineH, Vector2 offset, RlColor col, bool snap)
    {
        float tw = font.Texture.Width, th = font.Texture.Height;
        float pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        for (int l = 0; l < lay.lines; l++)
        {
            float lw = lay.lineWidth[l];
            float x0 = halign == 0 ? min.X : halign == 2 ? max.X - lw : (min.X + max.X) / 2 - lw / 2;
            float lineTop = top - l * lineH;
            x0 += offset.X; lineTop += offset.Y;
            for (int i = lay.lineStart[l]; i < lay.lineEnd[l]; i++)
            {
                int g = lay.glyph[i];
                if (g < 0) continue;
                var info = font.Glyphs[g];
                var rec = font.Recs[g];
                if (rec.Width <= 0 || rec.Height <= 0) continue;
                // The quad and its texture coordinates both grow by the padding on every side, so
                // the glyph keeps its scale and place.
                float gx = x0 + lay.x[i] + (info.OffsetX - pad) * k;
                float gy = lineTop - (info.OffsetY - pad) * k;
                float gw = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                var a = Vector2.Transform(new Vector2(gx, gy), m);
                var b = Vector2.Transform(new Vector2(gx, gy - gh), m);
                var c = Vector2.Transform(new Vector2(gx + gw, gy - gh), m);
                var d = Vector2.Transform(new Vector2(gx + gw, gy), m);
                if (snap)
                {
                    // whole-pixel glyph origins keep the bilinear sampling sharp
                    var s = new Vector2(MathF.Round(a.X) - a.X, MathF.Round(a.Y) - a.Y);
                    // One shift for all four corners moves the quad without resizing it; a.X =
                    // 10.3 moves everything by -0.3.
                    a += s; b += s; c += s; d += s;
                }
                // A full batch is flushed here, before Begin, so that a quad is never split; the
                // texture is then set again for this quad.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(font.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
                Rlgl.End();
            }
        }
        // Back to the default texture, so that later shapes do not sample the atlas.
        Rlgl.SetTexture(0);
    }

    /// <summary>The widths (canvas units) of a text's laid-out lines when drawn at a canvas-to-pixel scale in a box this wide.</summary>
    internal float[] MeasureLines(Text txt, float scale, float boxWidth)
    {
        var font = fonts.Get(txt.weight, txt.fontSize * scale, out var faceMetrics);
        var lay = new TextLayout();
        Layout(txt, lay, font, faceMetrics, boxWidth);
        return lay.lineWidth.AsSpan(0, lay.lines).ToArray();
    }

    /// <summary>
    /// At least doubles, so repeated growth stays cheap: 16 asked for 17 becomes 32, asked for 100
    /// becomes 100. Contents survive, which EndLine relies on for earlier lines.
    /// </summary>
    static void Grow<T>(ref T[] a, int n) { if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2)); }

    /// <summary>Codepoints, glyph indices and line breaks; runs only when the text or its box changes.</summary>
    static void Layout(Text txt, TextLayout lay, Font font, FontMetrics? metrics, float width)
    {
        lay.version = txt.version; lay.atlasId = font.Texture.Id; lay.fontSize = txt.fontSize; lay.wrap = txt.wrap; lay.wrapWidth = width;
        var chars = txt.Chars;
        Grow(ref lay.codepoints, chars.Length);
        int n = 0;
        for (int i = 0; i < chars.Length; i++)
        {
            int cp = chars[i];
            // A valid surrogate pair becomes one codepoint, so n can end below chars.Length; a
            // lone surrogate is kept as it is.
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { cp = char.ConvertToUtf32(chars[i], chars[i + 1]); i++; }
            lay.codepoints[n++] = cp;
        }
        lay.count = n;
        Grow(ref lay.glyph, n); Grow(ref lay.x, n);
        float k = txt.fontSize / font.BaseSize;
        lay.lines = 0;
        int start = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = lay.codepoints[i];
            // A newline at the very end still opens one more, empty line.
            if (cp == '\n') { lay.glyph[i] = -1; lay.x[i] = x; EndLine(lay, start, i, x); start = i + 1; x = 0; lastSpace = -1; continue; }
            if (cp == '\r' || cp == '\t') cp = ' ';
            int g = GetGlyphIndex(font, cp);
            // the face's own advance: the atlas's whole-pixel one shrinks word spaces at small sizes
            float adv = metrics?.Advance(cp, txt.fontSize) ?? (font.Glyphs[g].AdvanceX != 0 ? font.Glyphs[g].AdvanceX : font.Recs[g].Width) * k;
            lay.glyph[i] = cp == ' ' ? -1 : g;
            // i > start leaves at least one glyph on each line, so a box narrower than a glyph
            // still makes progress; spaces may overhang the edge.
            if (txt.wrap && width > 0 && x + adv > width && i > start && cp != ' ')
            {
                // With advances of 10 and width 45, "ab cd" overflows at d (40 + 10): the first
                // line ends at the space with width 20, c shifts from 30 to 0 and d lands at 10.
                // Without a usable space the word is cut before this glyph.
                if (lastSpace > start)
                {
                    // move the word after the last space to the next line
                    EndLine(lay, start, lastSpace, lay.x[lastSpace]);
                    start = lastSpace + 1;
                    float shift = start < i ? lay.x[start] : 0;
                    for (int j = start; j < i; j++) lay.x[j] -= shift;
                    x -= shift;
                    if (start == i) x = 0;
                }
                else { EndLine(lay, start, i, x); start = i; x = 0; }
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = i;
            lay.x[i] = x;
            x += adv;
        }
        // Closes the last line, so even empty text has one line, of width 0.
        EndLine(lay, start, n, x);
    }

    static void EndLine(TextLayout lay, int start, int end, float width)
    {
        Grow(ref lay.lineStart, lay.lines + 1); Grow(ref lay.lineEnd, lay.lines + 1); Grow(ref lay.lineWidth, lay.lines + 1);
        // trailing spaces do not count for alignment
        float w = width;
        // Walks back to the first trailing space and takes its x: "ab" plus two spaces at advance
        // 10 measures 20, not 40.
        for (int j = end - 1; j >= start && lay.codepoints[j] == ' '; j--) w = lay.x[j];
        lay.lineStart[lay.lines] = start; lay.lineEnd[lay.lines] = end; lay.lineWidth[lay.lines] = w;
        lay.lines++;
    }
}
