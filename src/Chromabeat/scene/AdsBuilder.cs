/*
 * Builds the house ad banner with its visibility gate, and connects the ad service to its handlers
 * and to the two connection-failed panels. Build must run before Wire, because Wire fetches the
 * HouseAdGate that BuildHouseAd adds to MYADSOBJ. Wire uses the failure panels the scene context
 * already holds and makes plain ones on the shared top canvas otherwise. From then on HouseAdGate
 * decides in its Update whether the banner's canvas is drawn.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Scene content of the ad service and the house ad.</summary>
public static class AdsBuilder
{
    public static void Build(SceneContext ctx)
    {
        BuildHouseAd(ctx);
    }

    public static void Wire(SceneContext ctx)
    {
        ctx.MYADSOBJ.GetComponent<HouseAdGate>()!.menu = ctx.GAMEMENU;
        var ads = ctx.ADSMANAGER.GetComponent<ADSMANAGER>()!;
        // AddListener appends, so Wire is meant to run once per scene; a second pass would call
        // these handlers twice for one event.
        ads.OnAdLoadedEvent.AddListener(ads.Event_RequestAd_Done);
        ads.OnAdFailedToLoadEvent.AddListener(ads.Event_RequestAd_Fail);
        ads.OnUserEarnedRewardEvent.AddListener(ads.Event_EarnAd);
        ads.OnAdClosedEvent.AddListener(ads.Event_CloseAd);
        ads.OnAdFailedToShowEvent.AddListener(ads.Event_ShowAd_Fail);

        // A panel already in the context wins; FallbackPanel runs only on null, so no spare panel
        // is built beside a ready one.
        ads.CONNECTFAIL_MENU = ctx.CONNECTFAIL_MENU
            ?? FallbackPanel(ctx, "ConnectFailMenu", "No ad is ready right now.\nCheck your connection and try again.");
        ads.CONNECTFAIL_PLAY = ctx.CONNECTFAIL_PLAY
            ?? FallbackPanel(ctx, "ConnectFailPlay", "No ad is ready right now.\nCheck your connection and try again.");
        BindClose(ads.CONNECTFAIL_MENU, ads.CloseConnectFail_Menu);
        BindClose(ads.CONNECTFAIL_PLAY, ads.CloseConnectFail_Play);
        // Switched off after the buttons are bound, so a freshly made fallback is still active
        // while its children are searched.
        ads.CONNECTFAIL_MENU.SetActive(false);
        ads.CONNECTFAIL_PLAY.SetActive(false);
    }

    /// <summary>The panel's close button is the button named "Close" (or the first button) in it.</summary>
    static void BindClose(GameObject panel, Action close)
    {
        var buttons = new List<Button>();
        panel.GetComponentsInChildren(buttons);
        var b = buttons.Find(x => x.gameObject.name == "Close") ?? (buttons.Count > 0 ? buttons[0] : null);
        if (b == null) return;
        // Earlier listeners go first, so a ready-made panel whose button came with an action of
        // its own ends up with this one alone.
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(close);
    }

    static GameObject FallbackPanel(SceneContext ctx, string name, string message)
    {
        var canvas = ctx.topCanvas ??= UiKit.Canvas("TopCanvas", null, 900);
        var root = UiKit.Fill(name, canvas.transform, new Color(0, 0, 0, 0.6f)).gameObject;
        var box = UiKit.Image("Box", root.transform, new Vector2(860, 560), Palette.Panel, corner: 48);
        box.outlineWidth = 4; box.outlineColor = Palette.Accent.WithAlpha(0.6f);
        UiKit.Text("Title", box.transform, "Connection failed", 64, Palette.TextMain, new Vector2(780, 100), pos: new Vector2(0, 170), weight: FontWeight.Bold);
        var msg = UiKit.Text("Message", box.transform, message, 42, Palette.TextDim, new Vector2(780, 200), pos: new Vector2(0, 20));
        msg.wrap = true;
        // No click action is given here: BindClose finds the button by the name "Close" and
        // attaches the handler.
        UiKit.Button("Close", box.transform, new Vector2(360, 120), Palette.Accent2, "OK", null, pos: new Vector2(0, -170));
        return root;
    }

    static void BuildHouseAd(SceneContext ctx)
    {
        var obj = ctx.MYADSOBJ;
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = 800;
        var my = obj.GetComponent<MYADS>()!;

        var panel = UiKit.Rect("PanelActive", obj.transform, new Vector2(960, 300), new Vector2(0.5f, 0), new Vector2(0, 170));
        var back = panel.AddComponent<Image>();
        back.color = Palette.PanelLight; back.cornerRadius = 40; back.raycastTarget = true;
        back.outlineWidth = 3; back.outlineColor = Palette.Accent2.WithAlpha(0.7f);
        var logoGo = UiKit.Rect("Logo", panel.transform, new Vector2(210, 210), new Vector2(0, 0.5f), new Vector2(135, 0));
        var logo = logoGo.AddComponent<RawImage>();
        logo.raycastTarget = false;
        UiKit.Text("Sponsored", panel.transform, "Try our other game", 34, Palette.TextDim, new Vector2(420, 60),
            new Vector2(0, 0.5f), new Vector2(470, 70), TextAlign.MiddleLeft);
        var name = UiKit.Text("Name", panel.transform, "", 50, Palette.TextMain, new Vector2(440, 80),
            new Vector2(0, 0.5f), new Vector2(480, 10), TextAlign.MiddleLeft, FontWeight.Bold);
        UiKit.Button("Install", panel.transform, new Vector2(300, 96), Palette.Accent, "Install", my.ButtonInstall,
            new Vector2(0, 0.5f), new Vector2(400, -80), 44);
        var x = UiKit.Button("Close", panel.transform, new Vector2(90, 90), new Color(1, 1, 1, 0.15f), "X", my.ButtonX,
            new Vector2(1, 1), new Vector2(-30, -30), 44);
        // With the pivot in the middle, (-30, -30) places the button's centre: 90 units wide, it
        // reaches 45 - 30 = 15 units past the panel's top and right edges.
        x.transform.pivot = new Vector2(0.5f, 0.5f);

        // The gate sits on MYADSOBJ beside the canvas, not on the panel, so switching the panel
        // off does not stop it.
        obj.AddComponent<HouseAdGate>().canvas = canvas;
        my.PanelActive = panel;
        my.adLogo = logo;
        my.adName = name;
        panel.SetActive(false);
    }
}

/// <summary>The house ad is seen over the menu's list only: over a run it would cover the start button and the track,
/// over a popup (mode, settings, rating) its buttons.</summary>
public sealed class HouseAdGate : Behaviour
{
    public Canvas? canvas;
    public GameObject? menu;
    protected override void Update()
    {
        if (canvas == null) return;
        var m = GameMenuManager.instance;
        bool popup = m != null && (Open(m.MODE) || Open(m.SETTING) || Open(m.RATE));
        // A missing menu counts as open, and a missing manager as no popup. With the menu active
        // and SETTING open, popup is true and the canvas is hidden; the object itself stays
        // active, so Update goes on and can show it again.
        canvas.visible = (menu == null || menu.activeInHierarchy) && !popup;
    }

    static bool Open(GameObject? g) => g != null && g.activeInHierarchy;
}
