using System.Text;
using System.Text.Json;
using Chromabeat.ContentBuilder.Music;

namespace Chromabeat.ContentBuilder.Charts;

/// <summary>One chart entry: "id", "typenode", "startpos" (milliseconds of the song).</summary>
public readonly record struct ChartNode(int Id, int TypeNode, int StartPos);

/// <summary>
/// Turns a song's own hits into a chart. Every node sits on a kick, snare, clap, lead note or impact of the
/// song; colour changes open each section; the last node is the song's last beat.
/// </summary>
public static class ChartMaker
{
    /// <summary>Closest two nodes may be; below this no player can react.</summary>
    public const double MinGapSec = 0.25;
    /// <summary>A jump across all three lanes (200 units) needs at least this long.</summary>
    public const double MinWideJumpSec = 0.35;
    /// <summary>Nothing comes at the player before this: time to settle after the start button.</summary>
    public const double FirstNodeSec = 3.0;

    /// <summary>Lane of the ball to hit (−1 left, 0 centre, +1 right); the colour-change ball sits in the centre.</summary>
    public static int LaneOf(int typeNode) => typeNode switch
    {
        1 or 4 or 8 => -1,
        3 or 7 or 10 => 1,
        _ => 0,
    };

    static int BallsOf(int typeNode) => typeNode switch { 1 or 2 or 3 => 1, 4 or 5 or 6 or 7 => 2, 8 or 9 or 10 => 3, _ => 0 };

    static int TypeFor(int lane, int balls, Rng rng) => (lane, balls) switch
    {
        (-1, 1) => 1, (0, 1) => 2, (1, 1) => 3,
        (-1, 2) => 4, (0, 2) => rng.Chance(0.5) ? 5 : 6, (1, 2) => 7,
        (-1, 3) => 8, (0, 3) => 9, (1, 3) => 10,
        _ => 2,
    };

    /// <param name="difficulty">0 for the first level, 1 for the last: denser and wider-moving.</param>
    public static List<ChartNode> Make(SongPlan plan, double difficulty, long seed)
    {
        var rng = new Rng(seed, "chart" + plan.Level);
        double d = Math.Clamp(difficulty, 0, 1);
        double targetGap = Math.Max(MinGapSec + 0.01, Lerp(0.55, 0.29, d));

        // Candidate onsets in ms; a kick or snare outranks a lead note at the same moment.
        var onsets = new SortedDictionary<int, int>();
        foreach (var e in plan.Events)
        {
            if (!SongPlan.IsChartSource(e.Kind)) continue;
            int ms = (int)Math.Round(e.Time * 1000);
            int rank = e.Kind == EventKind.Lead ? 1 : 2;
            if (!onsets.TryGetValue(ms, out int r) || r < rank) onsets[ms] = rank;
        }

        // A lead note close behind (or just ahead of) a drum or hat hit is masked by it: the ear, and any
        // onset finder, hears one event there, so a node on the note would feel off the beat.
        var drumMs = plan.Events.Where(e => e.Kind is EventKind.Kick or EventKind.Snare or EventKind.Clap or EventKind.HatClosed or EventKind.HatOpen or EventKind.Crash)
            .Select(e => (int)Math.Round(e.Time * 1000)).Distinct().Order().ToArray();
        bool Masked(int ms)
        {
            int i = Array.BinarySearch(drumMs, ms);
            if (i >= 0) return false;
            i = ~i;
            return (i > 0 && ms - drumMs[i - 1] < 150) || (i < drumMs.Length && drumMs[i] - ms < 80);
        }

        // Fixed nodes: each section start after the intro (colour change) and the last beat.
        var fixedMs = new SortedSet<int>();
        for (int i = 1; i < plan.Sections.Count - 1; i++) fixedMs.Add((int)Math.Round(plan.Sections[i].StartTime * 1000));
        int lastMs = (int)Math.Round(plan.LastBeatTime * 1000);

        var times = new List<(int ms, bool colour)>();
        int prev = int.MinValue / 2;
        foreach (var (ms, rank) in onsets)
        {
            if (ms > lastMs) break;
            if (ms == lastMs) continue;
            bool isFixed = fixedMs.Contains(ms);
            if (!isFixed)
            {
                if (ms < FirstNodeSec * 1000) continue;
                // Lead-only moments are taken less often on easy levels.
                if (rank == 1 && (Masked(ms) || !rng.Chance(Lerp(0.45, 0.9, d)))) continue;
                int nextFixed = fixedMs.GetViewBetween(ms + 1, int.MaxValue).Min;
                if (nextFixed == 0) nextFixed = lastMs;
                double gap = targetGap * (rng.Chance(0.15) ? 1.6 : 1.0);
                if (ms - prev < gap * 1000 || nextFixed - ms < Math.Max(MinGapSec, targetGap * 0.8) * 1000) continue;
                if (lastMs - ms < MinGapSec * 1000) continue;
            }
            else if (ms - prev < MinGapSec * 1000)
            {
                times.RemoveAt(times.Count - 1);   // the section start wins
            }
            times.Add((ms, isFixed));
            prev = ms;
        }
        if (times.Count > 0 && lastMs - times[^1].ms < MinGapSec * 1000) times.RemoveAt(times.Count - 1);
        times.Add((lastMs, false));

        // Lanes: a walk that changes more often, and jumps wider, on later levels.
        double pChange = Lerp(0.35, 0.8, d), pWide = Lerp(0.1, 0.55, d);
        double p1 = Lerp(0.55, 0.15, d), p3 = Lerp(0.1, 0.5, d);
        var nodes = new List<ChartNode>(times.Count);
        int lane = 0, prevMs = 0;
        for (int i = 0; i < times.Count; i++)
        {
            var (ms, colour) = times[i];
            int type;
            if (colour) { type = 0; lane = 0; }
            else
            {
                double gapSec = (ms - prevMs) / 1000.0;
                if (i == 0 || rng.Chance(pChange))
                {
                    if (lane == 0) lane = rng.Chance(0.5) ? -1 : 1;
                    else if (gapSec >= MinWideJumpSec && rng.Chance(pWide)) lane = -lane;
                    else lane = rng.Chance(0.3) ? lane : 0;
                }
                double u = rng.Next();
                int balls = u < p1 ? 1 : u < 1 - p3 ? 2 : 3;
                type = TypeFor(lane, balls, rng);
            }
            nodes.Add(new ChartNode(i + 1, type, ms));
            prevMs = ms;
        }

        EnsureEveryLayout(nodes, rng);
        return nodes;
    }

    // Every layout 1..10 appears at least once; swapping within a lane keeps every move reachable.
    static void EnsureEveryLayout(List<ChartNode> nodes, Rng rng)
    {
        for (int t = 1; t <= 10; t++)
        {
            if (nodes.Exists(n => n.TypeNode == t)) continue;
            var counts = new int[11];
            foreach (var n in nodes) counts[n.TypeNode]++;
            for (int k = 0; k < nodes.Count - 1; k++)
            {
                var n = nodes[(k * 7 + rng.Int(0, 3)) % (nodes.Count - 1)];
                if (n.TypeNode != 0 && LaneOf(n.TypeNode) == LaneOf(t) && counts[n.TypeNode] > 1)
                {
                    int idx = nodes.IndexOf(n);
                    nodes[idx] = n with { TypeNode = t };
                    break;
                }
            }
        }
    }

    /// <summary>Problems a player would hit, empty when the chart is fair.</summary>
    public static List<string> Check(IReadOnlyList<ChartNode> nodes)
    {
        var problems = new List<string>();
        for (int i = 1; i < nodes.Count; i++)
        {
            var a = nodes[i - 1]; var b = nodes[i];
            int gap = b.StartPos - a.StartPos;
            if (b.Id != a.Id + 1) problems.Add($"id {b.Id} after {a.Id}");
            if (gap < MinGapSec * 1000) problems.Add($"nodes {a.Id} and {b.Id} only {gap} ms apart");
            if (Math.Abs(LaneOf(a.TypeNode) - LaneOf(b.TypeNode)) == 2 && gap < MinWideJumpSec * 1000)
                problems.Add($"lane jump across the road in {gap} ms at node {b.Id}");
        }
        return problems;
    }

    public static string ToJson(IReadOnlyList<ChartNode> nodes)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("ListNote");
            foreach (var n in nodes)
            {
                w.WriteStartObject();
                w.WriteNumber("id", n.Id);
                w.WriteNumber("typenode", n.TypeNode);
                w.WriteNumber("startpos", n.StartPos);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static List<ChartNode> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<ChartNode>();
        foreach (var e in doc.RootElement.GetProperty("ListNote").EnumerateArray())
            list.Add(new ChartNode(e.GetProperty("id").GetInt32(), e.GetProperty("typenode").GetInt32(), e.GetProperty("startpos").GetInt32()));
        return list;
    }

    static double Lerp(double a, double b, double t) => a + (b - a) * t;
}
