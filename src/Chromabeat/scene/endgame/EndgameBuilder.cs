using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Scene content of the end of a run: the continue offer, the end screen, and the coin layers of the two gold
/// flights on the always-visible canvas.
/// </summary>
public static class EndgameBuilder
{
    public const int TopOrder = 900, OwnCanvasOrder = 300;

    public static void Build(SceneContext ctx)
    {
        var canvas = ctx.playCanvas;
        if (canvas == null)
        {
            canvas = new GameObject("EndgameCanvas", ctx.GAMEPLAY?.transform).AddComponent<Canvas>();
            canvas.sortingOrder = OwnCanvasOrder;
            ctx.endgameCanvas = canvas;
        }
        ctx.topCanvas ??= TopCanvas();

        ctx.CONTINUES = new ContinueOffer(canvas.transform).Root;
        var end = new EndScreen(canvas.transform);
        var data = ctx.DATAMANAGER.GetComponent<DataManager>();
        if (data != null) data.tmpMoneyGold_EG = end.Manager.txtTopGold;
        ctx.tmpMoneyGold_EG = end.Manager.txtTopGold;

        var egFly = new CoinLayer(ctx.topCanvas.transform, "GoldFlyEG", end.GoldTarget).Fly;
        end.Box.Box.GoldFlyObj = egFly.gameObject;
        end.Box.Box.GFly = egFly;
        ctx.menuGoldFly = new CoinLayer(ctx.topCanvas.transform, "GoldFlyMenu", null).Fly;
        ctx.endgameGoldFly = egFly;
        ctx.ENDGAME = end.Manager.gameObject;
    }

    /// <summary>The always-visible canvas above everything (coin flights, connection-fail panels, loading screen).</summary>
    public static Canvas TopCanvas()
    {
        var c = new GameObject("TopCanvas").AddComponent<Canvas>();
        c.sortingOrder = TopOrder;
        return c;
    }

    public static void Wire(SceneContext ctx)
    {
        var eg = ctx.ENDGAME?.GetComponent<EndgameManager>();
        if (eg != null) eg.PLAYER ??= ctx.PLAYER;

        var data = ctx.DATAMANAGER.GetComponent<DataManager>();
        if (data != null && eg != null) data.tmpMoneyGold_EG ??= eg.txtTopGold;

        var menuFly = ctx.menuGoldFly!;
        menuFly.GoldTarget = ctx.menuGoldTarget ?? data?.tmpMoneyGold?.transform ?? TopPoint(ctx.topCanvas!.transform);
        var menu = ctx.GAMEMENUMANAGER.GetComponent<GameMenuManager>();
        if (menu != null && menu.GFly == null)
        {
            menu.GFly = menuFly;
            menu.GOLDFLY = menuFly.gameObject;
        }
    }

    /// <summary>A point at the top of the screen for a flight that has no counter to fly to.</summary>
    static Transform TopPoint(Transform parent) =>
        new UiImage { Name = "GoldTopPoint", Size = new(10, 10), Anchor = Anchors.Top, Position = new(0, -110), Color = Color.clear }.AddTo(parent).transform;
}
