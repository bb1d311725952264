using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The house ad: a card at the bottom of the menu with the other game's logo and name, an install
/// button and a close button. It lives on the house-ad object, which is its own canvas.</summary>
public sealed class HouseAdPanel
{
    public const int Order = 800;
    const float TextLeft = 260, Height = 300, Lift = 170;
    /// <summary>How far above the canvas bottom the card reaches: the song list leaves this much room under its last row.</summary>
    public const float Reach = Lift + Height / 2;

    public HouseAdPanel(GameObject adObject)
    {
        var canvas = adObject.AddComponent<Canvas>();
        canvas.sortingOrder = Order;
        // scaled as the menu under it, so the list's room for the card matches the card
        adObject.AddComponent<UiTablet>();
        var my = adObject.GetComponent<MYADS>()!;

        var panel = new UiImage
        {
            Name = "PanelActive", Size = new(960, Height), Anchor = Anchors.Bottom, Position = new(0, Lift),
            // opaque: the list scrolls under it
            Color = Palette.PanelLight.WithAlpha(1), Corner = 40, Outline = 3, OutlineColor = Palette.Accent2.WithAlpha(0.7f), TakesPresses = true,
        }.AddTo(adObject.transform).transform;
        var logo = new UiRect { Name = "Logo", Size = new(210, 210), Anchor = Anchors.Left, Position = new(135, 0) }.AddTo(panel).AddComponent<RawImage>();
        logo.raycastTarget = false;
        new UiText
        {
            Name = "Sponsored", Size = new(420, 60), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(TextLeft, 70),
            Text = "Try our other game", FontSize = 34, Color = Palette.TextDim, Align = TextAlign.MiddleLeft,
        }.AddTo(panel);
        var name = new UiText
        {
            Name = "Name", Size = new(440, 80), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(TextLeft, 10),
            FontSize = 50, Align = TextAlign.MiddleLeft, Weight = FontWeight.Bold,
        }.AddTo(panel);
        new UiButton
        {
            Name = "Install", Size = new(300, 96), Anchor = Anchors.Left, Position = new(400, -80), Color = Palette.Accent, Label = "Install", LabelSize = 44, OnClick = my.ButtonInstall,
        }.AddTo(panel);
        new UiButton
        {
            Name = "Close", Size = new(90, 90), Anchor = Anchors.TopRight, Position = new(-30, -30), Color = new Color(1, 1, 1, 0.15f), Label = "X", LabelSize = 44, OnClick = my.ButtonX,
        }.AddTo(panel);

        adObject.AddComponent<HouseAdGate>().canvas = canvas;
        my.PanelActive = panel.gameObject;
        my.adLogo = logo;
        my.adName = name;
        panel.gameObject.SetActive(false);
    }
}
