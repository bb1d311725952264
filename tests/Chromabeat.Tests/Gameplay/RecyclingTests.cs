namespace Chromabeat.Tests.Gameplay;

/// <summary>Nodes are counted exactly once per pass, in road order, and re-placed with the next entry,
/// whatever the frame rate and across a long hitch.</summary>
public sealed class RecyclingTests
{
    const int N = 40, GapMs = 250;

    public static TheoryData<double, int> Rates => new()
    {
        { 1.0 / 30, -1 }, { 1.0 / 60, -1 }, { 1.0 / 144, -1 },
        { 1.0 / 60, 240 }, // one half-second frame in the middle of the run
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Each_node_is_counted_once_and_replaced_in_order(double dt, int hitchAt)
    {
        var chart = GameplayRig.Chart(Enumerable.Range(1, N).Select(i => (2, i * GapMs)).ToArray());
        using var rig = new GameplayRig(GameplayRig.Catalogue600(N * GapMs / 1000.0));
        rig.Lay(chart);
        var sp = rig.sp;
        Assert.Equal(600f, sp.SpeedSong, 1e-3f);
        rig.PressStart();
        // park the ball outside the lanes: this test is about the track only
        rig.HoldBallAt(-185, dt);

        double trigger = PlayViewBuilder.RecycleZ + 20; // a node's volume meets the trigger's 20 units before its centre
        int frames = 0, last = sp.PoolCount;
        while (!rig.log.Contains("WIN") && frames++ < 20000)
        {
            rig.host.Step(frames == hitchAt ? 0.5 : dt);
            double s = rig.pc.sCountingNode;
            int lower = 0, upper = 0;
            foreach (var d in sp.DataNodes)
            {
                if (d.posnode - s < trigger - 1) lower++;
                if (d.posnode - s < trigger + 1) upper++;
            }
            int count = sp.PoolCount;
            Assert.InRange(count, Math.Min(lower, N), upper);
            Assert.True(count >= last, "the count went back");
            last = count;

            // pool node j % 15 carries entry j for every entry placed and not yet counted
            for (int j = count; j < sp.NodesShowed; j++)
            {
                var node = sp.Pool[j % sp.PoolSize];
                Assert.Equal(sp.DataNodes[j].posnode - s, node.transform.localPosition.Z, 2.0);
            }
        }
        Assert.Equal(N, sp.PoolCount);
        Assert.Equal(1, rig.Count("WIN"));
        // the exhausted layout logs "count | length" for each of the last nodes
        Assert.Contains($"{N} | {N}", rig.log);
        rig.host.RunSeconds(1, dt);
        Assert.Equal(N, sp.PoolCount);
    }

    [Fact]
    public void A_chart_within_the_pool_places_every_node_at_once_and_missing_every_ball_still_wins()
    {
        var chart = GameplayRig.Chart(Enumerable.Range(1, 12).Select(i => (i % 3 == 0 ? 5 : 2, i * GapMs)).ToArray());
        using var rig = new GameplayRig(GameplayRig.Catalogue600(12 * GapMs / 1000.0));
        rig.Lay(chart);
        Assert.Equal(12, rig.sp.NodesShowed);
        var placed = rig.sp.Pool.Take(12).Select(n => n.transform).ToArray();
        rig.PressStart();
        rig.HoldBallAt(185);
        Assert.True(rig.host.RunUntil(() => rig.log.Contains("WIN"), 2000));
        // nothing was re-placed: every node only moved back by the distance travelled
        for (int i = 0; i < 12; i++)
            Assert.Equal(rig.sp.DataNodes[i].posnode - rig.pc.sCountingNode, placed[i].localPosition.Z, 2.0);
        Assert.Equal(12, rig.sp.PoolCount);
        Assert.Equal(0, rig.fx.iScore);
        Assert.Equal("", rig.fx.txtScore!.text);
        Assert.True(rig.pc.isRunNode, "the track keeps moving during the flight");
        Assert.True(rig.host.RunUntil(() => !rig.pc.isRunNode, 200));
    }
}
