using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Stretches a top-anchored rect down to the bottom of its canvas, whatever the window's shape. It fits
/// again when the window's size or the canvas's scaling changes or after <see cref="MarkDirty"/>.</summary>
public sealed class FitHeight : Behaviour
{
    public float bottomMargin;
    public float minHeight = 200;
    Canvas? canvas;
    int seenW = -1, seenH = -1;
    float seenMatch = -1;

    public void MarkDirty() => seenW = -1;

    protected override void Start() => FitIfChanged();
    protected override void Update() => FitIfChanged();

    void FitIfChanged()
    {
        if (seenW == Screen.width && seenH == Screen.height && canvas != null && seenMatch == canvas.matchWidthOrHeight) return;
        Fit();
    }

    void Fit()
    {
        canvas ??= UiLookup.CanvasAbove(transform);
        if (canvas == null) return;
        seenW = Screen.width; seenH = Screen.height; seenMatch = canvas.matchWidthOrHeight;
        canvas.Compute(seenW, seenH, out _, out var size);
        // the rect's top edge sits at its offset below the canvas top (parents are top-anchored at the canvas top)
        float topGap = 0;
        for (var p = transform; p != null && p != canvas.transform; p = p.parent) topGap -= p.localPosition.Y;
        float h = Math.Max(minHeight, size.Y - topGap - bottomMargin);
        if (transform.sizeDelta.Y != h) transform.sizeDelta = new Vector2(transform.sizeDelta.X, h);
    }
}
