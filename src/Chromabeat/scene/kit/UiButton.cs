using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>A button: a rounded shape darkening toward its bottom (or a picture) with an optional label. A copy
/// of a button calls the copy of the component its listener was bound to.</summary>
public sealed class UiButton : UiNode<Button>
{
    public Color Color { get; init; } = Palette.Accent;
    /// <summary>Bottom of the gradient; by default a darker shade of <see cref="Color"/>.</summary>
    public Color? GradientBottom { get; init; }
    public Sprite? Sprite { get; init; }
    public string? Label { get; init; }
    public float LabelSize { get; init; } = 52;
    public Color LabelColor { get; init; } = Palette.TextMain;
    public FontWeight LabelWeight { get; init; } = FontWeight.Bold;
    public float Outline { get; init; }
    public Color OutlineColor { get; init; } = Color.white;
    public Action? OnClick { get; init; }

    public override Button AddTo(Transform parent)
    {
        var img = Place(parent).AddComponent<Image>();
        img.color = Color;
        img.sprite = Sprite;
        img.raycastTarget = true;
        if (Sprite == null)
        {
            img.cornerRadius = Math.Min(Size.X, Size.Y) / 2.4f;
            img.gradientBottom = GradientBottom ?? Color.Lerp(Color, Color.black, 0.25f).WithAlpha(Color.a);
        }
        img.outlineWidth = Outline;
        img.outlineColor = OutlineColor;
        var b = img.gameObject.AddComponent<Button>();
        if (OnClick != null) b.onClick.AddListener(OnClick);
        if (Label != null)
            new UiText { Name = "Label", Size = Size, Stretch = true, Text = Label, FontSize = LabelSize, Color = LabelColor, Weight = LabelWeight }
                .AddTo(img.transform);
        return b;
    }
}
