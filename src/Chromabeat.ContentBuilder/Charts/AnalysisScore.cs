using Chromabeat.Analysis;
using Chromabeat.ContentBuilder.Music;

namespace Chromabeat.ContentBuilder.Charts;

/// <summary>How well the analyser heard a composed song, judged against the score it was rendered from.</summary>
public sealed record AnalysisScore(double OnsetF, double BeatF, double TempoErrorPct, double SectionHit, int Onsets, int TrueOnsets)
{
    public const double OnsetToleranceSec = 0.05;
    public const double BeatToleranceSec = 0.07;

    /// <summary>Note starts a listener hears as hits: every event but sustained pads and risers; starts within 30 ms merge into one.</summary>
    public static double[] TrueOnsetTimes(SongPlan plan) => Merge(plan.Events.Where(IsHit).Select(e => e.Time));

    static bool IsHit(NoteEvent e) => e.Kind switch
    {
        EventKind.Riser => false,
        EventKind.Pad => e.Duration < 0.5,          // stabs, not held chords
        EventKind.HatClosed => e.Velocity >= 0.4f,  // ghost hats are felt, not counted
        _ => true,
    };

    /// <summary>Sounds a detector may or may not report without being wrong: ghost hats, held chords, and the lead's echoes.</summary>
    public static double[] OptionalOnsetTimes(SongPlan plan)
    {
        return Merge(plan.Events.Where(e => !IsHit(e))
        .Select(e => e.Time)
        .Concat(plan.Events.Where(e => e.Kind is EventKind.Lead or EventKind.Arp).SelectMany(e => new[] { e.Time + plan.BeatSec, e.Time + 2 * plan.BeatSec })));
    }

    static double[] Merge(IEnumerable<double> src)
    {
        var times = src.Order().ToList();
        var res = new List<double>();
        foreach (var t in times) if (res.Count == 0 || t - res[^1] > 0.03) res.Add(t);
        return res.ToArray();
    }

    public static double[] TrueBeats(SongPlan plan)
    {
        var res = new List<double>();
        for (double t = SongPlan.Offset; t <= plan.LastBeatTime + 1e-6; t += plan.BeatSec) res.Add(t);
        return res.ToArray();
    }

    public static AnalysisScore Of(SongPlan plan, MusicAnalysis a)
    {
        var onsets = TrueOnsetTimes(plan);
        var optional = OptionalOnsetTimes(plan);
        var found = a.Onsets.Select(o => o.Time).Where(t => Near(onsets, t) <= OnsetToleranceSec || Near(optional, t) > OnsetToleranceSec).ToArray();
        double of = FMeasure(found, onsets, OnsetToleranceSec);
        double bf = FMeasure(a.Beats.ToArray(), TrueBeats(plan), BeatToleranceSec);
        double err = 100 * (a.Bpm - plan.Bpm) / plan.Bpm;
        // Share of the song's section starts that the analysis finds within one bar.
        var starts = plan.Sections.Skip(1).Take(plan.Sections.Count - 2).Select(s => s.StartTime).ToArray();
        double bar = 4 * plan.BeatSec;
        int hit = starts.Count(t => a.Sections.Any(s => Math.Abs(s.Start - t) < bar * 0.5));
        return new AnalysisScore(of, bf, err, starts.Length == 0 ? 1 : hit / (double)starts.Length, a.Onsets.Count, onsets.Length);
    }

    public static double Near(double[] sorted, double t)
    {
        int i = Array.BinarySearch(sorted, t);
        if (i >= 0) return 0;
        i = ~i;
        double d = double.MaxValue;
        if (i < sorted.Length) d = sorted[i] - t;
        if (i > 0) d = Math.Min(d, t - sorted[i - 1]);
        return d;
    }

    /// <summary>F-measure of detections against references, each reference matched at most once.</summary>
    public static double FMeasure(double[] found, double[] truth, double tol)
    {
        if (found.Length == 0 || truth.Length == 0) return found.Length == truth.Length ? 1 : 0;
        Array.Sort(found);
        Array.Sort(truth);
        int i = 0, j = 0, match = 0;
        while (i < found.Length && j < truth.Length)
        {
            double d = found[i] - truth[j];
            if (Math.Abs(d) <= tol) { match++; i++; j++; }
            else if (d < 0) i++;
            else j++;
        }
        double p = match / (double)found.Length, r = match / (double)truth.Length;
        return p + r == 0 ? 0 : 2 * p * r / (p + r);
    }
}
