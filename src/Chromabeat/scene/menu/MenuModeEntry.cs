/*
 * Builds one card of the mode popup and fills an InfoMode component with the parts that change:
 * best stars, price and the three action buttons. The zero-based k picks the texts and colour,
 * while the component and the visible digit use k + 1. Play shares its area with the gold and
 * video buttons, so a card is readable only with one of the two sets showing. Clicks go to the
 * InfoMode on the same card.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>One mode in the mode popup: number, name, what it does, best stars, and either the play button or,
/// while locked, the buy-with-gold and unlock-with-a-video buttons.</summary>
public sealed class MenuModeEntry
{
    /// <summary>
    /// Indexed by k, so the order here must follow the mode numbers: entry 0 describes mode 1. A k
    /// outside 0 to 3 throws when the texts are read.
    /// </summary>
    static readonly (string name, string about)[] Modes =
    {
        ("NORMAL", "The song once"),
        ("SPACED", "Balls farther apart"),
        ("DOUBLE", "Twice, then wider"),
        ("MARATHON", "Three times, wide"),
    };
    const float TextLeft = 170;

    public readonly InfoMode Info;

    /// <summary>
    /// top is the offset of the card's upper edge from the panel's top, negative going down. A card
    /// placed at -200 reaches to -436, as it is 236 high.
    /// </summary>
    public MenuModeEntry(Transform panel, int k, float top)
    {
        // Three colours serve four modes, so k = 3 wraps round and reuses the colour of k = 0.
        var colour = Palette.Ball[k % 3];
        var e = new UiImage
        {
            Name = "Mode" + (k + 1), Size = new(880, 236), Anchor = Anchors.Top, Pivot = Anchors.Top, Position = new(0, top),
            Color = MenuColours.Row, GradientBottom = MenuColours.RowBottom, Corner = 40, Outline = 2, OutlineColor = colour.WithAlpha(0.35f),
        }.AddTo(panel).transform;
        var m = Info = e.gameObject.AddComponent<InfoMode>();
        // Mode numbers start at 1, unlike k.
        m.idMode = k + 1;

        var disc = new UiImage { Name = "Number", Size = new(110, 110), Anchor = Anchors.Left, Position = new(88, 14), Color = colour, Sprite = Pictures.Circle }.AddTo(e);
        new UiText { Name = "Digit", Size = new(110, 110), Text = (k + 1).ToString(), FontSize = 60, Color = Palette.Night, Weight = FontWeight.Black }.AddTo(disc.transform);
        new UiText
        {
            Name = "Name", Size = new(380, 60), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(TextLeft, 40),
            Text = Modes[k].name, FontSize = 46, Align = TextAlign.MiddleLeft, Weight = FontWeight.ExtraBold,
        }.AddTo(e);
        new UiText
        {
            Name = "About", Size = new(380, 46), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(TextLeft, -6),
            Text = Modes[k].about, FontSize = 32, Color = Palette.TextDim, Align = TextAlign.MiddleLeft, Weight = FontWeight.Medium,
        }.AddTo(e);
        // Starts with the strip for 0 stars; the reference is kept so the sprite can be replaced.
        // The left pivot lines it up with the name and description above.
        m.BestStar = new UiImage { Name = "BestStar", Size = new(180, 60), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(TextLeft, -66), Sprite = MenuPictures.StarStrip(0) }
            .AddTo(e);

        // Centred on the card's right side, it spans -55 to 55 vertically. The gold button covers
        // 6 to 98 and the video button -96 to -12, so both would overlap it.
        m.ButtonPlay = new UiGlossyButton
        {
            Name = "ButtonPlay", Size = new(230, 110), Anchor = Anchors.Right, Position = new(-145, 0), Label = "PLAY", LabelSize = 46, OnClick = m.ModePlay_Click,
        }.AddTo(e).gameObject;

        // locked: the price with the buy-with-gold action, and the video that unlocks it
        var lockBtn = new UiGlossyButton
        {
            Name = "ButtonLock", Size = new(230, 92), Anchor = Anchors.Right, Position = new(-145, 52),
            Top = MenuColours.GoldTop, Bottom = MenuColours.GoldBottom, Glass = false, OnClick = m.ModeGold_Click,
        }.AddTo(e).transform;
        new UiImage { Name = "Coin", Size = new(58, 58), Anchor = Anchors.Left, Position = new(44, 0), Sprite = MenuPictures.Coin }.AddTo(lockBtn);
        // The left pivot keeps the price's box starting at 80, clear of the coin, which ends at 44
        // + 29 = 73. The "0" is only there until a price is written in.
        m.txtPrice = new UiText
        {
            Name = "txtPrice", Size = new(140, 80), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(80, 0),
            Text = "0", FontSize = 46, Color = Palette.Night, Weight = FontWeight.Black, Shadow = false,
        }.AddTo(lockBtn);
        // Coin, price and lock icon are children of this button, so toggling its object shows or
        // hides them together.
        m.ButtonLock = lockBtn.gameObject;
        var ads = new UiGlossyButton
        {
            Name = "ButtonAds", Size = new(230, 84), Anchor = Anchors.Right, Position = new(-145, -54),
            Top = MenuColours.Pink, Bottom = MenuColours.PinkBottom, OnClick = m.ModeAds_Click,
        }.AddTo(e).transform;
        new UiImage { Name = "Video", Size = new(52, 38), Anchor = Anchors.Left, Position = new(46, 0), Sprite = MenuPictures.VideoIcon }.AddTo(ads);
        new UiText { Name = "Free", Size = new(150, 70), Anchor = Anchors.Left, Position = new(150, 0), Text = "UNLOCK", FontSize = 32, Weight = FontWeight.ExtraBold }
            .AddTo(ads);
        m.ButtonAds = ads.gameObject;
        // just outside the price button's left edge
        new UiImage { Name = "LockIcon", Size = new(36, 48), Anchor = Anchors.Left, Position = new(-30, 0), Color = Palette.TextDim, Sprite = Pictures.Lock }.AddTo(lockBtn);
    }
}
