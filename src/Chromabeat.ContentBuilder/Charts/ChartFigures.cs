/*
 * Measures a finished chart against the plan of its song. Of compares node times, in milliseconds,
 * with the plan's section and phrase times, in seconds, and condenses them into a few rates and
 * shares. It takes phrases and lanes from ChartMaker, so its idea of a repeat is the one the
 * designer was given as hints.
 */
using Chromabeat.ContentBuilder.Music;

namespace Chromabeat.ContentBuilder.Charts;

/// <summary>How a chart follows its song: densities per kind of section, syncopation, and whether repeats repeat.</summary>
public sealed record ChartFigures(double DropRate, double BreakRate, double OutroRate, double OffBeatInDrops, double PhraseRepeat, int RepeatedPhrases)
{
    /// <summary>Drop density over break density; infinite when a song has no break.</summary>
    public double DropBreakRatio => BreakRate > 0 ? DropRate / BreakRate : double.PositiveInfinity;

    public static ChartFigures Of(SongPlan plan, IReadOnlyList<ChartNode> nodes)
    {
        double Rate(SectionKind kind)
        {
            double sec = 0; int count = 0;
            // A section ends where the next one starts, so the last entry serves just as an end
            // mark.
            for (int i = 0; i < plan.Sections.Count - 1; i++)
            {
                if (plan.Sections[i].Kind != kind) continue;
                double a = plan.Sections[i].StartTime, b = plan.Sections[i + 1].StartTime;
                sec += b - a;
                // Node times are rounded to whole milliseconds; the half-millisecond margin keeps
                // a node on a boundary in the section it opens. Colour changes count here.
                count += nodes.Count(n => n.StartPos >= a * 1000 - 0.5 && n.StartPos < b * 1000 - 0.5);
            }
            return sec > 0 ? count / sec : 0;
        }

        var dropNodes = nodes.Where(n => n.TypeNode != 0 && KindAt(plan, n.StartPos / 1000.0) == SectionKind.Drop).ToList();
        int off = dropNodes.Count(n =>
        {
            double beats = (n.StartPos / 1000.0 - SongPlan.Offset) / plan.BeatSec;
            // The distance to the nearest beat is turned back into seconds, so 30 ms is the limit
            // at any tempo.
            return Math.Abs(beats - Math.Round(beats)) * plan.BeatSec > 0.03;
        });

        // A phrase that sounds exactly like an earlier one should be charted like it: same sixteenths, same lanes.
        var phrases = ChartMaker.PhrasesOf(plan);
        var first = new Dictionary<int, string>();
        int repeats = 0, same = 0;
        foreach (var p in phrases)
        {
            // Each node becomes "sixteenth:lane". With beats of 0.5 s a sixteenth is 125 ms, so a
            // node 250 ms into the phrase on the left gives "2:-1". Lanes are compared rather than
            // types, so a different number of balls still matches.
            string pattern = string.Join(";", nodes.Where(n => n.TypeNode != 0 && n.StartPos >= p.Start * 1000 - 0.5 && n.StartPos < p.End * 1000 - 0.5)
                .Select(n => $"{(int)Math.Round((n.StartPos - p.Start * 1000) / (plan.BeatSec * 250))}:{ChartMaker.LaneOf(n.TypeNode)}"));
            if (pattern.Length == 0) continue;
            // Later phrases are compared with the first charted one of their group, not with the
            // one just before.
            if (first.TryGetValue(p.Group, out var earlier)) { repeats++; if (earlier == pattern) same++; }
            else first[p.Group] = pattern;
        }
        // With no repeats the share is 1, so a song without them is not marked down.
        return new ChartFigures(Rate(SectionKind.Drop), Rate(SectionKind.Break), Rate(SectionKind.Outro),
            dropNodes.Count == 0 ? 0 : off / (double)dropNodes.Count, repeats == 0 ? 1 : same / (double)repeats, repeats);
    }

    static SectionKind KindAt(SongPlan plan, double t)
    {
        // Searched from the end, so the latest section already begun at t wins; a time before them
        // all falls to the first.
        for (int i = plan.Sections.Count - 1; i >= 0; i--) if (t >= plan.Sections[i].StartTime - 1e-6) return plan.Sections[i].Kind;
        return plan.Sections[0].Kind;
    }
}
