namespace Chromabeat.Analysis;

/// <summary>One node of a designed chart: when, which lane the right ball is in (−1, 0, +1), how many balls; or a colour change.</summary>
public readonly record struct DesignedNode(double Time, int Lane, int Balls, bool ColourChange);

/// <summary>A stretch of the song to chart alike: start, end and how intense it is (0 calm .. 1 the drop).</summary>
public readonly record struct ChartSection(double Start, double End, double Intensity);

/// <summary>A note of the lead line: its start and MIDI pitch.</summary>
public readonly record struct MelodyNote(double Time, int Pitch);

/// <summary>
/// What a song's author knows better than the ears: exact hit times, sections, the lead line, which phrases repeat.
/// Every field is optional; what is missing comes from the analysis.
/// </summary>
public sealed record ChartHints
{
    /// <summary>Times nodes may sit on; a hit counts only where the analysis hears an onset too.</summary>
    public IReadOnlyList<double>? Hits { get; init; }
    public IReadOnlyList<ChartSection>? Sections { get; init; }
    public IReadOnlyList<MelodyNote>? Melody { get; init; }
    /// <summary>Phrases (start, end, group): phrases of one group get one lane pattern.</summary>
    public IReadOnlyList<Phrase>? Phrases { get; init; }
    /// <summary>Time of the closing node; the last strong onset when missing.</summary>
    public double? LastNode { get; init; }
    /// <summary>Nodes per second the drops aim for; the difficulty's own when missing.</summary>
    public double? DropRate { get; init; }
    /// <summary>From the middle of the ramp on, every new drop phrase takes its share off the beat, not every other.</summary>
    public bool EveryDropPhraseSyncopates { get; init; }
}

/// <summary>
/// Designs a chart from what a song sounds like. Density follows the sections (drops densest, calm parts at most
/// half of that), lanes move in two-bar patterns a player can learn, a repeated phrase repeats its pattern and
/// the last repeat of a run varies its end; a colour change opens each section.
/// </summary>
public static class ChartDesigner
{
    public const double MinGapSec = 0.25;
    public const double MinWideJumpSec = 0.35;
    public const double FirstNodeSec = 3.0;

    /// <summary>Drop density (nodes per second) on the easiest and the hardest level.</summary>
    public const double EasyDropRate = 1.7, HardDropRate = 3.2;
    /// <summary>Calm sections get at most this share of the drop's density.</summary>
    public const double CalmShare = 0.38;

    /// <summary>Least onset strength of a node between the beats.</summary>
    public const double OffBeatStrength = 0.25;

    /// <summary>Least onset strength of any node when only the analysis is known: fainter ones are mostly the ear's mistakes.</summary>
    public const double HeardFloor = 0.35;

    /// <summary>Least attack (<see cref="Onset.Attack"/>) of a node when only the analysis is known: below it the
    /// onset is a swell or a slurred note change that a player hears as no beat to strike.</summary>
    public const double AttackFloor = 0.4;

    enum Pattern { Hold, Stairs, Zigzag, Run, Contour, Wide }

    public static List<DesignedNode> Design(MusicAnalysis a, double difficulty, ulong seed, ChartHints? hints = null)
    {
        ArgumentNullException.ThrowIfNull(a);
        double d = Math.Clamp(difficulty, 0, 1);
        hints ??= new ChartHints();

        var sections = hints.Sections?.ToList() ?? SectionsOf(a);
        bool heardOnly = hints.Hits is null;
        double last = hints.LastNode ?? (a.Onsets.Count > 0 ? a.Onsets.MaxBy(o => o.Time + (o.Strength > 0.5 && (!heardOnly || Struck(o)) ? 0 : -1e6)).Time : 0);
        // Heard alone, a song that goes on softly well past its last strike (bows, plucks) closes on the last soft
        // attack instead; a few seconds of ring-out are no part of the level.
        if (heardOnly && hints.LastNode is null && ScarceSharp(a) is { Length: > 0 } soft && soft[^1] - last >= SoftEndingSec)
            last = soft[^1];
        var candidates = Candidates(a, hints, d);
        var phrases = hints.Phrases?.ToList() ?? a.Phrases.ToList();
        if (phrases.Count == 0) phrases = [new Phrase(0, Math.Max(last, a.Duration), 0, 1, 0, 0)];
        var melody = hints.Melody?.OrderBy(m => m.Time).ToArray() ?? [];

        // Without an author's sections, density follows loudness: the loudest third of the phrases is charted as
        // drops, the quietest third as calm.
        var loudShare = new Dictionary<Phrase, double>();
        if (hints.Sections is null && a.EnergyDb.Length > 0)
        {
            var charted = phrases.Where(p => p.End > FirstNodeSec && p.Start < last).ToList();
            var ranked = charted.OrderBy(p => MeanDb(a, p.Start, p.End)).ToList();
            for (int i = 0; i < ranked.Count; i++)
                loudShare[ranked[i]] = i >= ranked.Count * 2 / 3 ? 1 : i >= ranked.Count / 3 ? 0.7 : CalmShare;
        }
        double ShareOf(Phrase p) => loudShare.TryGetValue(p, out double v) ? v : RateShare(SectionOfPhrase(p).Intensity);
        ChartSection SectionOfPhrase(Phrase p) =>
            sections.LastOrDefault(s => s.Start <= (p.Start + p.End) / 2 + 1e-6, sections.Count > 0 ? sections[0] : new ChartSection(0, last, 1));

        // Easy levels keep to quarter notes; from the middle of the ramp on, eighths are in reach.
        double minGap = Math.Max(MinGapSec, Lerp(0.4, MinGapSec, d / 0.45));
        double dropRate = hints.DropRate ?? Lerp(EasyDropRate, HardDropRate, d);

        // Colour changes open each section after the first; nothing else may crowd them. Heard alone, a section's
        // start is a bar line that may fall in a held chord: the change goes to the nearest struck onset within
        // half a beat, or is left out.
        var colourStarts = sections.Skip(1).Select(s => s.Start);
        if (heardOnly)
        {
            var struck = candidates.Select(c => c.time).Order().ToArray();
            colourStarts = colourStarts.Select(t => NearestWithin(struck, t, a.BeatSec / 2)).Where(t => !double.IsNaN(t)).Distinct();
        }
        var colours = colourStarts.Where(t => t >= FirstNodeSec && t < last - MinGapSec).ToList();
        var fixedTimes = colours.Append(last).Order().ToArray();

        // Two passes: the first finds how dense the drops can be with this song's hits, the second holds the
        // calm sections to their share of that.
        double calmBase = Math.Min(dropRate, 1.35 * a.Bpm / 60);
        // Heard alone, a song that strikes fewer notes than even its calm parts would be charted with (a harp, a
        // choir, soft strings) gets every struck onset that fits the gaps: there is nothing to spare.
        double span = last - FirstNodeSec;
        bool sparse = heardOnly && span > 0 && candidates.Count < CalmShare * calmBase * span;
        var (_, dropSeen) = Pass(calmBase);
        if (dropSeen > 0) calmBase = Math.Min(calmBase, dropSeen);
        return Pass(calmBase).nodes;

        (List<DesignedNode> nodes, double dropRate) Pass(double calmBase)
        {
        var rng = new SplitMix(seed);
        var nodes = new List<DesignedNode>();
        double dropTime = 0; int dropNodes = 0, dropFigures = 0;
        var templates = new Dictionary<int, List<(double offset, int lane, int balls)>>();
        int lane = 0;
        ChartSection SectionOf(Phrase p) =>
            sections.LastOrDefault(s => s.Start <= (p.Start + p.End) / 2 + 1e-6, sections.Count > 0 ? sections[0] : new ChartSection(0, last, 1));
        int KeyOf(Phrase p) => p.Group * 8 + (int)Math.Round(ShareOf(p) * 4);
        // A phrase's nodes end a gap before the next phrase starts, so any figure can follow any other and a
        // repeat never loses its first node to what came before it.
        List<(double time, double score, bool off)> InPhrase(Phrase p) =>
            candidates.Where(c => c.time >= Math.Max(p.Start, FirstNodeSec) - 1e-6 && c.time < Math.Min(p.End - minGap + 2e-3, last) - 1e-6).ToList();
        double carry = 0;
        for (int pi = 0; pi < phrases.Count; pi++)
        {
            var p = phrases[pi];
            if (p.End <= FirstNodeSec || p.Start >= last) continue;
            var sec = SectionOf(p);
            double share = ShareOf(p);
            double rate = share >= 1 ? dropRate : share * calmBase;
            var inPhrase = InPhrase(p);
            double prevTime = nodes.Count > 0 ? nodes[^1].Time : double.NegativeInfinity;
            bool Fits(double t, IEnumerable<double> taken) =>
                t - prevTime >= minGap - 1e-9 && taken.All(x => Math.Abs(x - t) >= minGap - 1e-9) &&
                fixedTimes.All(x => Math.Abs(x - t) >= minGap - 1e-9);

            // The repeat of a phrase heard before: the same moments and the same moves.
            int key = KeyOf(p);
            // Long sections close with a turn; a short one is over before its figure has settled.
            bool closesSection = (pi + 1 >= phrases.Count || phrases[pi + 1].Start >= sec.End - 1e-6) && sec.End - sec.Start >= 7.5 * (p.End - p.Start) / 2;
            var picked = new List<(double time, int lane, int balls)>();
            if (templates.TryGetValue(key, out var tpl))
            {
                foreach (var (off, ln, balls) in tpl)
                {
                    double want = p.Start + off;
                    var hit = inPhrase.Where(c => Math.Abs(c.time - want) < 0.03).Select(c => (double?)c.time).FirstOrDefault();
                    if (hit is double t && Fits(t, picked.Select(x => x.time))) picked.Add((t, ln, balls));
                }
                // The last phrase of a section closes with a turn: its end moves differently.
                if (closesSection && picked.Count >= 3)
                {
                    var (t, ln, b) = picked[^1];
                    int prevLane = picked[^2].lane;
                    int turned = ln == 0 ? (prevLane <= 0 ? 1 : -1) : (d > 0.5 && t - picked[^2].time >= MinWideJumpSec ? -ln : 0);
                    picked[^1] = (t, turned, b);
                }
            }
            else
            {
                double want = rate * (Math.Min(p.End, last) - Math.Max(p.Start, FirstNodeSec)) + carry;
                int count = Math.Max(0, (int)Math.Floor(want));
                carry = want - count;
                var free = inPhrase.Where(c => Fits(c.time, [])).ToList();
                // A figure is built from the hits heard in every repeat of the phrase, so that each repeat can play it.
                var later = phrases.Skip(pi + 1).Where(q => q.Group == p.Group && KeyOf(q) == key && q.Start < last).Select(q => (q.Start, InPhrase(q))).ToList();
                var steady = free.Where(c => later.All(q => q.Item2.Any(x => Math.Abs(x.time - q.Start - (c.time - p.Start)) < 0.03))).ToList();
                if (steady.Count >= count * 0.7) free = steady;
                var times = Select(free.Select(c => (c.time, c.score)).ToList(), count, minGap);
                // Drops from the middle of the ramp on keep a share of their nodes off the beat, taken
                // from the lead and the drums where they fall between beats.
                // Every other new drop phrase syncopates, so the drop keeps a steady pulse between them (every one
                // where the author asks: a slow drop has few off-beat hits to spare).
                double quota = share >= 1 && d >= 0.45 && (dropFigures++ % 2 == 1 || hints.EveryDropPhraseSyncopates) ? Lerp(0.25, 0.4, (d - 0.45) / 0.55) : 0;
                // ... as long as the drop keeps most of its nodes.
                for (double lift = 0.05; quota > 0 && lift <= 3 && OffShare(times, free) < quota; lift += 0.05)
                {
                    var lifted = Select(free.Select(c => (c.time, c.score + (c.off ? lift : 0))).ToList(), count, minGap);
                    if (lifted.Count < times.Count * 0.85) break;
                    times = lifted;
                }
                times.Sort();
                var lanes = Lanes(times, melody, lane, d, rng);
                for (int i = 0; i < times.Count; i++) picked.Add((times[i], lanes[i], BallsFor(d, rng)));
                templates[key] = picked.Select(x => (x.time - p.Start, x.lane, x.balls)).ToList();
            }
            if (sparse)
            {
                // within the phrase's own end too: the next phrase's first node keeps its gap from the last one
                var fill = candidates.Where(c => c.time >= Math.Max(p.Start, FirstNodeSec) - 1e-6 && c.time < Math.Min(p.End, last) - 1e-6)
                    .Select(c => c.time).Where(t => picked.All(x => x.time != t)).ToList();
                var all = picked.Select(x => x.time).ToList();
                foreach (double t in Select(fill.Select(t => (t, 1.0)).ToList(), fill.Count, minGap))
                {
                    if (!Fits(t, all)) continue;
                    all.Add(t);
                }
                if (all.Count > picked.Count)
                {
                    all.Sort();
                    var lanes = Lanes(all, melody, lane, d, rng);
                    picked = all.Select((t, i) => (t, lanes[i], BallsFor(d, rng))).ToList();
                }
            }
            foreach (var (t, ln, b) in picked)
            {
                nodes.Add(new DesignedNode(t, ln, b, false));
                lane = ln;
            }
            if (share >= 1) { dropTime += Math.Min(p.End, last) - Math.Max(p.Start, FirstNodeSec); dropNodes += picked.Count; }
        }

        foreach (var t in colours) nodes.Add(new DesignedNode(t, 0, 1, true));
        nodes.RemoveAll(n => n.Time >= last - MinGapSec + 1e-9 && !n.ColourChange);
        nodes.Add(new DesignedNode(last, lane, BallsFor(d, rng), false));
        nodes.Sort((x, y) => x.Time.CompareTo(y.Time));
        return (Fair(nodes, d < 0.25), dropTime > 0 ? dropNodes / dropTime : 0);
        }
    }

    /// <summary>
    /// The best-scoring set of about <paramref name="count"/> candidates with no two closer than <paramref name="gap"/>:
    /// weighted interval scheduling, with a bonus per node searched so the count comes out right. Taking the best
    /// first instead would block the off-beat figures that fit between the beats.
    /// </summary>
    static List<double> Select(List<(double time, double score)> cands, int count, double gap)
    {
        if (count <= 0 || cands.Count == 0) return [];
        var c = cands.OrderBy(x => x.time).ToArray();
        var prev = new int[c.Length];
        for (int i = 0; i < c.Length; i++)
        {
            int j = i - 1;
            while (j >= 0 && c[i].time - c[j].time < gap - 1e-9) j--;
            prev[i] = j;
        }
        List<double> Run(double bonus)
        {
            var best = new double[c.Length + 1];
            var take = new bool[c.Length];
            for (int i = 0; i < c.Length; i++)
            {
                double with = c[i].score + bonus + best[prev[i] + 1];
                take[i] = with > best[i];
                best[i + 1] = take[i] ? with : best[i];
            }
            var res = new List<double>();
            for (int i = c.Length - 1; i >= 0;)
            {
                if (take[i]) { res.Add(c[i].time); i = prev[i]; } else i--;
            }
            res.Reverse();
            return res;
        }
        double lo = -10, hi = 10;
        var pick = Run(hi);
        if (pick.Count <= count) return pick;
        for (int it = 0; it < 30; it++)
        {
            double mid = (lo + hi) / 2;
            if (Run(mid).Count > count) hi = mid; else lo = mid;
        }
        // Equal scores make the count jump; top up with the best that still fit.
        var chosen = Run(lo);
        foreach (var x in c.OrderByDescending(x => x.score).ThenBy(x => x.time))
        {
            if (chosen.Count >= count) break;
            if (chosen.All(t => Math.Abs(t - x.time) >= gap - 1e-9)) chosen.Add(x.time);
        }
        chosen.Sort();
        return chosen;
    }

    /// <summary>Sections from the analysis: loudness decides how intense each is; the closing one is calm whatever its level.</summary>
    public static List<ChartSection> SectionsOf(MusicAnalysis a)
    {
        var res = new List<ChartSection>();
        for (int i = 0; i < a.Sections.Count; i++)
        {
            var s = a.Sections[i];
            double intensity = i == a.Sections.Count - 1 && a.Sections.Count > 2 ? Math.Min(s.Level, 0.3) : s.Level;
            res.Add(new ChartSection(s.Start, s.End, intensity));
        }
        return res;
    }

    static double MeanDb(MusicAnalysis a, double from, double to)
    {
        int i0 = Math.Clamp((int)(from * a.EnergyRate), 0, a.EnergyDb.Length - 1), i1 = Math.Clamp((int)(to * a.EnergyRate), i0 + 1, a.EnergyDb.Length);
        double sum = 0;
        for (int i = i0; i < i1; i++) sum += Math.Pow(10, a.EnergyDb[i] / 10);
        return 10 * Math.Log10(sum / (i1 - i0) + 1e-12);
    }

    // Full density for the drop, a little under it for the builds toward it, the calm share for the rest.
    static double RateShare(double intensity) => intensity >= 0.8 ? 1 : intensity >= 0.5 ? 0.7 : CalmShare;

    static double OffShare(List<double> times, List<(double time, double score, bool off)> cands) =>
        times.Count == 0 ? 1 : times.Count(t => cands.Any(c => c.off && c.time == t)) / (double)times.Count;

    static List<(double time, double score, bool off)> Candidates(MusicAnalysis a, ChartHints h, double d)
    {
        var onsets = a.Onsets.Select(o => o.Time).ToArray();
        Array.Sort(onsets);
        var beats = a.Beats.ToArray();
        var downs = a.Downbeats.ToArray();
        var melody = h.Melody?.Select(m => m.Time).Order().ToArray() ?? [];
        var res = new List<(double, double, bool)>();
        IEnumerable<(double time, double strength)> src = h.Hits is { } hits
            ? hits.Distinct().Order().Select(t => (t, StrengthNear(a, onsets, t))).Where(x => x.Item2 >= 0)
            : Heard(a, onsets);
        // Without the author's hits, what is heard is all there is, and its faintest onsets are left out.
        double floor = h.Hits is null ? HeardFloor : 0;
        foreach (var (t, strength) in src)
        {
            double metric = Near(downs, t) < 0.03 ? 1.0 : Near(beats, t) < 0.03 ? 0.6 : 0.15;
            if (strength < floor) continue;
            // Between the beats only what stands out: a faint note there is one the player would not hear.
            if (metric < 0.5 && strength < OffBeatStrength) continue;
            // Off the beat, the lead's own rhythm is what a player follows; harder levels follow it more.
            double lead = melody.Length > 0 && Near(melody, t) < 0.02 ? (metric < 0.5 ? Lerp(0.2, 0.7, d) : 0.2) : 0;
            // Early levels keep to the beat.
            double early = metric < 0.5 && d < 0.45 ? 1 - d / 0.45 : 0;
            res.Add((t, Math.Min(strength, 2) * 0.6 + metric + lead - early, metric < 0.5));
        }
        return res;
    }

    static bool Struck(Onset o) => double.IsNaN(o.Attack) || o.Attack >= AttackFloor;

    /// <summary>How near a sharp onset must be to confirm an onset as struck.</summary>
    public const double SharpMatchSec = 0.03;

    /// <summary>How long a soft ending must go on past the last strike for the level to follow it.</summary>
    public const double SoftEndingSec = 8;

    /// <summary>Sharp onsets count where fewer struck onsets than this rate (per second) sound over the window around.</summary>
    public const double ScarceRate = 1.0, ScarceWindowSec = 4.0;

    /// <summary>
    /// The onsets a chart without an author's hits may use: those that strike; and where few strike (a soft song or
    /// a quiet passage), those a sharp onset confirms (a soft bow or pluck that the attack measure misses) and the
    /// sharp onsets the onset detector did not hear at all, as faint ones, so stronger ones go first.
    /// </summary>
    static List<(double time, double strength)> Heard(MusicAnalysis a, double[] sortedOnsets)
    {
        var sharp = ScarceSharp(a);
        var res = new List<(double, double)>();
        foreach (var o in a.Onsets)
        {
            if (Struck(o)) res.Add((o.Time, o.Strength));
            else if (Near(sharp, o.Time) <= SharpMatchSec) res.Add((o.Time, Math.Max(o.Strength, HeardFloor)));
        }
        foreach (double t in sharp)
            if (Near(sortedOnsets, t) > SharpMatchSec) res.Add((t, HeardFloor));
        res.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return res;
    }

    /// <summary>The sharp onsets, sorted, where strikes are scarce: elsewhere the struck onsets are the surer ones, and enough.</summary>
    static double[] ScarceSharp(MusicAnalysis a)
    {
        var struck = a.Onsets.Where(o => Struck(o) && o.Strength >= HeardFloor).Select(o => o.Time).ToArray();
        Array.Sort(struck);
        bool Scarce(double t)
        {
            int lo = Array.BinarySearch(struck, t - ScarceWindowSec / 2); if (lo < 0) lo = ~lo;
            int hi = Array.BinarySearch(struck, t + ScarceWindowSec / 2); if (hi < 0) hi = ~hi;
            return hi - lo < ScarceRate * ScarceWindowSec;
        }
        return a.SharpOnsets.Where(Scarce).Order().ToArray();
    }

    static double NearestWithin(double[] sorted, double t, double within)
    {
        int i = Array.BinarySearch(sorted, t);
        if (i >= 0) return t;
        i = ~i;
        double best = double.NaN, bd = within;
        if (i < sorted.Length && sorted[i] - t <= bd) { best = sorted[i]; bd = sorted[i] - t; }
        if (i > 0 && t - sorted[i - 1] < bd) best = sorted[i - 1];
        return best;
    }

    // Strength of the analysis onset at a hint's time; −1 when the ear hears nothing there.
    static double StrengthNear(MusicAnalysis a, double[] sortedOnsets, double t)
    {
        int i = Array.BinarySearch(sortedOnsets, t);
        if (i < 0) i = ~i;
        int best = -1; double bd = 0.035;
        for (int k = Math.Max(0, i - 1); k <= Math.Min(sortedOnsets.Length - 1, i); k++)
            if (Math.Abs(sortedOnsets[k] - t) <= bd) { bd = Math.Abs(sortedOnsets[k] - t); best = k; }
        if (best < 0) return -1;
        double ot = sortedOnsets[best];
        foreach (var o in a.Onsets) if (o.Time == ot) return o.Strength;
        return 0;
    }

    static double Near(double[] sorted, double t)
    {
        if (sorted.Length == 0) return double.MaxValue;
        int i = Array.BinarySearch(sorted, t);
        if (i >= 0) return 0;
        i = ~i;
        double best = double.MaxValue;
        if (i < sorted.Length) best = sorted[i] - t;
        if (i > 0) best = Math.Min(best, t - sorted[i - 1]);
        return best;
    }

    static int BallsFor(double d, SplitMix rng)
    {
        double u = rng.Next();
        double p1 = Lerp(0.55, 0.15, d), p3 = Lerp(0.1, 0.5, d);
        return u < p1 ? 1 : u < 1 - p3 ? 2 : 3;
    }

    /// <summary>Lanes for one phrase's nodes: one learnable figure, the melody's contour where the lead plays.</summary>
    static int[] Lanes(List<double> times, MelodyNote[] melody, int from, double d, SplitMix rng)
    {
        int n = times.Count;
        var lanes = new int[n];
        if (n == 0) return lanes;
        var pitches = times.Select(t => melody.Where(m => Math.Abs(m.Time - t) < 0.02).Select(m => (int?)m.Pitch).FirstOrDefault()).ToArray();
        bool melodic = pitches.Count(p => p is not null) >= Math.Max(3, n * 0.6);

        // Easy levels hold and step; hard levels zigzag across the road and jump wide.
        var choices = new List<(Pattern p, double w)>
        {
            (Pattern.Hold, Lerp(1.0, 0.3, d)),
            (Pattern.Stairs, 1.0),
            (Pattern.Zigzag, Lerp(0.6, 1.0, d)),
            (Pattern.Run, Lerp(0.3, 0.8, d)),
            (Pattern.Wide, Lerp(0.0, 2.5, d * d)),
        };
        if (melodic) choices.Add((Pattern.Contour, 2.0));
        double total = choices.Sum(c => c.w), u = rng.Next() * total;
        var pattern = choices[^1].p;
        foreach (var (p, w) in choices) { if (u < w) { pattern = p; break; } u -= w; }
        int side = rng.Next() < 0.5 ? -1 : 1;
        int start = from != 0 ? from : side;

        switch (pattern)
        {
            case Pattern.Hold:
                // Two to three nodes in a lane, then a step.
                for (int i = 0, l = start, run = 0; i < n; i++, run++)
                {
                    if (run >= 2 + (i / 3 % 2)) { l = l == 0 ? side : 0; side = -side; run = 0; }
                    lanes[i] = l;
                }
                break;
            case Pattern.Stairs:
                { int[] walk = [-1, 0, 1, 0]; int o = side < 0 ? 0 : 2; for (int i = 0; i < n; i++) lanes[i] = walk[(i + o) % 4]; }
                break;
            case Pattern.Zigzag:
                for (int i = 0; i < n; i++) lanes[i] = i % 2 == 0 ? 0 : (i / 2 % 2 == 0 ? side : -side);
                break;
            case Pattern.Run:
                { int[] walk = [-1, -1, 0, 0, 1, 1, 0, 0]; int o = side < 0 ? 0 : 4; for (int i = 0; i < n; i++) lanes[i] = walk[(i + o) % 8]; }
                break;
            case Pattern.Wide:
                // Side to side across the road wherever the gap leaves time for it; short gaps hold the side.
                lanes[0] = from == 0 ? side : -from;
                for (int i = 1; i < n; i++) lanes[i] = times[i] - times[i - 1] >= MinWideJumpSec ? -lanes[i - 1] : lanes[i - 1];
                break;
            case Pattern.Contour:
                {
                    var known = pitches.Where(p => p is not null).Select(p => p!.Value).Order().ToArray();
                    int median = known[known.Length / 2];
                    int spread = d < 0.4 ? 4 : 2;
                    int prev = start;
                    for (int i = 0; i < n; i++)
                    {
                        lanes[i] = pitches[i] is int p ? (p - median >= spread ? 1 : median - p >= spread ? -1 : 0) : prev;
                        prev = lanes[i];
                    }
                }
                break;
        }
        // Hard levels cut across the road wherever a gap leaves time for it.
        if (d > 0.5)
            for (int i = 1; i < n; i++)
                if (lanes[i] == 0 && lanes[i - 1] != 0 && times[i] - times[i - 1] >= MinWideJumpSec && rng.Next() < (d - 0.5) * 1.6)
                    lanes[i] = -lanes[i - 1];
        // On easy levels nothing jumps the whole road.
        if (d < 0.25)
            for (int i = 1; i < n; i++) if (Math.Abs(lanes[i] - lanes[i - 1]) == 2) lanes[i] = 0;
        return lanes;
    }

    /// <summary>Keeps every move playable: close nodes never sit a whole road apart, and gentle charts never jump it.</summary>
    static List<DesignedNode> Fair(List<DesignedNode> nodes, bool gentle)
    {
        for (int i = 1; i < nodes.Count; i++)
        {
            var a = nodes[i - 1]; var b = nodes[i];
            if (Math.Abs(b.Lane - a.Lane) == 2 && (gentle || b.Time - a.Time < MinWideJumpSec - 1e-9))
                nodes[i] = b with { Lane = 0 };
        }
        return nodes;
    }

    static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>Same numbers on every runtime, so a seed always designs the same chart.</summary>
    sealed class SplitMix(ulong seed)
    {
        ulong _s = seed;
        public double Next()
        {
            ulong z = _s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 11) * (1.0 / (1UL << 53));
        }
    }
}
