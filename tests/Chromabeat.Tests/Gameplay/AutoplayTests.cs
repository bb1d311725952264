using Chromabeat.Platform;
using Chromabeat.Tests.Support;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Gameplay;

/// <summary>The developer entry with autoplay plays a built level through the real start-up, content service,
/// pointer and judgement, and wins every mode with every right ball taken.</summary>
public sealed class AutoplayTests
{
    readonly ITestOutputHelper output;
    public AutoplayTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Autoplay_wins_every_mode_with_every_right_ball(int mode)
    {
        var o = new GameOptions
        {
            Headless = true, Autoplay = true, Level = 1, Mode = mode,
            ContentDir = TestContent.Dir, ContentUrl = TestContent.ServerUrl,
        };
        using var rig = new GameplayRig(options: o);
        string urlBefore = GAMEMANAGER.urlABN;
        GAMEMANAGER.urlABN = TestContent.ServerUrl;
        try { Play(rig, mode); }
        finally { GAMEMANAGER.urlABN = urlBefore; }
    }

    void Play(GameplayRig rig, int mode)
    {
        // downloads run on the wall clock: a frame takes a moment while one is under way
        int frames = 0;
        while (GameExit.Code == null && frames++ < 60000)
        {
            rig.host.Step(1.0 / 30);
            Autoplay.BetweenFrames();
            if (WebRequest.ActiveCount > 0) Thread.Sleep(1);
        }
        foreach (var l in rig.log.Where(l => !l.Contains(" | "))) output.WriteLine(l);
        Assert.Equal(0, GameExit.Code);
        var sp = rig.sp;
        Assert.Equal(1, rig.Count("WIN"));
        // the end screen has taken the result and reset the run's counters; the autoplay line keeps it
        int right = sp.RightBallCount;
        Assert.True(right > 100);
        Assert.Contains($"autoplay: score {right} of {right} right balls, 3 stars", rig.log);
        Assert.Equal(mode == 1 || mode == 2 ? 1 : mode - 1, sp.DataNodes.Count / sp.ChartCount);
    }

    [Fact]
    public void A_lost_run_is_declined_through_the_offers_close_button_and_ends_as_a_loss()
    {
        var o = new GameOptions
        {
            Headless = true, Autoplay = true, Level = 1, Mode = 1,
            ContentDir = TestContent.Dir, ContentUrl = TestContent.ServerUrl,
        };
        using var rig = new GameplayRig(options: o);
        string urlBefore = GAMEMANAGER.urlABN;
        GAMEMANAGER.urlABN = TestContent.ServerUrl;
        int declinesBefore = ContinuesController.iCountLose;
        try
        {
            int frames = 0, playing = 0;
            while (GameExit.Code == null && frames++ < 20000)
            {
                rig.host.Step(1.0 / 30);
                Autoplay.BetweenFrames();
                if (WebRequest.ActiveCount > 0) Thread.Sleep(1);
                var pc = PlayerController.instance!;
                // a few seconds in, the run stops as at a wrong ball
                if (pc.isStartPlay && ++playing == 90)
                {
                    pc.isStartPlay = false;
                    pc.isRunNode = false;
                    GamePlayManager.instance!.ShowContinues();
                }
            }
            foreach (var l in rig.log.Where(l => !l.Contains(" | "))) output.WriteLine(l);
            Assert.Equal(1, GameExit.Code);
            Assert.Equal(0, rig.Count("WIN"));
            Assert.Equal(1, rig.Count("LOSE"));
            Assert.Equal(declinesBefore + 1, ContinuesController.iCountLose);
            Assert.True(Autoplay.Declined);
        }
        finally { GAMEMANAGER.urlABN = urlBefore; }
    }
}
