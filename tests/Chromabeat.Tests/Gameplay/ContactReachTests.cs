namespace Chromabeat.Tests.Gameplay;

/// <summary>The reach of the ball and node contact volumes: no place on the road dodges every ball, and a ball
/// held in a lane meets that lane's balls only.</summary>
public sealed class ContactReachTests
{
    static GameplayRig Run((int type, int start)[] entries, float x)
    {
        var rig = new GameplayRig(GameplayRig.Catalogue600(entries[^1].start / 1000.0));
        rig.Lay(GameplayRig.Chart(entries));
        rig.PressStart();
        rig.HoldBallAt(x);
        Assert.Equal(x, rig.pc.transform.position.X, 0.5f);
        Assert.True(rig.host.RunUntil(() => !rig.pc.isStartPlay, 600), "the run did not end");
        return rig;
    }

    [Theory]
    [InlineData(-185)] [InlineData(-170)] [InlineData(-145)] [InlineData(-120)] [InlineData(-80)] [InlineData(-50)] [InlineData(-15)]
    [InlineData(15)] [InlineData(50)] [InlineData(80)] [InlineData(120)] [InlineData(145)] [InlineData(170)] [InlineData(185)]
    public void No_held_place_off_the_lanes_dodges_wrong_balls_in_every_lane(float x)
    {
        // wrong balls in the centre and right lanes, then in the left and centre lanes, then left and right
        using var rig = Run(new[] { (8, 1000), (10, 1500), (9, 2000) }, x);
        Assert.Equal(0, rig.Count("WIN"));
        Assert.False(rig.pc.isRunNode);
        Assert.NotNull(rig.pc.NodeCollLose);
    }

    [Theory]
    [InlineData(-100, 8)] [InlineData(0, 9)] [InlineData(100, 10)]
    [InlineData(-95, 8)] [InlineData(5, 9)] [InlineData(105, 10)]
    public void A_ball_in_a_lane_meets_only_that_lanes_ball(float x, int type)
    {
        // three-ball nodes with the right ball in the held lane and wrong balls in both others
        using var rig = Run(new[] { (type, 1000), (type, 1500), (type, 2000) }, x);
        Assert.Equal(1, rig.Count("WIN"));
        Assert.Equal(3, rig.fx.iScore);
        Assert.Null(rig.pc.NodeCollLose);
    }
}
