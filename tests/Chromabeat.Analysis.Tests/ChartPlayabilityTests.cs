namespace Chromabeat.Analysis.Tests;

public class ChartPlayabilityTests
{
    static readonly PlayLimits Slow = new() { TrackSpeeds = [600] };

    static DesignedNode N(double t, int lane, int balls) => new(t, lane, balls, false);

    // a middle-lane node with wrong balls on both sides, then a left-lane node whose wrong ball sits in the middle
    static List<DesignedNode> Pair(double gap) => [N(4, 1, 1), N(5, 0, 3), N(5 + gap, -1, 2), N(6.5, -1, 1)];

    [Theory]
    // at 600 units/s both nodes are in reach together for 0.05 s: the ball is shut in between them
    [InlineData(0.25, 600, 900, false)]
    // faster track, shorter reach in time: the same gap is fair
    [InlineData(0.25, 1050, 900, true)]
    // a wider gap leaves time to steer round at key speed, using the round edge of the ball's reach
    [InlineData(0.33, 600, 900, true)]
    // the same gap is too short for a slow hand
    [InlineData(0.33, 600, 400, false)]
    [InlineData(0.5, 600, 900, true)]
    public void A_chart_is_clean_when_a_careful_player_can_take_every_right_ball_and_miss_every_wrong_one(
        double gap, double speed, double steer, bool clean)
    {
        var limits = new PlayLimits { TrackSpeeds = [speed], SteerSpeed = steer };
        Assert.Equal(clean, ChartPlayability.IsClean(Pair(gap), limits));
        Assert.Equal(clean ? [] : new[] { 2 }, ChartPlayability.Unsafe(Pair(gap), limits));
    }

    [Fact]
    public void Every_track_speed_counts()
    {
        var both = new PlayLimits { TrackSpeeds = [1050, 600] };
        Assert.False(ChartPlayability.IsClean(Pair(0.25), both));
    }

    [Fact]
    public void Mending_keeps_times_and_colour_changes_and_changes_only_the_unsafe_node()
    {
        var chart = Pair(0.25);
        chart.Insert(1, new DesignedNode(4.5, 0, 1, true));
        var mended = ChartPlayability.Mend(chart, Slow);

        Assert.True(ChartPlayability.IsClean(mended, Slow));
        Assert.Equal(chart.Select(n => n.Time), mended.Select(n => n.Time));
        Assert.Equal(chart.Where((_, i) => i != 3), mended.Where((_, i) => i != 3));
        // the left-lane node keeps its lane and loses its wrong ball
        Assert.Equal(N(5.25, -1, 1), mended[3]);
    }

    [Fact]
    public void A_mended_chart_is_clean_and_keeps_the_fair_gaps()
    {
        // full-width jumps at the shortest fair gap, every node walled in by wrong balls, for a slow hand
        List<DesignedNode> chart = [N(4, -1, 3), N(4.35, 1, 3), N(4.7, -1, 3), N(5.05, 1, 3), N(5.3, 0, 3), N(6, 0, 1)];
        var limits = Slow with { SteerSpeed = 600 };
        var mended = ChartPlayability.Mend(chart, limits);

        Assert.False(ChartPlayability.IsClean(chart, limits));
        Assert.True(ChartPlayability.IsClean(mended, limits));
        Assert.All(mended, n => Assert.Contains(n.Time, chart.Select(c => c.Time)));
        Assert.Contains(mended, n => n.Time == 6);
        for (int i = 1; i < mended.Count; i++)
        {
            double gap = mended[i].Time - mended[i - 1].Time;
            Assert.True(gap >= ChartDesigner.MinGapSec - 1e-9);
            if (Math.Abs(mended[i].Lane - mended[i - 1].Lane) == 2) Assert.True(gap >= ChartDesigner.MinWideJumpSec - 1e-9);
        }
    }

    [Theory]
    [InlineData(0, 90)]
    [InlineData(45, 90)]
    [InlineData(90, 0)]
    [InlineData(120, 0)]
    public void The_reach_across_follows_the_ball_round_the_corner_of_the_players_box(double along, double across)
    {
        Assert.Equal(across, ChartPlayability.ReachAcross(along, new PlayLimits()), 6);
        Assert.InRange(ChartPlayability.ReachAcross(67.5, new PlayLimits()), 45 + 38.9, 45 + 39.0);
    }
}
