namespace Chromabeat.Platform;

/// <summary>A picture in the world, facing the camera's -Z (a quad in the XY plane of its object), width = 1 unit × scale.X.</summary>
public sealed class SpriteRenderer : Component, IColorTarget
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    /// <summary>Drawn with additive blending (glows).</summary>
    public bool additive;
    /// <summary>Faces the camera whatever the object's rotation.</summary>
    public bool billboard;
    public Color TweenColor { get => color; set => color = value; }
}
