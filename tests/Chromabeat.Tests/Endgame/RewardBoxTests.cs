/*
 * Checks when the reward box and the coin flight pay out, and what state they leave behind. Tests
 * drive the end screen through the shared rig by tapping buttons, advancing simulated seconds and
 * watching the gold balance for the moment of payment. The box tests start from an end screen with
 * an empty result, so the box's 100 gold is the only change they expect. The flight tests skip the
 * box and start the menu's flight directly, comparing the payment time with the sum of the
 * flight's waits.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Endgame;

public sealed class RewardBoxTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so gold, coins and sound
    /// counts start afresh in every one.
    /// </summary>
    readonly EndgameRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>End screen with no stars and no score: the box is shown after the 0.5 s count-up.</summary>
    BoxReward OpenBox()
    {
        rig.OpenEndScreen(1, 1, 0, 0);
        rig.Seconds(1);
        var box = rig.Box;
        Assert.True(box.BoxButton!.gameObject.activeInHierarchy);
        return box;
    }

    /// <summary>
    /// Looked up on each use, so it follows whatever box the rig currently shows.
    /// </summary>
    Button BoxTap => rig.Box.BoxButton!.gameObject.GetComponent<Button>()!;

    [Fact]
    public void An_earned_box_opens_pays_once_after_the_flight_and_hides_until_the_next_end_screen()
    {
        rig.Gold = 7;
        var box = OpenBox();
        float s0 = box.BoxButton!.localScale.X;
        rig.Seconds(0.25);
        Assert.NotEqual(s0, box.BoxButton.localScale.X, 3); // pulsing
        Assert.Equal(1f, box.BoxUp!.alpha, 3);

        Assert.True(rig.host.Tap(BoxTap));
        Assert.True(box.IsEarned);
        Assert.True(box.BackBox!.activeSelf);
        // taps during the opening are ignored: they would stop the animations that lead to the payment
        for (int i = 0; i < 5; i++) { rig.host.Tap(BoxTap); rig.Seconds(0.1); }

        var fly = rig.ctx.endgameGoldFly!;
        rig.TimeUntil(() => rig.Gold != 7, 6);
        Assert.Equal(107, rig.Gold);
        // Gold changed in the frame just run and no flight is left, so the payment came at the
        // flight's end and not at the tap.
        Assert.Equal(0, fly.FlightsRunning);
        // A further second gives a second payment time to show up, since five extra taps were
        // made.
        rig.Seconds(1);
        Assert.Equal(107, rig.Gold);
        Assert.Equal("107", rig.Data.tmpMoneyGold_EG!.text);
        Assert.False(rig.End.objBoxReward!.activeSelf);
        Assert.False(fly.gameObject.activeSelf);
        Assert.Equal(GoldFly.BackdropRest, fly.imgBG!.color);
        // Coins must return to zero size at the origin, or the next flight would start from where
        // this one ended.
        foreach (var c in fly.lstGoldFly) { Assert.Equal(0f, c.localScale.X); Assert.Equal(System.Numerics.Vector3.Zero, c.localPosition); }

        // a replay brings it back, pulsing and tappable
        rig.host.Tap(rig.End.MenuEndGame!.Find("ButtonReplay"));
        box = OpenBox();
        Assert.False(box.IsEarned);
        s0 = box.BoxButton!.localScale.X;
        rig.Seconds(0.2);
        Assert.NotEqual(s0, box.BoxButton.localScale.X, 3);
        Assert.Equal(1f, box.BoxDown!.alpha, 3);
    }

    [Fact]
    public void Leaving_while_the_box_waits_locks_it_at_once()
    {
        var box = OpenBox();
        rig.Seconds(0.3);
        rig.host.Tap(rig.End.MenuEndGame!.Find("ButtonHome"));
        // The box was never earned, so leaving must stop the pulse and put the scale back to
        // exactly 1, not leave it at whatever size the pulse had reached.
        rig.Seconds(0.5);
        Assert.False(rig.End.objBoxReward!.activeSelf);
        Assert.False(box.BoxButton!.gameObject.activeSelf);
        Assert.Equal(1f, box.BoxButton.localScale.X, 4);
        Assert.Equal(1f, box.BoxButton.localScale.Y, 4);
        Assert.Equal(0f, box.BoxUp!.alpha);
        Assert.Equal(0f, box.BoxDown!.alpha);
        Assert.Equal(0f, box.BoxAds!.alpha);
    }

    [Theory]
    [InlineData(0.3)]   // still shaking
    [InlineData(1.5)]   // coins in the air
    public void Leaving_after_the_reward_was_earned_still_pays_it(double leaveAfter)
    {
        rig.Gold = 0;
        OpenBox();
        rig.host.Tap(BoxTap);
        rig.Seconds(leaveAfter);
        // Nothing is paid yet in either case, so the 100 found at the end must have arrived after
        // leaving.
        Assert.Equal(0, rig.Gold);
        rig.End.ResetEndGame(); // what leaving for the menu or replaying does
        // With the play view switched off as well, the payment must not depend on that view
        // staying active.
        rig.ctx.GAMEPLAY?.SetActive(false);
        rig.Seconds(4);
        Assert.Equal(100, rig.Gold);
    }

    [Fact]
    public void A_flight_with_no_coins_waits_twice_a_quarter_second_and_pays_the_menu()
    {
        var fly = rig.ctx.menuGoldFly!;
        // the menu's own flight, aimed at the menu's gold counter
        var menu = rig.ctx.GAMEMENUMANAGER.GetComponent<GameMenuManager>()!;
        Assert.Same(fly, menu.GFly);
        Assert.Same(fly.gameObject, menu.GOLDFLY);
        Assert.NotNull(rig.ctx.menuGoldTarget);
        Assert.Same(rig.ctx.menuGoldTarget, fly.GoldTarget);
        fly.lstGoldFly.Clear();
        var menuText = new GameObject("menuGold").AddComponent<Text>();
        rig.Data.tmpMoneyGold = menuText;
        rig.Gold = 5;
        fly.gameObject.SetActive(true);
        fly.RewardGoldFly(false, 100);
        double paidAt = rig.TimeUntil(() => rig.Gold != 5);
        // With no coins only the two 0.25 s waits remain, 0.5 s in all. Each wait ends on a frame
        // boundary and may overrun by up to one frame, hence the two extra frames.
        Assert.InRange(paidAt, 0.5 - 0.001, 0.5 + 2 * EndgameRig.Dt);
        Assert.Equal(105, rig.Gold);
        rig.Seconds(0.5);
        Assert.Equal("105", menuText.text);
        Assert.False(fly.gameObject.activeSelf);
        Assert.False(rig.End.objBoxReward!.activeSelf); // the box is left alone
        Assert.Equal(1, rig.Shots("SFX_GoldShow"));
    }

    [Fact]
    public void Coins_spread_within_half_the_radius_then_reach_the_target_before_the_payment()
    {
        var fly = rig.ctx.menuGoldFly!;
        int n = fly.lstGoldFly.Count;
        rig.Gold = 0;
        fly.gameObject.SetActive(true);
        double start = rig.engine.TimeNow;
        fly.RewardGoldFly(false, 100);
        rig.TimeUntil(() => fly.lstGoldFly.TrueForAll(c => c.localScale.X >= 0.999f));
        // Stays inside the 0.25 s pause between the last coin's growth and the first collection; a
        // longer wait here would let coins start leaving.
        rig.Seconds(0.2); // the collection has not begun: every coin is on its way out or spread
        // Half the radius is the resting limit, and the factor 1.13 allows coins to overshoot it
        // by 13% on the way out.
        foreach (var c in fly.lstGoldFly) Assert.True(c.localPosition.Length() <= fly.radius * 0.5f * 1.13f);
        Assert.Equal(0, rig.Shots("SFX_GoldUp"));

        rig.TimeUntil(() => rig.Gold != 0);
        double paidAt = rig.engine.TimeNow - start;
        Assert.Equal(n, rig.Shots("SFX_GoldUp"));
        // Coins appear 0.02 s apart, pause 0.25 s, are collected 0.025 s apart, then wait 0.25 s.
        // For 20 coins that is 0.4 + 0.25 + 0.5 + 0.25 = 1.4 s.
        double nominal = n * 0.02 + 0.25 + n * 0.025 + 0.25;
        // There are 2n + 2 separate waits, each of which may run over by a frame; 20 coins allow
        // 42 frames.
        Assert.InRange(paidAt, nominal - 0.001, nominal + (2 * n + 2) * EndgameRig.Dt);
    }
}
