using System.Text;
using System.Text.Json;
using Chromabeat.Analysis;
using Chromabeat.ContentBuilder.Music;

namespace Chromabeat.ContentBuilder.Charts;

/// <summary>One chart entry: "id", "typenode", "startpos" (milliseconds of the song).</summary>
public readonly record struct ChartNode(int Id, int TypeNode, int StartPos);

/// <summary>
/// Charts a composed song: the designer hears the rendered audio through the analysis, and the score tells it
/// the exact hits (kicks, snares, claps, lead notes, impacts), the sections, the lead line and which phrases repeat.
/// Every node sits on one of the song's own hits; the last node is the song's last beat.
/// </summary>
public static class ChartMaker
{
    public const double MinGapSec = ChartDesigner.MinGapSec;
    public const double MinWideJumpSec = ChartDesigner.MinWideJumpSec;
    public const double FirstNodeSec = ChartDesigner.FirstNodeSec;

    /// <summary>Lane of the ball to hit (−1 left, 0 centre, +1 right); the colour-change ball sits in the centre.</summary>
    public static int LaneOf(int typeNode) => typeNode switch
    {
        1 or 4 or 8 => -1,
        3 or 7 or 10 => 1,
        _ => 0,
    };

    static int TypeFor(int lane, int balls, Rng rng) => (lane, balls) switch
    {
        (-1, 1) => 1, (0, 1) => 2, (1, 1) => 3,
        (-1, 2) => 4, (0, 2) => rng.Chance(0.5) ? 5 : 6, (1, 2) => 7,
        (-1, 3) => 8, (0, 3) => 9, (1, 3) => 10,
        _ => 2,
    };

    /// <summary>A chart from the score alone, heard as the score says: for checking rules without rendering audio.</summary>
    public static List<ChartNode> Make(SongPlan plan, double difficulty, long seed) => Make(plan, ScoreAnalysis(plan), difficulty, seed);

    /// <param name="difficulty">0 for the first level, 1 for the last: denser and wider-moving.</param>
    public static List<ChartNode> Make(SongPlan plan, MusicAnalysis heard, double difficulty, long seed)
    {
        var rng = new Rng(seed, "chart" + plan.Level);
        var hints = HintsOf(plan, difficulty);
        // Each drop opens with a colour change on top of its own nodes: the designer aims that much lower.
        var drops = Enumerable.Range(0, plan.Sections.Count - 1).Where(i => plan.Sections[i].Kind == SectionKind.Drop).ToArray();
        double dropSec = drops.Sum(i => plan.Sections[i + 1].StartTime - plan.Sections[i].StartTime);
        double aim = DropRateFor(difficulty) - (dropSec > 0 ? drops.Length / dropSec : 0);
        // Where syncopation starts the drops are slow and have few off-beat hits to spare: every new phrase
        // there takes its share off the beat.
        var designed = ChartDesigner.Design(heard, difficulty, rng.NextU64(), hints with { DropRate = aim, EveryDropPhraseSyncopates = difficulty < 0.5 });
        var nodes = new List<ChartNode>(designed.Count);
        foreach (var n in designed)
            nodes.Add(new ChartNode(nodes.Count + 1, n.ColourChange ? 0 : TypeFor(n.Lane, n.Balls, rng), (int)Math.Round(n.Time * 1000)));
        EnsureEveryLayout(nodes, rng);
        return nodes;
    }

    /// <summary>
    /// Nodes per second a level's drops aim for: a steady climb while the songs' tempo leaves a node on each beat
    /// and little more at the fair gap (up to 132 BPM, the ninth level), then up to the hardest figures. The first
    /// level asks for a node on every beat: its drop opens half-time and stays under that, and its builds keep
    /// the drops' pace.
    /// </summary>
    public static double DropRateFor(double difficulty)
    {
        const double knee = 7 / 11.0, from = 1.55, toKnee = 1.9;
        double d = Math.Clamp(difficulty, 0, 1);
        if (d <= 0) return ChartDesigner.EasyDropRate;
        return d <= knee ? from + (toKnee - from) * d / knee : toKnee + (ChartDesigner.HardDropRate - toKnee) * (d - knee) / (1 - knee);
    }

    /// <summary>How intense each kind of section is charted; on the first level the builds keep the drops' pace.</summary>
    public static double Intensity(SectionKind kind, double difficulty = 1) => kind switch
    {
        SectionKind.Drop => 1.0,
        SectionKind.Build or SectionKind.Intro when difficulty <= 0 => 1.0,
        // The opening draws the player in at a build's pace; breaks and the outro rest.
        SectionKind.Build or SectionKind.Intro => 0.6,
        _ => 0.2,
    };

    public static ChartHints HintsOf(SongPlan plan, double difficulty = 1) => new()
    {
        Hits = NodeSources(plan),
        Sections = plan.Sections.Take(plan.Sections.Count - 1).Select((s, i) => new ChartSection(s.StartTime, plan.Sections[i + 1].StartTime, Intensity(s.Kind, difficulty))).ToArray(),
        Melody = plan.Events.Where(e => e.Kind == EventKind.Lead).Select(e => new MelodyNote(e.Time, e.Midi)).ToArray(),
        Phrases = PhrasesOf(plan),
        LastNode = plan.LastBeatTime,
    };

    /// <summary>
    /// Moments a node may take: the song's hits, the chord stabs, and the full off-beat hats, which carry the
    /// groove between the beats in the drops; faint ghost hats never.
    /// </summary>
    public static double[] NodeSources(SongPlan plan) => plan.Events
        .Where(e => SongPlan.IsChartSource(e.Kind) || (e.Kind == EventKind.Pad && e.Duration < 0.5)
            || (e.Kind is EventKind.HatClosed or EventKind.HatOpen && e.Velocity >= 0.6f))
        .Select(e => e.Time).Distinct().Order().ToArray();

    /// <summary>Two-bar phrases of the score; phrases whose every event matches share a group.</summary>
    public static Phrase[] PhrasesOf(SongPlan plan)
    {
        var groups = new Dictionary<string, int>();
        var res = new List<Phrase>();
        for (int si = 0; si < plan.Sections.Count - 1; si++)
        {
            var sec = plan.Sections[si];
            for (int b = sec.StartBar; b < sec.StartBar + sec.Bars; b += 2)
            {
                int bars = Math.Min(2, sec.StartBar + sec.Bars - b);
                double start = plan.BarTime(b), end = plan.BarTime(b + bars);
                string sig = bars + ":" + string.Join(";", plan.Events.Where(e => e.Time >= start - 1e-6 && e.Time < end - 1e-6)
                    .Select(e => FormattableString.Invariant($"{(int)e.Kind},{Math.Round((e.Time - start) * 1000)},{e.Midi},{e.Velocity:F2}")).Order(StringComparer.Ordinal));
                if (!groups.TryGetValue(sig, out int g)) { g = groups.Count; groups[sig] = g; }
                res.Add(new Phrase(start, end, b, bars, si, g));
            }
        }
        return res.ToArray();
    }

    /// <summary>What an ideal ear would hear in the score: every event an onset, the bars and beats of the plan.</summary>
    public static MusicAnalysis ScoreAnalysis(SongPlan plan)
    {
        var onsets = plan.Events.GroupBy(e => Math.Round(e.Time, 4)).OrderBy(g => g.Key)
            .Select(g => new Onset(g.First().Time, g.Max(e => e.Velocity), g.Any(e => e.Kind is EventKind.Kick or EventKind.Bass) ? 1 : 0)).ToArray();
        var beats = new List<double>();
        for (int i = 0; i <= plan.TotalBars * 4; i++) beats.Add(SongPlan.Offset + i * plan.BeatSec);
        var phrases = PhrasesOf(plan);
        var sections = plan.Sections.Take(plan.Sections.Count - 1)
            .Select((s, i) => new AnalysedSection(s.StartTime, plan.Sections[i + 1].StartTime, s.StartBar, s.Bars, -15, Intensity(s.Kind))).ToArray();
        return new MusicAnalysis
        {
            Duration = plan.Length,
            Bpm = plan.Bpm,
            Onsets = onsets,
            Beats = beats,
            Downbeats = beats.Where((_, i) => i % 4 == 0).ToArray(),
            Sections = sections,
            Phrases = phrases,
            EnergyDb = [],
            EnergyRate = 1,
        };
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

}
