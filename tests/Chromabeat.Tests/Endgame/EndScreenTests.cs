/*
 * Opens the end screen for runs with chosen stars, mode and score, and checks the gold paid, the
 * timing of the reveal, the stored best stars and the state left behind on leaving. The rig writes
 * score and stars before opening, because the screen takes them from OnGameEffect and clears the
 * score at once. Payment comes after the star reveal and not on leaving, so the tests step game
 * time before they read the balance or press a menu button.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Endgame;

public sealed class EndScreenTests : IDisposable
{
    readonly EndgameRig rig = new();
    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(2, 3, 100, 49)]
    [InlineData(4, 2, 250, 64)]
    [InlineData(1, 0, 6, 0)]
    [InlineData(1, 0, 7, 1)]
    [InlineData(3, 0, 41, 1)]
    [InlineData(3, 0, 42, 2)]
    [InlineData(4, 3, 0, 84)]
    public void Gold_of_a_run_is_seven_per_star_per_mode_plus_score_over_seven_times_mode(int mode, int stars, int score, int gold)
    {
        // The method takes stars before mode, the reverse of the test data. Mode 2 with 3 stars
        // and score 100 gives 7 * 3 * 2 = 42 plus 100 / 14 = 7 in whole numbers, so 49. Scores 41
        // and 42 in mode 3 sit on either side of a step of 21 points.
        Assert.Equal(gold, EndgameManager.GoldOfRun(stars, mode, score));

        rig.Gold = 10;
        rig.OpenEndScreen(1, mode, score, stars);
        Assert.Equal(gold, rig.End.iGoldPlus);
        rig.Seconds(2);
        Assert.Equal(10 + gold, rig.Gold);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Stars_reveal_one_by_035_seconds_then_the_count_up_pays_and_the_buttons_slide_in(int stars)
    {
        var end = rig.End;
        rig.Gold = 500;
        rig.OpenEndScreen(2, 2, 140, stars);
        // The score alone adds 10, so the balance changes even with no stars; the wait for a value
        // other than 500 relies on that.
        int gold = 7 * stars * 2 + 140 / 14;

        // filled in at once: name of catalogue entry 1, zeros, the old balance, the last level stored
        Assert.Equal("Second Song", end.txtNameSong!.text);
        Assert.Equal("0", end.txtScore!.text);
        Assert.Equal("500", end.txtTopGold!.text);
        Assert.Equal(2, rig.Data.GetLevel_Selected());
        Assert.Equal(0, OnGameEffect.instance!.iScore);

        var colour = rig.Stars.lstStarColor;
        double paidAt = rig.TimeUntil(() => rig.Gold != 500);
        Assert.Equal(500 + gold, rig.Gold);
        // Each star's wait can end up to one frame (about 0.017 s) late, hence 0.02 per star:
        // three stars pay between 1.05 and 1.111 s. With no stars the window is shorter than a
        // frame, so the gold must be there before another one runs.
        Assert.InRange(paidAt, 0.35 * stars, 0.35 * stars + 0.02 * stars + 0.001);
        for (int i = 0; i < 3; i++) Assert.Equal(i < stars, colour[i].activeSelf);
        Assert.Equal(stars, rig.Shots("SFX_StarEnd"));
        Assert.False(end.MenuEndGame!.gameObject.activeSelf);

        double menuAt = rig.TimeUntil(() => end.MenuEndGame.gameObject.activeSelf);
        // Measured from the payment, not from the opening, since TimeUntil starts its clock at the
        // call.
        Assert.InRange(menuAt, 0.5 - EndgameRig.Dt - 0.001, 0.5 + 2 * EndgameRig.Dt);
        Assert.Equal(gold.ToString(), end.txtGoldPlus!.text);
        Assert.Equal("140", end.txtScore.text);
        Assert.Equal((500 + gold).ToString(), end.txtTopGold.text);
        Assert.True(end.objBoxReward!.activeSelf);
        rig.Seconds(0.3);
        Assert.Equal(0, end.MenuEndGame.localPosition.Y, 3);
        // The balance has not moved since the payment, so the count-up and the slide only change
        // what is shown.
        Assert.Equal(500 + gold, rig.Gold);
    }

    [Theory]
    [InlineData(2, 3, 3, true)]
    [InlineData(3, 3, 3, false)]
    [InlineData(3, 1, 3, false)]
    [InlineData(0, 0, 0, false)]
    public void Best_stars_rise_only_when_beaten(int best, int earned, int bestAfter, bool rank)
    {
        rig.Data.SetLevel_BestStar_Mode(1, 3, best);
        // The best is compared and stored during this call, with no frame stepped. Earning 3 over
        // a best of 2 stores 3 and sets the rank; 3 over 3 leaves both as they were.
        rig.OpenEndScreen(1, 3, 50, earned);
        Assert.Equal(bestAfter, rig.Data.GetLevel_BestStar_Mode(1, 3));
        Assert.Equal(rank, rig.End.isRankOn);
        Assert.Equal(0, rig.Data.GetLevel_BestStar_Mode(1, 2)); // other modes untouched
    }

    [Fact]
    public void A_replay_that_earns_the_same_stars_again_clears_the_rank()
    {
        rig.Data.SetLevel_BestStar_Mode(1, 2, 2);
        rig.OpenEndScreen(1, 2, 300, 3);
        Assert.True(rig.End.isRankOn);
        // Three stars take about 1.05 s, the menu another 0.5 s and its slide up to 0.3 s, so the
        // button is in place by now.
        rig.Seconds(2);
        Assert.True(rig.host.Tap(rig.End.MenuEndGame!.Find("ButtonReplay")));
        Assert.False(rig.ctx.ENDGAME!.activeSelf);

        rig.OpenEndScreen(1, 2, 300, 3);
        Assert.False(rig.End.isRankOn);
        Assert.Equal(3, rig.Data.GetLevel_BestStar_Mode(1, 2));
    }

    [Theory]
    [InlineData("ButtonReplay")]
    [InlineData("ButtonHome")]
    public void The_runs_gold_is_paid_exactly_once_whichever_way_the_screen_is_left(string buttonName)
    {
        rig.Gold = 20;
        rig.OpenEndScreen(1, 1, 70, 2); // 14 + 10
        rig.Seconds(1.6);
        Assert.Equal(44, rig.Gold);
        rig.End.ShowEndGame(1, 1); // opened twice for one run: ignored
        rig.Seconds(1);
        Assert.Equal(44, rig.Gold);
        // Opening sets the run's score to 0, so a second opening that took effect would not leave
        // 70 here.
        Assert.Equal("70", rig.End.txtScore!.text);
        var button = rig.End.MenuEndGame!.Find(buttonName);
        var menu = rig.End.MenuEndGame!;
        Assert.True(rig.host.Tap(button));
        rig.host.Tap(button); // a second press while the screen leaves changes nothing
        rig.Seconds(2);
        Assert.Equal(44, rig.Gold);

        // the next end screen starts from its resting state
        Assert.False(menu.gameObject.activeSelf);
        Assert.Equal(EndgameManager.MenuHiddenY, menu.localPosition.Y, 3);
        foreach (var w in rig.Stars.lstStarWhite) Assert.Equal(3f, w.transform.localScale.X, 3);
        foreach (var c in rig.Stars.lstStarColor) Assert.False(c.activeSelf);
        Assert.False(rig.End.objBoxReward!.activeSelf);
    }
}

static class FindExt
{
    /// <summary>
    /// Looks at direct children only and stops at the first with this name. It throws when there is
    /// none, so a renamed button fails at the lookup and not later as a missed tap.
    /// </summary>
    public static Button Find(this Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).name == name) return t.GetChild(i).gameObject.GetComponent<Button>()!;
        throw new InvalidOperationException("no " + name);
    }
}
