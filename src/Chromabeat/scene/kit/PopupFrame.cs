using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// A menu popup: a dimmed full-window layer holding a rounded, glowing panel that pops in. It starts hidden with
/// the panel at scale 0 (the popup's controller scales it in).
/// </summary>
public sealed class PopupFrame
{
    static readonly Vector2 GlowMargin = new(220, 220);
    public readonly GameObject Root;
    public readonly Image Panel;
    public Transform Body => Panel.transform;

    public PopupFrame(Transform canvas, string name, string panelName, Vector2 panelSize, Color? dim = null)
    {
        Root = new UiFill { Name = name, Color = dim ?? new Color(0, 0, 0, 0) }.AddTo(canvas).gameObject;
        Panel = MakePanel(Root.transform, panelName, panelSize);
    }

    /// <summary>The panel with its glow behind it; the glow follows the panel's scale.</summary>
    public static Image MakePanel(Transform parent, string name, Vector2 size)
    {
        var panel = new UiImage
        {
            Name = name, Size = size, Corner = 56, TakesPresses = true,
            Color = Color.FromBytes(46, 34, 110, 250), GradientBottom = Color.FromBytes(22, 16, 58, 250),
            Outline = 3, OutlineColor = Palette.Accent.WithAlpha(0.4f),
        }.AddTo(parent);
        new UiImage { Name = name + "Glow", Size = size + GlowMargin, Color = Palette.Accent.WithAlpha(0.14f), Sprite = MenuPictures.Bloom }
            .AddTo(panel.transform).transform.SetAsFirstSibling();
        return panel;
    }

    /// <summary>Hidden, with the panel shrunk to nothing for the pop-in.</summary>
    public void StartHidden()
    {
        Root.SetActive(false);
        Panel.transform.localScale = Vector3.Zero;
    }

    /// <summary>The round close button in the panel's top right corner.</summary>
    public Button AddClose(Action click)
    {
        var x = new UiButton
        {
            Name = "ButtonClose", Size = new Vector2(96, 96), Anchor = Anchors.TopRight, Position = new Vector2(-66, -66),
            Color = Color.FromBytes(255, 255, 255, 26), OnClick = click,
        }.AddTo(Body);
        new UiImage { Name = "Cross", Size = new Vector2(44, 44), Color = Palette.TextMain, Sprite = MenuPictures.Cross }.AddTo(x.transform);
        return x;
    }
}
