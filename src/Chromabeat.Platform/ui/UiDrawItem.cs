using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>One UI element placed for drawing: its local rect, its transform to pixels, alpha and clip.</summary>
public struct UiDrawItem
{
    public Component element;          // Widget or ParticleEffect
    /// <summary>The button on the element's object, found once when laid out (a held one draws its subtree smaller).</summary>
    public Button? button;
    public Matrix3x2 toScreen;         // local canvas units (+Y up) → window pixels
    public Vector2 min, max;           // local rect
    public float alpha;                // product of canvas group alphas
    /// <summary>Buttons here respond (no canvas group above says otherwise).</summary>
    public bool interactable;
    /// <summary>Takes presses at all: a locked (non-interactable) group still blocks them from what lies beneath,
    /// only a group that does not block raycasts lets them through.</summary>
    public bool blocksRaycasts;
    public Vector4 clip;               // pixel rect x0, y0, x1, y1 (x1 < x0 = none)
    public int canvasOrder;
    public bool behindWorld;
}
