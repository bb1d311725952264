using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>A rounded gradient button with a fine outline, an optional label, and a highlight that sweeps across
/// it now and then.</summary>
public sealed class UiGlossyButton : UiNode<Button>
{
    public Color Top { get; init; } = MenuColours.PlayTop;
    public Color Bottom { get; init; } = MenuColours.PlayBottom;
    public string? Label { get; init; }
    public float LabelSize { get; init; } = 44;
    public Action? OnClick { get; init; }
    /// <summary>The sweeping highlight.</summary>
    public bool Glass { get; init; } = true;

    public override Button AddTo(Transform parent)
    {
        var b = new UiButton
        {
            Name = Name, Size = Size, Anchor = Anchor, Pivot = Pivot, Position = Position, Stretch = Stretch,
            Color = Top, GradientBottom = Bottom, Outline = 2, OutlineColor = Color.white.WithAlpha(0.25f), OnClick = OnClick,
        }.AddTo(parent);
        if (Glass)
        {
            // the clip keeps the sweeping band inside the button
            var clip = new UiRect { Name = "GlassClip", Size = Size * new Vector2(0.96f, 0.8f) }.AddTo(b.transform);
            clip.AddComponent<ScrollView>();
            float bandW = Math.Min(90, Size.X * 0.4f);
            var band = new UiImage
            {
                Name = "Glass", Size = new Vector2(bandW, Size.Y), Anchor = Anchors.Centre, Sprite = MenuPictures.GlassBand,
                // parked just beyond the left edge until a sweep
                Position = new Vector2(-(Size.X + bandW) / 2, 0),
            }.AddTo(clip.transform);
            b.gameObject.AddComponent<GlassButton>().Glass = band.gameObject;
        }
        if (Label != null)
            new UiText { Name = "Label", Size = Size, Stretch = true, Text = Label, FontSize = LabelSize, Weight = FontWeight.ExtraBold }
                .AddTo(b.transform);
        return b;
    }
}

/// <summary>The menu's own colours, beside the game's <see cref="Palette"/>.</summary>
public static class MenuColours
{
    public static readonly Color Row = Color.FromBytes(44, 36, 98, 240);
    public static readonly Color RowBottom = Color.FromBytes(26, 20, 66, 240);
    public static readonly Color PlayTop = Color.FromBytes(0, 215, 255);
    public static readonly Color PlayBottom = Color.FromBytes(40, 90, 255);
    public static readonly Color Pink = Color.FromBytes(255, 70, 190);
    public static readonly Color PinkBottom = Color.FromBytes(170, 30, 200);
    public static readonly Color GoldTop = Color.FromBytes(255, 205, 70);
    public static readonly Color GoldBottom = Color.FromBytes(230, 130, 20);
    public static readonly Color Faint = Color.FromBytes(255, 255, 255, 20);
}
