using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Keeps a full-screen image (sky, cover, dimming) over the whole window, also where a wide window shows
/// more than the canvas. It fits when shown and when the window's size or the canvas's scaling changes.</summary>
public sealed class FillWindow : Behaviour
{
    /// <summary>Only as wide as the window: the height, anchor and place stay as laid out (a glow along the top).</summary>
    public bool widthOnly;
    Canvas? canvas;
    int seenW = -1, seenH = -1;
    float seenMatch = -1;

    protected override void OnEnable() => Fit();
    protected override void Update() { if (seenW != Screen.width || seenH != Screen.height || canvas == null || seenMatch != canvas.matchWidthOrHeight) Fit(); }

    void Fit()
    {
        canvas ??= UiLookup.CanvasAbove(transform);
        if (canvas == null) return;
        seenW = Screen.width; seenH = Screen.height; seenMatch = canvas.matchWidthOrHeight;
        canvas.Compute(seenW, seenH, out float scale, out var rect);
        var t = transform;
        // a little larger than the window, so no edge shows at rounding
        var size = new Vector2(MathF.Max(rect.X, seenW / scale) + 4, MathF.Max(rect.Y, seenH / scale) + 4);
        if (widthOnly)
        {
            if (t.sizeDelta.X != size.X) t.sizeDelta = new Vector2(size.X, t.sizeDelta.Y);
            return;
        }
        if (t.stretch) { t.stretch = false; t.anchor = new Vector2(0.5f, 0.5f); t.pivot = new Vector2(0.5f, 0.5f); }
        if (t.sizeDelta != size) t.sizeDelta = size;
    }
}
