/*
 * Draws a list of UI items through rlgl's batch, in list order. DrawUi takes either the items
 * behind the world or the rest, works out a final matrix for each item that can show, sets the
 * scissor and hands the item to the draw method for its element type. Those methods build shapes
 * in local canvas units, and V turns the points into pixels. The scissor state is shared and
 * changed through SetClip; DrawUi and DrawFocusRing both leave it off when they finish drawing.
 * Queued vertices are drawn before culling or blending is put back, because those settings act
 * when the batch is drawn.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Chromabeat.Platform;

/// <summary>UI widgets as textured quads and triangles through rlgl's batch, transformed by each item's canvas matrix.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// The last clip passed to SetClip, as left, top, right, bottom in pixels; it has meaning only
    /// while scissorOn is true. SetClip relies on the pair matching raylib's real scissor, so a
    /// scissor change made around it would leave them stale.
    /// </summary>
    Vector4 scissor;
    bool scissorOn;

    /// <summary>UI items left out last frame, wholly outside their clip.</summary>
    public int UiItemsClipped { get; private set; }

    /// <summary>Whether an item drawn within <paramref name="bounds"/> (pixels) can show inside <paramref name="clip"/>
    /// (none when its right is left of its left). Text can reach past its rect (a long word, its shadow), so it is
    /// given <paramref name="reach"/>, a line's height, on every side.</summary>
    internal static bool MayShow(Vector4 bounds, Vector4 clip, float reach) =>
        clip.Z < clip.X || (bounds.X - reach < clip.Z && bounds.Z + reach > clip.X && bounds.Y - reach < clip.W && bounds.W + reach > clip.Y);

    /// <summary>
    /// Draws the items whose behindWorld equals behind. Order in the list is order on screen: later
    /// items cover earlier ones.
    /// </summary>
    void DrawUi(List<UiDrawItem> items, bool behind, int width, int height)
    {
        // The behind pass starts the count and the other pass adds to it, so the total covers both
        // only when the behind pass runs first.
        if (behind) UiItemsClipped = 0;
        Rlgl.DisableBackfaceCulling(); // mirrored widgets (negative scale) must still show
        Transform? pressedRoot = null;
        Vector2 pressedCentre = default;
        float pressedScale = 1;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.behindWorld != behind) continue;
            var el = it.element;
            if (el == null || !el.isActiveAndEnabled || it.alpha <= 0.001f) continue;

            // a held button draws its subtree a little smaller, around its own centre
            if (pressedRoot != null && !el.transform.IsChildOf(pressedRoot)) pressedRoot = null;
            // Inside a pressed subtree no further button is looked for, so two scales never
            // multiply. The list must hold the button's own item ahead of its children's: the
            // centre comes from the first item found, and items before it keep their full size.
            if (pressedRoot == null)
            {
                var b = it.button;
                if (b != null && b.IsPressed && b.interactable)
                {
                    pressedRoot = b.transform;
                    // The centre is taken in pixels because the shrink is applied after toScreen.
                    pressedCentre = Vector2.Transform((it.min + it.max) / 2, it.toScreen);
                    pressedScale = b.pressedScale;
                }
            }
            var m = it.toScreen;
            // Moves the centre to zero, scales, then moves it back. With centre (100, 50) and
            // scale 0.9, a corner at (200, 50) lands on (190, 50).
            if (pressedRoot != null && pressedScale != 1)
                m *= Matrix3x2.CreateTranslation(-pressedCentre) * Matrix3x2.CreateScale(pressedScale) * Matrix3x2.CreateTranslation(pressedCentre);

            // Taken from the shrunk matrix, so the clip tests below see what will really be drawn.
            // Particles skip the first test because they are placed by their own positions, not by
            // the item's rect. For text, the font size times the length of the matrix's first row
            // gives the line height in pixels.
            var bounds = Bounds(m, it.min, it.max);
            // a scrolled list's rows beyond its clip show nothing: their draw calls are left out
            if (el is not ParticleEffect && !MayShow(bounds, it.clip, el is Text t ? t.fontSize * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) : 0))
            {
                UiItemsClipped++;
                continue;
            }
            // a picture wholly inside its clip draws the same under any scissor that holds it: changing the
            // scissor flushes the batch, so a scrolled list's rows only switch it at the list's edges
            if (el is Image or RawImage && it.clip.Z >= it.clip.X && Inside(bounds, it.clip))
            {
                // A scissor that already holds the picture is left as it is. Otherwise it is
                // switched off, not set to the item's own clip; a right edge left of the left edge
                // means no clip.
                if (scissorOn && !Inside(bounds, scissor)) SetClip(new Vector4(1, 1, 0, 0), width, height);
            }
            else SetClip(it.clip, width, height);
            // An element of another type draws nothing.
            switch (el)
            {
                case Image img: DrawImage(img, m, it.min, it.max, it.alpha); break;
                case RawImage raw: DrawRawImage(raw, m, it.min, it.max, it.alpha); break;
                case Text txt: DrawText(txt, m, it.min, it.max, it.alpha); break;
                case ParticleEffect fx: DrawUiParticles(fx, m, it.alpha); break;
            }
        }
        SetClip(new Vector4(1, 1, 0, 0), width, height);
        // The batch must be drawn while culling is still off, or mirrored widgets waiting in it
        // would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A bright outline with a soft glow around the key-focused button, inside its list's clip.</summary>
    void DrawFocusRing(UiSystem ui, int width, int height)
    {
        var b = ui.FocusRing;
        if (b == null || !b.gameObject.activeInHierarchy) return;
        foreach (var it in ui.items)
        {
            // The ring goes round the first matching item that is not behind the world; the return
            // below ends the search there.
            if (it.element.gameObject != b.gameObject || it.behindWorld) continue;
            var r = Bounds(it.toScreen, it.min, it.max);
            SetClip(it.clip, width, height);
            // Four radians a second gives a pulse about every 1.6 seconds, with the outline's
            // alpha swinging between 145 and 255.
            float t = (float)(GetTime() * 4);
            byte pulse = (byte)(200 + 55 * MathF.Sin(t));
            // Widest and faintest first: pads of 13, 10 and 7 pixels with alphas 40, 80 and 120,
            // so the glow gets stronger towards the button.
            for (int g = 3; g >= 1; g--)
            {
                float pad = 4 + g * 3;
                DrawRectangleRoundedLinesEx(new Rectangle(r.X - pad, r.Y - pad, r.Z - r.X + 2 * pad, r.W - r.Y + 2 * pad), 0.25f, 8, 3,
                    new RlColor((byte)255, (byte)230, (byte)120, (byte)(40 * (4 - g))));
            }
            DrawRectangleRoundedLinesEx(new Rectangle(r.X - 4, r.Y - 4, r.Z - r.X + 8, r.W - r.Y + 8), 0.25f, 8, 4,
                new RlColor((byte)255, (byte)255, (byte)255, pulse));
            // Draws the ring while its list's clip is still in force.
            Rlgl.DrawRenderBatchActive();
            SetClip(new Vector4(1, 1, 0, 0), width, height);
            return;
        }
    }

    /// <summary>
    /// The pixel box (left, top, right, bottom) round a local rect. All four corners are needed
    /// since a rotation or mirroring can make any of them the outermost.
    /// </summary>
    static Vector4 Bounds(in Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, m); var b = Vector2.Transform(max, m);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), m); var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        return new Vector4(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                           MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>
    /// Shared edges count as inside, whereas MayShow treats a rect that merely touches the clip as
    /// hidden.
    /// </summary>
    static bool Inside(Vector4 r, Vector4 clip) => r.X >= clip.X && r.Y >= clip.Y && r.Z <= clip.Z && r.W <= clip.W;

    /// <summary>
    /// Switches the scissor, or turns it off when the clip's right is left of its left. Width and
    /// height are the limits the scissor is clamped to.
    /// </summary>
    void SetClip(Vector4 clip, int width, int height)
    {
        bool on = clip.Z >= clip.X;
        // Returns early when nothing changes, which spares a batch flush. Two "off" clips count as
        // equal whatever their numbers.
        if (on == scissorOn && (!on || clip == scissor)) return;
        if (scissorOn) EndScissorMode();
        scissorOn = on; scissor = clip;
        if (on)
        {
            // Edges round outwards so partly covered pixels still show: 10.4 to 20.2 becomes 10 to
            // 21, a width of 11. A clip wholly off the window ends up with zero size.
            int x0 = Math.Clamp((int)MathF.Floor(clip.X), 0, width), y0 = Math.Clamp((int)MathF.Floor(clip.Y), 0, height);
            int x1 = Math.Clamp((int)MathF.Ceiling(clip.Z), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(clip.W), 0, height);
            BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    // ---- primitives (local canvas units, +Y up → pixels through m) ----

    static void V(in Matrix3x2 m, float x, float y, float u, float v)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        // The texture coordinate must come before the vertex, which takes the current coordinate
        // and colour with it.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Sets the colour for the vertices that follow, until the next call.
    /// </summary>
    static void C(RlColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    /// <summary>An axis-aligned local rect with a texture region; colours at top and bottom.</summary>
    static void Rect(uint tex, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RlColor top, RlColor bottom)
    {
        // v0 is the texture row at the top (y1), v1 at the bottom (y0)
        Rlgl.CheckRenderBatchLimit(4);
        // Set after the batch check, because a flush there starts a new batch that would not keep
        // an earlier choice of texture.
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        // Corners run top left, bottom left, bottom right, top right; the colour is set ahead of
        // each one, so the gradient runs down the quad.
        C(top); V(m, x0, y1, u0, v0);
        C(bottom); V(m, x0, y0, u0, v1);
        C(bottom); V(m, x1, y0, u1, v1);
        C(top); V(m, x1, y1, u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Keeps t within 0 to 1, so channels cannot overflow a byte. Fractions are cut off: halfway
    /// from 0 to 255 gives 127.
    /// </summary>
    static RlColor Lerp(RlColor a, RlColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new RlColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    // ---- Image ----

    void DrawImage(Image img, Matrix3x2 m, Vector2 min, Vector2 max, float alpha)
    {
        var col = Rl(img.color, alpha);
        var bottomCol = img.gradientBottom.HasValue ? Rl(img.gradientBottom.Value, alpha) : col;
        // A see-through image goes on if it has an outline, which may still be visible.
        if (col.A == 0 && bottomCol.A == 0 && img.outlineWidth <= 0) return;
        // Without a sprite the shape is drawn with the white texture, so the vertex colours alone
        // show.
        uint tex = whiteId;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        float tw = 1, th = 1;
        var sp = img.sprite;
        if (sp != null)
        {
            var t = Gpu(sp.texture);
            tex = t.Id; tw = t.Width; th = t.Height;
            // Sprite rect in texture pixels, as x, y, width, height, turned into fractions: x 32
            // and width 64 in a texture 128 wide give u from 0.25 to 0.75.
            u0 = sp.rect.X / tw; v0 = sp.rect.Y / th; u1 = (sp.rect.X + sp.rect.Z) / tw; v1 = (sp.rect.Y + sp.rect.W) / th;
            if (img.preserveAspect && img.type != ImageType.Sliced)
            {
                float w = max.X - min.X, h = max.Y - min.Y, a = sp.Aspect;
                // Shrinks the longer side and centres the result. A 200 by 100 rect with aspect 1
                // becomes 100 wide, moved in by 50. The 1e-4 floors guard against division by
                // zero.
                if (w / Math.Max(1e-4f, h) > a) { float nw = h * a; min.X += (w - nw) / 2; max.X = min.X + nw; }
                else { float nh = w / Math.Max(1e-4f, a); min.Y += (h - nh) / 2; max.Y = min.Y + nh; }
            }
        }

        if (img.type == ImageType.Filled && img.fillAmount < 1)
        {
            float f = Math.Clamp(img.fillAmount, 0, 1);
            // An empty fill draws nothing at all, not even the outline. A radial fill also returns
            // before the outline.
            if (f <= 0) return;
            if (img.fillMethod == FillMethod.Radial360) { Radial(tex, m, min, max, u0, v0, u1, v1, f, img.fillOrigin, img.fillClockwise, col, bottomCol); return; }
            if (img.fillMethod == FillMethod.Horizontal)
            {
                float w = (max.X - min.X) * f;
                // Origin 1 keeps the right part, other values the left. The texture range is cut
                // by the same share, so the picture is uncovered rather than squeezed.
                if (img.fillOrigin == 1) { float x = max.X - w; u0 = u1 - (u1 - u0) * f; min.X = x; }
                else { u1 = u0 + (u1 - u0) * f; max.X = min.X + w; }
            }
            else
            {
                float h = (max.Y - min.Y) * f;
                var full0 = min.Y; var full1 = max.Y;
                // Origin 1 keeps the top part, other values the bottom. v0 belongs to the top
                // edge, so keeping the bottom moves v0 and keeping the top moves v1.
                if (img.fillOrigin == 1) { v1 = v0 + (v1 - v0) * f; min.Y = max.Y - h; }
                else { v0 = v1 - (v1 - v0) * f; max.Y = min.Y + h; }
                // keep the gradient fixed to the full rect
                if (img.gradientBottom.HasValue)
                {
                    // Colours are read off the full gradient at the new edges: a quarter fill from
                    // the bottom has a top edge one quarter of the way from the bottom colour to
                    // the top one.
                    var top = Lerp(bottomCol, col, (max.Y - full0) / Math.Max(1e-4f, full1 - full0));
                    var bot = Lerp(bottomCol, col, (min.Y - full0) / Math.Max(1e-4f, full1 - full0));
                    col = top; bottomCol = bot;
                }
            }
        }

        if (sp == null && img.cornerRadius > 0)
            RoundedRect(m, min, max, img.cornerRadius, col, bottomCol);
        else if (sp != null && img.type == ImageType.Sliced && sp.border != Vector4.Zero)
            Sliced(tex, m, min, max, sp, tw, th, col, bottomCol);
        else
            Rect(tex, m, min.X, min.Y, max.X, max.Y, u0, v0, u1, v1, col, bottomCol);

        if (img.outlineWidth > 0)
        {
            var oc = Rl(img.outlineColor, alpha);
            // Drawn after the fill so it lies over it. It follows the rect as cut by the fill,
            // with square corners when there is a sprite.
            if (oc.A > 0) Outline(m, min, max, sp == null ? img.cornerRadius : 0, img.outlineWidth, oc);
        }
    }

    /// <summary>
    /// Splits the rect into a 3 by 3 grid: corners keep their size where there is room, while edges
    /// and the middle stretch.
    /// </summary>
    void Sliced(uint tex, in Matrix3x2 m, Vector2 min, Vector2 max, Sprite sp, float tw, float th, RlColor top, RlColor bottom)
    {
        // border: left, bottom, right, top in sprite pixels = canvas units, shrunk when the rect is too small
        float l = sp.border.X, b = sp.border.Y, r = sp.border.Z, t = sp.border.W;
        float w = max.X - min.X, h = max.Y - min.Y;
        // Borders of 20 and 20 in a width of 30 are scaled by 0.75 to 15 each, which leaves no
        // middle column.
        if (l + r > w && l + r > 0) { float k = w / (l + r); l *= k; r *= k; }
        if (b + t > h && b + t > 0) { float k = h / (b + t); b *= k; t *= k; }
        Span<float> xs = stackalloc float[4] { min.X, min.X + l, max.X - r, max.X };
        Span<float> ys = stackalloc float[4] { min.Y, min.Y + b, max.Y - t, max.Y };
        float px = sp.rect.X, py = sp.rect.Y, pw = sp.rect.Z, ph = sp.rect.W;
        // Uses the unshrunk border, so a squeezed corner still shows its whole piece of the
        // sprite.
        Span<float> us = stackalloc float[4] { px / tw, (px + sp.border.X) / tw, (px + pw - sp.border.Z) / tw, (px + pw) / tw };
        // texture rows run down: the bottom of the rect is the last row of the sprite
        Span<float> vs = stackalloc float[4] { (py + ph) / th, (py + ph - sp.border.Y) / th, (py + sp.border.W) / th, py / th };
        for (int yi = 0; yi < 3; yi++)
        {
            // Skips empty rows, as when there is no border or the two borders meet.
            if (ys[yi + 1] <= ys[yi]) continue;
            // Measured over the whole height, so the gradient runs on smoothly from row to row.
            var ct = Lerp(bottom, top, (ys[yi + 1] - min.Y) / Math.Max(1e-4f, h));
            var cb = Lerp(bottom, top, (ys[yi] - min.Y) / Math.Max(1e-4f, h));
            for (int xi = 0; xi < 3; xi++)
            {
                if (xs[xi + 1] <= xs[xi]) continue;
                Rect(tex, m, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi + 1], us[xi + 1], vs[yi], ct, cb);
            }
        }
    }

    /// <summary>
    /// Fills a pie slice of the rect with a fan of triangles from its centre to its edge.
    /// </summary>
    void Radial(uint tex, in Matrix3x2 m, Vector2 min, Vector2 max, float u0, float v0, float u1, float v1, float f, int origin, bool clockwise, RlColor top, RlColor bottom)
    {
        var c = (min + max) / 2;
        var half = (max - min) / 2;
        // Starts at the bottom, right, top or left for origins 0 to 3. Local y points up, so a
        // negative sweep is clockwise.
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = f * MathF.PI * 2 * (clockwise ? -1 : 1);
        // Steps of at most 5 degrees, and at least four: a fill of 0.26 sweeps 93.6 degrees in 19
        // steps.
        int steps = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 36)));
        float h = Math.Max(1e-4f, max.Y - min.Y);
        var cc = Lerp(bottom, top, 0.5f);
        Vector2 prev = Edge(c, half, start);
        for (int s = 1; s <= steps; s++)
        {
            // Worked out from the start angle each time, so rounding errors do not pile up.
            var next = Edge(c, half, start + sweep * s / steps);
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Triangles);
            // counter-clockwise on screen is irrelevant here: culling is off for UI
            C(cc); RadialVertex(m, c, min, max, u0, v0, u1, v1);
            C(Lerp(bottom, top, (prev.Y - min.Y) / h)); RadialVertex(m, prev, min, max, u0, v0, u1, v1);
            C(Lerp(bottom, top, (next.Y - min.Y) / h)); RadialVertex(m, next, min, max, u0, v0, u1, v1);
            Rlgl.End();
            prev = next;
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Where a ray from the centre at angle a meets the rect. The nearer of the vertical and
    /// horizontal sides wins; a ray almost parallel to a side ignores it. With half size (50, 20),
    /// angle 0 gives 50 to the right.
    /// </summary>
    static Vector2 Edge(Vector2 c, Vector2 half, float a)
    {
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float tx = MathF.Abs(dx) > 1e-6f ? half.X / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? half.Y / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    /// <summary>
    /// Takes the texture coordinate from the point's place in the rect, so the slice shows the part
    /// of the picture it covers.
    /// </summary>
    static void RadialVertex(in Matrix3x2 m, Vector2 p, Vector2 min, Vector2 max, float u0, float v0, float u1, float v1)
    {
        float fx = (p.X - min.X) / Math.Max(1e-4f, max.X - min.X), fy = (p.Y - min.Y) / Math.Max(1e-4f, max.Y - min.Y);
        V(m, p.X, p.Y, u0 + (u1 - u0) * fx, v1 + (v0 - v1) * fy);
    }

    const int ArcSegments = 8;

    /// <summary>Point i of the rounded-rect outline (4 corners × (ArcSegments+1) points, counter-clockwise from the top right).</summary>
    static readonly float[] perimeterCos = PerimeterTable(true), perimeterSin = PerimeterTable(false);

    // the outline's directions, worked out once instead of for every point of every rounded widget every frame
    static float[] PerimeterTable(bool cos)
    {
        // Nine points a corner, 36 in all, 11.25 degrees apart. Index 13 is corner 1, point 4: 90
        // + 45 = 135 degrees.
        var t = new float[4 * (ArcSegments + 1)];
        for (int i = 0; i < t.Length; i++)
        {
            int corner = i / (ArcSegments + 1), k = i % (ArcSegments + 1);
            float a = (corner * 90 + k * 90f / ArcSegments) * (MathF.PI / 180);
            t[i] = cos ? MathF.Cos(a) : MathF.Sin(a);
        }
        return t;
    }

    /// <summary>
    /// Needs i from 0 to 35 and r no more than half the shorter side, or the corner centres would
    /// cross. The last point of one corner and the first of the next share an angle, and the line
    /// between them is the straight side.
    /// </summary>
    static Vector2 Perimeter(int i, Vector2 min, Vector2 max, float r)
    {
        int corner = i / (ArcSegments + 1);
        Vector2 cc = corner switch
        {
            0 => new Vector2(max.X - r, max.Y - r),
            1 => new Vector2(min.X + r, max.Y - r),
            2 => new Vector2(min.X + r, min.Y + r),
            _ => new Vector2(max.X - r, min.Y + r),
        };
        return new Vector2(cc.X + perimeterCos[i] * r, cc.Y + perimeterSin[i] * r);
    }

    void RoundedRect(in Matrix3x2 m, Vector2 min, Vector2 max, float radius, RlColor top, RlColor bottom)
    {
        // A radius of 15 on a 40 by 20 rect is cut to 10.
        float r = Math.Min(radius, Math.Min(max.X - min.X, max.Y - min.Y) / 2);
        if (r <= 0.01f) { Rect(whiteId, m, min.X, min.Y, max.X, max.Y, 0, 0, 1, 1, top, bottom); return; }
        float h = Math.Max(1e-4f, max.Y - min.Y);
        var centre = (min + max) / 2;
        var cc = Lerp(bottom, top, 0.5f);
        int n = 4 * (ArcSegments + 1);
        var prev = Perimeter(0, min, max, r);
        // one batch of triangles for the whole shape: a Begin/End pair per triangle cost more than the triangles
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.SetTexture(whiteId);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i <= n; i++)
        {
            // The remainder brings the last step back to point 0, which closes the shape.
            var next = Perimeter(i % n, min, max, r);
            C(cc); V(m, centre.X, centre.Y, 0, 0);
            C(Lerp(bottom, top, (prev.Y - min.Y) / h)); V(m, prev.X, prev.Y, 0, 0);
            C(Lerp(bottom, top, (next.Y - min.Y) / h)); V(m, next.X, next.Y, 0, 0);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws a band that grows inwards from the rect's edge, as quads between an outer and an inner
    /// perimeter with matching indices.
    /// </summary>
    void Outline(in Matrix3x2 m, Vector2 min, Vector2 max, float radius, float width, RlColor col)
    {
        float r = Math.Min(radius, Math.Min(max.X - min.X, max.Y - min.Y) / 2);
        var imin = min + new Vector2(width); var imax = max - new Vector2(width);
        // A band too wide for the rect closes its hole to a single point and so fills the whole
        // shape.
        if (imax.X <= imin.X || imax.Y <= imin.Y) { imin = imax = (min + max) / 2; }
        // Taking the width off the radius keeps both arcs on the same centres, so the band stays
        // even round the corner. When the width exceeds the radius, the inner corner is square.
        float ir = Math.Max(0, r - width);
        int n = 4 * (ArcSegments + 1);
        var po = Perimeter(0, min, max, r); var pi = Perimeter(0, imin, imax, ir);
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(whiteId);
        Rlgl.Begin(DrawMode.Quads);
        C(col);
        for (int i = 1; i <= n; i++)
        {
            var no = Perimeter(i % n, min, max, r); var ni = Perimeter(i % n, imin, imax, ir);
            V(m, po.X, po.Y, 0, 0); V(m, pi.X, pi.Y, 0, 0); V(m, ni.X, ni.Y, 0, 0); V(m, no.X, no.Y, 0, 0);
            po = no; pi = ni;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- RawImage ----

    void DrawRawImage(RawImage raw, in Matrix3x2 m, Vector2 min, Vector2 max, float alpha)
    {
        if (raw.texture == null) return;
        var col = Rl(raw.color, alpha);
        if (col.A == 0) return;
        var t = Gpu(raw.texture);
        var uv = raw.uvRect; // x, y from the top-left, w, h: fractions of the texture
        Rect(t.Id, m, min.X, min.Y, max.X, max.Y, uv.X, uv.Y, uv.X + uv.Z, uv.Y + uv.W, col, col);
    }

    // ---- UI particles: positions local to the emitter, canvas units ----

    void DrawUiParticles(ParticleEffect fx, in Matrix3x2 m, float alpha)
    {
        if (fx.ParticleCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Set after the flush above, so quads already queued keep the blending they were meant
        // for.
        Rlgl.SetBlendMode(fx.additive ? BlendMode.Additive : BlendMode.Alpha);
        SheetSetup(fx, out var tex, out int cols, out int rows, out int row);
        // World-space particles have the emitter's position taken off, since m expects points
        // local to it.
        var origin = fx.worldSpace ? fx.transform.position : Vector3.Zero;
        var ps = fx.Particles;
        for (int k = 0; k < ps.Length; k++)
        {
            ref readonly var p = ref ps[k];
            fx.Look(p, out var c, out float sz);
            if (c.a * alpha <= 0.002f || sz <= 0) continue;
            float x = p.pos.X - origin.X, y = p.pos.Y - origin.Y, h = sz / 2;
            // Cosine and sine already carry the half size, so the corners below are plain sums. At
            // 0 degrees the first corner is top left; positive angles turn counter-clockwise in
            // local space.
            float ang = p.rot * (MathF.PI / 180), cs = MathF.Cos(ang) * h, sn = MathF.Sin(ang) * h;
            SheetUv(p, cols, rows, row, out float u0, out float v0, out float u1, out float v1);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            C(Rl(c, alpha));
            V(m, x - cs - sn, y - sn + cs, u0, v0);
            V(m, x - cs + sn, y - sn - cs, u0, v1);
            V(m, x + cs + sn, y + sn - cs, u1, v1);
            V(m, x + cs - sn, y + sn + cs, u1, v0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        // Later items expect alpha blending, so it is put back once the particles have been drawn.
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }
}
