using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Gameplay;

/// <summary>Steering, the colour cycle and the judgement of right, wrong and colour-change balls, with their
/// effects on score, stars and run state.</summary>
public sealed class BallControlTests
{
    const int Gap = 400; // ms between nodes: 240 road units at 600 units/s

    static GameplayRig Rig((int type, int start)[] entries, out string chart)
    {
        chart = GameplayRig.Chart(entries);
        return new GameplayRig(GameplayRig.Catalogue600(entries[^1].start / 1000.0));
    }

    public static TheoryData<float, float> Drags => new()
    {
        // pointer moves (pixels from the press) and where the ball ends: 1.35 × the world distance, within ±185
        { 40, float.NaN }, { -40, float.NaN }, { 400, 185 }, { -400, -185 }, { 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Ball_follows_the_drag_with_gain_and_stops_at_the_edge(float dx, float expected)
    {
        using var rig = Rig(new[] { (2, 20000) }, out var chart);
        rig.Lay(chart);
        rig.PressStart();
        var cam = rig.pc.Cam!;
        rig.host.PointerDown(270, 600);
        rig.host.Step(1.0 / 60);
        Assert.Equal(0f, rig.pc.transform.position.X, 1e-3f); // the press itself moves nothing
        Assert.True(rig.pc.IsDragNow);

        // the steering reads the pointer before the camera follows in the same frame
        var camBefore = cam.transform.position;
        rig.host.PointerMove(270 + dx, 600);
        rig.host.Step(1.0 / 60);
        var camAfter = cam.transform.position;
        cam.transform.position = camBefore;
        float w = cam.ScreenToWorldPoint(new Vector3(270 + dx, 600, 500)).X;
        cam.transform.position = camAfter;
        float want = float.IsNaN(expected) ? Math.Clamp(1.35f * (w - rig.pc.PosDown), -185, 185) : expected;
        Assert.Equal(want, rig.pc.transform.position.X, 1e-2f);
        if (float.IsNaN(expected)) Assert.InRange(MathF.Abs(want), 1, 184); // a real move inside the road

        // dragging back moves at once: the offset is taken from the press every frame
        rig.host.PointerMove(270, 600);
        rig.host.Step(1.0 / 60);
        Assert.InRange(MathF.Abs(rig.pc.transform.position.X), 0, 60);
        rig.host.PointerUp();
        rig.host.Step(1.0 / 60);
        Assert.False(rig.pc.IsDragNow);
    }

    [Fact]
    public void Colour_change_balls_move_the_colour_on_for_later_nodes_and_for_the_ball()
    {
        // three-ball, convert, three-ball, two-ball, convert, three-ball, convert, single (all right balls in the centre)
        var entries = new[] { (9, 1 * Gap), (0, 2 * Gap), (9, 3 * Gap), (5, 4 * Gap), (0, 5 * Gap), (9, 6 * Gap), (0, 7 * Gap), (2, 8 * Gap) };
        using var rig = Rig(entries, out var chart);
        rig.Lay(chart);
        var mats = rig.sp.lstTypeNode;
        int[] colourAt = { 0, -1, 1, 1, -1, 2, -1, 0 };
        for (int i = 0; i < entries.Length; i++)
        {
            var n = rig.sp.Pool[i];
            if (colourAt[i] < 0)
            {
                Assert.True(n.BallConvert!.activeSelf && !n.BallTrue!.activeSelf);
                // the ring shows the colour the ball will take
                Assert.Same(rig.sp.lstTypeConvert[(colourAt[i + 1])], n.BallConvert.GetComponent<SpriteRenderer>()!.sprite);
                continue;
            }
            var right = n.BallTrue!.GetComponent<MeshRenderer>()!.material;
            Assert.Same(mats[colourAt[i]], right);
            if (entries[i].Item1 == 9)
            {
                var others = Enumerable.Range(0, 3).Where(c => c != colourAt[i]).Select(c => mats[c]).ToArray();
                Assert.Same(others[0], n.BallFalse_1!.GetComponent<MeshRenderer>()!.material);
                Assert.Same(others[1], n.BallFalse_2!.GetComponent<MeshRenderer>()!.material);
            }
            if (entries[i].Item1 == 5) Assert.NotSame(right, n.BallFalse_1!.GetComponent<MeshRenderer>()!.material);
        }

        // the ball stays in the centre lane and takes every right ball and every colour change
        rig.PressStart();
        var seen = new List<(int score, int colour, int trail)>();
        int lastScore = 0;
        Assert.True(rig.host.RunUntil(() =>
        {
            if (rig.fx.iScore != lastScore || seen.Count == 0 || seen[^1].colour != rig.sp.idColoring)
            {
                lastScore = rig.fx.iScore;
                seen.Add((rig.fx.iScore, rig.sp.idColoring, rig.pc.IdColorBall));
                // the ball wears its colour, and the trail of that colour runs
                Assert.Same(mats[rig.sp.idColoring], rig.pc.mrBallPlay!.material);
                Assert.True(rig.pc.lstEffectTrail[rig.sp.idColoring].isEmitting);
            }
            return rig.log.Contains("WIN");
        }, 2000));
        Assert.Equal(5, rig.fx.iScore);
        Assert.Equal(0, rig.sp.idColoring);
        var order = seen.Select(s => s.colour).Where((c, i) => i == 0 || c != seen[i - 1].colour).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 0 }, order);
        Assert.All(seen, s => Assert.Equal(s.colour, s.trail));
    }

    [Fact]
    public void Right_balls_score_once_each_and_light_the_stars()
    {
        var entries = Enumerable.Range(1, 6).Select(i => (2, i * Gap)).ToArray();
        using var rig = Rig(entries, out var chart);
        rig.Lay(chart);
        Assert.Equal("", rig.fx.txtScore!.text);
        rig.PressStart();
        var node = rig.sp.Pool[0];
        Assert.True(rig.host.RunUntil(() => rig.fx.iScore == 1, 600));
        Assert.False(node.BallTrue!.activeSelf, "a hit ball vanishes");
        Assert.Equal("1", rig.fx.txtScore.text);
        Assert.True(rig.pc.lstEffectColl[0].isPlaying);
        Assert.True(rig.fx.lstParPerfect.All(p => p.isPlaying));
        rig.host.RunSeconds(0.05);
        Assert.True(rig.fx.txtScore.transform.localScale.X > 1.01f, "the score pulses");

        Assert.True(rig.host.RunUntil(() => rig.log.Contains("WIN"), 2000));
        rig.host.RunSeconds(0.5);
        // n = 6: stars at passes 2, 4 and 6; each slot lit, each glow gone again
        Assert.Equal(6, rig.fx.iScore);
        Assert.Equal(3, rig.fx.iStar);
        Assert.All(rig.fx.lstStarShow, s => Assert.Equal(OnGameEffect.StarLit, s.color));
        Assert.All(rig.fx.lstStarOn, g => Assert.Equal(0f, g.color.a, 1e-3f));
    }

    [Fact]
    public void A_wrong_ball_stops_the_run_and_a_continue_resumes_it_from_the_centre()
    {
        // node 2 holds a wrong ball in the left lane and its right ball in the centre
        var entries = new[] { (1, 1 * Gap), (5, 2 * Gap), (2, 3 * Gap), (2, 4 * Gap) };
        using var rig = Rig(entries, out var chart);
        rig.Lay(chart);
        rig.PressStart();
        rig.HoldBallAt(-100);
        Assert.True(rig.host.RunUntil(() => !rig.pc.isStartPlay, 600));
        var lost = rig.pc.NodeCollLose!;
        Assert.Same(rig.sp.Pool[1], lost);
        Assert.False(rig.pc.isRunNode);
        Assert.False(rig.pc.SphereBall!.activeSelf);
        Assert.Equal(1, rig.fx.iScore);
        float s = rig.pc.sCountingNode, z = lost.transform.localPosition.Z;

        // the offer opens one second later; everything stands still meanwhile
        rig.host.RunSeconds(0.95);
        Assert.True(rig.gpm.IsInvoking("DelayShowContinues"));
        rig.host.RunSeconds(0.1);
        Assert.False(rig.gpm.IsInvoking("DelayShowContinues"));
        Assert.True(rig.ctx.CONTINUES is { activeSelf: true }, "the continue offer is not shown");
        Assert.Equal(s, rig.pc.sCountingNode);
        Assert.Equal(z, lost.transform.localPosition.Z);

        rig.host.PointerUp();
        rig.ctx.CONTINUES?.SetActive(false);
        rig.pc.ContinuesActive();
        Assert.Equal(Vector3.Zero, rig.pc.transform.localPosition);
        Assert.False(lost.BallTrue!.activeSelf || lost.BallFalse_1!.activeSelf || lost.BallFalse_2!.activeSelf || lost.BallConvert!.activeSelf);
        Assert.True(rig.pc.SphereBall.activeSelf);
        Assert.False(rig.pc.IsNewGame);
        rig.host.RunSeconds(0.2);
        rig.PressStart();
        Assert.True(rig.pc.IsNewGame);
        Assert.True(rig.host.RunUntil(() => rig.log.Contains("WIN"), 2000));
        // the rest of the run scores on from where it stopped
        Assert.Equal(3, rig.fx.iScore);
    }

    [Fact]
    public void The_win_flies_the_ball_off_then_opens_the_end_screen()
    {
        var entries = new[] { (2, 1 * Gap), (2, 2 * Gap) };
        using var rig = Rig(entries, out var chart);
        rig.Lay(chart);
        rig.PressStart();
        Assert.True(rig.host.RunUntil(() => rig.log.Contains("WIN"), 600));
        Assert.False(rig.pc.isStartPlay);
        Assert.True(rig.pc.isRunNode);
        float s = rig.pc.sCountingNode;
        rig.host.RunSeconds(1);
        Assert.Equal(s, rig.pc.sCountingNode); // counting stopped at the win
        Assert.True(rig.pc.transform.position.Z > 100, "the ball shoots ahead");
        Assert.True(rig.host.RunUntil(() => !rig.pc.isRunNode, 120));
        rig.host.RunSeconds(0.5);
        Assert.True(rig.ctx.ENDGAME is { activeSelf: true }, "the end screen is not shown");
    }
}
