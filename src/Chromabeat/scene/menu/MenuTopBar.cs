/*
 * Builds the fixed top of the menu: MenuTopBar makes the gold pill and the buttons, and MenuTitle
 * makes the name block below them. Neither keeps any behaviour of its own. Presses go to the
 * GameMenuManager passed in, except for ADD SONG, and the parts that other code must reach are
 * exposed as fields. The two share no state, but their layouts depend on each other, as the title
 * starts where the bar ends.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The menu's top bar: the gold pill (coin, balance, gold-for-a-video button) on the left, ADD SONG, the
/// rating and the settings buttons on the right.</summary>
public sealed class MenuTopBar
{
    /// <summary>The menu's gold balance.</summary>
    public readonly Text Gold;
    /// <summary>The coin the menu's gold flight lands on.</summary>
    public readonly Transform GoldTarget;
    /// <summary>Opens the song picker (the builder wires it).</summary>
    public readonly Button AddSong;

    /// <summary>
    /// The menu manager must already exist, since its methods are taken as click handlers while the
    /// buttons are made. Nothing here updates the balance, which reads "0" until other code writes
    /// to Gold.
    /// </summary>
    public MenuTopBar(Transform canvas, GameMenuManager menu)
    {
        // The bar is 1080 wide, and its children are placed from its left or right edge. The pill
        // ends at 510 and ADD SONG starts at 1080 - 438 - 125 = 517, so only 7 units lie between
        // them; widening either one means moving the other.
        var bar = new UiRect { Name = "TopBar", Size = new(1080, 170), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = Vector2.Zero }.AddTo(canvas).transform;

        var pill = new UiImage
        {
            Name = "GoldBar", Size = new(470, 104), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(40, -6),
            Color = Color.FromBytes(16, 12, 44, 220), Corner = 52, Outline = 3, OutlineColor = Palette.Gold.WithAlpha(0.45f),
        }.AddTo(bar).transform;
        // The coin's own transform is exposed, so the flight's target follows the pill if the
        // layout changes.
        GoldTarget = new UiImage { Name = "GoldIcon", Size = new(92, 92), Anchor = Anchors.Left, Position = new(52, 0), Sprite = MenuPictures.Coin }
            .AddTo(pill).transform;
        Gold = new UiText
        {
            Name = "tmpMoneyGold", Size = new(210, 90), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(110, 0),
            Text = "0", FontSize = 54, Color = Palette.Gold, Align = TextAlign.MiddleLeft, Weight = FontWeight.ExtraBold,
        }.AddTo(pill);

        // Only the transform is kept, as the parent for the video icon and the "+100". That label
        // is plain text: changing it does not change the reward, which is up to the handler.
        var adGold = new UiGlossyButton
        {
            Name = "ButtonAds_RewardGold", Size = new(150, 84), Anchor = Anchors.Right, Position = new(-82, 0),
            Top = MenuColours.Pink, Bottom = MenuColours.PinkBottom, OnClick = menu.ButtonAds_RewardGold,
        }.AddTo(pill).transform;
        new UiImage { Name = "Video", Size = new(56, 40), Anchor = Anchors.Centre, Position = new(-36, 0), Sprite = MenuPictures.VideoIcon }.AddTo(adGold);
        new UiText { Name = "Plus", Size = new(90, 60), Anchor = Anchors.Centre, Position = new(28, 0), Text = "+100", FontSize = 32, Weight = FontWeight.ExtraBold }
            .AddTo(adGold);

        // The settings and rating buttons are 112 wide with centres 136 apart, which leaves 24
        // units between them. ADD SONG keeps nearly the same distance, its right edge at -313
        // against the rating button's left edge at -288.
        var settings = RoundButton("Button_Setting", bar, -96, menu.Button_Setting_Click);
        new UiImage { Name = "Gear", Size = new(70, 70), Color = Palette.TextMain, Sprite = MenuPictures.Gear }.AddTo(settings);
        var rate = RoundButton("Button_Rate", bar, -232, menu.Button_Rate_Click);
        new UiImage { Name = "Star", Size = new(70, 70), Sprite = MenuPictures.StarGold }.AddTo(rate);

        // No OnClick is given, unlike the other buttons here, so a press does nothing until the
        // holder of AddSong adds a listener.
        AddSong = new UiGlossyButton
        {
            Name = "Button_AddSong", Size = new(250, 104), Anchor = Anchors.Right, Position = new(-438, -6),
            Top = Palette.PanelLight, Bottom = Palette.Panel, Glass = false,
        }.AddTo(bar);
        new UiImage { Name = "Plus", Size = new(40, 40), Anchor = Anchors.Left, Position = new(40, 0), Color = Palette.Accent, Sprite = MenuPictures.PlusIcon }.AddTo(AddSong.transform);
        new UiText
        {
            Name = "Label", Size = new(180, 80), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(62, 0), Text = "ADD SONG", FontSize = 32,
            Align = TextAlign.MiddleLeft, Weight = FontWeight.ExtraBold,
        }.AddTo(AddSong.transform);
    }

    /// <summary>
    /// Makes a round button's body with no icon and returns its transform, so the caller can add
    /// the picture as a child. x is measured from the bar's right edge, so it is negative.
    /// </summary>
    static Transform RoundButton(string name, Transform bar, float x, Action click) => new UiGlossyButton
    {
        Name = name, Size = new(112, 112), Anchor = Anchors.Right, Position = new(x, -6),
        Top = Palette.PanelLight, Bottom = Palette.Panel, Glass = false, OnClick = click,
    }.AddTo(bar).transform;
}

/// <summary>The game's name under the top bar, with its glow and tagline.</summary>
public sealed class MenuTitle
{
    /// <summary>
    /// Places the title from the canvas top, and keeps no reference to it because the text does not
    /// change here.
    /// </summary>
    public MenuTitle(Transform canvas)
    {
        // The offset of -170 equals the top bar's height, so the block begins right at the bar's
        // lower edge; a taller bar needs this changed too.
        var t = new UiRect { Name = "Title", Size = new(1080, 240), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = new(0, -170) }.AddTo(canvas).transform;
        // The glow is a second copy of the name, 5 units right of the main text and 4 below it. It
        // is added first so that the main text lies over it. Both copies must keep the same text
        // and font size, or the edge no longer lines up.
        new UiText
        {
            Name = "TitleGlow", Size = new(1080, 150), Anchor = Anchors.Top, Position = new(5, -70),
            Text = "CHROMABEAT", FontSize = 118, Color = MenuColours.Pink.WithAlpha(0.85f), Weight = FontWeight.Black,
        }.AddTo(t);
        new UiText
        {
            Name = "TitleText", Size = new(1080, 150), Anchor = Anchors.Top, Position = new(0, -66),
            Text = "CHROMABEAT", FontSize = 118, Color = Color.FromBytes(150, 245, 255), Weight = FontWeight.Black,
        }.AddTo(t);
        new UiText
        {
            Name = "Tagline", Size = new(1000, 60), Anchor = Anchors.Top, Position = new(0, -180),
            Text = "Catch your colour. Ride the beat.", FontSize = 38, Color = Palette.TextDim, Weight = FontWeight.Medium,
        }.AddTo(t);
    }
}
