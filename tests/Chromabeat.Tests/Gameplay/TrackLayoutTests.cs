/*
 * Lays charts through GameplayRig into the spawner `sp` and checks what the scene then holds: node
 * data, pooled balls, speeds, stars and the start button. Most tests make a rig, call Lay with
 * chart text and a mode, then read `sp` or call SpawnNodeNext by hand to play the part of balls
 * passing. A rig that is laid again is cleared with ResetNode first, because the pooled balls are
 * reused and not rebuilt. Chart_reader_takes_whole_numbers_and_refuses_the_rest needs no rig and
 * calls ChartReader directly.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Gameplay;

/// <summary>Laying out a chart: positions, ids, speeds and star thresholds per mode, the chart reader's limits,
/// replay, and a chart that fits the pool.</summary>
public sealed class TrackLayoutTests
{
    static readonly string Example = GameplayRig.Chart((2, 100), (2, 200), (2, 300));

    /// <summary>
    /// Mode 1 puts a node at twice its startpos, so 300 lies at 600 and a speed of 5 reaches it in
    /// 120 s. Mode 2 stretches that by 1.75 and mode 4 by 1.35. Each extension runs 1.25 times
    /// faster than the pass before and starts its song 3000 beyond the last node: in mode 3 that is
    /// 600 + 3000 = 3600, and the first repeated node is at 3600 + 100 * 2.5 = 3850.
    /// </summary>
    public static TheoryData<int, float[], int[], float[], int[], int[]> Modes => new()
    {
        // mode, road positions, ids, speeds (chart pass, first and second extension), star thresholds, star counts at passes 1..n
        { 1, new[] { 200f, 400f, 600f }, new[] { 1, 2, 3 }, new[] { 5f, 0f, 0f }, new[] { 1, 2, 2 }, new[] { 1, 2, 3 } },
        { 2, new[] { 350f, 700f, 1050f }, new[] { 1, 2, 3 }, new[] { 8.75f, 0f, 0f }, new[] { 1, 2, 2 }, new[] { 1, 2, 3 } },
        { 3, new[] { 200f, 400f, 600f, 3850f, 4100f, 4350f }, new[] { 1, 2, 3, 4, 5, 6 }, new[] { 5f, 6.25f, 0f }, new[] { 2, 4, 5 },
            new[] { 0, 1, 1, 2, 2, 3 } },
        { 4, new[] { 270f, 540f, 810f, 4147.5f, 4485f, 4822.5f, 8244.375f, 8666.25f, 9088.125f }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 },
            new[] { 6.75f, 8.4375f, 10.546875f }, new[] { 2, 5, 8 }, new[] { 0, 1, 1, 1, 2, 2, 2, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Worked_example_lays_out_every_mode(int mode, float[] pos, int[] ids, float[] speeds, int[] stars, int[] starsAfter)
    {
        using var rig = new GameplayRig();
        rig.Lay(Example, mode);
        var sp = rig.sp;

        // The count comes first, because the loop below walks only the expected nodes and would
        // not notice extra ones.
        Assert.Equal(pos.Length, sp.DataNodes.Count);
        for (int i = 0; i < pos.Length; i++)
        {
            Assert.Equal(ids[i], sp.DataNodes[i].id);
            Assert.Equal(pos[i], sp.DataNodes[i].posnode, pos[i] * 1e-5f);
        }
        Assert.Equal(speeds[0], sp.SpeedSong, 1e-4f);
        // The zeros that the table gives for extensions a mode does not have are not compared.
        if (mode >= 3) Assert.Equal(speeds[1], sp.EndlessSpeeds.endless1, 1e-4f);
        if (mode == 4) Assert.Equal(speeds[2], sp.EndlessSpeeds.endless2, 1e-4f);
        Assert.Equal((stars[0], stars[1], stars[2]), sp.StarThresholds);
        // only chart entries are placed at the start, at their road positions
        Assert.Equal(3, sp.NodesShowed);
        // In modes 3 and 4 the list also holds extension nodes, yet just the chart's three have a
        // ball on the road at this point.
        for (int i = 0; i < 3; i++) Assert.Equal(pos[i], sp.Pool[i].transform.localPosition.Z, 1e-3f);
        Assert.True(rig.pc.ButtonStart!.activeInHierarchy);

        // passing nodes light the stars at their thresholds, and the last one wins
        for (int k = 0; k < starsAfter.Length; k++)
        {
            // The argument is a pool slot, so the pass number wraps at the pool size. The third
            // star comes with the final node, one pass after its threshold: in mode 3 the
            // thresholds are 2, 4, 5, the count is still 2 after pass 5 and becomes 3 after pass
            // 6.
            sp.SpawnNodeNext(k % sp.PoolSize);
            Assert.Equal(starsAfter[k], rig.fx.iStar);
        }
        // Counted after the whole loop, so a win raised early as well as at the end would show up
        // as 2.
        Assert.Equal(1, rig.Count("WIN"));
    }

    [Fact]
    public void Star_thresholds_follow_the_chart_length()
    {
        // n = 10: modes 1/2 at 3, 6, 9; mode 3 at 9, 15, 19; mode 4 at 9, 19, 29
        var chart = GameplayRig.Chart(Enumerable.Range(1, 10).Select(i => (2, i * 100)).ToArray());
        // The last threshold is one less than the number of nodes in the run: 10, 20 or 30 nodes
        // give 9, 19 or 29.
        var expected = new Dictionary<int, (int, int, int)> { [1] = (3, 6, 9), [2] = (3, 6, 9), [3] = (9, 15, 19), [4] = (9, 19, 29) };
        using var rig = new GameplayRig();
        foreach (var (mode, stars) in expected)
        {
            rig.Lay(chart, mode);
            Assert.Equal(stars, rig.sp.StarThresholds);
            // The same rig serves all four modes, so the nodes of one layout are cleared before
            // the next is laid.
            rig.sp.ResetNode();
        }
    }

    /// <summary>
    /// The array holds id, typenode and startpos of the first entry, and stays empty for refused
    /// texts. The reader lets through a startpos of -5 and a code of 12, since it judges form and
    /// not playability. One bad element refuses the whole chart, as the row with the stray 5 shows.
    /// </summary>
    public static TheoryData<string, bool, int[]> Charts => new()
    {
        { "{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":100}]}", true, new[] { 1, 2, 100 } },
        // lenient: whole numbers written as 12.0 or "12", a missing id numbered by place, other keys ignored
        { "{\"ListNote\":[{\"typenode\":\"3\",\"startpos\":250.0,\"x\":true}],\"other\":1}", true, new[] { 1, 3, 250 } },
        { "{\"ListNote\":[{\"id\":7,\"typenode\":12,\"startpos\":-5}]}", true, new[] { 7, 12, -5 } },
        { "", false, Array.Empty<int>() },
        { "not json", false, Array.Empty<int>() },
        { "[{\"typenode\":2,\"startpos\":1}]", false, Array.Empty<int>() },
        { "{\"Notes\":[]}", false, Array.Empty<int>() },
        { "{\"ListNote\":[]}", false, Array.Empty<int>() },
        { "{\"ListNote\":{\"typenode\":2}}", false, Array.Empty<int>() },
        { "{\"ListNote\":[{\"id\":1,\"startpos\":100}]}", false, Array.Empty<int>() },
        { "{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":100.5}]}", false, Array.Empty<int>() },
        { "{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":100}, 5]}", false, Array.Empty<int>() },
        { "{\"ListNote\":[{\"id\":\"one\",\"typenode\":2,\"startpos\":100}]}", false, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void Chart_reader_takes_whole_numbers_and_refuses_the_rest(string text, bool ok, int[] first)
    {
        Assert.Equal(ok, ChartReader.TryRead(text, out var entries, out var error));
        // Refused rows must leave here, because their empty array has nothing to index below.
        if (!ok) { Assert.NotEmpty(error); return; }
        Assert.Equal((first[0], first[1], first[2]), (entries[0].id, entries[0].typenode, entries[0].startpos));
    }

    [Theory]
    [InlineData("{\"ListNote\":[]}")]
    // a last node at the start line would give a track speed of 0: the run could never end
    [InlineData("{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":0}]}")]
    [InlineData("{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":500},{\"id\":2,\"typenode\":2,\"startpos\":-20}]}")]
    public void A_chart_that_cannot_be_laid_out_shows_the_data_error_and_starts_nothing(string chart)
    {
        using var rig = new GameplayRig();
        var ab = ASSETBUNDLE.instance!;
        // The third chart fails although its first entry lies at 500: the last entry sets the
        // speed, and -20 would make it negative.
        rig.Lay(chart);
        Assert.Empty(rig.sp.DataNodes);
        Assert.False(rig.pc.ButtonStart!.activeInHierarchy);
        Assert.True(rig.gpm.BLACKLOAD!.gameObject.activeInHierarchy, "the view was uncovered");
        Assert.Contains(rig.log, l => l.StartsWith("Chart not laid out"));
        Assert.Equal("Download Data Error!", ab.txtDownloading?.text);
        Assert.True(ab.ErrorNetwork is { activeSelf: true }, "the error panel is not shown");
        // A second of frames gives a delayed start the chance to show itself before the run flag
        // is read.
        rig.host.RunSeconds(1);
        Assert.False(rig.pc.isRunNode);
    }

    [Fact]
    public void Unknown_layout_code_keeps_the_previous_balls()
    {
        using var rig = new GameplayRig();
        rig.Lay(GameplayRig.Chart((9, 100), (2, 200)));
        // The reference is taken before the reset, so the checks below look at the same pooled
        // ball after it has been given a new entry.
        var node = rig.sp.Pool[0];
        rig.sp.ResetNode();
        rig.Lay(GameplayRig.Chart((42, 500), (2, 600)));
        Assert.Equal(42, node.TypeNode);
        // Three visible balls are what code 9 left behind; code 42 selects no layout of its own,
        // but the position still moves to 500 * 2 = 1000.
        Assert.True(node.BallTrue!.activeSelf && node.BallFalse_1!.activeSelf && node.BallFalse_2!.activeSelf);
        Assert.Equal(1000f, node.transform.localPosition.Z, 1e-3f);
        Assert.Equal(0, rig.sp.DataNodes[0].posCheckNote);
    }

    [Fact]
    public void Replay_starts_again_at_the_base_speed_with_the_first_entries_in_place()
    {
        using var rig = new GameplayRig();
        // Twenty entries are more than the 15 balls in the pool, so slots are reused during the
        // run and five entries still wait after a replay.
        var chart = GameplayRig.Chart(Enumerable.Range(1, 20).Select(i => (2, i * 100)).ToArray());
        rig.Lay(chart, mode: 3);
        float baseSpeed = rig.sp.SpeedSong;
        // pass the whole chart: the first extension's speed takes over
        for (int k = 0; k < 20; k++) rig.sp.SpawnNodeNext(k % 15);
        // The speed must really have changed here, or the base speed check after the replay would
        // prove nothing.
        Assert.Equal(rig.sp.EndlessSpeeds.endless1, rig.sp.SpeedSong);

        // The run is cleared first and then set up again from the layout already held, without
        // reading the chart a second time.
        rig.sp.ResetNode();
        rig.sp.SetReplay();
        Assert.Equal(baseSpeed, rig.sp.SpeedSong);
        Assert.Equal(15, rig.sp.NodesShowed);
        Assert.Equal(0, rig.sp.PoolCount);
        for (int i = 0; i < 15; i++)
        {
            Assert.True(rig.sp.Pool[i].gameObject.activeSelf);
            Assert.Equal(rig.sp.DataNodes[i].posnode, rig.sp.Pool[i].transform.localPosition.Z, 1e-3f);
        }
    }
}
