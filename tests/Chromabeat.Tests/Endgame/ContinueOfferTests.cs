/*
 * Runs the offer to continue after a lost run in a headless play scene, and checks its countdown,
 * its close button and where accepting or declining leads. The tests open the offer through the
 * rig, advance game time in frames of 1/60 s, then read the scene's state or press a button. The
 * count of declines is static and outlives a rig, so a test whose outcome depends on it sets it to
 * 0 before declining.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Endgame;

public sealed class ContinueOfferTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own rig; disposing it puts the
    /// shared level list back and deletes the data folder.
    /// </summary>
    readonly EndgameRig rig = new();
    public void Dispose() => rig.Dispose();

    ADSMANAGER Ads => ADSMANAGER.instance!;

    [Fact]
    public void Countdown_reads_five_to_zero_with_the_close_button_from_two_seconds_and_stays_open()
    {
        rig.OpenOffer();
        var offer = rig.Offer;
        var close = offer.ButtonXContinues!.gameObject;
        var texts = new List<string>();
        double closeAt = -1;
        // State is read before the step, so frame f shows the offer after f/60 s. The samples fall
        // at f = 30, 90 and so on to 390, which makes seven texts, the last at 6.5 s.
        for (int f = 0; f <= 7 * 60; f++)
        {
            double t = f * EndgameRig.Dt;
            if (f % 60 == 30) texts.Add(offer.txtCount!.text); // mid-second samples
            if (closeAt < 0 && close.activeSelf) closeAt = t;
            if (f == 5 * 60 + 1) Assert.Equal(0f, offer.BarOn!.fillAmount, 3);
            rig.host.Step(EndgameRig.Dt);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0", "0" }, texts);
        // The button may show on the frame at 2 s or on the one after; the extra 0.001 absorbs
        // rounding.
        Assert.InRange(closeAt, 2 - 0.001, 2 + EndgameRig.Dt + 0.001);
        Assert.Equal(ContinuesController.CloseButtonAlpha, offer.ButtonXContinues.alpha, 3);
        // One sound for each number from 5 to 0; the second 0 among the samples adds none.
        Assert.Equal(6, rig.Shots("SFX_Count"));
        Assert.Equal(0, offer.RunningRoutineCount);
        Assert.True(rig.ctx.CONTINUES!.activeSelf); // the end of the countdown declines nothing
    }

    [Fact]
    public void Continue_still_works_after_the_countdown_and_a_second_loss_starts_afresh()
    {
        rig.OpenOffer();
        var offer = rig.Offer;
        rig.Seconds(7);
        Assert.Equal("0", offer.txtCount!.text);
        int declines = ContinuesController.iCountLose;

        Assert.True(rig.host.Tap(rig.ctx.CONTINUES!.transform.Find2("ButtonContinues")));
        rig.Seconds(0.1);
        Assert.False(rig.ctx.CONTINUES.activeSelf);
        Assert.False(offer.ButtonXContinues!.gameObject.activeSelf);
        Assert.Equal(declines, ContinuesController.iCountLose);

        // the next wrong ball
        rig.Seconds(3);
        rig.OpenOffer();
        Assert.Equal(1f, offer.BarOn!.fillAmount, 3);
        Assert.Equal("5", offer.txtCount.text);
        rig.Seconds(1.9);
        Assert.False(offer.ButtonXContinues.gameObject.activeSelf);
        Assert.Equal("4", offer.txtCount.text);
        // With 1.9 of 5 seconds gone the bar stands near 1 - 1.9 / 5 = 0.62.
        Assert.InRange(offer.BarOn.fillAmount, 0.60f, 0.63f);
        rig.Seconds(0.2);
        Assert.True(offer.ButtonXContinues.gameObject.activeSelf);
    }

    [Fact]
    public void Every_second_decline_since_start_up_goes_through_an_interstitial_across_levels_and_scenes()
    {
        ContinuesController.iCountLose = 0;
        var expectInter = new List<bool>();
        var sawInter = new List<bool>();
        for (int d = 1; d <= 5; d++)
        {
            if (d == 3) rig.Build(); // the play scene again: the count carries over
            rig.OpenOffer();
            rig.Seconds(2.5);
            Assert.True(rig.Offer.ButtonXContinues!.gameObject.activeInHierarchy);
            // The offer is sampled straight after this call, before a frame runs, because the ad
            // bypass finishes on the next frame and the offer is then closed either way. Five
            // declines give false, true, false, true, false.
            rig.Offer.ButtonContinuesX_Click();
            // an odd decline closes at once; an even one waits for the ad service's hand-back
            sawInter.Add(rig.ctx.CONTINUES!.activeSelf && Ads.isInterDone && Ads.idInter == 0);
            expectInter.Add(d % 2 == 0);
            rig.Seconds(0.1);
            Assert.False(rig.ctx.CONTINUES.activeSelf);
        }
        Assert.Equal(expectInter, sawInter);
        Assert.Equal(5, ContinuesController.iCountLose);
    }

    [Fact]
    public void A_loss_offers_a_continue_a_decline_ends_on_the_end_screen_and_home_leaves_the_play_view()
    {
        var gpm = GamePlayManager.instance;
        Assert.NotNull(gpm);
        // Makes the decline below the first, which shows no ad, so the end screen is already up
        // right after the tap.
        ContinuesController.iCountLose = 0;
        OnGameEffect.instance!.iScore = 35;
        OnGameEffect.instance.iStar = 1;
        gpm!.idLevelPL = 3; gpm.idModePL = 1;
        // The offer follows the loss by about a second: still closed at 0.9 s, open at 1.1 s.
        gpm.ShowContinues();
        rig.Seconds(0.9);
        Assert.False(rig.ctx.CONTINUES!.activeSelf);
        rig.Seconds(0.2);
        Assert.True(rig.ctx.CONTINUES.activeSelf);
        rig.Seconds(2.2);
        Assert.True(rig.host.Tap(rig.Offer.ButtonXContinues!));
        Assert.False(rig.ctx.CONTINUES.activeSelf);
        Assert.True(rig.ctx.ENDGAME!.activeSelf);
        Assert.Equal("Third Song", rig.End.txtNameSong!.text);
        rig.Seconds(1.5);
        // One star in mode 1 pays 7 and a score of 35 pays 35 / 7 = 5, onto an empty balance.
        Assert.Equal(7 + 5, rig.Gold);

        Assert.True(rig.host.Tap(rig.End.MenuEndGame!.Find("ButtonHome")));
        rig.Seconds(0.5);
        Assert.False(rig.ctx.ENDGAME.activeSelf);
        Assert.False(rig.ctx.GAMEPLAY!.activeSelf);
        Assert.Equal(12, rig.Gold);
    }

    [Fact]
    public void A_late_hand_back_after_the_offer_closed_does_nothing()
    {
        rig.OpenOffer();
        rig.Seconds(2.5);
        ContinuesController.iCountLose = 0;
        rig.host.Tap(rig.Offer.ButtonXContinues!);
        Assert.False(rig.ctx.CONTINUES!.activeSelf);
        // Counted once the offer has closed, so a higher number afterwards could come only from
        // the late calls.
        int plays = rig.Shots("SFX_Play");
        rig.Offer.AdsDone_Continues();
        rig.Offer.AdsDone_ShowEndGame();
        Assert.Equal(plays, rig.Shots("SFX_Play"));
        Assert.False(rig.ctx.CONTINUES.activeSelf);
    }
}

static class FindExt2
{
    /// <summary>
    /// Searches depth first at any depth. A child with the right name but no Button is still
    /// searched itself, and the exception from a fruitless branch is swallowed so that the next
    /// sibling gets its turn.
    /// </summary>
    public static Button Find2(this Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.name == name && c.gameObject.GetComponent<Button>() is { } b) return b;
            try { return c.Find2(name); } catch (InvalidOperationException) { }
        }
        throw new InvalidOperationException("no " + name);
    }
}
