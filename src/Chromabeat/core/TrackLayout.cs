namespace Chromabeat;

/// <summary>One pass of the song along the road: its entries in the layout, the road position at which its song
/// starts (0 for the chart pass, after the empty stretch for a repeat) and its track speed.</summary>
public readonly record struct TrackPass(int First, int Count, float SongStart, float Speed);

/// <summary>
/// A run's road worked out from a chart, its catalogue entry and the play mode, with no engine: every entry's
/// road position, the speed of each pass, the star thresholds and where each repeat begins. Arithmetic is in
/// single precision in a fixed order, so the positions are the same on every machine.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Empty road before each repeat of the chart.</summary>
    public const int DistanceEndless = 3000;
    /// <summary>Magnitude of an entry's right-ball side.</summary>
    public const int SizeCheckNode = 100;

    readonly List<InfoDataNode> nodes;
    readonly TrackPass[] passes;

    public IReadOnlyList<InfoDataNode> Nodes => nodes;
    internal List<InfoDataNode> NodeList => nodes;
    /// <summary>The chart pass followed by its repeats (modes 3 and 4).</summary>
    public IReadOnlyList<TrackPass> Passes => passes;
    /// <summary>Entries in one pass of the chart.</summary>
    public int ChartCount { get; }
    public float SizeBall { get; }
    /// <summary>Spacing divisor of the last pass laid out.</summary>
    public float DistanceMinNode { get; }
    public float Speed => passes[0].Speed;
    public float SpeedEndless1 => passes.Length > 1 ? passes[1].Speed : 0;
    public float SpeedEndless2 => passes.Length > 2 ? passes[2].Speed : 0;
    public (int star1, int star2, int star3) Stars { get; }

    TrackLayout(List<InfoDataNode> nodes, TrackPass[] passes, int chartCount, float sizeBall, float distanceMinNode, int mode)
    {
        this.nodes = nodes;
        this.passes = passes;
        ChartCount = chartCount;
        SizeBall = sizeBall;
        DistanceMinNode = distanceMinNode;
        Stars = StarThresholds(chartCount, mode);
    }

    /// <summary>Lays out a chart text; false with a reason when it cannot be played.</summary>
    public static bool TryBuild(string? chartText, InfoDataLevel level, int mode, out TrackLayout? layout, out string error)
    {
        layout = null;
        if (!ChartReader.TryRead(chartText, out var chart, out error)) return false;
        return TryBuild(chart, level, mode, out layout, out error);
    }

    public static bool TryBuild(IReadOnlyList<ChartEntry> chart, InfoDataLevel level, int mode, out TrackLayout? layout, out string error)
    {
        layout = null;
        int n = chart.Count;
        if (n == 0) { error = "the chart has no entries"; return false; }
        if (!(level.timesong > 0) || !(level.distanceminnode > 0)) { error = "no usable song length or spacing"; return false; }

        float sizeBall = level.sizeball;
        float divisor = level.distanceminnode;
        if (mode == 2) divisor /= 1.75f;
        else if (mode == 4) divisor /= 1.35f;
        // the last node fixes the track speed: one at or behind the start line would give a track that never ends
        if (!((sizeBall * chart[n - 1].startpos) / divisor > 0)) { error = "its last node is not ahead of the start line"; return false; }

        int repeats = mode == 3 ? 1 : mode == 4 ? 2 : 0;
        var list = new List<InfoDataNode>(n * (repeats + 1));
        var passes = new TrackPass[repeats + 1];
        for (int i = 0; i < n; i++)
        {
            var e = chart[i];
            list.Add(new InfoDataNode(e.id, e.typenode, (sizeBall * e.startpos) / divisor, PosCheckNote(e.typenode)));
        }
        passes[0] = new TrackPass(0, n, 0, list[n - 1].posnode / level.timesong);

        for (int k = 1; k <= repeats; k++)
        {
            // the whole chart again, 1.25 times wider, after the empty stretch; it lasts one song, so it runs faster
            var last = list[list.Count - 1];
            int I = last.id;
            float P = last.posnode;
            divisor /= 1.25f;
            int first = list.Count;
            for (int i = 0; i < n; i++)
            {
                var d = list[i];
                float pos = (P + (sizeBall * chart[i].startpos) / divisor) + DistanceEndless;
                list.Add(new InfoDataNode(I + d.id, d.typenode, pos, d.posCheckNote));
            }
            float speed = (list[list.Count - 1].posnode - P - DistanceEndless) / level.timesong;
            passes[k] = new TrackPass(first, n, P + DistanceEndless, speed);
        }
        layout = new TrackLayout(list, passes, n, sizeBall, divisor, mode);
        error = "";
        return true;
    }

    /// <summary>Side of the right ball of a layout code: left (1, 4, 8), right (3, 7, 10), otherwise the centre.</summary>
    public static int PosCheckNote(int typenode) => typenode switch
    {
        1 or 4 or 8 => -SizeCheckNode,
        3 or 7 or 10 => SizeCheckNode,
        _ => 0,
    };

    /// <summary>Passed-node counts at which the stars come, for a chart of <paramref name="n"/> entries.</summary>
    public static (int star1, int star2, int star3) StarThresholds(int n, int mode) => mode switch
    {
        3 => (n - 1, n + n / 2, 2 * n - 1),
        4 => (n - 1, 2 * n - 1, 3 * n - 1),
        _ => ((int)(n / 3f), (int)(2 * n / 3f), n - 1),
    };

    /// <summary>The pass an entry of the layout belongs to.</summary>
    public int PassOf(int index)
    {
        for (int k = passes.Length - 1; k > 0; k--) if (index >= passes[k].First) return k;
        return 0;
    }

    /// <summary>Seconds into its pass's song at which an entry reaches the ball.</summary>
    public double BeatOf(int index)
    {
        var p = passes[PassOf(index)];
        return (nodes[index].posnode - (double)p.SongStart) / p.Speed;
    }
}
