/*
 * Carries alpha and input flags that UiSystem combines down the subtree at layout; a colour tween
 * changes alpha alone.
 */
namespace Chromabeat.Platform;

/// <summary>Fades and locks a whole subtree.</summary>
public sealed class CanvasGroup : Component, IColorTarget
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public Color TweenColor { get => new(1, 1, 1, alpha); set => alpha = value.a; }
}
