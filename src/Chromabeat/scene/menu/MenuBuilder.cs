using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The menu, drawn for a 1080 × 1920 portrait canvas: backdrop, top bar, title, tabs and song list, the mode,
/// settings and rating popups, the cover that hides every switch, and the connection-fail panels. The root is
/// the menu manager's own object.
/// </summary>
public static class MenuBuilder
{
    public const int MenuOrder = 20;

    public static void Build(SceneContext ctx)
    {
        // the menu manager's object is the menu root: deactivating it hides the whole menu
        var root = ctx.GAMEMENUMANAGER;
        ctx.GAMEMENU = root;
        var menu = root.GetComponent<GameMenuManager>()!;
        var keys = root.AddComponent<MenuKeys>();
        SongPicker? picker = null;
        // the calibration screen takes Space as its tap; the song picker reads keys and typing itself
        var focus = root.AddComponent<KeyFocus>();
        focus.keysTaken = () => AudioCalibration.instance is { isActiveAndEnabled: true } || picker is { IsOpen: true };

        var canvas = new GameObject("MenuCanvas", root.transform).AddComponent<Canvas>();
        canvas.sortingOrder = MenuOrder;
        canvas.gameObject.AddComponent<UiTablet>();
        ctx.menuCanvas = canvas;
        var c = canvas.transform;

        // one opaque picture with the glows baked in: full-screen blended layers are what a frame pays most for
        new UiFill { Name = "Backdrop", Sprite = MenuPictures.Backdrop, TakesPresses = false }.AddTo(c);
        var top = new MenuTopBar(c, menu);
        new MenuTitle(c);
        var list = new MenuLevelList(c);
        var mode = new MenuModePopup(c);
        menu.MODE = mode.Root;
        menu.SETTING = new MenuSettingsPopup(c).Root;
        menu.RATE = new MenuRatePrompt(c).Root;
        // the picker lies under the import panel that takes over from it
        picker = new SongPickerPanel(c).Picker;
        var imports = picker.imports = new MenuImportPanel(c).Controller;
        top.AddSong.onClick.AddListener(picker.Open);
        list.AddSong.onClick.AddListener(picker.Open);
        keys.picker = picker;
        keys.imports = imports;
        imports.focus = focus;
        // opaque when the scene starts; LoadMenu fades it away
        menu.imgLoadMenu = new UiFill { Name = "imgLoadMenu", Color = Palette.Night }.AddTo(c);

        var fail = new MenuConnectionPanels();
        ctx.CONNECTFAIL_MENU = fail.ForMenu;
        ctx.CONNECTFAIL_PLAY = fail.ForPlay;
        ctx.tmpMoneyGold = top.Gold;
        ctx.menuGoldTarget = top.GoldTarget;
        ctx.levels = list.Levels;
        ctx.menuScroll = list.Scroll;
        ctx.modePopup = mode.Root;
    }

    public static void Wire(SceneContext ctx)
    {
        var menu = ctx.GAMEMENUMANAGER.GetComponent<GameMenuManager>()!;
        menu.GAMEPLAY = ctx.GAMEPLAY;
        // the run hands back to this root
        var gp = ctx.GAMEPLAY?.GetComponent<GamePlayManager>();
        if (gp != null) gp.GAMEMENU ??= ctx.GAMEMENU;
        menu.MYADSOBJ = ctx.MYADSOBJ;
        if (ctx.menuGoldFly is { } fly) { menu.GFly = fly; menu.GOLDFLY = fly.gameObject; }
        var data = ctx.DATAMANAGER.GetComponent<DataManager>();
        if (data != null) data.tmpMoneyGold = ctx.tmpMoneyGold;
    }
}
