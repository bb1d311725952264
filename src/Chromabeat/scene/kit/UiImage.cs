using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>An image: a picture, or a rounded, gradient, outlined shape when it has none.</summary>
public sealed class UiImage : UiNode<Image>
{
    public Color Color { get; init; } = Color.white;
    public Sprite? Sprite { get; init; }
    /// <summary>Rounded corners, drawn where there is no picture.</summary>
    public float Corner { get; init; }
    /// <summary>Colour at the bottom of a vertical gradient (the top has <see cref="Color"/>).</summary>
    public Color? GradientBottom { get; init; }
    public float Outline { get; init; }
    public Color OutlineColor { get; init; } = Color.white;
    /// <summary>Takes pointer presses (and keeps them from what lies under it).</summary>
    public bool TakesPresses { get; init; }

    public override Image AddTo(Transform parent)
    {
        var img = Place(parent).AddComponent<Image>();
        img.color = Color;
        img.sprite = Sprite;
        img.cornerRadius = Corner;
        img.gradientBottom = GradientBottom;
        img.outlineWidth = Outline;
        img.outlineColor = OutlineColor;
        img.raycastTarget = TakesPresses;
        return img;
    }
}

/// <summary>A full-window image (backdrops, dimming, covers) that keeps up with the window's shape; it takes
/// presses unless told otherwise.</summary>
public sealed class UiFill : UiNode<Image>
{
    public Color Color { get; init; } = Color.white;
    public Sprite? Sprite { get; init; }
    public Color? GradientBottom { get; init; }
    public bool TakesPresses { get; init; } = true;
    /// <summary>Sized to the window by <see cref="FillWindow"/>; without it the image covers its parent's rect.</summary>
    public bool FollowWindow { get; init; } = true;

    public override Image AddTo(Transform parent)
    {
        var go = new UiRect { Name = Name, Stretch = true }.AddTo(parent);
        var img = go.AddComponent<Image>();
        img.color = Color;
        img.sprite = Sprite;
        img.gradientBottom = GradientBottom;
        img.raycastTarget = TakesPresses;
        if (FollowWindow) go.AddComponent<FillWindow>();
        return img;
    }
}
