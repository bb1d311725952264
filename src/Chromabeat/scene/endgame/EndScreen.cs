/*
 * Builds the end screen as an inactive tree and fills the fields of the EndgameManager on its
 * root. The constructor sets up the result panel, the balance, the reward box and the menu in that
 * order, and later siblings lie over earlier ones. EndgameBuilder then uses what is exposed here:
 * Manager for the balance text and the root object, GoldTarget as the end of the coin flight, and
 * Box to connect that flight to the reward. Texts start as placeholders or empty and are reached
 * through the manager's fields.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The end screen of a run: the result panel (song, stars, score, gold won), the balance at the top right, the
/// reward box, and the replay and home buttons that slide up once the result is told.
/// </summary>
public sealed class EndScreen
{
    public readonly EndgameManager Manager;
    /// <summary>The balance's coin, where the end screen's gold flight lands.</summary>
    public readonly Transform GoldTarget;
    /// <summary>
    /// EndgameBuilder sets GoldFlyObj and GFly on its BoxReward once the coin layer exists, as that
    /// layer needs GoldTarget first.
    /// </summary>
    public readonly RewardBox Box;

    public EndScreen(Transform parent)
    {
        var root = new UiRect { Name = "ENDGAME", Stretch = true }.AddTo(parent);
        root.SetActive(false);
        // Must exist before the parts below: they are stored in its fields, RewardBox takes it as
        // an argument, and the menu buttons bind to its methods.
        var em = Manager = root.AddComponent<EndgameManager>();
        var r = root.transform;

        new UiFill { Name = "Dim", Color = Palette.Night.WithAlpha(0.86f), GradientBottom = Color.FromBytes(40, 8, 60, 235) }.AddTo(r);
        new UiImage { Name = "PanelGlow", Size = new(1500, 1700), Position = new(0, 80), Color = Palette.Accent.WithAlpha(0.16f), Sprite = Pictures.Glow }.AddTo(r);

        var panel = new UiImage
        {
            Name = "Panel", Size = new(920, 1260), Position = new(0, 70), Corner = 64,
            Color = Palette.Panel.WithAlpha(0.92f), GradientBottom = Color.FromBytes(18, 12, 44, 240), Outline = 4, OutlineColor = Palette.Accent.WithAlpha(0.55f),
        }.AddTo(r);
        // On the panel only, so the result scales as one piece while the dim, the balance and the
        // menu keep their size.
        var pop = panel.gameObject.AddComponent<PopIn>(); pop.fromScale = 0.86f; pop.seconds = 0.28f;
        var p = panel.transform;
        new UiImage { Name = "Sheen", Size = new(860, 220), Position = new(0, 500), Color = Color.white.WithAlpha(0.10f), Sprite = EndgamePictures.Sheen }.AddTo(p);

        new UiText { Name = "Caption", Size = new(800, 60), Position = new(0, 560), Text = "RESULT", FontSize = 40, Color = Palette.TextDim, Weight = FontWeight.Bold }.AddTo(p);
        em.txtNameSong = new UiText { Name = "txtNameSong", Size = new(840, 100), Position = new(0, 488), FontSize = 68, Weight = FontWeight.ExtraBold }.AddTo(p);
        // The object need not be kept: its constructor hangs the stars and their StarEndGame
        // component under the panel.
        new EndStars(p);

        new UiText { Name = "ScoreCaption", Size = new(600, 60), Position = new(0, 80), Text = "SCORE", FontSize = 42, Color = Palette.TextDim, Weight = FontWeight.Bold }.AddTo(p);
        em.txtScore = new UiText { Name = "txtScore", Size = new(800, 170), Position = new(0, -25), Text = "0", FontSize = 150, Weight = FontWeight.Black }.AddTo(p);

        var goldRow = new UiImage { Name = "GoldRow", Size = new(420, 110), Position = new(0, -165), Color = Color.white.WithAlpha(0.06f), Corner = 55 }.AddTo(p).transform;
        new UiImage { Name = "Coin", Size = new(84, 84), Anchor = Anchors.Left, Position = new(70, 0), Sprite = Pictures.Coin }.AddTo(goldRow);
        new UiText { Name = "Plus", Size = new(60, 100), Anchor = Anchors.Left, Position = new(150, 2), Text = "+", FontSize = 70, Color = Palette.Gold, Weight = FontWeight.Black }.AddTo(goldRow);
        // The left pivot pins the number's left edge at 180, exactly where the 60 wide plus sign
        // centred on 150 ends, so more digits grow to the right and never into the plus.
        em.txtGoldPlus = new UiText
        {
            Name = "txtGoldPlus", Size = new(220, 100), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(180, 0),
            Text = "0", FontSize = 72, Color = Palette.Gold, Align = TextAlign.MiddleLeft, Weight = FontWeight.Black,
        }.AddTo(goldRow);

        // Child of the root, not of the panel, so it keeps to the screen's corner. Placed by its
        // centre: 330 wide at -200 leaves 35 units to the right edge, and 104 high at -100 leaves
        // 48 to the top.
        var pill = new UiImage
        {
            Name = "Balance", Size = new(330, 104), Anchor = Anchors.TopRight, Position = new(-200, -100),
            Color = Color.FromBytes(10, 6, 28, 220), Corner = 52, Outline = 3, OutlineColor = Palette.Gold.WithAlpha(0.6f),
        }.AddTo(r).transform;
        GoldTarget = new UiImage { Name = "BalanceCoin", Size = new(88, 88), Anchor = Anchors.Left, Position = new(52, 0), Sprite = Pictures.Coin }.AddTo(pill).transform;
        // EndgameBuilder also gives this text to the DataManager as tmpMoneyGold_EG, so the
        // manager and the DataManager share one balance label.
        em.txtTopGold = new UiText
        {
            Name = "tmpMoneyGold_EG", Size = new(220, 100), Anchor = Anchors.Left, Pivot = Anchors.Left, Position = new(115, 0),
            Text = "0", FontSize = 58, Align = TextAlign.MiddleLeft, Weight = FontWeight.Bold,
        }.AddTo(pill);

        // Added after the panel and the balance, so the box's dark backdrop covers them, but
        // before the menu, which stays on top of it.
        Box = new RewardBox(r, em);

        // the buttons rest below their holder and slide up to it
        var holder = new UiRect { Name = "MenuHolder", Size = new(900, 200), Anchor = Anchors.Bottom, Position = new(0, 210) }.AddTo(r);
        // The holder fixes the resting place 210 above the screen's bottom, so the menu's own y is
        // just its distance from there: MenuHiddenY when hidden, 0 when level with the holder.
        var menu = new UiRect { Name = "MenuEndGame", Size = new(900, 200), Position = new(0, EndgameManager.MenuHiddenY) }.AddTo(holder.transform);
        menu.SetActive(false);
        em.MenuEndGame = menu.transform;
        RoundButton(menu.transform, "ButtonReplay", "REPLAY", EndgamePictures.IconReplay, Palette.Accent, -200, em.Replay_Click);
        RoundButton(menu.transform, "ButtonHome", "HOME", EndgamePictures.IconHome, Palette.Accent2, 200, em.Home_Click);
    }

    /// <summary>
    /// Builds one menu button centred on x. With x at -200 and 200 and a width of 340, the two
    /// buttons cover -370 to -30 and 30 to 370, which leaves a gap of 60.
    /// </summary>
    static void RoundButton(Transform parent, string name, string label, Sprite icon, Color color, float x, Action click)
    {
        var at = new Vector2(x, 0);
        // A sibling added before the button, so that it shines from behind it; as a child it would
        // lie over the button's face.
        new UiImage { Name = name + "Glow", Size = new(560, 360), Position = at, Color = color.WithAlpha(0.28f), Sprite = Pictures.Glow }.AddTo(parent);
        var b = new UiButton
        {
            Name = name, Size = new(340, 150), Position = at, Color = color, Outline = 3, OutlineColor = Color.white.WithAlpha(0.35f), OnClick = click,
        }.AddTo(parent).transform;
        new UiImage { Name = "Icon", Size = new(74, 74), Anchor = Anchors.Left, Position = new(80, 0), Sprite = icon }.AddTo(b);
        new UiText { Name = "Label", Size = new(200, 100), Anchor = Anchors.Left, Position = new(215, 0), Text = label, FontSize = 50, Weight = FontWeight.ExtraBold }.AddTo(b);
    }
}
