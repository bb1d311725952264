/*
 * Turns a set of init-only text settings into a live Text component. AddTo lets the base class
 * create and position the object, then copies each setting across once, so later changes must go
 * to the Text it returns.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>A text in the game's font.</summary>
public sealed class UiText : UiNode<Text>
{
    public string Text { get; init; } = "";
    public float FontSize { get; init; } = 48;
    public Color Color { get; init; } = Palette.TextMain;
    public TextAlign Align { get; init; } = TextAlign.MiddleCenter;
    public FontWeight Weight { get; init; } = FontWeight.SemiBold;
    public bool Wrap { get; init; }
    public bool Shadow { get; init; } = true;

    public override Text AddTo(Transform parent)
    {
        var t = Place(parent).AddComponent<Text>();
        t.text = Text;
        t.fontSize = FontSize;
        t.color = Color;
        t.alignment = Align;
        t.weight = Weight;
        t.wrap = Wrap;
        t.shadow = Shadow;
        return t;
    }
}
