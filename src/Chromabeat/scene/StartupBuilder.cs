/*
 * Builds what the player sees before and while content arrives: a loading screen, a download
 * panel, an error panel and, where needed, hidden gold counters. Build creates the objects and
 * leaves them in the shared SceneContext; Wire runs afterwards and hands the collected references
 * to LOADGAME, ASSETBUNDLE and DataManager. Inside Build the download panel must come before the
 * error panel, whose message mirrors the download panel's text line. ASSETBUNDLEOBJ must already
 * be in the context when Build runs, because the error panel's button is bound to its component
 * there.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Scene content of start-up and content delivery: the loading screen with the start-up sequence, the play
/// view's download panel with its progress line, the error panel, and stand-in gold counters for screens
/// that do not exist yet.
/// A gold counter an earlier builder made is used instead of a stand-in.
/// </summary>
public static class StartupBuilder
{
    /// <summary>
    /// Canvas sorting orders, higher in front: the loading screen (2000) covers a top canvas made
    /// here (1000), which in turn covers the download panel's own canvas (50).
    /// </summary>
    const int LoadingOrder = 2000;
    const int TopOrder = 1000;
    const int DownloadPanelOrder = 50;

    public static void Build(SceneContext ctx)
    {
        // urlABN is static and is replaced only when the options name a content address; with a
        // null ContentUrl it keeps the value it had.
        if (ctx.options.ContentUrl != null) GAMEMANAGER.urlABN = GAMEMANAGER.ContentUrlFor(ctx.options);
        BuildLoadingScreen(ctx);
        BuildDownloadPanel(ctx);
        BuildErrorPanel(ctx);
        ctx.tmpMoneyGold ??= GoldStandIn("tmpMoneyGold");
        ctx.tmpMoneyGold_EG ??= GoldStandIn("tmpMoneyGold_EG");

        var go = new GameObject("LOADGAME");
        ctx.loadGame = go.AddComponent<LOADGAME>();
    }

    /// <summary>
    /// Needs a finished Build: loadGame, ASSETBUNDLEOBJ and DATAMANAGER are used without null
    /// checks, so a missing object or component fails here and not later during start-up.
    /// </summary>
    public static void Wire(SceneContext ctx)
    {
        var load = ctx.loadGame!;
        load.GAMEMANAGEROBJ = ctx.GAMEMANAGEROBJ;
        load.ADSMANAGER = ctx.ADSMANAGER;
        load.DATAMANAGER = ctx.DATAMANAGER;
        load.ASSETBUNDLEOBJ = ctx.ASSETBUNDLEOBJ;
        load.MUSICMANAGER = ctx.MUSICMANAGER;
        load.SFXMANAGER = ctx.SFXMANAGER;
        load.SPAWNBALL = ctx.SPAWNBALL;
        load.GAMEMENUMANAGER = ctx.GAMEMENUMANAGER;
        load.MYADSOBJ = ctx.MYADSOBJ;

        var ab = ctx.ASSETBUNDLEOBJ.GetComponent<ASSETBUNDLE>()!;
        ab.SPAWNBALL = ctx.SPAWNBALL;
        ab.ErrorNetwork = ctx.ErrorNetwork;
        ab.txtDownloading = ctx.txtDownloading;

        var dm = ctx.DATAMANAGER.GetComponent<DataManager>()!;
        // A counter that DataManager already holds wins over the one in the context.
        dm.tmpMoneyGold ??= ctx.tmpMoneyGold;
        dm.tmpMoneyGold_EG ??= ctx.tmpMoneyGold_EG;

        // The download panel sits under the play view's black overlay, so the overlay's fades cover it.
        var black = ctx.GAMEPLAY?.GetComponent<GamePlayManager>()?.BLACKLOAD;
        var parent = black?.transform.parent;
        // Sibling order only counts under a common parent, so nothing moves when the overlay is
        // missing or the panel lives on its fallback canvas.
        if (ctx.LoadAB != null && parent != null && ctx.LoadAB.transform.parent == parent)
        {
            // Going last first takes the panel out of the count. From [hud, panel, black] it
            // becomes [hud, black, panel]; black is then found at 1, and putting the panel at 1
            // gives [hud, panel, black]. Without this step black would be found at 2 and the panel
            // would end up above it.
            ctx.LoadAB.transform.SetAsLastSibling();
            for (int i = 0; i < parent.childCount; i++)
                if (parent.GetChild(i) == black!.transform) { ctx.LoadAB.transform.SetSiblingIndex(i); break; }
        }
    }

    /// <summary>
    /// Children are created back to front: sky, glows, balls, texts, bar, then the black cover. The
    /// LoadOpen component added at the end receives the three widgets that change while loading.
    /// </summary>
    static void BuildLoadingScreen(SceneContext ctx)
    {
        var canvas = UiKit.Canvas("LoadOpen", null, LoadingOrder);
        var root = canvas.transform;
        ctx.LOADING = canvas.gameObject;

        var sky = UiKit.Fill("Sky", root, Color.FromBytes(30, 12, 70));
        sky.gradientBottom = Palette.Night;
        var glowTop = UiKit.Image("GlowTop", root, new Vector2(1500, 1500), Palette.Accent2.WithAlpha(0.28f), Pictures.Glow, new Vector2(0.5f, 1f), new Vector2(0, -80));
        var glowLow = UiKit.Image("GlowLow", root, new Vector2(1300, 1300), Palette.Accent.WithAlpha(0.22f), Pictures.Glow, new Vector2(0.5f, 0f), new Vector2(0, 200));
        glowTop.raycastTarget = glowLow.raycastTarget = false;

        // three balls of the three colours, the game's emblem
        for (int i = 0; i < 3; i++)
        {
            // Centres the row on the middle ball: x is -190, 0 and 190.
            float x = (i - 1) * 190;
            UiKit.Image("Halo" + i, root, new Vector2(320, 320), Palette.Ball[i].WithAlpha(0.55f), Pictures.Glow, pos: new Vector2(x, 330));
            UiKit.Image("Ball" + i, root, new Vector2(150, 150), Palette.Ball[i], Pictures.Circle, pos: new Vector2(x, 330));
        }
        var title = UiKit.Text("Title", root, "CHROMABEAT", 132, Palette.TextMain, new Vector2(1000, 180), pos: new Vector2(0, 80), weight: FontWeight.Black);
        title.shadow = true;
        UiKit.Text("Tagline", root, "Steer into your colour", 48, Palette.TextDim, new Vector2(1000, 80), pos: new Vector2(0, -30));

        const float barW = 760, barH = 40;
        // A corner radius of half the height (20 of 40) makes the bar's ends fully round; the
        // filled part uses the same value so that both outlines match.
        var barBack = UiKit.Image("BarBack", root, new Vector2(barW, barH), Palette.PanelLight, anchor: new Vector2(0.5f, 0.22f), corner: barH / 2);
        barBack.outlineWidth = 3;
        barBack.outlineColor = Palette.Accent.WithAlpha(0.45f);
        var bar = UiKit.Image("BarOn", barBack.transform, new Vector2(barW, barH), Palette.Accent, corner: barH / 2);
        bar.gradientBottom = Palette.Accent2;
        // The bar keeps its full size and is revealed from fillAmount, which starts at 0 to agree
        // with the "0%" text.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        var percent = UiKit.Text("txtPercent", root, "0%", 52, Palette.TextMain, new Vector2(1000, 90), new Vector2(0.5f, 0.22f), new Vector2(0, -85), weight: FontWeight.Bold);

        // Created last so that it lies over everything else on this canvas. It starts fully
        // transparent, yet Fill makes it a raycast target, so it catches presses from the
        // beginning.
        var black = UiKit.Fill("BlackDestroy", root, Color.black.WithAlpha(0));

        var load = canvas.gameObject.AddComponent<LoadOpen>();
        load.BarOn = bar;
        load.BlackDestroy = black;
        load.txtPercent = percent;
    }

    /// <summary>
    /// Leaves the panel closed and publishes both the panel and its text line in the context, for
    /// BuildErrorPanel and Wire to pick up.
    /// </summary>
    static void BuildDownloadPanel(SceneContext ctx)
    {
        // Without a play canvas the panel gets a canvas of its own, under GAMEPLAY if that exists
        // and at the scene root if not.
        Transform parent = ctx.playCanvas?.transform ?? UiKit.Canvas("DownloadCanvas", ctx.GAMEPLAY?.transform, DownloadPanelOrder).transform;
        var panel = UiKit.Stretch("LoadAB", parent);
        var backdrop = panel.AddComponent<Image>();
        backdrop.color = Palette.Night;
        backdrop.gradientBottom = Color.FromBytes(40, 14, 80);

        var card = UiKit.Image("Card", panel.transform, new Vector2(860, 440), Palette.Panel, corner: 48);
        card.outlineWidth = 3;
        card.outlineColor = Palette.Accent.WithAlpha(0.5f);
        // three balls of the three colours, breathing one after the other while bytes arrive
        for (int i = 0; i < 3; i++)
        {
            var halo = UiKit.Image("Halo" + i, card.transform, new Vector2(150, 150), Palette.Ball[i].WithAlpha(0.45f), Pictures.Glow, pos: new Vector2((i - 1) * 120, 80));
            var ball = UiKit.Image("Ball" + i, card.transform, new Vector2(64, 64), Palette.Ball[i], Pictures.Circle, pos: new Vector2((i - 1) * 120, 80));
            // Endless swing between scale 1 and 1.3, 0.45 s each way. Delays of 0, 0.15 and 0.3 s
            // make the wave run from left to right. At full size a ball is about 83 wide, less
            // than the spacing of 120, so neighbours do not touch. The halo below uses the same
            // timing to stay in step with its ball.
            ball.transform.TweenScale(1.3f, 0.45f).SetDelay(0.15f * i).SetLoops(-1, LoopType.Yoyo);
            halo.transform.TweenScale(1.3f, 0.45f).SetDelay(0.15f * i).SetLoops(-1, LoopType.Yoyo);
        }
        var line = UiKit.Text("txtDownloading", card.transform, "", 56, Palette.TextMain, new Vector2(800, 110), pos: new Vector2(0, -90), weight: FontWeight.Bold);
        panel.SetActive(false);

        ctx.LoadAB = panel;
        ctx.txtDownloading = line;
    }

    /// <summary>
    /// Reads ctx.txtDownloading and the ASSETBUNDLE component, so both must exist by now. The panel
    /// starts closed and is handed on through ctx.ErrorNetwork.
    /// </summary>
    static void BuildErrorPanel(SceneContext ctx)
    {
        // Shares the top canvas if another builder has made one; otherwise creates it for later
        // users too.
        ctx.topCanvas ??= UiKit.Canvas("TopCanvas", null, TopOrder);
        var panel = UiKit.Stretch("ErrorNetwork", ctx.topCanvas.transform);
        var dim = panel.AddComponent<Image>();
        dim.color = Color.black.WithAlpha(0.78f);
        // Catches presses beside the card, so screens underneath cannot be operated while the
        // error shows.
        dim.raycastTarget = true;

        // opaque: the download panel may lie under it
        var card = UiKit.Image("Card", panel.transform, new Vector2(880, 620), Palette.Panel.WithAlpha(1), corner: 52);
        card.outlineWidth = 4;
        card.outlineColor = Palette.Danger.WithAlpha(0.7f);
        UiKit.Image("Glow", card.transform, new Vector2(260, 260), Palette.Danger.WithAlpha(0.5f), Pictures.Glow, new Vector2(0.5f, 1f), new Vector2(0, -10));
        UiKit.Image("Mark", card.transform, new Vector2(110, 110), Palette.Danger, Pictures.Circle, new Vector2(0.5f, 1f), new Vector2(0, -85));
        UiKit.Text("Bang", card.transform, "!", 80, Palette.TextMain, new Vector2(110, 110), new Vector2(0.5f, 1f), new Vector2(0, -85), weight: FontWeight.Black);
        // The line is written on the download panel; shown here too, since a theme fetched while the
        // loading caption shows leaves that panel closed.
        var caption = UiKit.Text("Message", card.transform, "", 54, Palette.TextMain, new Vector2(820, 110), pos: new Vector2(0, 0), weight: FontWeight.Bold);
        // The caption has no text of its own: the mirror is given the download line as source and
        // this caption as target. Were the download panel built later, the source would be null.
        var mirror = caption.gameObject.AddComponent<TextMirror>();
        mirror.source = ctx.txtDownloading;
        mirror.target = caption;

        var back = UiKit.Button("ButtonBackMenu", card.transform, new Vector2(440, 130), Palette.Accent2, "Back to menu", null,
            new Vector2(0.5f, 0f), new Vector2(0, 120), labelSize: 50);
        var ab = ctx.ASSETBUNDLEOBJ.GetComponent<ASSETBUNDLE>()!;
        // The handler is attached here because the button was created with a null onClick.
        back.onClick.AddListener(ab.ButtonBackMenu);
        panel.SetActive(false);
        ctx.ErrorNetwork = panel;
    }

    /// <summary>
    /// Makes an inactive counter without a parent, so code that writes the gold balance has a Text
    /// to write to while nothing appears on screen.
    /// </summary>
    static Text GoldStandIn(string name)
    {
        var go = new GameObject(name + " (stand-in)");
        var t = go.AddComponent<Text>();
        t.text = "0";
        go.SetActive(false);
        return t;
    }
}
