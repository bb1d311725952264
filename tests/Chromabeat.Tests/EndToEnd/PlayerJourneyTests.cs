using System.Diagnostics;
using System.Numerics;
using Chromabeat.Platform;
using Chromabeat.Tests.Support;
using Xunit.Abstractions;

namespace Chromabeat.Tests.EndToEnd;

/// <summary>
/// The game as a new player meets it, in a real window (Xvfb under CI) with the real mouse (xdotool) and the
/// embedded content server over the shared test content: first launch, a won run played with drags, the end
/// screen and its reward box, home, a mode bought with the gold, a loss with a continue, the rating prompt when
/// its turn comes, and a second launch without a network that plays the cached level. Every step leaves a
/// screenshot under artifacts/e2e/ at the repository root, checked by its pixels.
/// </summary>
public sealed class PlayerJourneyTests
{
    readonly ITestOutputHelper output;
    public PlayerJourneyTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void A_new_player_wins_buys_a_mode_loses_and_continues_then_plays_the_cached_level_offline()
    {
        Require.Display();
        Require.Tool("xdotool", "xdotool");
        string data = TestContent.NewDataDir("e2e");
        using var j = new Journey(output, data);
        var clock = Stopwatch.StartNew();

        // ---- first launch: loading screen, then the menu ----
        j.Launch(TestContent.ServerUrl, offline: false);
        Assert.True(j.FramesUntil(() => j.InPlayScene && j.ctx.LOADING is { activeInHierarchy: true }, 20), "no loading screen");
        // the first frames: over a local server the download is quick and the screen soon fades
        Shots.Check(j.Shot("01-loading.png", frames: 1), "loading screen", Shots.NotBlank);
        Assert.True(j.FramesUntil(() => j.MenuInteractive, 60), "the menu did not come up");
        j.Frames(30);
        var menuShot = j.Shot("02-menu.png");
        Shots.Check(menuShot, "menu", Shots.NotBlank, Shots.Has("cyan play buttons", Shots.Cyan, 4000), Shots.Has("bright text", Shots.White, 1500));
        Assert.Equal(0, j.Gold);

        // the house ad panel arrives over the menu; a player closes it
        if (j.FramesUntil(() => MYADS.instance?.PanelActive is { activeInHierarchy: true }, 10))
        {
            j.Frames(20);
            Shots.Check(j.Shot("03-house-ad.png"), "house ad", Shots.NotBlank);
            j.Click(MYADS.instance!.PanelActive!.transform.FindChild("Close")!.gameObject.GetComponent<Image>()!);
            Assert.False(MYADS.instance.PanelActive.activeInHierarchy, "the house ad did not close");
        }

        // ---- level 1, mode 1, played with drags to a win ----
        j.OpenModes(1);
        Shots.Check(j.Shot("04-mode-popup.png"), "mode popup", Shots.NotBlank, Shots.Has("gold lock buttons", Shots.Gold, 1500));
        j.Click(ModeController.instance!.lstMode[0].ButtonPlay!.GetComponent<Image>()!);
        j.WaitForStartButton();
        Shots.Check(j.Shot("05-ready.png"), "run ready", Shots.NotBlank, Shots.Has("ball colours", Shots.Saturated, 2000));
        j.Click(PlayerController.instance!.ButtonStart!.GetComponent<Image>()!);
        Assert.True(PlayerController.instance.isRunNode, "the start button did not start the run");

        var pc = PlayerController.instance;
        var sp = SpawnNode.instance!;
        double songSeconds = DataManager.listLevels[0].timesong;
        // the opening stretch with the real mouse, steering toward the next right ball
        j.Steer(seconds: 12, intoWrongBall: false);
        Assert.True(pc.isRunNode, "lost in the opening stretch");
        int openingScore = OnGameEffect.instance!.iScore;
        Assert.True(openingScore >= 5, "few right balls in the opening stretch: " + openingScore);
        Shots.Check(j.Shot("06-playing.png"), "playing", Shots.NotBlank, Shots.Has("ball colours", Shots.Saturated, 1500));
        // the middle of the song skips ahead headless-fast, the autoplay helper steering through the pointer
        j.SkipWithAutoplay(() => pc.sCountingNode / sp.SpeedSong > songSeconds - 10 || !pc.isRunNode);
        Assert.True(pc.isRunNode, "lost while skipping ahead");
        // the last stretch with the real mouse again, to the win
        j.Steer(seconds: 30, intoWrongBall: false, until: () => !pc.isStartPlay);
        Assert.True(j.Log.Contains("WIN"), "the run was not won; score " + OnGameEffect.instance.iScore);
        int score = OnGameEffect.instance.iScore, stars = OnGameEffect.instance.iStar;
        Assert.True(stars >= 1, "a won run with no star");
        output.WriteLine($"won level 1 mode 1 with {score} of {sp.RightBallCount} right balls, {OnGameEffect.instance.iStar} stars ({clock.Elapsed.TotalSeconds:0} s)");

        // an interstitial follows the win; it can be closed after its delay
        j.CloseAd("07-interstitial.png", rewarded: false, required: false);

        // ---- end screen: stars, score, gold; the reward box pays 100 more after a rewarded ad ----
        var em = EndgameManager.instance!;
        Assert.True(j.FramesUntil(() => j.ctx.ENDGAME is { activeInHierarchy: true } && AdNetwork.CurrentScreen == null, 15), "no end screen");
        Assert.True(j.FramesUntil(() => BoxReward.instance?.BoxButton is { gameObject.activeInHierarchy: true } && em.MenuEndGame!.localPosition.Y > -1, 15), "the end screen did not settle");
        j.Frames(60);
        Shots.Check(j.Shot("08-end-screen.png"), "end screen", Shots.NotBlank, Shots.Has("gold stars or coins", Shots.Gold, 1500));
        Assert.Equal(score, em.iScore);
        int goldAfterRun = j.Gold;
        Assert.True(em.iGoldPlus > 0 && goldAfterRun == em.iGoldPlus, $"end-screen gold {em.iGoldPlus}, stored {goldAfterRun}");
        Assert.Equal(stars, DataManager.instance!.GetLevel_BestStar_Mode(1, 1));

        j.Click(BoxReward.instance!.BoxButton!.gameObject.GetComponent<Image>()!);
        j.CloseAd("09-reward-box-ad.png", rewarded: true, required: true);
        Assert.True(j.FramesUntil(() => j.Gold == goldAfterRun + BoxReward.GoldReward, 10), $"the reward box did not pay: {j.Gold}");
        j.Frames(60);
        Shots.Check(j.Shot("10-reward-paid.png"), "reward paid", Shots.NotBlank);

        // ---- home; the rating prompt keeps to its schedule (not on the first return) ----
        j.Click(j.ctx.ENDGAME!.Find("MenuEndGame/ButtonHome")?.GetComponent<Image>() ?? FindImage(j.ctx.ENDGAME!, "ButtonHome"));
        Assert.True(j.FramesUntil(() => j.MenuInteractive, 10), "home did not lead to the menu");
        j.Frames(20);
        Assert.False(GameMenuManager.instance!.RATE!.activeInHierarchy, "the rating prompt opened on the first return");
        Shots.Check(j.Shot("11-home.png"), "menu after the run", Shots.NotBlank, Shots.Has("cyan play buttons", Shots.Cyan, 4000));
        j.CloseHouseAd();

        // ---- mode 2 bought with the earned gold ----
        int gold = j.Gold;
        int price = DataManager.listLevels[0].price2;
        Assert.True(gold >= price, $"gold {gold} does not reach the price {price}");
        j.OpenModes(1);
        var mode2 = ModeController.instance!.lstMode[1];
        Assert.True(mode2.ButtonLock!.activeInHierarchy, "mode 2 is not locked");
        j.Click(mode2.ButtonLock.GetComponent<Image>()!);
        Assert.Equal(gold - price, j.Gold);
        Assert.Equal(1, DataManager.instance!.GetLevel_Mode(1, 2));

        // ---- lose and continue: a rewarded ad, counted down, resumes the run where it stopped ----
        j.WaitForStartButton();
        Assert.Equal(2, GamePlayManager.instance!.idModePL);
        j.Click(PlayerController.instance!.ButtonStart!.GetComponent<Image>()!);
        j.Steer(seconds: 4, intoWrongBall: false);
        j.Steer(seconds: 40, intoWrongBall: true, until: () => !pc.isRunNode);
        Assert.False(pc.isRunNode, "no wrong ball was hit");
        int scoreAtLoss = OnGameEffect.instance!.iScore;
        Assert.True(j.FramesUntil(() => j.ctx.CONTINUES is { activeInHierarchy: true }, 5), "no continue offer");
        j.Frames(40);
        Shots.Check(j.Shot("12-continue-offer.png"), "continue offer", Shots.NotBlank);
        j.Click(FindImage(j.ctx.CONTINUES!, "ButtonContinues"));
        j.CloseAd("13-continue-ad.png", rewarded: true, required: true);
        Assert.True(j.FramesUntil(() => PlayerController.instance!.ButtonStart is { activeInHierarchy: true }, 10), "the run did not come back");
        j.Frames(10);
        // the next node may be a fraction of a second away: steer at once
        j.Click(PlayerController.instance!.ButtonStart!.GetComponent<Image>()!, after: 0, still: true);
        Assert.True(pc.isRunNode, "the run did not resume");
        j.Steer(seconds: 4, intoWrongBall: false);
        Assert.True(pc.isRunNode, "lost right after the continue");
        Assert.True(OnGameEffect.instance.iScore >= scoreAtLoss, "the continue lost the score");
        Shots.Check(j.Shot("14-continued.png"), "run continued", Shots.NotBlank, Shots.Has("ball colours", Shots.Saturated, 1500));

        // a second loss is declined: the end screen, and home for the second time
        j.Steer(seconds: 40, intoWrongBall: true, until: () => !pc.isRunNode);
        j.DeclineContinue();
        j.GoHome();
        Assert.False(GameMenuManager.instance!.RATE!.activeInHierarchy, "the rating prompt opened on the second return");
        j.CloseHouseAd();

        // a third run, lost and declined; the third return brings the rating prompt
        j.OpenModes(1);
        j.Click(ModeController.instance!.lstMode[0].ButtonPlay!.GetComponent<Image>()!);
        j.WaitForStartButton();
        j.Click(PlayerController.instance!.ButtonStart!.GetComponent<Image>()!);
        j.Steer(seconds: 40, intoWrongBall: true, until: () => !pc.isRunNode);
        j.DeclineContinue();
        j.GoHome();
        Assert.True(j.FramesUntil(() => GameMenuManager.instance!.RATE!.activeInHierarchy, 5), "no rating prompt on the third return");
        j.Frames(30);
        Shots.Check(j.Shot("15-rating-prompt.png"), "rating prompt", Shots.NotBlank);
        j.Click(RateManager.instance!.RatePopup!.transform.FindChild("ButtonRateLater")!.gameObject.GetComponent<Image>()!);
        Assert.True(j.FramesUntil(() => !GameMenuManager.instance!.RATE!.activeInHierarchy, 5), "the rating prompt did not close");
        int goldBeforeOffline = j.Gold;
        j.EndLaunch();

        // ---- second launch with the network off: the cached level plays ----
        j.Launch(ContentProvision.UnreachableUrl(), offline: true);
        Assert.True(j.FramesUntil(() => j.MenuInteractive, 30), "the cached launch did not reach the menu");
        j.Frames(30);
        Shots.Check(j.Shot("16-offline-menu.png"), "offline menu", Shots.NotBlank, Shots.Has("cyan play buttons", Shots.Cyan, 4000));
        Assert.Equal(goldBeforeOffline, j.Gold);
        Assert.Equal(1, DataManager.instance!.GetLevel_Mode(1, 2));
        j.OpenModes(1);
        j.Click(ModeController.instance!.lstMode[0].ButtonPlay!.GetComponent<Image>()!);
        j.WaitForStartButton();
        Assert.False(GamePlayManager.instance!.IsDownloadAB, "the cached level was downloaded again");
        Assert.True(GamePlayManager.instance.txtLoading!.color.a < 0.01f, "\"Loading...\" stays over the run");
        j.Click(PlayerController.instance!.ButtonStart!.GetComponent<Image>()!);
        pc = PlayerController.instance;
        j.Steer(seconds: 6, intoWrongBall: false);
        Assert.True(pc.isRunNode && OnGameEffect.instance!.iScore >= 3, $"the cached level does not play: score {OnGameEffect.instance!.iScore}");
        Shots.Check(j.Shot("17-offline-playing.png"), "offline run", Shots.NotBlank, Shots.Has("ball colours", Shots.Saturated, 1500));
        output.WriteLine($"journey done in {clock.Elapsed.TotalSeconds:0} s; screenshots in {j.shots}");
    }

    static Image FindImage(GameObject root, string name)
    {
        var list = new List<Image>();
        root.GetComponentsInChildren(list, includeInactive: true);
        foreach (var i in list) if (i.gameObject.name == name) return i;
        throw new InvalidOperationException(name + " not found under " + root.name);
    }
}
