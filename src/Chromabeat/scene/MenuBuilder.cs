/*
 * Builds the menu's whole object tree in code and ties its buttons to the manager components that
 * act on them. Build runs first: it makes the canvas and its layers from back to front and leaves
 * references in the SceneContext and on the menu manager. Wire runs after the other builders'
 * Build calls, because it links objects that they put into the same context. Button handlers are
 * bound while the tree is built, so the component that owns a handler has to be created before its
 * button. Popups are left inactive, with their panels at scale zero, for their controllers to
 * open.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The menu, drawn for a 1080 × 1920 portrait canvas: top bar with gold and the gold-for-ad button, settings and
/// rate buttons, the tab bar, the scrolling song list, the mode, settings and rating popups, the connection-fail
/// panels and the cover that hides every switch. The root is the menu manager's own object.
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// Canvas orders: the connection-fail canvas gets the higher number, so it ranks above the menu
    /// canvas.
    /// </summary>
    public const int MenuOrder = 20, FailOrder = 85;
    /// <summary>
    /// A row of 1000 on the 1080 canvas leaves 40 on each side. With the gap, one row starts 232
    /// below the previous one.
    /// </summary>
    public const float RowWidth = 1000, RowHeight = 210, RowGap = 22;
    /// <summary>
    /// Distance from the top of the canvas to the top of the list. The tab bar starts at 430 and is
    /// 104 high, so it ends at 534 and 26 remain free. Moving the tabs means changing this too.
    /// </summary>
    const float ListTop = 560;

    /// <summary>
    /// This gradient pair is shared by the song rows and the entries of the mode popup, so a change
    /// shows in both.
    /// </summary>
    static readonly Color Row = Color.FromBytes(44, 36, 98, 240);
    static readonly Color RowBottom = Color.FromBytes(26, 20, 66, 240);
    static readonly Color PlayTop = Color.FromBytes(0, 215, 255);
    static readonly Color PlayBottom = Color.FromBytes(40, 90, 255);
    static readonly Color Pink = Color.FromBytes(255, 70, 190);
    static readonly Color PinkBottom = Color.FromBytes(170, 30, 200);

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Needs the manager objects to exist already, with GameMenuManager on its own. The calls below
    /// also set the stacking: the backdrop comes first, then the bar and list, then the popups, and
    /// the cover last so that it lies over them all.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        // the menu manager's object is the menu root: deactivating it hides the whole menu
        var root = ctx.GAMEMENUMANAGER;
        ctx.GAMEMENU = root;
        var menu = root.GetComponent<GameMenuManager>()!;

        var canvas = UiKit.Canvas("MenuCanvas", root.transform, MenuOrder);
        canvas.gameObject.AddComponent<UiTablet>();
        ctx.menuCanvas = canvas;
        var c = canvas.transform;

        BuildBackdrop(c);
        // The balance text is kept until the end of Build, stored in the context, and given to the
        // data manager by Wire.
        var gold = BuildTopBar(ctx, c, menu);
        BuildTitle(c);
        var levels = BuildTabsAndList(ctx, c);
        menu.MODE = BuildModePopup(ctx, c);
        menu.SETTING = BuildSettings(c);
        menu.RATE = BuildRate(c);

        // the cover is opaque when the scene starts; LoadMenu fades it away
        var cover = UiKit.Fill("imgLoadMenu", c, Palette.Night);
        cover.gameObject.AddComponent<FillWindow>();
        menu.imgLoadMenu = cover;

        // These panels go on a separate canvas outside the menu root, so they are not covered by
        // imgLoadMenu's place in the sibling order.
        BuildConnectFail(ctx);
        ctx.tmpMoneyGold = gold;
        ctx.levels = levels;
    }

    /// <summary>
    /// Joins the menu to objects made elsewhere, and must run after every Build. Parts that may be
    /// absent are checked for null and their links are then left unset, while the menu manager
    /// itself is required.
    /// </summary>
    public static void Wire(SceneContext ctx)
    {
        var menu = ctx.GAMEMENUMANAGER.GetComponent<GameMenuManager>()!;
        menu.GAMEPLAY = ctx.GAMEPLAY;
        // the run hands back to this root
        var gp = ctx.GAMEPLAY?.GetComponent<GamePlayManager>();
        // Fills the link only when it is still null, so a root that was assigned earlier is kept.
        if (gp != null) gp.GAMEMENU ??= ctx.GAMEMENU;
        menu.MYADSOBJ = ctx.MYADSOBJ;
        // The manager holds both the component and its game object, and the two must refer to the
        // same element, so they are set together or not at all.
        if (ctx.menuGoldFly is { } fly) { menu.GFly = fly; menu.GOLDFLY = fly.gameObject; }
        var data = ctx.DATAMANAGER.GetComponent<DataManager>();
        if (data != null) data.tmpMoneyGold = ctx.tmpMoneyGold;
    }

    // ---------------------------------------------------------------- backdrop, top bar, title

    static void BuildBackdrop(Transform c)
    {
        // one opaque picture with the glows baked in: full-screen blended layers are what a frame pays most for
        var bg = UiKit.Fill("Backdrop", c, Color.white);
        // The white fill leaves the picture's own colours untinted.
        bg.sprite = MenuPictures.Backdrop;
        // The backdrop covers the whole canvas, so it is kept from taking presses.
        bg.raycastTarget = false;
        bg.gameObject.AddComponent<FillWindow>();
    }

    /// <summary>
    /// Returns the balance text so that Build can pass it on. Elements are placed by their centre,
    /// so offsets are written as margin plus half the width: the 470 wide pill at 40 + 235 runs
    /// from 40 to 510.
    /// </summary>
    static Text BuildTopBar(SceneContext ctx, Transform c, GameMenuManager menu)
    {
        var bar = UiKit.Rect("TopBar", c, V(1080, 170), V(0.5f, 1), V(0, 0), V(0.5f, 1));
        var b = bar.transform;

        // gold pill: coin, balance, free-gold button
        var pill = UiKit.Image("GoldBar", b, V(470, 104), Color.FromBytes(16, 12, 44, 220), null, V(0, 0.5f), V(40 + 235, -6), corner: 52);
        pill.outlineWidth = 3; pill.outlineColor = Palette.Gold.WithAlpha(0.45f);
        var coin = UiKit.Image("GoldIcon", pill.transform, V(92, 92), Color.white, MenuPictures.Coin, V(0, 0.5f), V(52, 0));
        // The coin's transform is published in the context as the place of the gold display, so it
        // has to be updated if the icon is replaced.
        ctx.menuGoldTarget = coin.transform;
        var gold = UiKit.Text("tmpMoneyGold", pill.transform, "0", 54, Palette.Gold, V(210, 90), V(0, 0.5f), V(110 + 105, 0), TextAlign.MiddleLeft, FontWeight.ExtraBold);

        var adGold = GlossyButton("ButtonAds_RewardGold", pill.transform, V(150, 84), Pink, PinkBottom, null, menu.ButtonAds_RewardGold, V(1, 0.5f), V(-82, 0));
        var vid = UiKit.Image("Video", adGold.transform, V(56, 40), Color.white, MenuPictures.VideoIcon, V(0.5f, 0.5f), V(-36, 0));
        // The icon lies on top of the button, so it must not take the press meant for the button.
        vid.raycastTarget = false;
        UiKit.Text("Plus", adGold.transform, "+100", 32, Palette.TextMain, V(90, 60), V(0.5f, 0.5f), V(28, 0), weight: FontWeight.ExtraBold);

        // settings and rate
        var set = GlossyButton("Button_Setting", b, V(112, 112), Palette.PanelLight, Palette.Panel, null, menu.Button_Setting_Click, V(1, 0.5f), V(-40 - 56, -6), glass: false);
        UiKit.Image("Gear", set.transform, V(70, 70), Palette.TextMain, MenuPictures.Gear);
        // The offset from the right edge adds the margin 40, the settings button 112, a gap of 24
        // and half of this button, 56. It therefore spans 176 to 288 from the edge, left of the
        // settings button at 40 to 152.
        var rate = GlossyButton("Button_Rate", b, V(112, 112), Palette.PanelLight, Palette.Panel, null, menu.Button_Rate_Click, V(1, 0.5f), V(-40 - 112 - 24 - 56, -6), glass: false);
        UiKit.Image("Star", rate.transform, V(70, 70), Color.white, MenuPictures.StarGold);
        return gold;
    }

    static void BuildTitle(Transform c)
    {
        // Starts 170 below the top, which is the height of the top bar, so the two heights must
        // change together.
        var title = UiKit.Rect("Title", c, V(1080, 240), V(0.5f, 1), V(0, -170), V(0.5f, 1));
        var t = title.transform;
        // The same word is drawn twice. This pink copy comes first and sits 5 to the right and 4
        // lower, so it shows as a coloured edge behind the bright text.
        UiKit.Text("TitleGlow", t, "CHROMABEAT", 118, Pink.WithAlpha(0.85f), V(1080, 150), V(0.5f, 1), V(5, -70), weight: FontWeight.Black);
        UiKit.Text("TitleText", t, "CHROMABEAT", 118, Color.FromBytes(150, 245, 255), V(1080, 150), V(0.5f, 1), V(0, -66), weight: FontWeight.Black);
        UiKit.Text("Tagline", t, "Catch your colour. Ride the beat.", 38, Palette.TextDim, V(1000, 60), V(0.5f, 1), V(0, -180), weight: FontWeight.Medium);
    }

    // ---------------------------------------------------------------- tabs and list

    static readonly string[] TabNames = { "ALL", "NEW", "HOT", "FAVOURITE" };

    /// <summary>
    /// Puts LevelManager on the list area first, since the tab handlers call it, then builds the
    /// tabs, the scroll view, the empty hint and the row template, and finally hands the manager
    /// what it needs to fill the list.
    /// </summary>
    static LevelManager BuildTabsAndList(SceneContext ctx, Transform c)
    {
        var area = UiKit.Rect("LevelList", c, V(1080, 1920), V(0.5f, 1), V(0, 0), V(0.5f, 1));
        var levels = area.AddComponent<LevelManager>();

        // tab bar
        var tabs = UiKit.Rect("Tabs", area.transform, V(1000, 104), V(0.5f, 1), V(0, -430), V(0.5f, 1));
        var tabBg = UiKit.Image("TabBack", tabs.transform, V(1000, 104), Color.FromBytes(14, 10, 40, 200), null, corner: 52);
        tabBg.transform.stretch = true;
        // Four tabs share the 1000 wide bar, with a gap of 4 between them and 8 before the first.
        // Their centres come out at -371, -125, 121 and 367.
        const float tw = 242;
        for (int i = 0; i < 4; i++)
        {
            // The handler needs its own copy: the loop variable is shared by all the lambdas and
            // would be 4 by the time a tab is pressed.
            int id = i;
            float x = -500 + 8 + tw / 2 + i * (tw + 4);
            var tab = UiKit.Image("Tab" + i, tabs.transform, V(tw, 88), Color.clear, null, V(0.5f, 0.5f), V(x, 0), corner: 44);
            // The image is fully transparent, so being a raycast target is what gives the tab an
            // area to press.
            tab.raycastTarget = true;
            var btn = tab.gameObject.AddComponent<Button>();
            btn.onClick.AddListener(() => levels.ButtonMenuTop(id));
            var on = UiKit.Image("FrameOn", tab.transform, V(tw, 88), Palette.Accent, null, corner: 44);
            on.gradientBottom = Color.FromBytes(60, 110, 255);
            on.transform.stretch = true;
            // Only the ALL tab starts lit. The frames are added in tab order, so an index in
            // lstFrameOn equals the id passed to ButtonMenuTop.
            on.gameObject.SetActive(i == 0);
            levels.lstFrameOn.Add(on.gameObject);
            // FAVOURITE is the longest label and gets size 34 instead of 38 to fit the same tab
            // width.
            UiKit.Text("Label", tab.transform, TabNames[i], i == 3 ? 34 : 38, Palette.TextMain, V(tw, 88), weight: FontWeight.ExtraBold);
        }

        // scrolling list
        var view = UiKit.Image("Scroll", area.transform, V(1080, 1920 - ListTop - 20), Color.clear, null, V(0.5f, 1), V(0, -ListTop));
        // With the pivot on the top edge, the position -560 means the top of the list and not its
        // centre, so a change of height moves only the bottom.
        view.transform.pivot = V(0.5f, 1);
        // Lets a drag start in the transparent space between or below the rows.
        view.raycastTarget = true;
        var sv = view.gameObject.AddComponent<ScrollView>();
        // The margin repeats the 20 subtracted from the starting height above, so both have to be
        // changed together.
        view.gameObject.AddComponent<FitHeight>().bottomMargin = 20;
        // Starts with no height because there are no rows yet. It hangs from the top of the view,
        // so rows run downwards from there.
        var content = UiKit.Rect("Content", view.transform, V(1080, 0), V(0.5f, 1), V(0, 0), V(0.5f, 1));
        var layout = content.AddComponent<ListLayout>();
        layout.top = 8; layout.spacing = RowGap; layout.bottom = 40;
        var empty = content.AddComponent<EmptyListHint>();
        sv.content = content.transform;

        // shown when a tab has no rows
        var hint = UiKit.Rect("EmptyHint", view.transform, V(900, 300), V(0.5f, 1), V(0, -260));
        UiKit.Image("Heart", hint.transform, V(120, 120), Color.white.WithAlpha(0.5f), MenuPictures.HeartOff, V(0.5f, 1), V(0, -60));
        UiKit.Text("Title", hint.transform, "Nothing here yet", 50, Palette.TextMain, V(900, 70), V(0.5f, 1), V(0, -170), weight: FontWeight.Bold);
        empty.body = UiKit.Text("Body", hint.transform, "", 36, Palette.TextDim, V(860, 60), V(0.5f, 1), V(0, -235), weight: FontWeight.Medium);
        // The hint is a child of the view and not of the content, so the row layout does not treat
        // it as a row.
        empty.hint = hint;
        hint.SetActive(false);

        // The inactive parent keeps the template out of sight while the row's own active flag
        // stays on, so a copy placed under the active content shows without being switched on.
        var templates = new GameObject("Templates", area.transform);
        templates.SetActive(false);
        var info = BuildRowTemplate(templates.transform);

        empty.levels = levels;
        levels.LevelPrefab = info.gameObject;
        // The manager gets the content's game object, whereas the scroll view above gets its
        // transform. Both must be the same element, or rows would be added where the list does not
        // scroll.
        levels.Content = content;
        levels.sprNew = MenuPictures.BadgeNew;
        levels.sprHot = MenuPictures.BadgeHot;
        // Added in number order, so the list index equals the picture number k.
        for (int k = 0; k < MenuPictures.HeadCount; k++) levels.lstHead.Add(MenuPictures.Head(k));
        ctx.menuScroll = sv;
        return levels;
    }

    /// <summary>
    /// Makes one row with blank song data, to be copied for each song. From left to right it holds
    /// the head picture at 33 to 197, the texts and rank marks from 226, then the heart and the
    /// play button, which are measured from the right edge so they stay there.
    /// </summary>
    static InfoLevel BuildRowTemplate(Transform parent)
    {
        var row = UiKit.Rect("RowLevel", parent, V(RowWidth, RowHeight), V(0.5f, 1), V(0, 0), V(0.5f, 1));
        var info = row.AddComponent<InfoLevel>();
        var r = row.transform;

        var bg = UiKit.Image("Back", r, V(RowWidth, RowHeight), Row, null, corner: 44);
        bg.gradientBottom = RowBottom;
        bg.outlineWidth = 2; bg.outlineColor = Palette.Accent.WithAlpha(0.22f);
        bg.transform.stretch = true;
        bg.raycastTarget = true; // presses on the row start a drag of the list

        info.HEADLEVEL = UiKit.Image("HEADLEVEL", r, V(164, 164), Color.white, null, V(0, 0.5f), V(115, 0));
        // A child of the head picture, anchored to its top right corner, so the badge moves with
        // the picture.
        info.STATUS = UiKit.Image("STATUS", info.HEADLEVEL.transform, V(70, 70), Color.white, null, V(1, 1), V(-6, -6));

        info.NAMESONG = UiKit.Text("NAMESONG", r, "", 50, Palette.TextMain, V(470, 64), V(0, 0.5f), V(226 + 235, 48), TextAlign.MiddleLeft, FontWeight.Bold);
        info.SINGER = UiKit.Text("SINGER", r, "", 36, Palette.TextDim, V(470, 50), V(0, 0.5f), V(226 + 235, -6), TextAlign.MiddleLeft, FontWeight.Medium);

        // Four ranks with centres at 248, 304, 360 and 416. Each is a fixed slot with a slightly
        // smaller mark over it. Only the mark is stored, in rank order, and it starts in the row's
        // "off" colour.
        for (int k = 0; k < 4; k++)
        {
            float x = 226 + 22 + k * 56;
            UiKit.Image("Slot" + (k + 1), r, V(44, 44), Color.white, MenuPictures.RankSlot, V(0, 0.5f), V(x, -66));
            var mark = UiKit.Image("Rank" + (k + 1), r, V(40, 40), info.clRankOff, MenuPictures.RankMark, V(0, 0.5f), V(x, -66));
            info.lstRank.Add(mark);
        }

        info.sprFavOn = MenuPictures.HeartOn;
        info.sprFavOff = MenuPictures.HeartOff;
        var fav = UiKit.Image("ButtonFAV", r, V(92, 92), Color.white, info.sprFavOff, V(1, 0.5f), V(-236, 0));
        fav.raycastTarget = true;
        // a copy of the row gets listeners bound to its own row
        fav.gameObject.AddComponent<Button>().onClick.AddListener(info.ButtonFAV_Click);
        // Keeps the image and not the button, because the heart is switched by exchanging its
        // sprite between sprFavOn and sprFavOff.
        info.ButtonFAV = fav;

        var play = GlossyButton("ButtonPlay", r, V(164, 120), PlayTop, PlayBottom, null, info.Button_Play_Click, V(1, 0.5f), V(-30 - 82, 0));
        var icon = UiKit.Image("Icon", play.transform, V(64, 64), Color.white, MenuPictures.PlayIcon, V(0.5f, 0.5f), V(6, 0));
        icon.raycastTarget = false;
        return info;
    }

    // ---------------------------------------------------------------- mode popup

    static readonly (string name, string about)[] Modes =
    {
        ("NORMAL", "The song once"),
        ("SPACED", "Balls farther apart"),
        ("DOUBLE", "Twice, then wider"),
        ("MARATHON", "Three times, wide"),
    };

    /// <summary>
    /// A full-window layer carries ModeController, and the visible panel is its child. The
    /// controller has to exist before the close button and the entries, as it supplies the click
    /// handler and receives the lists. Returns the layer, which is also stored in the context.
    /// </summary>
    static GameObject BuildModePopup(SceneContext ctx, Transform c)
    {
        var dim = UiKit.Fill("MODE", c, Color.clear);
        dim.color = new Color(0, 0, 0, 0);
        dim.gameObject.AddComponent<FillWindow>();
        var mc = dim.gameObject.AddComponent<ModeController>();
        var panel = Panel("ModePopup", dim.transform, V(960, 1330));
        mc.ModePopup = panel.gameObject;
        var p = panel.transform;
        UiKit.Text("Heading", p, "CHOOSE A MODE", 36, Palette.Accent, V(800, 50), V(0.5f, 1), V(0, -70), weight: FontWeight.ExtraBold);
        mc.txtNameSong = UiKit.Text("txtNameSong", p, "", 62, Palette.TextMain, V(760, 80), V(0.5f, 1), V(0, -138), weight: FontWeight.Black);
        CloseButton(p, mc.Close_Click);

        // The bound is inclusive: four strips are added, so the index is the number of stars, 0 to
        // 3.
        for (int s = 0; s <= 3; s++) mc.lstStar.Add(MenuPictures.StarStrip(s));
        // Each entry is 236 high and the step is 262, which leaves 26 between them. The tops are
        // at -230, -492, -754 and -1016, so the last one ends at -1252, inside the 1330 high
        // panel.
        for (int k = 0; k < 4; k++) mc.lstMode.Add(BuildModeEntry(p, k, -230 - k * 262));
        dim.gameObject.SetActive(false);
        // At scale zero the panel stays invisible even once the layer is active, so whoever opens
        // the popup must also scale the panel up.
        panel.transform.localScale = Vector3.Zero;
        ctx.modePopup = dim.gameObject;
        return dim.gameObject;
    }

    /// <summary>
    /// Builds the entry for the zero-based index k, with top as the y position of its upper edge,
    /// and hands its changeable parts to InfoMode.
    /// </summary>
    static InfoMode BuildModeEntry(Transform p, int k, float top)
    {
        var e = UiKit.Image("Mode" + (k + 1), p, V(880, 236), Row, null, V(0.5f, 1), V(0, top), corner: 40);
        // Makes top count from the entry's upper edge, as the spacing in the caller assumes.
        e.transform.pivot = V(0.5f, 1);
        e.gradientBottom = RowBottom;
        // The remainder keeps the index within three colours: modes 1 to 4 use 0, 1, 2 and 0
        // again. The number disc below uses the same rule so that it matches the outline.
        e.outlineWidth = 2; e.outlineColor = Palette.Ball[k % 3].WithAlpha(0.35f);
        var m = e.gameObject.AddComponent<InfoMode>();
        // Mode ids start at 1, while the Modes table and lstMode are indexed from 0.
        m.idMode = k + 1;
        var t = e.transform;

        var disc = UiKit.Image("Number", t, V(110, 110), Palette.Ball[k % 3], Pictures.Circle, V(0, 0.5f), V(88, 14));
        UiKit.Text("Digit", disc.transform, (k + 1).ToString(), 60, Palette.Night, V(110, 110), weight: FontWeight.Black);
        UiKit.Text("Name", t, Modes[k].name, 46, Palette.TextMain, V(380, 60), V(0, 0.5f), V(170 + 190, 40), TextAlign.MiddleLeft, FontWeight.ExtraBold);
        UiKit.Text("About", t, Modes[k].about, 32, Palette.TextDim, V(380, 46), V(0, 0.5f), V(170 + 190, -6), TextAlign.MiddleLeft, FontWeight.Medium);
        m.BestStar = UiKit.Image("BestStar", t, V(180, 60), Color.white, MenuPictures.StarStrip(0), V(0, 0.5f), V(170 + 90, -66));

        var play = GlossyButton("ButtonPlay", t, V(230, 110), PlayTop, PlayBottom, "PLAY", m.ModePlay_Click, V(1, 0.5f), V(-30 - 115, 0), 46);
        // The play button takes the same column as the lock and ad buttons below and would overlap
        // them. All three are left active here and given to InfoMode, so that it can show play or
        // the other two.
        m.ButtonPlay = play.gameObject;

        // locked: price with the buy-with-gold action, and the ad that unlocks it
        var lockBtn = GlossyButton("ButtonLock", t, V(230, 92), Color.FromBytes(255, 205, 70), Color.FromBytes(230, 130, 20), null, m.ModeGold_Click, V(1, 0.5f), V(-30 - 115, 52), glass: false);
        UiKit.Image("Coin", lockBtn.transform, V(58, 58), Color.white, MenuPictures.Coin, V(0, 0.5f), V(44, 0));
        m.txtPrice = UiKit.Text("txtPrice", lockBtn.transform, "0", 46, Palette.Night, V(140, 80), V(0, 0.5f), V(80 + 70, 0), weight: FontWeight.Black);
        m.txtPrice.shadow = false;
        m.ButtonLock = lockBtn.gameObject;
        var ads = GlossyButton("ButtonAds", t, V(230, 84), Pink, PinkBottom, null, m.ModeAds_Click, V(1, 0.5f), V(-30 - 115, -54));
        UiKit.Image("Video", ads.transform, V(52, 38), Color.white, MenuPictures.VideoIcon, V(0, 0.5f), V(46, 0));
        UiKit.Text("Free", ads.transform, "UNLOCK", 32, Palette.TextMain, V(150, 70), V(0, 0.5f), V(82 + 68, 0), weight: FontWeight.ExtraBold);
        m.ButtonAds = ads.gameObject;
        var lockIcon = UiKit.Image("LockIcon", t, V(36, 48), Palette.TextDim, Pictures.Lock, V(1, 0.5f), V(-290, 52));
        // Moved under the lock button so that it appears and disappears with it. The anchor and
        // position are set after the move because they are relative to the parent: -30 from the
        // left edge puts the 36 wide icon just outside the button.
        lockIcon.transform.SetParent(lockBtn.transform);
        lockIcon.transform.anchor = V(0, 0.5f);
        lockIcon.transform.localPosition = new Vector3(-30, 0, 0);
        return m;
    }

    // ---------------------------------------------------------------- settings and rating

    static GameObject BuildSettings(Transform c)
    {
        var dim = UiKit.Fill("SETTING", c, new Color(0, 0, 0, 0));
        dim.gameObject.AddComponent<FillWindow>();
        // Created before the panel's contents because the rows and buttons below bind their clicks
        // to its methods.
        var sm = dim.gameObject.AddComponent<SettingManager>();
        var panel = Panel("Popup", dim.transform, V(880, 1120));
        sm.Popup = panel.gameObject;
        var p = panel.transform;
        UiKit.Text("Heading", p, "SETTINGS", 64, Palette.TextMain, V(700, 90), V(0.5f, 1), V(0, -90), weight: FontWeight.Black);
        CloseButton(p, sm.Button_XClose_Click);
        // Both sprites must be set before the switch rows are made, since ButtonOn is passed to
        // them as the starting picture.
        sm.ButtonOn = MenuPictures.SwitchOn;
        sm.ButtonOff = MenuPictures.SwitchOff;
        // The rows are 120 high and 150 apart, leaving gaps of 30. All three start as on, whatever
        // the saved choice, and the returned images let the manager change that.
        sm.ButtonMusic = SwitchRow(p, "Music", -250, sm.Button_Music, sm.ButtonOn);
        sm.ButtonSFX = SwitchRow(p, "Sound effects", -400, sm.Button_SFX, sm.ButtonOn);
        sm.ButtonVibra = SwitchRow(p, "Vibration", -550, sm.Button_Vibation, sm.ButtonOn);

        var rate = GlossyButton("Button_Rate", p, V(620, 120), PlayTop, PlayBottom, "RATE US", sm.Button_Rate, V(0.5f, 1), V(0, -760), 48);
        UiKit.Image("Star", rate.transform, V(60, 60), Color.white, MenuPictures.StarGold, V(0, 0.5f), V(70, 0));
        var priv = UiKit.Button("Button_Privacy", p, V(520, 80), Color.clear, "Privacy policy", sm.Button_Privacy, V(0.5f, 1), V(0, -900), 38);
        // The label is the button's child text. The lookup cannot be null here because a label was
        // passed when the button was made.
        priv.GetComponentInChildren<Text>()!.color = Palette.TextDim;
        UiKit.Text("Version", p, "Chromabeat", 28, Palette.TextDim.WithAlpha(0.6f), V(520, 40), V(0.5f, 0), V(0, 50), weight: FontWeight.Medium);
        dim.gameObject.SetActive(false);
        panel.transform.localScale = Vector3.Zero;
        return dim.gameObject;
    }

    /// <summary>
    /// Makes a labelled line with a switch at its right end. The click is bound to the switch image
    /// and not to the whole line, and that image is returned so its sprite can be exchanged.
    /// </summary>
    static Image SwitchRow(Transform p, string label, float y, Action click, Sprite on)
    {
        var line = UiKit.Image("Row" + label, p, V(760, 120), Color.FromBytes(255, 255, 255, 14), null, V(0.5f, 1), V(0, y), corner: 36);
        UiKit.Text("Label", line.transform, label, 46, Palette.TextMain, V(460, 90), V(0, 0.5f), V(40 + 230, 0), TextAlign.MiddleLeft, FontWeight.Bold);
        var sw = UiKit.Image("Switch", line.transform, V(168, 84), Color.white, on, V(1, 0.5f), V(-30 - 84, 0));
        sw.raycastTarget = true;
        sw.gameObject.AddComponent<Button>().onClick.AddListener(click);
        return sw;
    }

    /// <summary>
    /// Follows the same pattern as the settings popup: a transparent window layer with its manager,
    /// and a panel left hidden at scale zero.
    /// </summary>
    static GameObject BuildRate(Transform c)
    {
        var dim = UiKit.Fill("RATE", c, new Color(0, 0, 0, 0));
        dim.gameObject.AddComponent<FillWindow>();
        var rm = dim.gameObject.AddComponent<RateManager>();
        var panel = Panel("RatePopup", dim.transform, V(860, 920));
        rm.RatePopup = panel.gameObject;
        var p = panel.transform;
        for (int i = 0; i < 5; i++)
        {
            // The stars form an arch, with sizes 90, 110, 130, 110 and 90. They are 150 apart,
            // from x -300 to 300, and their heights rise from -150 through -144 to -136 in the
            // middle.
            float size = i == 2 ? 130 : i is 1 or 3 ? 110 : 90;
            var s = UiKit.Image("Star" + i, p, V(size, size), Color.white, MenuPictures.StarGold, V(0.5f, 1), V(-300 + i * 150, -150 + (i == 2 ? 14 : i is 1 or 3 ? 6 : 0)));
            s.raycastTarget = false;
        }
        UiKit.Text("Heading", p, "Enjoying Chromabeat?", 60, Palette.TextMain, V(780, 90), V(0.5f, 1), V(0, -300), weight: FontWeight.Black);
        var body = UiKit.Text("Body", p, "A quick rating helps other players find the game. It only takes a moment.", 38, Palette.TextDim, V(700, 160), V(0.5f, 1), V(0, -430), weight: FontWeight.Medium);
        // The sentence is too long for one line in the 700 wide box, so it has to wrap.
        body.wrap = true;
        GlossyButton("ButtonRateNow", p, V(600, 124), PlayTop, PlayBottom, "RATE NOW", rm.ButtonRateNow_Click, V(0.5f, 0), V(0, 230), 50);
        var later = UiKit.Button("ButtonRateLater", p, V(420, 90), Color.FromBytes(255, 255, 255, 20), "LATER", rm.ButtonRateLater_Click, V(0.5f, 0), V(0, 100), 40);
        later.GetComponentInChildren<Text>()!.color = Palette.TextDim;
        dim.gameObject.SetActive(false);
        panel.transform.localScale = Vector3.Zero;
        return dim.gameObject;
    }

    // ---------------------------------------------------------------- connection-fail panels

    static void BuildConnectFail(SceneContext ctx)
    {
        // its own canvas: the play-screen panel must show while the menu root is off
        var canvas = UiKit.Canvas("ConnectFailCanvas", null, FailOrder);
        canvas.gameObject.AddComponent<UiTablet>();
        // The handler looks up the ads manager when OK is pressed, not while the scene is being
        // built, so it reaches the instance registered at that moment. With none registered the
        // press does nothing.
        ctx.CONNECTFAIL_MENU = FailPanel(canvas.transform, "CONNECTFAIL_MENU", "The video could not be loaded, so nothing was unlocked. Check your network and try again.",
            () => ADSMANAGER.instance?.CloseConnectFail_Menu());
        ctx.CONNECTFAIL_PLAY = FailPanel(canvas.transform, "CONNECTFAIL_PLAY", "The video could not be loaded. Check your network and try again.",
            () => ADSMANAGER.instance?.CloseConnectFail_Play());
    }

    /// <summary>
    /// Unlike the popups, this layer already has its dark tint and its panel is at full size, so
    /// activating the returned object is enough to show it.
    /// </summary>
    static GameObject FailPanel(Transform c, string name, string text, Action close)
    {
        var dim = UiKit.Fill(name, c, new Color(0, 0, 0, 0.7f));
        dim.gameObject.AddComponent<FillWindow>();
        var panel = Panel("Panel", dim.transform, V(840, 760));
        var p = panel.transform;
        UiKit.Image("Icon", p, V(170, 170), Palette.TextMain, MenuPictures.NoSignal, V(0.5f, 1), V(0, -150));
        UiKit.Text("Heading", p, "No connection", 60, Palette.TextMain, V(760, 90), V(0.5f, 1), V(0, -300), weight: FontWeight.Black);
        var body = UiKit.Text("Body", p, text, 38, Palette.TextDim, V(700, 170), V(0.5f, 1), V(0, -430), weight: FontWeight.Medium);
        body.wrap = true;
        GlossyButton("Close", p, V(440, 116), PlayTop, PlayBottom, "OK", close, V(0.5f, 0), V(0, 110), 50, glass: false);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    // ---------------------------------------------------------------- widgets

    static Image Panel(string name, Transform parent, Vector2 size)
    {
        // The glow is 220 larger in each direction, so it reaches 110 past each side: a 960 by
        // 1330 panel gets one of 1180 by 1550.
        var glow = UiKit.Image(name + "Glow", parent, size + V(220, 220), Palette.Accent.WithAlpha(0.14f), MenuPictures.Bloom);
        var panel = UiKit.Image(name, parent, size, Color.FromBytes(46, 34, 110, 250), null, corner: 56);
        panel.gradientBottom = Color.FromBytes(22, 16, 58, 250);
        panel.outlineWidth = 3; panel.outlineColor = Palette.Accent.WithAlpha(0.4f);
        // The panel takes presses itself, so a tap between its buttons does not fall through to
        // what lies behind it.
        panel.raycastTarget = true;
        // the glow follows the panel's scale
        glow.transform.SetParent(panel.transform);
        // Keeps the glow before the headings and buttons that callers add later, so it stays
        // beneath them.
        glow.transform.SetAsFirstSibling();
        // Sets the size again after the change of parent, so the glow keeps its margin around the
        // panel.
        glow.transform.sizeDelta = size + V(220, 220);
        return panel;
    }

    static void CloseButton(Transform panel, Action click)
    {
        // The 96 wide button is centred 66 from the corner on both axes, which leaves 18 to the
        // panel's edges.
        var x = UiKit.Button("ButtonClose", panel, V(96, 96), Color.FromBytes(255, 255, 255, 26), null, click, V(1, 1), V(-66, -66));
        UiKit.Image("Cross", x.transform, V(44, 44), Palette.TextMain, MenuPictures.Cross);
    }

    /// <summary>A rounded gradient button with an optional label, and a highlight that sweeps across it.</summary>
    public static Button GlossyButton(string name, Transform parent, Vector2 size, Color top, Color bottom, string? label, Action? click,
        Vector2 anchor, Vector2 pos, float labelSize = 44, bool glass = true)
    {
        // No label is passed on here. It is added at the end of the method, after the glass band,
        // so that the band sweeps behind the text.
        var b = UiKit.Button(name, parent, size, top, null, click, anchor, pos);
        var img = b.GetComponent<Image>()!;
        img.gradientBottom = bottom;
        img.outlineWidth = 2; img.outlineColor = Color.white.WithAlpha(0.25f);
        if (glass)
        {
            // the clip keeps the sweeping band inside the button
            var clip = UiKit.Rect("GlassClip", b.transform, size * new Vector2(0.96f, 0.8f));
            // This ScrollView gets no content to scroll and is there only for its clipping.
            clip.AddComponent<ScrollView>();
            // The band takes 40% of the button's width but at most 90: a button 150 wide gets 60,
            // and one 230 wide is held at 90 instead of 92.
            float bandW = Math.Min(90, size.X * 0.4f);
            var band = UiKit.Image("Glass", clip.transform, V(bandW, size.Y), Color.white, MenuPictures.GlassBand, V(0.5f, 0.5f), V(-(size.X / 2 + bandW / 2), 0));
            // The band passes over the whole button, so it must not take presses.
            band.raycastTarget = false;
            // GlassButton receives the band parked just outside the left edge. For a 230 wide
            // button its centre is at -(115 + 45) = -160, so its right side touches the edge at
            // -115 and nothing shows inside the clip at first.
            b.gameObject.AddComponent<GlassButton>().Glass = band.gameObject;
        }
        if (label != null)
        {
            var t = UiKit.Text("Label", b.transform, label, labelSize, Palette.TextMain, size, weight: FontWeight.ExtraBold);
            // Ties the label's box to the button, so the text stays centred if the button is
            // resized.
            t.transform.stretch = true;
        }
        return b;
    }
}
