namespace Chromabeat.Platform;

/// <summary>Base of drawn UI elements.</summary>
public abstract class Widget : Component, IColorTarget
{
    public Color color = Color.white;
    /// <summary>Takes pointer presses (the top-most such widget under the pointer gets the press).</summary>
    public bool raycastTarget = true;
    public Color TweenColor { get => color; set => color = value; }
    public float alpha { get => color.a; set => color.a = value; }
}
