using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The download error panel: the line that says what failed and the way back to the menu; for a missing
/// own song also its name and Remove.</summary>
public sealed class ErrorPanel
{
    public readonly GameObject Root;

    public ErrorPanel(Transform canvas, Text downloadLine, Action backToMenu)
    {
        Root = new UiRect { Name = "ErrorNetwork", Stretch = true }.AddTo(canvas);
        var dim = Root.AddComponent<Image>();
        dim.color = Color.black.WithAlpha(0.78f);
        dim.raycastTarget = true;

        // opaque: the download panel may lie under it
        var card = new UiImage
        {
            Name = "Card", Size = new(880, 620), Color = Palette.Panel.WithAlpha(1), Corner = 52, Outline = 4, OutlineColor = Palette.Danger.WithAlpha(0.7f),
        }.AddTo(Root.transform).transform;
        new UiImage { Name = "Glow", Size = new(260, 260), Anchor = Anchors.Top, Position = new(0, -10), Color = Palette.Danger.WithAlpha(0.5f), Sprite = Pictures.Glow }.AddTo(card);
        new UiImage { Name = "Mark", Size = new(110, 110), Anchor = Anchors.Top, Position = new(0, -85), Color = Palette.Danger, Sprite = Pictures.Circle }.AddTo(card);
        new UiText { Name = "Bang", Size = new(110, 110), Anchor = Anchors.Top, Position = new(0, -85), Text = "!", FontSize = 80, Weight = FontWeight.Black }.AddTo(card);
        // The line is written on the download panel; shown here too, since a theme fetched while the
        // loading caption shows leaves that panel closed.
        var caption = new UiText { Name = "Message", Size = new(820, 110), Position = Vector2.Zero, FontSize = 54, Weight = FontWeight.Bold }.AddTo(card);
        var mirror = caption.gameObject.AddComponent<TextMirror>();
        mirror.source = downloadLine;
        mirror.target = caption;

        var offer = Root.AddComponent<OwnMissingOffer>();
        offer.txtCaption = caption;
        offer.txtDetail = new UiText
        {
            Name = "Detail", Size = new(780, 100), Position = new(0, -45), Wrap = true, FontSize = 32, Color = Palette.TextDim, Weight = FontWeight.Medium,
        }.AddTo(card);
        offer.ButtonBack = new UiButton
        {
            Name = "ButtonBackMenu", Size = new(380, 124), Anchor = Anchors.Bottom, Position = new(0, 100),
            Color = Palette.Accent2, Label = "Back to menu", LabelSize = 46, OnClick = backToMenu,
        }.AddTo(card);
        offer.ButtonRemove = new UiButton
        {
            Name = "ButtonRemove", Size = new(380, 124), Anchor = Anchors.Bottom, Position = new(-205, 100),
            Color = MenuColours.Faint, Outline = 3, OutlineColor = Palette.Danger, Label = "Remove", LabelSize = 46, LabelColor = Palette.Danger, OnClick = offer.Remove_Click,
        }.AddTo(card);
        offer.Hide();
        Root.SetActive(false);
    }
}
