using Chromabeat.Analysis;

namespace Chromabeat;

/// <summary>The road an own song is played on, as the chart's playability check needs it: the contact shape,
/// where the ball can be held, the key steering speed and the track speed of every pass of the four modes.</summary>
public static class OwnPlay
{
    public static readonly PlayLimits Limits = new()
    {
        BallRadius = TrackNodeTemplate.BallTrigger,
        PlayerHalf = TrackNodeTemplate.BallTrigger,
        LaneSpacing = TrackLayout.SizeCheckNode,
        HoldLimit = PlayerController.Limit,
        SteerSpeed = KeySteering.Speed,
        TrackSpeeds = Speeds(),
    };

    // the layout's own arithmetic on a chart whose last node ends the song, as an own song's does
    static double[] Speeds()
    {
        var level = new InfoDataLevel { sizeball = OwnLevels.SizeBall, distanceminnode = OwnLevels.DistanceMinNode, timesong = 10 };
        ChartEntry[] chart = [new(1, 2, 5000), new(2, 2, 10000)];
        var speeds = new SortedSet<double>();
        for (int mode = 1; mode <= 4; mode++)
        {
            if (!TrackLayout.TryBuild(chart, level, mode, out var layout, out var error)) throw new InvalidOperationException(error);
            foreach (var p in layout!.Passes) speeds.Add(p.Speed);
        }
        return speeds.ToArray();
    }
}
