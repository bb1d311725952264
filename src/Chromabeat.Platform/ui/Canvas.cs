using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>
/// Root of a UI tree. Units are canvas units of a 1080 × 1920 reference; the scale blends between fitting the
/// width (0) and the height (1). A landscape window shows the portrait canvas scaled by height, centred.
/// UI positions: localPosition.xy is the offset of the pivot from the anchor point in the parent's rect, +Y up.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight;
    public int sortingOrder;
    /// <summary>Drawn before the 3D world (backgrounds) instead of over it.</summary>
    public bool behindWorld;
    /// <summary>False hides the canvas (nothing drawn, no presses) while its objects stay active.</summary>
    public bool visible { get => visibleFlag; set { if (visibleFlag == value) return; visibleFlag = value; Transform.HierarchyVersion++; } }
    bool visibleFlag = true;

    /// <summary>Canvas units → pixels, and the visible canvas rect (centre-origin) for a screen.</summary>
    public void Compute(int screenW, int screenH, out float scale, out Vector2 rectSize)
    {
        float sw = Math.Max(1, screenW), sh = Math.Max(1, screenH);
        if (sw > sh)
        {
            scale = sh / referenceResolution.Y;
            rectSize = new Vector2(Math.Min(referenceResolution.X, sw / scale), referenceResolution.Y);
            return;
        }
        float lw = MathF.Log2(sw / referenceResolution.X), lh = MathF.Log2(sh / referenceResolution.Y);
        scale = MathF.Pow(2, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0, 1));
        rectSize = new Vector2(sw / scale, sh / scale);
    }
}
