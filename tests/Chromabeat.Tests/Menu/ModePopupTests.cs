/*
 * Checks the popup that offers the four modes of a level: which entries are open or locked, how
 * gold or an ad unlocks one, and how a run starts from it. Open builds a menu rig with seeded
 * progress and opens level 1's popup; the tests then press buttons or call their handlers, let
 * simulated time pass, and read the entries, the gold and the stored keys. Two static flags,
 * InfoLevel.isActiveButton and InfoMode.isActiveMode, lock the menu while a fade is under way, so
 * the moment at which a test reads them matters.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Menu;

public sealed class ModePopupTests
{
    /// <summary>
    /// The caller owns the rig and has to dispose it. Gold and seed are applied through the rig's
    /// set-up, before the row is pressed, so the popup opens on the finished progress.
    /// </summary>
    static (MenuRig rig, ModeController mc) Open(int gold = 0, Action<DataManager>? seed = null, int[]? prices = null)
    {
        var rig = new MenuRig(new int[3], d => { d.SetGold_Plus(gold); seed?.Invoke(d); }, prices: prices);
        rig.Row(1).Button_Play_Click();
        // Long enough for the opening animation, so tests find the popup at full scale and its
        // background at its final dimming.
        rig.host.RunSeconds(0.3);
        return (rig, ModeController.instance!);
    }

    [Fact]
    public void Prices_zero_fifty_hundred_two_hundred_show_one_open_and_three_locked_entries()
    {
        var (rig, mc) = Open(seed: d => d.SetLevel_BestStar_Mode(1, 1, 2));
        using var _ = rig;
        Assert.Equal(1f, mc.ModePopup!.transform.localScale.X, 3);
        Assert.Equal(0.75f, mc.imgBG!.color.a, 3);

        var m = mc.lstMode;
        Assert.True(m[0].ButtonPlay!.activeSelf);
        Assert.False(m[0].ButtonLock!.activeSelf);
        Assert.False(m[0].ButtonAds!.activeSelf);
        // The star sprites are indexed by the number of stars, so index 2 is the picture for two
        // and index 0 the one for none.
        Assert.Same(mc.lstStar[2], m[0].BestStar!.sprite);
        var prices = new[] { "50", "100", "200" };
        // Entry 0 is the free mode 1. The paid ones start at entry 1, whose price is prices[0],
        // "50".
        for (int k = 1; k < 4; k++)
        {
            Assert.False(m[k].ButtonPlay!.activeSelf);
            Assert.True(m[k].ButtonLock!.activeSelf);
            Assert.True(m[k].ButtonAds!.activeSelf);
            Assert.Equal(prices[k - 1], m[k].txtPrice!.text);
            Assert.Same(mc.lstStar[0], m[k].BestStar!.sprite);
        }
    }

    [Fact]
    public void An_unlocked_mode_shows_its_stars_and_another_level_shows_its_own_state()
    {
        // Level 2 gets stars for mode 3 but no unlock, which shows that the unlock alone decides
        // whether stars appear.
        var (rig, mc) = Open(seed: d => { d.SetLevel_Mode(1, 3); d.SetLevel_BestStar_Mode(1, 3, 1); d.SetLevel_BestStar_Mode(2, 3, 3); });
        using var _ = rig;
        Assert.True(mc.lstMode[2].ButtonPlay!.activeSelf);
        Assert.Same(mc.lstStar[1], mc.lstMode[2].BestStar!.sprite);

        mc.Close_Click();
        rig.host.RunSeconds(0.3);
        // Index 1 is level 2. The price is changed before its popup opens, and must show there in
        // place of the one level 1 had.
        DataManager.listLevels[1].price3 = 300;
        rig.Row(2).Button_Play_Click();
        rig.host.RunSeconds(0.3);
        // level 2's mode 3 was never bought: locked, price of level 2, stars hidden even though stored
        Assert.False(mc.lstMode[2].ButtonPlay!.activeSelf);
        Assert.Equal("300", mc.lstMode[2].txtPrice!.text);
        Assert.Same(mc.lstStar[0], mc.lstMode[2].BestStar!.sprite);
    }

    [Fact]
    public void Buying_with_exactly_the_price_unlocks_stores_and_starts_the_run()
    {
        var (rig, mc) = Open(gold: 100);
        using var _ = rig;
        var entry = mc.lstMode[2];
        rig.Tap(entry.ButtonLock!.GetComponent<Button>()!);
        Assert.Equal(0, rig.data.Get_Money_Gold());
        Assert.True(entry.ButtonPlay!.activeSelf);
        Assert.False(entry.ButtonLock.activeSelf);
        // The key is made of the level and then the mode: level 1, mode 3.
        Assert.Equal(1, Sys.Prefs.GetInt("KEY_LEVEL_MODE1_3"));
        // The purchase starts the run by itself; the lock is already held while the fade is still
        // ahead.
        Assert.True(InfoMode.isActiveMode);

        rig.host.RunSeconds(0.3);
        var gp = GamePlayManager.instance!;
        Assert.True(rig.ctx.GAMEPLAY!.activeSelf);
        Assert.Equal((1, 3), (gp.idLevelPL, gp.idModePL));
        Assert.False(rig.ctx.GAMEMENU!.activeSelf);
        Assert.False(rig.menu.MODE!.activeSelf);
    }

    [Fact]
    public void One_gold_short_only_plays_the_refusal_every_time()
    {
        var (rig, mc) = Open(gold: 99);
        using var _ = rig;
        var entry = mc.lstMode[2];
        // The second press shows that a refusal does not take the lock: had the first one left it
        // set, the second would be silent.
        for (int press = 0; press < 2; press++)
        {
            int mark = rig.SoundMark;
            entry.ModeGold_Click();
            Assert.Equal(new[] { "SFX_GoldNot" }, rig.Sounds(mark));
            Assert.False(InfoMode.isActiveMode);
            Assert.Equal(99, rig.data.Get_Money_Gold());
            Assert.True(entry.ButtonLock!.activeSelf);
            Assert.Equal(0, Sys.Prefs.GetInt("KEY_LEVEL_MODE1_3"));
        }
        // Time for a fade to run its course, had one been started by mistake.
        rig.host.RunSeconds(0.5);
        Assert.True(rig.ctx.GAMEMENU!.activeSelf);
    }

    [Fact]
    public void During_the_fade_to_play_no_other_mode_or_row_reacts()
    {
        var (rig, mc) = Open();
        using var _ = rig;
        rig.Tap(mc.lstMode[0].ButtonPlay!.GetComponent<Button>()!);
        Assert.True(InfoMode.isActiveMode);
        // Stops in the middle of the fade, with the cover neither clear nor opaque, which is when
        // a second press could do harm.
        rig.host.RunSeconds(0.1);
        Assert.InRange(rig.menu.imgLoadMenu!.color.a, 0.1f, 0.95f);

        // The handlers are called directly, past any cover that would catch a tap, so it is their
        // own check of the locks that must hold.
        mc.lstMode[1].ModeAds_Click();
        mc.lstMode[1].ModeGold_Click();
        mc.lstMode[0].ModePlay_Click();
        rig.Row(2).Button_Play_Click();
        Assert.Same(rig.Row(1), rig.menu.infoLevelPlay);
        Assert.Equal(1, rig.menu.idMode);
        Assert.Equal(0, Sys.Prefs.GetInt("KEY_LEVEL_MODE1_2"));

        rig.host.RunSeconds(0.2);
        Assert.Equal((1, 1), (GamePlayManager.instance!.idLevelPL, GamePlayManager.instance.idModePL));
        // The popup is folded away and its dimming cleared for the next time the menu is shown.
        Assert.Equal(0f, mc.ModePopup!.transform.localScale.X);
        Assert.Equal(0f, mc.imgBG!.color.a);
    }

    [Fact]
    public void A_watched_ad_unlocks_for_good_and_a_return_releases_both_locks()
    {
        var (rig, mc) = Open();
        using var _ = rig;
        ADSMANAGER.instance!.SetUpDataAds(true, "", "", ""); // developer bypass: every ad counts as watched
        mc.lstMode[3].ModeAds_Click();
        // the ad is handed back on a later frame
        rig.host.RunUntil(() => rig.menu.idMode == 4, 600);
        rig.host.RunSeconds(0.3);
        Assert.Equal(1, Sys.Prefs.GetInt("KEY_LEVEL_MODE1_4"));
        Assert.False(rig.ctx.GAMEMENU!.activeSelf);

        // back from the run: the root comes back behind the opaque cover
        rig.ctx.GAMEMENU.SetActive(true);
        rig.menu.EndGame_BackMenu(false);
        // Both locks stay held while the cover fades out, so a press during the return starts
        // nothing.
        Assert.True(InfoLevel.isActiveButton && InfoMode.isActiveMode);
        rig.host.RunSeconds(0.3);
        // Passes only if both flags are released; one left set would leave rows or modes dead.
        Assert.False(InfoLevel.isActiveButton || InfoMode.isActiveMode);
        Assert.False(rig.menu.imgLoadMenu!.gameObject.activeSelf);

        rig.Row(1).Button_Play_Click();
        rig.host.RunSeconds(0.3);
        Assert.True(mc.lstMode[3].ButtonPlay!.activeSelf);
    }
}
