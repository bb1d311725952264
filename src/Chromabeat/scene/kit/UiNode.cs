using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// What every widget description shares: its name and where its rect sits. The anchor is a point of the parent's
/// rect (0..1), the position the offset of the rect's pivot from it in canvas units, +Y up; a stretched rect
/// covers its parent. Descriptions are written with named properties and placed with <c>AddTo</c>.
/// </summary>
public abstract class UiNode<T>
{
    public string Name { get; init; } = "Rect";
    /// <summary>The rect's size; an object's own default when not given.</summary>
    public Vector2 Size { get; init; } = new(100, 100);
    public Vector2? Anchor { get; init; }
    public Vector2? Pivot { get; init; }
    public Vector2? Position { get; init; }
    public bool Stretch { get; init; }

    public abstract T AddTo(Transform parent);

    protected GameObject Place(Transform? parent)
    {
        var go = new GameObject(Name, parent);
        var t = go.transform;
        t.sizeDelta = Size;
        if (Anchor != null) t.anchor = Anchor.Value;
        if (Pivot != null) t.pivot = Pivot.Value;
        if (Position != null) t.localPosition = new Vector3(Position.Value, 0);
        t.stretch = Stretch;
        return go;
    }
}

/// <summary>An empty rect that holds other widgets.</summary>
public sealed class UiRect : UiNode<GameObject>
{
    public override GameObject AddTo(Transform parent) => Place(parent);
}

/// <summary>Named points of a rect, for anchors and pivots.</summary>
public static class Anchors
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 TopRight = new(1, 1);
}
