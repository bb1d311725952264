/*
 * Builds the interface shown when a run ends: a continue offer, a result screen with stars, score
 * and gold, a reward box, and two layers of flying coins. Build creates it all and records the
 * roots in the scene context; the end screen comes before its coin layer because it hands back the
 * coin icon that layer flies to. Wire runs after Build and fills the links that depend on other
 * objects in the context, leaving a player, balance text or menu coin layer that is already set
 * alone. The screens and coin layers start inactive, and the components attached here hold the
 * references needed to show their parts.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Scene content of the end of a run: the end screen (song, stars, score, gold, balance, buttons, reward box),
/// the continue offer, and the coin layers of the two gold flights on the always-visible canvas.
/// </summary>
public static class EndgameBuilder
{
    /// <summary>
    /// Each layer holds 12 coins with 3 ghosts apiece, so 36 ghost images; Build makes two layers,
    /// so a change to either number counts double.
    /// </summary>
    public const int CoinCount = 12;
    const int GhostsPerCoin = 3;

    public static void Build(SceneContext ctx)
    {
        var canvas = ctx.playCanvas;
        if (canvas == null)
        {
            // Without a play canvas the screens get one of their own under GAMEPLAY, kept in
            // endgameCanvas; playCanvas itself stays null.
            canvas = UiKit.Canvas("EndgameCanvas", ctx.GAMEPLAY?.transform, 300);
            ctx.endgameCanvas = canvas;
        }
        // The top canvas is shared: the first builder to need it creates it, without a parent, so
        // the coin layers on it do not go inactive together with GAMEPLAY.
        var top = ctx.topCanvas ??= UiKit.Canvas("TopCanvas", null, 900);

        // The offer is added before the end screen and is therefore the earlier sibling, lying
        // beneath it if both are shown.
        ctx.CONTINUES = BuildContinues(canvas.transform);
        var eg = BuildEndScreen(ctx, canvas.transform, out var goldTarget, out var box);

        var egFly = BuildCoinLayer("GoldFlyEG", top.transform, goldTarget);
        box.GoldFlyObj = egFly.gameObject;
        box.GFly = egFly;

        // This layer has no target yet; Wire supplies one once the menu's gold counter can be
        // looked up.
        var menuFly = BuildCoinLayer("GoldFlyMenu", top.transform, null);
        ctx.menuGoldFly = menuFly;
        ctx.endgameGoldFly = egFly;
        ctx.ENDGAME = eg.gameObject;
    }

    public static void Wire(SceneContext ctx)
    {
        var eg = ctx.ENDGAME?.GetComponent<EndgameManager>();
        if (eg != null) eg.PLAYER ??= ctx.PLAYER;

        var data = ctx.DATAMANAGER.GetComponent<DataManager>();
        // BuildEndScreen has already set this if the DataManager was on its object by then; this
        // line covers one added since.
        if (data != null && eg != null) data.tmpMoneyGold_EG ??= eg.txtTopGold;

        var menuFly = ctx.menuGoldFly!;
        // The target is the first of these that exists: the context's own target, the menu's gold
        // counter, or a new invisible point. The point is created only when the other two are
        // null.
        menuFly.GoldTarget = ctx.menuGoldTarget ?? data?.tmpMoneyGold?.transform ?? TopPoint(ctx.topCanvas!.transform);
        var menu = ctx.GAMEMENUMANAGER.GetComponent<GameMenuManager>();
        // GFly and GOLDFLY are the component and the object of one layer, so they are set as a
        // pair; a menu that already has a GFly keeps both of its values.
        if (menu != null && menu.GFly == null)
        {
            menu.GFly = menuFly;
            menu.GOLDFLY = menuFly.gameObject;
        }
    }

    /// <summary>A point at the top of the screen for a flight that has no counter to fly to.</summary>
    static Transform TopPoint(Transform parent)
    {
        // A clear image serves only as a position: top centre of the parent, 110 units below the
        // edge.
        var img = UiKit.Image("GoldTopPoint", parent, new Vector2(10, 10), Color.clear, anchor: new Vector2(0.5f, 1), pos: new Vector2(0, -110));
        return img.transform;
    }

    // ---------------- end screen ----------------

    static EndgameManager BuildEndScreen(SceneContext ctx, Transform parent, out Transform goldTarget, out BoxReward box)
    {
        var root = UiKit.Stretch("ENDGAME", parent);
        // Switched off before the component and the children are added, so nothing on this screen
        // is active in the hierarchy while the fields of EndgameManager are still being filled.
        root.SetActive(false);
        var em = root.AddComponent<EndgameManager>();

        var dim = UiKit.Fill("Dim", root.transform, Palette.Night.WithAlpha(0.86f));
        // The bottom colour has its own alpha, 235 / 255 or about 0.92, against 0.86 in the main
        // colour, so the backdrop covers the scene more strongly towards the bottom.
        dim.gradientBottom = Color.FromBytes(40, 8, 60, 235);

        UiKit.Image("PanelGlow", root.transform, new Vector2(1500, 1700), Palette.Accent.WithAlpha(0.16f), Pictures.Glow, pos: new Vector2(0, 80));

        var panel = UiKit.Image("Panel", root.transform, new Vector2(920, 1260), Palette.Panel.WithAlpha(0.92f), pos: new Vector2(0, 70), corner: 64);
        panel.gradientBottom = Color.FromBytes(18, 12, 44, 240);
        panel.outlineWidth = 4; panel.outlineColor = Palette.Accent.WithAlpha(0.55f);
        // PopIn sits on the panel, so the texts and stars under it scale along, while the dim, the
        // balance and the buttons hang on the root and do not.
        var pop = panel.gameObject.AddComponent<PopIn>(); pop.fromScale = 0.86f; pop.seconds = 0.28f;
        var pt = panel.transform;
        UiKit.Image("Sheen", pt, new Vector2(860, 220), Color.white.WithAlpha(0.10f), EndgamePictures.Sheen, pos: new Vector2(0, 500), corner: 0);

        UiKit.Text("Caption", pt, "RESULT", 40, Palette.TextDim, new Vector2(800, 60), pos: new Vector2(0, 560), weight: FontWeight.Bold);
        em.txtNameSong = UiKit.Text("txtNameSong", pt, "", 68, Palette.TextMain, new Vector2(840, 100), pos: new Vector2(0, 488), weight: FontWeight.ExtraBold);

        em.gameObject.name = "ENDGAME";
        BuildStars(pt);

        UiKit.Text("ScoreCaption", pt, "SCORE", 42, Palette.TextDim, new Vector2(600, 60), pos: new Vector2(0, 80), weight: FontWeight.Bold);
        em.txtScore = UiKit.Text("txtScore", pt, "0", 150, Palette.TextMain, new Vector2(800, 170), pos: new Vector2(0, -25), weight: FontWeight.Black);

        var goldRow = UiKit.Image("GoldRow", pt, new Vector2(420, 110), Color.white.WithAlpha(0.06f), pos: new Vector2(0, -165), corner: 55);
        UiKit.Image("Coin", goldRow.transform, new Vector2(84, 84), Color.white, Pictures.Coin, anchor: new Vector2(0, 0.5f), pos: new Vector2(70, 0));
        // The plus sign is a text of its own, so txtGoldPlus holds the number alone.
        UiKit.Text("Plus", goldRow.transform, "+", 70, Palette.Gold, new Vector2(60, 100), anchor: new Vector2(0, 0.5f), pos: new Vector2(150, 2), weight: FontWeight.Black);
        em.txtGoldPlus = UiKit.Text("txtGoldPlus", goldRow.transform, "0", 72, Palette.Gold, new Vector2(220, 100),
            anchor: new Vector2(0, 0.5f), pos: new Vector2(290, 0), align: TextAlign.MiddleLeft, weight: FontWeight.Black);

        // balance at the top right of the screen
        var pill = UiKit.Image("Balance", root.transform, new Vector2(330, 104), Color.FromBytes(10, 6, 28, 220),
            anchor: new Vector2(1, 1), pos: new Vector2(-200, -100), corner: 52);
        pill.outlineWidth = 3; pill.outlineColor = Palette.Gold.WithAlpha(0.6f);
        var coin = UiKit.Image("BalanceCoin", pill.transform, new Vector2(88, 88), Color.white, Pictures.Coin, anchor: new Vector2(0, 0.5f), pos: new Vector2(52, 0));
        em.txtTopGold = UiKit.Text("tmpMoneyGold_EG", pill.transform, "0", 58, Palette.TextMain, new Vector2(220, 100),
            anchor: new Vector2(0, 0.5f), pos: new Vector2(225, 0), align: TextAlign.MiddleLeft, weight: FontWeight.Bold);
        // The coins fly to the icon in the balance pill, not to the number beside it, so the
        // target does not depend on how long the number is.
        goldTarget = coin.transform;
        var data = ctx.DATAMANAGER.GetComponent<DataManager>();
        if (data != null) data.tmpMoneyGold_EG = em.txtTopGold;
        ctx.tmpMoneyGold_EG = em.txtTopGold;

        // Sibling order matters here: the box comes after the panel and so covers it with its
        // backdrop, and the button holder made next lies above both.
        box = BuildBox(root.transform, em);

        // button panel: rests at local Y -400 under its holder and slides up to 0
        var holder = UiKit.Rect("MenuHolder", root.transform, new Vector2(900, 200), anchor: new Vector2(0.5f, 0), pos: new Vector2(0, 210));
        var menu = UiKit.Rect("MenuEndGame", holder.transform, new Vector2(900, 200), pos: new Vector2(0, EndgameManager.MenuHiddenY));
        // The buttons need two things to appear: the object switched on, and its local Y brought
        // up from MenuHiddenY.
        menu.SetActive(false);
        em.MenuEndGame = menu.transform;
        // The two buttons are 340 wide with centres 400 apart, which leaves a gap of 60; a wider
        // button or a smaller offset eats into it.
        RoundButton(menu.transform, "ButtonReplay", "REPLAY", EndgamePictures.IconReplay, Palette.Accent, new Vector2(-200, 0), em.Replay_Click);
        RoundButton(menu.transform, "ButtonHome", "HOME", EndgamePictures.IconHome, Palette.Accent2, new Vector2(200, 0), em.Home_Click);
        return em;
    }

    /// <summary>
    /// The glow is a sibling made before the button, so it lies behind it and takes no part in the
    /// button's own transform. The button gets no label of its own, since icon and text are placed
    /// separately inside it.
    /// </summary>
    static void RoundButton(Transform parent, string name, string label, Sprite icon, Color color, Vector2 pos, Action click)
    {
        UiKit.Image(name + "Glow", parent, new Vector2(560, 360), color.WithAlpha(0.28f), Pictures.Glow, pos: pos);
        var b = UiKit.Button(name, parent, new Vector2(340, 150), color, null, click, pos: pos);
        var img = b.GetComponent<Image>()!;
        img.outlineWidth = 3; img.outlineColor = Color.white.WithAlpha(0.35f);
        UiKit.Image("Icon", b.transform, new Vector2(74, 74), Color.white, icon, anchor: new Vector2(0, 0.5f), pos: new Vector2(80, 0));
        UiKit.Text("Label", b.transform, label, 50, Palette.TextMain, new Vector2(200, 100), anchor: new Vector2(0, 0.5f), pos: new Vector2(215, 0), weight: FontWeight.ExtraBold);
    }

    /// <summary>
    /// Fills StarEndGame with one flash and one coloured star per slot. The grey "Empty" star under
    /// them stays visible, so a slot whose coloured star is never switched on still reads as an
    /// unearned one.
    /// </summary>
    static void BuildStars(Transform panel)
    {
        var row = UiKit.Rect("StarEndGame", panel, new Vector2(900, 320), pos: new Vector2(0, 265));
        var stars = row.AddComponent<StarEndGame>();
        // At 8 degrees per second the rays take 45 seconds for a full turn.
        UiKit.Image("StarRays", row.transform, new Vector2(760, 760), Palette.Gold.WithAlpha(0.10f), EndgamePictures.Rays)
            .gameObject.AddComponent<Spin>().degreesPerSecond = 8;
        // Parallel arrays indexed by slot, so each needs at least SlotCount entries. Slot 1 is the
        // middle star: x 0, raised to y 20, 260 wide and upright; its neighbours are 200 wide,
        // lower, and tilted by 14 degrees in opposite directions.
        float[] xs = { -255, 0, 255 }, ys = { -30, 20, -30 }, sizes = { 200, 260, 200 }, rots = { 14, 0, -14 };
        for (int i = 0; i < StarEndGame.SlotCount; i++)
        {
            var slot = UiKit.Rect("Slot" + i, row.transform, new Vector2(sizes[i], sizes[i]), pos: new Vector2(xs[i], ys[i]));
            // The tilt is set on the slot, so the empty star, the flash and the coloured star turn
            // together and stay aligned.
            slot.transform.localEulerAngles = new Vector3(0, 0, rots[i]);
            UiKit.Image("Empty", slot.transform, new Vector2(sizes[i], sizes[i]), Color.FromBytes(120, 110, 190, 150), EndgamePictures.StarSlot);

            // the flash sits behind the coloured star: it bursts away behind it
            var white = UiKit.Image("StarWhite", slot.transform, new Vector2(sizes[i] * 1.1f, sizes[i] * 1.1f), Color.white.WithAlpha(0), EndgamePictures.StarFacet);
            // The flash waits transparent at three times its size: for a 200 unit slot it is 220
            // wide, so it covers 660 once it is given alpha.
            white.transform.localScale = new Vector3(3);
            stars.lstStarWhite.Add(white);
            var colour = UiKit.Rect("StarColor", slot.transform, new Vector2(sizes[i], sizes[i]));
            UiKit.Image("Glow", colour.transform, new Vector2(sizes[i] * 2.1f, sizes[i] * 2.1f), Palette.Gold.WithAlpha(0.55f), Pictures.Glow);
            UiKit.Image("Star", colour.transform, new Vector2(sizes[i], sizes[i]), Palette.Gold, EndgamePictures.StarFacet);
            // A fromScale above 1 makes the star start larger than its slot, where the panels
            // start smaller than their final size.
            var pop = colour.AddComponent<PopIn>(); pop.fromScale = 1.45f; pop.seconds = 0.3f;
            colour.SetActive(false);
            // Both lists gain one item per pass, so the same index in lstStarWhite and
            // lstStarColor means the same slot; keep the two Add calls in step.
            stars.lstStarColor.Add(colour);

        }
    }

    /// <summary>
    /// Builds the reward box and hands its parts to BoxReward. The backdrop, the light and the
    /// button are switched off one by one as well as the whole object, so activating the root alone
    /// shows none of them.
    /// </summary>
    static BoxReward BuildBox(Transform root, EndgameManager em)
    {
        var go = UiKit.Stretch("BoxReward", root);
        var box = go.AddComponent<BoxReward>();
        em.objBoxReward = go;

        var back = UiKit.Fill("BackBox", go.transform, Color.black.WithAlpha(0.55f));
        back.gameObject.SetActive(false);
        box.BackBox = back.gameObject;

        // The light and the button share this parent, so moving the spot moves both and they stay
        // centred on each other. The light is added first and therefore shines from behind the
        // box.
        var spot = UiKit.Rect("Spot", go.transform, new Vector2(300, 300), pos: new Vector2(0, -350));

        var light = UiKit.Rect("LightBox", spot.transform, new Vector2(300, 300));
        box.Light1 = UiKit.Image("Light1", light.transform, new Vector2(720, 720), Palette.Gold.WithAlpha(1), EndgamePictures.Rays);
        box.Light1.gameObject.AddComponent<Spin>().degreesPerSecond = 40;
        box.Light2 = UiKit.Image("Light2", light.transform, new Vector2(560, 560), Color.FromBytes(255, 230, 150), Pictures.Glow);
        light.SetActive(false);
        box.LightBox = light;

        // The clear image draws nothing but is the click area: with raycastTarget on, all of its
        // 300 by 320 units react, whatever the alpha of the box pictures inside it.
        var button = UiKit.Image("BoxButton", spot.transform, new Vector2(300, 320), Color.clear);
        button.raycastTarget = true;
        button.gameObject.AddComponent<Button>().onClick.AddListener(box.ButtonRewardEndGame_Click);
        box.BoxButton = button.transform;
        UiKit.Image("Rays", button.transform, new Vector2(560, 560), Color.FromBytes(255, 120, 220, 150), EndgamePictures.Rays)
            .gameObject.AddComponent<Spin>().degreesPerSecond = 25;
        UiKit.Image("Glow", button.transform, new Vector2(420, 420), Palette.Accent2.WithAlpha(0.35f), Pictures.Glow);
        // Body, lid and ad badge start at alpha 0, so switching the button on does not reveal
        // them; their alpha has to be raised too. The rays, the glow and the reward text have no
        // such step and appear with the button.
        box.BoxDown = UiKit.Image("BoxDown", button.transform, new Vector2(220, 160), Color.white.WithAlpha(0), EndgamePictures.BoxBodySprite, pos: new Vector2(0, -50));
        // The holder carries the lid's offset of 96, so BoxUp can be moved or turned about its own
        // resting place without knowing where the lid sits on the box.
        var lidHolder = UiKit.Rect("Lid", button.transform, new Vector2(250, 160), pos: new Vector2(0, 96));
        box.BoxUp = UiKit.Image("BoxUp", lidHolder.transform, new Vector2(250, 160), Color.white.WithAlpha(0), EndgamePictures.BoxLidSprite);
        box.BoxAds = UiKit.Image("BoxAds", button.transform, new Vector2(96, 96), Color.white.WithAlpha(0), EndgamePictures.AdBadge, pos: new Vector2(96, -96));
        // The amount is read from BoxReward.GoldReward, so the label follows when that constant
        // changes.
        UiKit.Text("Reward", button.transform, "+" + BoxReward.GoldReward, 50, Palette.Gold, new Vector2(260, 70), pos: new Vector2(-10, -150), weight: FontWeight.Black);
        button.gameObject.SetActive(false);

        go.SetActive(false);
        return box;
    }

    // ---------------- continue offer ----------------

    static GameObject BuildContinues(Transform parent)
    {
        var root = UiKit.Stretch("CONTINUES", parent);
        // Off before ContinuesController is added, as on the end screen: the controller's fields
        // are filled further down, and the offer must not be active before that.
        root.SetActive(false);
        var cc = root.AddComponent<ContinuesController>();

        var dim = UiKit.Fill("Dim", root.transform, Palette.Night.WithAlpha(0.72f));
        dim.gradientBottom = Color.FromBytes(60, 6, 40, 200);
        UiKit.Image("PanelGlow", root.transform, new Vector2(1400, 1500), Palette.Accent2.WithAlpha(0.18f), Pictures.Glow, pos: new Vector2(0, 60));

        var panel = UiKit.Image("Panel", root.transform, new Vector2(860, 1000), Palette.Panel.WithAlpha(0.94f), pos: new Vector2(0, 60), corner: 64);
        panel.gradientBottom = Color.FromBytes(18, 12, 44, 240);
        panel.outlineWidth = 4; panel.outlineColor = Palette.Accent2.WithAlpha(0.6f);
        var pop = panel.gameObject.AddComponent<PopIn>(); pop.fromScale = 0.8f; pop.seconds = 0.3f;
        var pt = panel.transform;
        UiKit.Image("Sheen", pt, new Vector2(800, 200), Color.white.WithAlpha(0.08f), EndgamePictures.Sheen, pos: new Vector2(0, 400));

        UiKit.Text("Title", pt, "CONTINUE?", 96, Palette.TextMain, new Vector2(800, 120), pos: new Vector2(0, 390), weight: FontWeight.Black);
        UiKit.Text("Sub", pt, "Watch a short video to keep your run", 40, Palette.TextDim, new Vector2(800, 60), pos: new Vector2(0, 300));

        var dial = UiKit.Rect("Dial", pt, new Vector2(440, 440), pos: new Vector2(0, 40));
        UiKit.Image("Glow", dial.transform, new Vector2(640, 640), Palette.Accent.WithAlpha(0.28f), Pictures.Glow);
        UiKit.Image("Ring", dial.transform, new Vector2(420, 420), Palette.Accent.WithAlpha(0.55f), Pictures.Ring);
        // the countdown bar under the number, emptying from the right
        var track = UiKit.Image("BarTrack", pt, new Vector2(600, 40), Color.white.WithAlpha(0.10f), pos: new Vector2(0, -230), corner: 20);
        // The bar has the size of its track, so at a full fill it covers the track exactly.
        var bar = UiKit.Image("BarOn", track.transform, new Vector2(600, 40), Palette.Accent, corner: 20);
        bar.gradientBottom = Color.FromBytes(0, 120, 220);
        // Filled with a horizontal method shows only a share of the width: fillAmount 1 is the
        // whole 600 units, 0.4 would be 240.
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 1;
        cc.BarOn = bar;
        // The count hangs on the dial and is made after the ring, so it is drawn over it. The "5"
        // is only the text it starts with.
        cc.txtCount = UiKit.Text("txtCount", dial.transform, "5", 220, Palette.TextMain, new Vector2(400, 260), weight: FontWeight.Black);
        dial.AddComponent<TextPunch>().watched = cc.txtCount;

        var cont = UiKit.Button("ButtonContinues", pt, new Vector2(620, 150), Palette.Accent2, null, cc.ButtonContinues_Click, pos: new Vector2(0, -365));
        var ci = cont.GetComponent<Image>()!;
        ci.outlineWidth = 3; ci.outlineColor = Color.white.WithAlpha(0.4f);
        UiKit.Image("Badge", cont.transform, new Vector2(92, 92), Color.white, EndgamePictures.AdBadge, anchor: new Vector2(0, 0.5f), pos: new Vector2(90, 0));
        UiKit.Text("Label", cont.transform, "CONTINUE", 60, Palette.TextMain, new Vector2(400, 110), anchor: new Vector2(0, 0.5f), pos: new Vector2(350, 0), weight: FontWeight.Black);

        // The close button starts both transparent and inactive, so it can be neither seen nor
        // clicked at first. Showing it takes an activation and a raised alpha; raycastTarget is
        // already on for when it is active.
        var close = UiKit.Image("ButtonXContinues", pt, new Vector2(120, 120), Color.white.WithAlpha(0), EndgamePictures.IconClose, pos: new Vector2(350, 420));
        close.raycastTarget = true;
        close.gameObject.AddComponent<Button>().onClick.AddListener(cc.ButtonContinuesX_Click);
        close.gameObject.SetActive(false);
        cc.ButtonXContinues = close;
        return root;
    }

    // ---------------- coin layers ----------------

    static GoldFly BuildCoinLayer(string name, Transform parent, Transform? target)
    {
        // The full-screen backdrop is also the root of the layer: GoldFly sits on it, and the
        // coins and ghosts are its children, so one switch turns the whole flight on or off.
        var bg = UiKit.Fill(name, parent, GoldFly.BackdropRest);
        var go = bg.gameObject;
        var fly = go.AddComponent<GoldFly>();
        fly.imgBG = bg;
        fly.GoldTarget = target;
        fly.radius = 520;
        // The curve overshoots and settles: it reaches 1.12 at 0.55 of the way, falls back to 0.97
        // at 0.8 and ends on 1. A value of 100 would pass through 112 and 97 before it rests at
        // 100.
        fly.valueEase = new EaseCurve(new Vector2(0, 0), new Vector2(0.55f, 1.12f), new Vector2(0.8f, 0.97f), new Vector2(1, 1));
        for (int i = 0; i < CoinCount; i++)
        {
            var trail = new List<Image>(GhostsPerCoin);
            for (int g = 0; g < GhostsPerCoin; g++)
            {
                // Ghosts are siblings of their coin, not children, so they do not inherit its
                // movement or scale and can trail behind it. Made before the coin, they lie
                // beneath it, and at alpha 0 they start unseen.
                var ghost = UiKit.Image("Ghost" + i + "_" + g, go.transform, new Vector2(96, 96), Palette.Gold.WithAlpha(0), Pictures.Glow);
                trail.Add(ghost);
            }
            var coin = UiKit.Rect("Coin" + i, go.transform, new Vector2(96, 96));
            UiKit.Image("Glow", coin.transform, new Vector2(180, 180), Palette.Gold.WithAlpha(0.5f), Pictures.Glow);
            UiKit.Image("Face", coin.transform, new Vector2(96, 96), Color.white, Pictures.Coin);
            // Scale zero keeps the coin, its glow and its face invisible when the layer is
            // switched on, until something scales it up.
            coin.transform.localScale = Vector3.Zero;
            coin.AddComponent<CoinTrail>().ghosts = trail;
            // GoldFly gets only the coins; the ghosts are reached through the CoinTrail on each
            // coin.
            fly.lstGoldFly.Add(coin.transform);
        }
        // Switched off last, with the component and its lists complete, so whoever activates the
        // layer finds it ready apart from a target still to be set.
        go.SetActive(false);
        return fly;
    }
}
