/*
 * Runs short charts to a wrong ball or to a win and checks what the player is shown and feels.
 * Each test lays a chart, presses start and steps the host until the run's state or the log's WIN
 * entry says it is over. The hint test also replays after its win, since the stored preference has
 * to outlast the run that set it.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Gameplay;

/// <summary>A wrong ball breaks the ball with a burst, a jolt and a rumble; the progress line follows the track;
/// the steering hint shows on the start cover until the first won run.</summary>
public sealed class RunFeedbackTests
{
    const int Gap = 400;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wrong_ball_bursts_jolts_and_rumbles_while_vibration_is_on(bool vibration)
    {
        // node 2 holds a wrong ball in the left lane
        var entries = new[] { (1, 1 * Gap), (5, 2 * Gap), (2, 3 * Gap) };
        // The catalogue's length comes from the last entry, here 1200 ms or 1.2 s, so song and
        // chart end together.
        using var rig = new GameplayRig(GameplayRig.Catalogue600(entries[^1].Item2 / 1000.0));
        rig.Lay(GameplayRig.Chart(entries));
        rig.engine.Haptics.Enabled = vibration;
        // A connected gamepad gives the rumble somewhere to go.
        rig.host.Gamepad(true);
        rig.PressStart();
        rig.HoldBallAt(-100);
        var lose = LoseFeedback.instance!;
        var rig3d = lose.CameraRig!;
        var offsets = new List<float>();
        // The predicate samples the camera rig on each check, including the one that ends the run,
        // so the jolt may show only in later frames.
        Assert.True(rig.host.RunUntil(() => { offsets.Add(rig3d.localPosition.Length()); return !rig.pc.isStartPlay; }, 600));
        Assert.All(offsets, o => Assert.Equal(0, o));

        Assert.False(rig.pc.SphereBall!.activeSelf); // the ball still hides
        Assert.True(lose.lstBurst[rig.pc.IdColorBall].isPlaying);
        rig.host.Run(3);
        Assert.True(rig3d.localPosition.Length() > 1, "no jolt");
        // With the three frames already run this passes the jolt's full length, and the rig must
        // be back at exactly zero, not merely near it.
        rig.host.RunSeconds(LoseFeedback.JoltSeconds);
        Assert.Equal(Vector3.Zero, rig3d.localPosition);
        if (vibration) Assert.Equal(new[] { (1f, 0.3f) }, rig.host.Rumbles);
        else Assert.Empty(rig.host.Rumbles);
    }

    [Fact]
    public void Progress_line_runs_from_empty_to_full_over_the_track()
    {
        using var rig = new GameplayRig(GameplayRig.Catalogue600(4));
        rig.Lay(GameplayRig.Chart((2, 2000), (2, 4000)));
        var fill = rig.ctx.playCanvas!.GetComponent<RunProgress>()!.barFill!;
        Assert.Equal(0, fill.fillAmount);
        rig.PressStart();
        rig.host.RunSeconds(2);
        // Two seconds of a four-second track is half, give or take 0.03.
        Assert.InRange(fill.fillAmount, 0.47f, 0.53f);
        Assert.True(rig.host.RunUntil(() => rig.log.Contains("WIN"), 600));
        // One more frame lets the line draw the finished track.
        rig.host.Step(1.0 / 60);
        Assert.Equal(1, fill.fillAmount, 0.01f);
    }

    [Fact]
    public void Hint_shows_on_the_start_cover_until_the_first_won_run()
    {
        using var rig = new GameplayRig(GameplayRig.Catalogue600(1));
        rig.Lay(GameplayRig.Chart((2, 1000)));
        var hint = StartHint.instance!.Hint!;
        Assert.True(hint.activeInHierarchy);
        Assert.Equal("Hold and drag \u2014 or use \u2190/\u2192", hint.GetComponent<Text>()!.text);
        rig.PressStart();
        rig.host.Step(1.0 / 60);
        Assert.False(hint.activeSelf);
        // Starting a run hides the hint but does not store it as done; only the win does.
        Assert.Equal(0, rig.engine.Prefs!.GetInt(StartHint.KEY_HINT_DONE));
        Assert.True(rig.host.RunUntil(() => rig.log.Contains("WIN"), 600));
        Assert.Equal(1, rig.engine.Prefs.GetInt(StartHint.KEY_HINT_DONE));

        rig.sp.SetReplay();
        rig.pc.ReplayBall();
        rig.host.Step(1.0 / 60);
        Assert.True(rig.pc.ButtonStart!.activeInHierarchy);
        // The start cover is back, yet the hint stays hidden because the win was stored.
        Assert.False(hint.activeSelf);
    }
}
