/*
 * Follows the menu through its changes of state: the cover fading, a run starting, the return from
 * the end screen or from a failed download, and the payment of free gold. Most returns are
 * imitated by activating GAMEMENU and then calling the back-to-menu method; one test goes through
 * the end screen's own Replay and Home buttons. Time moves only when the host is run, so checks on
 * fades, popups and effects come after a Run, RunSeconds or RunUntil.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Menu;

public sealed class MenuFlowTests
{
    [Fact]
    public void The_cover_hides_the_menu_until_load_menu_fades_it()
    {
        using var rig = new MenuRig();
        // The rig's constructor has already called LoadMenu and run 0.3 s, so the fade is over by
        // now.
        Assert.False(rig.menu.imgLoadMenu!.gameObject.activeSelf);
        Assert.Equal(0f, rig.menu.imgLoadMenu.color.a);
        Assert.Same(rig.ctx.GAMEMENUMANAGER, rig.ctx.GAMEMENU);
        Assert.Same(rig.menu.gameObject, rig.ctx.GAMEMENU);
    }

    [Fact]
    public void The_rating_prompt_opens_on_the_third_and_eighth_return_only()
    {
        using var rig = new MenuRig();
        var opened = new List<int>();
        for (int ret = 1; ret <= 10; ret++)
        {
            rig.ctx.GAMEMENU!.SetActive(true);
            // The rig starts with the cover faded out, so each pass makes it active and opaque
            // again before the return.
            rig.menu.imgLoadMenu!.gameObject.SetActive(true);
            rig.menu.imgLoadMenu.color = rig.menu.imgLoadMenu.color.WithAlpha(1);
            rig.menu.EndGame_BackMenu(false);
            if (rig.menu.RATE!.activeSelf) opened.Add(ret);
            rig.host.RunSeconds(0.3);
            // The prompt has to be closed within its own pass, or the next one would find it still
            // active and count it as opened again.
            if (rig.menu.RATE.activeSelf) { RateManager.instance!.ButtonRateLater_Click(); rig.host.RunSeconds(0.3); }
            Assert.False(rig.menu.RATE.activeSelf);
        }
        Assert.Equal(new[] { 3, 8 }, opened);
    }

    [Fact]
    public void A_return_shows_the_house_ad_again_refreshes_gold_and_bounces_only_a_three_star_mark()
    {
        using var rig = new MenuRig(new int[2]);
        rig.Row(2).Button_Play_Click();
        rig.host.RunSeconds(0.3);
        // Mode 1 sits at index 0. Starting it hides the menu and leaves row 2 as infoLevelPlay,
        // the row whose mark is checked after the return.
        ModeController.instance!.lstMode[0].ModePlay_Click();
        rig.host.RunSeconds(0.3);
        Assert.False(rig.ctx.GAMEMENU!.activeSelf);

        // the run: stars go to 2 in mode 1, gold is added on the end screen, the house ad was closed
        rig.data.SetLevel_BestStar_Mode(2, 1, 2);
        rig.data.SetGold_Plus(40);
        rig.ctx.MYADSOBJ.SetActive(false);
        rig.ctx.GAMEMENU.SetActive(true);
        rig.menu.EndGame_BackMenu(true);
        Assert.True(rig.ctx.MYADSOBJ.activeSelf);
        Assert.Equal("40", rig.ctx.tmpMoneyGold!.text);
        rig.host.Run(2);
        // Two stars are below the three that the effect needs, so the mark keeps its size even
        // though the return was made with true.
        Assert.Equal(1f, rig.Row(2).lstRank[0].transform.localScale.X);

        rig.data.SetLevel_BestStar_Mode(2, 1, 3);
        // Calls the effect on the remembered row directly rather than making a second return; two
        // frames later the mark must be above 1.4.
        rig.menu.infoLevelPlay!.EffRank(1);
        rig.host.Run(2);
        Assert.True(rig.Row(2).lstRank[0].transform.localScale.X > 1.4f);
    }

    [Fact]
    public void A_three_star_best_from_before_a_replay_lights_the_rows_mark_on_home()
    {
        using var rig = new MenuRig(new int[2]);
        rig.Row(2).Button_Play_Click();
        rig.host.RunSeconds(0.3);
        ModeController.instance!.lstMode[1].ModePlay_Click();
        rig.host.RunSeconds(0.5);
        var end = rig.ctx.ENDGAME!.GetComponent<EndgameManager>()!;
        // Fakes the end of a run of level 2 in mode 2. The star count is set before ShowEndGame is
        // called, and three seconds are run before any button is pressed.
        void Run(int stars)
        {
            OnGameEffect.instance!.iStar = stars;
            rig.ctx.ENDGAME.SetActive(true);
            end.ShowEndGame(2, 2);
            rig.host.RunSeconds(3);
        }

        Assert.True(rig.ctx.GAMEPLAY!.activeSelf);
        Run(3);
        // Replay leaves the end screen without passing the menu, so the row has had no return on
        // which to light its mark for the 3-star run.
        end.Replay_Click();
        rig.host.RunSeconds(0.5);
        Run(2); // the best stays 3: this end screen raises no rank flag
        end.Home_Click();
        // Home does not bring the menu back at once, so this waits for it, up to a limit, before
        // giving the mark half a second to light.
        Assert.True(rig.host.RunUntil(() => rig.ctx.GAMEMENU!.activeSelf, 120));
        rig.host.RunSeconds(0.5);
        Assert.Equal(rig.Row(2).clRankOn, rig.Row(2).lstRank[1].color);
        // Only the mark of the mode that was played may light; mode 1 has no stars.
        Assert.Equal(rig.Row(2).clRankOff, rig.Row(2).lstRank[0].color);
    }

    [Fact]
    public void A_failed_download_return_releases_the_locks_without_music_or_prompt()
    {
        using var rig = new MenuRig();
        rig.Row(1).Button_Play_Click();
        rig.host.RunSeconds(0.3);
        ModeController.instance!.lstMode[0].ModePlay_Click();
        rig.host.RunSeconds(0.3);
        rig.ctx.GAMEMENU!.SetActive(true);
        for (int i = 0; i < 2; i++) rig.data.CheckShowRate(); // the next check would open the prompt
        rig.menu.AssetBundle_BackMenu();
        rig.host.RunSeconds(0.3);
        Assert.False(rig.menu.RATE!.activeSelf);
        // Opening the popup and starting a mode took these two static locks. If either stayed set
        // after the return, later presses could be refused.
        Assert.False(InfoLevel.isActiveButton || InfoMode.isActiveMode);
        Assert.False(rig.menu.imgLoadMenu!.gameObject.activeSelf);
        Assert.False(MusicManager.instance!.aSource!.isPlaying);
    }

    [Fact]
    public void The_free_gold_pays_exactly_one_hundred_and_the_counter_moves_when_paid()
    {
        using var rig = new MenuRig();
        var counter = rig.ctx.tmpMoneyGold!;
        Assert.NotNull(rig.menu.GFly);
        rig.menu.AdsDone_Reward_Gold();
        Assert.True(rig.menu.GOLDFLY!.activeSelf);
        rig.host.RunSeconds(0.2);
        Assert.Equal("0", counter.text); // coins still in the air
        Assert.Equal(0, rig.data.Get_Money_Gold());
        // Waits for the balance to be exactly 100, with a limit on the steps so that a missing
        // payment fails instead of hanging.
        Assert.True(rig.host.RunUntil(() => rig.data.Get_Money_Gold() == 100, 600));
        // One more second gives any further payment time to arrive, so the balance has to stay at
        // 100 and not just pass through it.
        rig.host.RunSeconds(1);
        Assert.Equal(100, rig.data.Get_Money_Gold());
        Assert.Equal("100", counter.text);
    }
}
