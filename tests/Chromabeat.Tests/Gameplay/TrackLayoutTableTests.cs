namespace Chromabeat.Tests.Gameplay;

/// <summary>The pure layout of a run, with no engine: positions, passes, speeds, beats and star thresholds per
/// mode, and the charts that cannot be laid out.</summary>
public sealed class TrackLayoutTableTests
{
    // ball size 40, spacing 20, a 120 s song; entries 1, 2, 3 at 100, 200, 300
    static readonly InfoDataLevel Example = new(1, "Example", "Band", 120, 0, 40, 20, 1, 0, 10, 20, 30);
    static readonly ChartEntry[] Three = { new(1, 2, 100), new(2, 8, 200), new(3, 3, 300) };

    static TrackLayout Lay(IReadOnlyList<ChartEntry> chart, int mode, InfoDataLevel? level = null)
    {
        Assert.True(TrackLayout.TryBuild(chart, level ?? Example, mode, out var layout, out var error), error);
        return layout!;
    }

    static void Near(float[] expected, IEnumerable<float> actual)
    {
        var a = actual.ToArray();
        Assert.Equal(expected.Length, a.Length);
        for (int i = 0; i < a.Length; i++) Assert.Equal(expected[i], a[i], MathF.Abs(expected[i]) * 1e-6f + 1e-6f);
    }

    public static TheoryData<int, float[], int[], float[], float[], float> Modes => new()
    {
        // mode; road positions; ids; speed of each pass; song start of each pass; spacing divisor of the last pass
        { 1, new[] { 200f, 400f, 600f }, new[] { 1, 2, 3 }, new[] { 5f }, new[] { 0f }, 20f },
        { 2, new[] { 350f, 700f, 1050f }, new[] { 1, 2, 3 }, new[] { 8.75f }, new[] { 0f }, 20f / 1.75f },
        { 3, new[] { 200f, 400f, 600f, 3850f, 4100f, 4350f }, new[] { 1, 2, 3, 4, 5, 6 }, new[] { 5f, 6.25f }, new[] { 0f, 3600f }, 16f },
        { 4, new[] { 270f, 540f, 810f, 4147.5f, 4485f, 4822.5f, 8244.375f, 8666.25f, 9088.125f }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 },
            new[] { 6.75f, 8.4375f, 10.546875f }, new[] { 0f, 3810f, 7822.5f }, 20f / 1.35f / 1.25f / 1.25f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_stretches_and_repeats_the_chart(int mode, float[] pos, int[] ids, float[] speeds, float[] songStarts, float divisor)
    {
        var t = Lay(Three, mode);
        Near(pos, t.Nodes.Select(d => d.posnode));
        Assert.Equal(ids, t.Nodes.Select(d => d.id));
        // layout codes and right-ball sides repeat with the chart
        Assert.All(t.Nodes.Select((d, i) => (d, i)), x => Assert.Equal(Three[x.i % 3].typenode, x.d.typenode));
        Assert.All(t.Nodes.Select((d, i) => (d, i)), x => Assert.Equal(new[] { 0, -100, 100 }[x.i % 3], x.d.posCheckNote));
        Near(speeds, t.Passes.Select(p => p.Speed));
        Near(songStarts, t.Passes.Select(p => p.SongStart));
        Near(new[] { speeds[0], speeds.Length > 1 ? speeds[1] : 0, speeds.Length > 2 ? speeds[2] : 0 },
            new[] { t.Speed, t.SpeedEndless1, t.SpeedEndless2 });
        Assert.Equal(divisor, t.DistanceMinNode, 1e-5f);
        Assert.Equal(3, t.ChartCount);

        // every pass brings its nodes to the ball on the chart's beats: 40, 80 and 120 s into its song
        for (int i = 0; i < t.Nodes.Count; i++)
        {
            Assert.Equal(i / 3, t.PassOf(i));
            Assert.Equal(40.0 * (i % 3 + 1), t.BeatOf(i), 1e-3);
        }
    }

    public static TheoryData<int, int, int, int, int> Stars => new()
    {
        // n, mode: thresholds in passed nodes
        { 10, 1, 3, 6, 9 }, { 10, 2, 3, 6, 9 }, { 10, 3, 9, 15, 19 }, { 10, 4, 9, 19, 29 },
        { 3, 1, 1, 2, 2 }, { 3, 3, 2, 4, 5 }, { 3, 4, 2, 5, 8 },
        // short charts: the first threshold at 0 is never reached, so at most two stars
        { 2, 1, 0, 1, 1 }, { 1, 1, 0, 0, 0 }, { 1, 3, 0, 1, 1 }, { 1, 4, 0, 1, 2 },
        // any other mode counts as mode 1
        { 10, 7, 3, 6, 9 },
    };

    [Theory]
    [MemberData(nameof(Stars))]
    public void Star_thresholds_follow_the_chart_length_and_mode(int n, int mode, int s1, int s2, int s3)
    {
        var chart = Enumerable.Range(1, n).Select(i => new ChartEntry(i, 2, i * 100)).ToArray();
        Assert.Equal((s1, s2, s3), Lay(chart, mode).Stars);
        Assert.Equal((s1, s2, s3), TrackLayout.StarThresholds(n, mode));
    }

    [Fact]
    public void Entries_keep_chart_order_and_the_last_one_sets_the_speed()
    {
        // not sorted: the last entry fixes the speed even though another lies farther; unknown codes sit in the centre
        var chart = new ChartEntry[] { new(5, 42, 300), new(9, -1, 100), new(2, 0, 150) };
        var t = Lay(chart, 3);
        Near(new[] { 600f, 200f, 300f, 4050f, 3550f, 3675f }, t.Nodes.Select(d => d.posnode));
        Assert.Equal(new[] { 5, 9, 2, 7, 11, 4 }, t.Nodes.Select(d => d.id));
        Assert.All(t.Nodes, d => Assert.Equal(0, d.posCheckNote));
        Near(new[] { 2.5f, 3.125f }, new[] { t.Speed, t.SpeedEndless1 });
        Assert.Equal(3300f, t.Passes[1].SongStart);
    }

    public static TheoryData<string, float, float> Unplayable => new()
    {
        // chart text, song length, spacing
        { "{\"ListNote\":[]}", 120, 20 },
        { "not json", 120, 20 },
        { "{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":0}]}", 120, 20 },
        { "{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":500},{\"id\":2,\"typenode\":2,\"startpos\":-20}]}", 120, 20 },
        { "{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":500}]}", 0, 20 },
        { "{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":500}]}", float.NaN, 20 },
        { "{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":500}]}", 120, 0 },
        { "{\"ListNote\":[{\"id\":1,\"typenode\":2,\"startpos\":500}]}", 120, -5 },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_chart_that_cannot_be_played_gives_a_reason(string chart, float timesong, float spacing)
    {
        var level = new InfoDataLevel(1, "T", "B", timesong, 0, 40, spacing, 1, 0, 0, 0, 0);
        for (int mode = 1; mode <= 4; mode++)
        {
            Assert.False(TrackLayout.TryBuild(chart, level, mode, out var layout, out var error));
            Assert.Null(layout);
            Assert.NotEmpty(error);
        }
    }

    [Fact]
    public void A_single_entry_chart_repeats_on_its_own_beat()
    {
        var t = Lay(new[] { new ChartEntry(1, 2, 300) }, 4);
        Near(new[] { 810f, 4822.5f, 9088.125f }, t.Nodes.Select(d => d.posnode));
        Assert.Equal(new[] { 1, 2, 3 }, t.Nodes.Select(d => d.id));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(120.0, t.BeatOf(i), 1e-3));
    }
}
