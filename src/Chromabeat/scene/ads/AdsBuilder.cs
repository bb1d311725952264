using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Scene content of the ad service and the house ad.</summary>
public static class AdsBuilder
{
    public static void Build(SceneContext ctx) => new HouseAdPanel(ctx.MYADSOBJ);

    public static void Wire(SceneContext ctx)
    {
        ctx.MYADSOBJ.GetComponent<HouseAdGate>()!.menu = ctx.GAMEMENU;
        var ads = ctx.ADSMANAGER.GetComponent<ADSMANAGER>()!;
        ads.OnAdLoadedEvent.AddListener(ads.Event_RequestAd_Done);
        ads.OnAdFailedToLoadEvent.AddListener(ads.Event_RequestAd_Fail);
        ads.OnUserEarnedRewardEvent.AddListener(ads.Event_EarnAd);
        ads.OnAdClosedEvent.AddListener(ads.Event_CloseAd);
        ads.OnAdFailedToShowEvent.AddListener(ads.Event_ShowAd_Fail);

        ads.CONNECTFAIL_MENU = ctx.CONNECTFAIL_MENU ?? FallbackPanel(ctx, "ConnectFailMenu");
        ads.CONNECTFAIL_PLAY = ctx.CONNECTFAIL_PLAY ?? FallbackPanel(ctx, "ConnectFailPlay");
        BindClose(ads.CONNECTFAIL_MENU, ads.CloseConnectFail_Menu);
        BindClose(ads.CONNECTFAIL_PLAY, ads.CloseConnectFail_Play);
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
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(close);
    }

    static GameObject FallbackPanel(SceneContext ctx, string name)
    {
        ctx.topCanvas ??= EndgameBuilder.TopCanvas();
        return new NoAdPanel(ctx.topCanvas.transform, name).Root;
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
        canvas.visible = (menu == null || menu.activeInHierarchy) && !popup;
    }

    static bool Open(GameObject? g) => g != null && g.activeInHierarchy;
}
