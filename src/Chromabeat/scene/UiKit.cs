/*
 * Provides the shared look of the UI: a colour table, factory methods for widgets, and pictures
 * computed pixel by pixel. The UiKit methods build on each other: Image and Text start from Rect,
 * Fill from Stretch, and Button from Image plus an optional Text. Pictures turns a function of
 * position into a texture and keeps the sprite in one static cache, so a shape is computed on
 * first use and the same sprite is returned afterwards. Most shapes are white and take their
 * colour from the widget that shows them.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The game's colours.</summary>
public static class Palette
{
    /// <summary>Ball colours by colour index 0, 1, 2: cyan-blue, magenta-pink, amber.</summary>
    public static readonly Color[] Ball = { Color.FromBytes(0, 200, 255), Color.FromBytes(255, 60, 200), Color.FromBytes(255, 190, 40) };
    public static readonly Color Night = Color.FromBytes(12, 8, 32);
    /// <summary>
    /// The fourth number is alpha: 235 of 255 is about 92 % opaque, so a panel lets a little of its
    /// background through unless the caller overrides it with WithAlpha(1).
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(28, 22, 64, 235);
    public static readonly Color PanelLight = Color.FromBytes(48, 40, 100, 240);
    public static readonly Color Accent = Color.FromBytes(0, 220, 255);
    public static readonly Color Accent2 = Color.FromBytes(255, 70, 190);
    public static readonly Color Gold = Color.FromBytes(255, 200, 60);
    public static readonly Color TextMain = Color.FromBytes(245, 245, 255);
    public static readonly Color TextDim = Color.FromBytes(170, 165, 210);
    public static readonly Color Danger = Color.FromBytes(255, 70, 80);
}

/// <summary>Small factory for UI objects, so every screen builds widgets the same way.</summary>
public static class UiKit
{
    /// <summary>
    /// A null parent puts the canvas at the scene root.
    /// </summary>
    public static Canvas Canvas(string name, Transform? parent, int sortingOrder)
    {
        var go = new GameObject(name, parent);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rect. Anchor (0..1 in the parent), position = offset of the pivot from the anchor, +Y up.</summary>
    public static GameObject Rect(string name, Transform parent, Vector2 size, Vector2? anchor = null, Vector2? pos = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        t.sizeDelta = size;
        // Anchor, pivot and position are set only when given; otherwise the transform keeps its
        // own defaults.
        if (anchor != null) t.anchor = anchor.Value;
        if (pivot != null) t.pivot = pivot.Value;
        if (pos != null) t.localPosition = new Vector3(pos.Value, 0);
        return go;
    }

    /// <summary>
    /// For objects that follow their parent's rect and so need no size of their own.
    /// </summary>
    public static GameObject Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.transform.stretch = true;
        return go;
    }

    /// <summary>
    /// Pictures ignore presses by default, so decoration never blocks a button below it; Fill and
    /// Button switch raycastTarget back on.
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 size, Color color, Sprite? sprite = null,
        Vector2? anchor = null, Vector2? pos = null, float corner = 0)
    {
        var go = Rect(name, parent, size, anchor, pos);
        var img = go.AddComponent<Image>();
        img.color = color; img.sprite = sprite; img.cornerRadius = corner;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A full-rect image (overlays, backdrops); it blocks presses to what lies under it.</summary>
    public static Image Fill(string name, Transform parent, Color color)
    {
        var go = Stretch(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    /// <summary>
    /// Here size is the font size and rect is the box in which the text is aligned.
    /// </summary>
    public static Text Text(string name, Transform parent, string text, float size, Color color, Vector2 rect,
        Vector2? anchor = null, Vector2? pos = null, TextAlign align = TextAlign.MiddleCenter, FontWeight weight = FontWeight.SemiBold)
    {
        var go = Rect(name, parent, rect, anchor, pos);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align; t.weight = weight;
        return t;
    }

    /// <summary>A rounded button with an optional label; the click goes to <paramref name="onClick"/>.</summary>
    public static Button Button(string name, Transform parent, Vector2 size, Color color, string? label, Action? onClick,
        Vector2? anchor = null, Vector2? pos = null, float labelSize = 52, Sprite? sprite = null)
    {
        // Without a sprite the corners are rounded by the shorter side: 440 × 130 gives 130 / 2.4,
        // about 54, a little less than a half circle. A sprite brings its own shape, so it gets
        // neither rounding nor gradient.
        var img = Image(name, parent, size, color, sprite, anchor, pos, corner: sprite == null ? Math.Min(size.X, size.Y) / 2.4f : 0);
        img.raycastTarget = true;
        // The lower edge is the colour moved a quarter of the way to black. Its alpha is restored
        // afterwards, because mixing with opaque black would also make a translucent button more
        // opaque.
        img.gradientBottom = sprite == null ? Color.Lerp(color, Color.black, 0.25f).WithAlpha(color.a) : null;
        var b = img.gameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        if (label != null)
        {
            // The label is created at the button's size and then stretched, so it follows the
            // button if that is resized. A null label adds no text object.
            var t = Text("Label", img.transform, label, labelSize, Palette.TextMain, size, weight: FontWeight.Bold);
            t.transform.stretch = true;
        }
        return b;
    }
}

/// <summary>Pictures drawn in code (shapes with soft edges), cached by name.</summary>
public static class Pictures
{
    /// <summary>
    /// Shared by Paint and Draw and keyed by name alone. Each picture needs its own name: a second
    /// call with a used name returns the first sprite, whatever size, function or tint it passes.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>Draws a w × h picture from a colour function f(u, v) over -1..1 (+v up), straight alpha; cached by name.</summary>
    public static Sprite Paint(string name, int w, int h, Func<float, float, Color> f)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Samples pixel centres: at w = 128, u runs from -0.992 to 0.992. Row 0 is the top
                // row, so v is flipped to make up positive.
                var c = f((x + 0.5f) / w * 2 - 1, 1 - (y + 0.5f) / h * 2);
                int i = (y * w + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        s = Sprite.Create(new Texture(w, h, px) { name = name });
        s.name = name;
        cache[name] = s;
        return s;
    }

    /// <summary>Draws a size × size picture from a coverage function f(x, y) in -1..1 → (alpha 0..1, brightness 0..1).</summary>
    public static Sprite Draw(string name, int w, int h, Func<float, float, (float a, float v)> f, Color tint)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2 - 1, v = 1 - (y + 0.5f) / h * 2;
                var (a, b) = f(u, v);
                int i = (y * w + x) * 4;
                // Brightness scales only the colour and coverage only the alpha, so soft edges
                // fade out without darkening. The clamp keeps values outside 0..1 from wrapping
                // round in the byte cast.
                px[i] = (byte)Math.Clamp(tint.r * b * 255, 0, 255);
                px[i + 1] = (byte)Math.Clamp(tint.g * b * 255, 0, 255);
                px[i + 2] = (byte)Math.Clamp(tint.b * b * 255, 0, 255);
                px[i + 3] = (byte)Math.Clamp(a * tint.a * 255, 0, 255);
            }
        s = Sprite.Create(new Texture(w, h, px) { name = name });
        s.name = name;
        cache[name] = s;
        return s;
    }

    /// <summary>
    /// Turns a signed distance (negative inside) into coverage: 1 at -soft/2, 0.5 on the outline, 0
    /// at +soft/2. For Circle that means solid up to radius 0.95 and gone at 0.99.
    /// </summary>
    static float Edge(float d, float soft) => Math.Clamp(0.5f - d / soft, 0, 1);

    public static Sprite Circle => Draw("circle", 128, 128, (u, v) => (Edge(MathF.Sqrt(u * u + v * v) - 0.97f, 0.04f), 1), Color.white);
    /// <summary>
    /// Alpha falls as (1 - d) squared: 1 in the centre, 0.25 halfway, 0 at the rim. The clamp comes
    /// before the power, as squaring the negative values in the corners would make them visible
    /// again.
    /// </summary>
    public static Sprite Glow => Draw("glow", 128, 128, (u, v) => { float d = MathF.Sqrt(u * u + v * v); return (MathF.Pow(Math.Clamp(1 - d, 0, 1), 2), 1); }, Color.white);
    /// <summary>
    /// The distance to radius 0.85, less 0.1, gives a band from 0.75 to 0.95 with soft borders on
    /// both sides.
    /// </summary>
    public static Sprite Ring => Draw("ring", 128, 128, (u, v) => (Edge(MathF.Abs(MathF.Sqrt(u * u + v * v) - 0.85f) - 0.1f, 0.04f), 1), Color.white);

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star => Draw("star", 128, 128, (u, v) =>
    {
        float ang = MathF.Atan2(u, v), r = MathF.Sqrt(u * u + v * v);
        float k = MathF.PI / 5;
        // Folds the full turn into five equal sectors, each running from -36° to 36°. C#'s % keeps
        // the sign, hence the added sector: -100° gives -28°, then 44°, then 8°.
        float a = ((ang % (2 * k)) + 2 * k) % (2 * k) - k;
        // distance to the star outline in polar form
        float outer = 0.95f, inner = 0.42f;
        float t = MathF.Abs(a) / k;
        // The outline's radius in this direction: 0.95 in the middle of a sector (t = 0), 0.42 at
        // its borders (t = 1), and about 0.58 halfway, because the reciprocals are blended and not
        // the radii.
        float edge = 1 / (t / inner + (1 - t) / outer);
        return (Edge(r - edge, 0.05f), 1);
    }, Color.white);

    /// <summary>
    /// Uses an implicit heart curve: f is negative inside and positive outside. The scale and the
    /// 0.25 offset fit the curve into the square.
    /// </summary>
    public static Sprite Heart => Draw("heart", 128, 128, (u, v) =>
    {
        float x = u * 1.15f, y = v * 1.15f + 0.25f;
        float f = MathF.Pow(x * x + y * y - 0.6f, 3) - x * x * y * y * y;
        // Inside is fully opaque; outside, coverage starts at 0.5 on the curve and reaches 0 at f
        // = 0.0125.
        return (f < 0 ? 1 : Edge(f * 8, 0.2f), 1);
    }, Color.white);

    /// <summary>
    /// The gold is baked in. Beyond radius 0.78 the rim is darkened to 0.75, and the shine grows
    /// from lower left to upper right; in the centre it is 0.85, which turns red 255 into 216.
    /// </summary>
    public static Sprite Coin => Draw("coin", 128, 128, (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        float rim = d > 0.78f ? 0.75f : 1f;
        float shine = 0.85f + 0.15f * (v + u) * 0.5f;
        return (Edge(d - 0.97f, 0.04f), rim * shine);
    }, Palette.Gold);

    /// <summary>
    /// Coverage is 0 or 1, so the edges are hard. The shackle is the upper part of a ring around
    /// (0, 0.2); it starts at v = 0.1 while the body reaches up to 0.15, and this overlap leaves no
    /// gap.
    /// </summary>
    public static Sprite Lock => Draw("lock", 96, 128, (u, v) =>
    {
        bool body = MathF.Abs(u) < 0.8f && v < 0.15f && v > -0.95f;
        float d = MathF.Sqrt(u * u + (v - 0.2f) * (v - 0.2f));
        bool shackle = v >= 0.1f && MathF.Abs(d - 0.5f) < 0.13f;
        return (body || shackle ? 1 : 0, 1);
    }, Color.white);
}
