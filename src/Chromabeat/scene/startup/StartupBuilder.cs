using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Scene content of start-up and content delivery: the loading screen with the start-up sequence, the play
/// view's download panel with its progress line, the error panel, and stand-in gold counters for screens
/// that do not exist yet (a gold counter an earlier builder made is used instead of a stand-in).
/// </summary>
public static class StartupBuilder
{
    const int TopOrder = 1000;

    public static void Build(SceneContext ctx)
    {
        if (ctx.options.ContentUrl != null) GAMEMANAGER.urlABN = GAMEMANAGER.ContentUrlFor(ctx.options);
        ctx.LOADING = new LoadingScreen().Canvas.gameObject;

        Transform parent = ctx.playCanvas?.transform ?? OwnCanvas("DownloadCanvas", ctx.GAMEPLAY?.transform, DownloadPanel.OwnCanvasOrder).transform;
        var download = new DownloadPanel(parent);
        ctx.LoadAB = download.Root;
        ctx.txtDownloading = download.Line;

        ctx.topCanvas ??= OwnCanvas("TopCanvas", null, TopOrder);
        var ab = ctx.ASSETBUNDLEOBJ.GetComponent<ASSETBUNDLE>()!;
        ctx.ErrorNetwork = new ErrorPanel(ctx.topCanvas.transform, download.Line, ab.ButtonBackMenu).Root;

        ctx.tmpMoneyGold ??= GoldStandIn("tmpMoneyGold");
        ctx.tmpMoneyGold_EG ??= GoldStandIn("tmpMoneyGold_EG");

        ctx.loadGame = new GameObject("LOADGAME").AddComponent<LOADGAME>();
    }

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
        dm.tmpMoneyGold ??= ctx.tmpMoneyGold;
        dm.tmpMoneyGold_EG ??= ctx.tmpMoneyGold_EG;

        // The download panel sits under the play view's black overlay, so the overlay's fades cover it.
        var black = ctx.GAMEPLAY?.GetComponent<GamePlayManager>()?.BLACKLOAD;
        var parent = black?.transform.parent;
        if (ctx.LoadAB != null && parent != null && ctx.LoadAB.transform.parent == parent)
        {
            ctx.LoadAB.transform.SetAsLastSibling();
            for (int i = 0; i < parent.childCount; i++)
                if (parent.GetChild(i) == black!.transform) { ctx.LoadAB.transform.SetSiblingIndex(i); break; }
        }
    }

    static Canvas OwnCanvas(string name, Transform? parent, int order)
    {
        var c = new GameObject(name, parent).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    static Text GoldStandIn(string name)
    {
        var go = new GameObject(name + " (stand-in)");
        var t = go.AddComponent<Text>();
        t.text = "0";
        go.SetActive(false);
        return t;
    }
}
