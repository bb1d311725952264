namespace Chromabeat.Analysis.Tests;

public class ChartDesignerTests
{
    const double Bpm = 120, Beat = 0.5, Bar = 2.0;

    /// <summary>
    /// 40 bars at 120 BPM: 8 calm bars, 16 bars of drop, 8 calm bars, 8 bars of drop. Hits on every sixteenth,
    /// strong on the beats; the drop's phrases alternate between two groups, the calm ones are all alike.
    /// </summary>
    static MusicAnalysis Song(double start = 0.1)
    {
        var onsets = new List<Onset>();
        for (int s = 0; s < 40 * 16; s++)
            onsets.Add(new Onset(start + s * Beat / 4, s % 4 == 0 ? 1.0 : 0.4, s % 4 == 0 ? 0.9 : 0.1));
        var beats = Enumerable.Range(0, 40 * 4 + 1).Select(i => start + i * Beat).ToArray();
        var downs = beats.Where((_, i) => i % 4 == 0).ToArray();
        (int bar, int bars, double level)[] plan = [(0, 8, 0.1), (8, 16, 1), (24, 8, 0.2), (32, 8, 1)];
        var sections = plan.Select(p => new AnalysedSection(downs[p.bar], downs[p.bar + p.bars], p.bar, p.bars, p.level > 0.5 ? -12 : -20, p.level)).ToArray();
        var phrases = new List<Phrase>();
        for (int si = 0; si < plan.Length; si++)
            for (int b = plan[si].bar; b < plan[si].bar + plan[si].bars; b += 2)
                phrases.Add(new Phrase(downs[b], downs[b + 2], b, 2, si, plan[si].level > 0.5 ? 1 + (b / 2) % 2 : 0));
        return new MusicAnalysis
        {
            Duration = downs[^1] + 2, Bpm = Bpm, Onsets = onsets, Beats = beats, Downbeats = downs,
            Sections = sections, Phrases = phrases, EnergyDb = [], EnergyRate = 1,
        };
    }

    static double RateIn(IEnumerable<DesignedNode> nodes, AnalysedSection s) =>
        nodes.Count(n => !n.ColourChange && n.Time >= s.Start && n.Time < s.End) / (s.End - s.Start);

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void Charts_are_playable_and_follow_the_sections(double difficulty)
    {
        var a = Song();
        var nodes = ChartDesigner.Design(a, difficulty, 7);

        Assert.True(nodes[0].Time >= ChartDesigner.FirstNodeSec);
        foreach (var (p, n) in nodes.Zip(nodes.Skip(1)))
        {
            Assert.True(n.Time - p.Time >= ChartDesigner.MinGapSec - 1e-9, $"{p.Time:F3} → {n.Time:F3}");
            if (Math.Abs(n.Lane - p.Lane) == 2) Assert.True(n.Time - p.Time >= ChartDesigner.MinWideJumpSec - 1e-9, $"jump at {n.Time:F3}");
        }
        // A colour change opens every section after the first, and nothing else is one.
        Assert.Equal(a.Sections.Skip(1).Select(s => s.Start), nodes.Where(n => n.ColourChange).Select(n => n.Time));
        Assert.All(nodes.Where(n => n.ColourChange), n => Assert.Equal(0, n.Lane));

        double drop = RateIn(nodes, a.Sections[1]), calm = RateIn(nodes, a.Sections[2]);
        Assert.True(calm <= drop / 2 + 1e-9, $"calm {calm:F2}/s against drop {drop:F2}/s");
        Assert.InRange(drop, 1.3, 3.4);
    }

    [Fact]
    public void Heard_alone_nodes_and_colour_changes_sit_only_on_onsets_that_strike()
    {
        // every other sixteenth is a swell, strong but with no attack; section starts fall on swells
        var song = Song();
        double swellFrom = song.Sections[1].Start;
        var onsets = song.Onsets.Select((o, i) => o with { Strength = 1, Attack = i % 2 == 0 ? 0.1 : 2 }).ToList();
        var a = song with { Onsets = onsets };

        var nodes = ChartDesigner.Design(a, 0.5, 7);

        var struck = onsets.Where(o => o.Attack >= ChartDesigner.AttackFloor).Select(o => o.Time).ToHashSet();
        Assert.All(nodes, n => Assert.Contains(n.Time, struck));
        var colours = nodes.Where(n => n.ColourChange).Select(n => n.Time).ToList();
        Assert.Equal(a.Sections.Count - 1, colours.Count);
        Assert.All(colours.Zip(a.Sections.Skip(1)), c => Assert.InRange(c.First - c.Second.Start, -Beat / 2, Beat / 2));
        Assert.True(nodes.Count(n => !n.ColourChange && n.Time >= swellFrom) > 40);

        // an author's hits are charted whatever the ear makes of them
        var hinted = ChartDesigner.Design(a, 0.5, 7, new ChartHints { Hits = onsets.Select(o => o.Time).ToArray(), Sections = ChartDesigner.SectionsOf(a) });
        Assert.Contains(hinted, n => !n.ColourChange && !struck.Contains(n.Time));
    }

    [Fact]
    public void Heard_alone_sharp_onsets_fill_where_strikes_are_scarce_and_nowhere_else()
    {
        // bars 0-24 and 36-40 strike every sixteenth, bars 24-36 only swell, and nothing at all on their odd beats;
        // sharp onsets all through: on the even beats a swell's own start (confirming it), on the odd beats alone
        var song = Song();
        double split = song.Downbeats[24], back = song.Downbeats[36];
        bool Soft(double t) => t >= split && t < back;
        var confirming = song.Beats.Where((_, i) => i % 2 == 0).Select(b => b + 0.01).ToArray();
        var between = song.Beats.Where((_, i) => i % 2 == 1).ToArray();
        var onsets = song.Onsets.Where(o => !Soft(o.Time) || !between.Any(b => Math.Abs(b - o.Time) < 1e-6))
            .Select(o => o with { Strength = 1, Attack = Soft(o.Time) ? 0.05 : 2 }).ToList();
        // and, where every sixteenth strikes, sharp onsets between them that nothing else hears
        var offGrid = song.Beats.Where(b => !Soft(b)).Select(b => b + Beat / 8).ToArray();
        var a = song with { Onsets = onsets, SharpOnsets = confirming.Concat(between).Concat(offGrid).Order().ToArray() };

        var nodes = ChartDesigner.Design(a, 0.5, 7).Where(n => !n.ColourChange).ToList();

        bool On(double[] times, double t, double tol) => times.Any(x => Math.Abs(x - t) <= tol);
        var early = nodes.Where(n => n.Time < split - 2).ToList();
        Assert.NotEmpty(early);
        Assert.All(early, n => Assert.Contains(onsets, o => o.Time == n.Time));
        var late = nodes.Where(n => n.Time > split + 2 && n.Time < back - 2).ToList();
        Assert.True(late.Count >= 4, $"{late.Count} nodes in the swells");
        Assert.All(late, n => Assert.True(On(confirming, n.Time, 0.03) || On(between, n.Time, 1e-9), $"node at {n.Time:F3} s on a plain swell"));
        Assert.Contains(late, n => On(between, n.Time, 1e-9));
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(2, false)]
    public void Heard_alone_a_song_that_ends_softly_well_past_its_last_strike_is_charted_to_its_last_soft_attack(int softBars, bool followed)
    {
        // struck sixteenths, then the last bars only swell, with a sharp onset on each of their beats
        var song = Song();
        double from = song.Downbeats[40 - softBars];
        var onsets = song.Onsets.Select(o => o with { Strength = 1, Attack = o.Time < from ? 2 : 0.05 }).ToList();
        var sharp = song.Beats.Where(b => b >= from && b < song.Downbeats[40] - 1).Select(b => b + 0.01).ToArray();
        var a = song with { Onsets = onsets, SharpOnsets = sharp };

        var nodes = ChartDesigner.Design(a, 0.5, 7);

        double end = followed ? sharp[^1] : onsets.Last(o => o.Time < from).Time;
        Assert.Equal(end, nodes[^1].Time, 6);
    }

    [Fact]
    public void Heard_alone_a_song_that_seldom_strikes_gets_every_struck_onset_that_fits()
    {
        // a soft piece: struck notes at irregular moments (about one in twelve sixteenths, some a sixteenth apart),
        // so no two repeats of a phrase strike alike; the rest swell
        var song = Song();
        ulong h = 99;
        var onsets = song.Onsets.Select(o =>
        {
            h = h * 6364136223846793005UL + 1442695040888963407UL;
            return o with { Strength = 1, Attack = (h >> 33) % 12 == 0 ? 1.5 : 0.05 };
        }).ToList();
        var a = song with { Onsets = onsets };

        var nodes = ChartDesigner.Design(a, 0.5, 7);

        var struck = onsets.Where(o => o.Attack >= ChartDesigner.AttackFloor).Select(o => o.Time).ToArray();
        double last = nodes[^1].Time;
        Assert.All(nodes, n => Assert.Contains(n.Time, struck));
        foreach (var (p, n) in nodes.Zip(nodes.Skip(1)))
        {
            Assert.True(n.Time - p.Time >= ChartDesigner.MinGapSec - 1e-9, $"{p.Time:F3} → {n.Time:F3}");
            if (Math.Abs(n.Lane - p.Lane) == 2) Assert.True(n.Time - p.Time >= ChartDesigner.MinWideJumpSec - 1e-9, $"jump at {n.Time:F3}");
        }
        // a struck onset left out has a node too close to it to be fair
        var left = struck.Where(t => t >= ChartDesigner.FirstNodeSec && t < last && nodes.All(n => Math.Abs(n.Time - t) >= ChartDesigner.MinGapSec - 1e-9)).ToList();
        Assert.True(left.Count == 0, $"left out: {string.Join(", ", left.Select(t => t.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)))}");
        Assert.True(nodes.Count > struck.Length / 2, $"{nodes.Count} nodes from {struck.Length} struck onsets");
    }

    [Fact]
    public void Harder_levels_are_denser_move_wider_and_syncopate()
    {
        var a = Song();
        var easy = ChartDesigner.Design(a, 0, 3);
        var hard = ChartDesigner.Design(a, 1, 3);
        Assert.True(RateIn(hard, a.Sections[1]) > RateIn(easy, a.Sections[1]) * 1.4);

        static int Wide(List<DesignedNode> n) => n.Zip(n.Skip(1)).Count(p => Math.Abs(p.First.Lane - p.Second.Lane) == 2);
        Assert.Equal(0, Wide(easy));
        Assert.True(Wide(hard) > hard.Count / 10, $"{Wide(hard)} full jumps in {hard.Count} nodes");

        // Easy drops sit on the beat; hard ones take some of the hits between beats.
        static double Off(List<DesignedNode> n, AnalysedSection s)
        {
            var inDrop = n.Where(x => !x.ColourChange && x.Time >= s.Start && x.Time < s.End).ToList();
            return inDrop.Count(x => Math.Abs((x.Time - 0.1) / Beat - Math.Round((x.Time - 0.1) / Beat)) > 0.05) / (double)inDrop.Count;
        }
        Assert.Equal(0, Off(easy, a.Sections[1]));
        Assert.True(Off(hard, a.Sections[1]) >= 0.2);
    }

    [Theory]
    [InlineData(0.2)]
    [InlineData(0.9)]
    public void Repeated_phrases_repeat_their_pattern_and_the_section_end_varies(double difficulty)
    {
        var a = Song();
        var nodes = ChartDesigner.Design(a, difficulty, 11);
        string Pattern(Phrase p) => string.Join(" ", nodes.Where(n => !n.ColourChange && n.Time >= p.Start - 1e-6 && n.Time < p.End - 1e-6)
            .Select(n => $"{Math.Round((n.Time - p.Start) / (Beat / 4))}{n.Lane}"));

        var drop = a.Phrases.Where(p => p.Section == 1).ToArray();
        // The drop's first phrase carries the colour change; from the third on, phrases two apart are charted alike.
        for (int i = 2; i + 2 < drop.Length - 1; i++) Assert.Equal(Pattern(drop[i]), Pattern(drop[i + 2]));
        // The closing phrase starts like its group and ends otherwise.
        string closing = Pattern(drop[^1]), before = Pattern(drop[^3]);
        Assert.NotEqual(before, closing);
        Assert.Equal(before[..(before.Length / 2)], closing[..(before.Length / 2)]);
    }

    [Fact]
    public void Without_sections_density_follows_loudness_and_faint_onsets_stay_out()
    {
        // Sections that tell nothing (all alike) and no phrase like another; the loudness curve is 15 dB up in
        // bars 8 to 24. Every other beat's onset is faint.
        var a = Song();
        var faint = new HashSet<double>(a.Beats.Where((_, i) => i % 2 == 1));
        const double rate = 10;
        var energy = Enumerable.Range(0, (int)(a.Duration * rate)).Select(i => i / rate is >= 16.1 and < 48.1 ? -10f : -25f).ToArray();
        a = a with
        {
            Onsets = a.Onsets.Select(o => faint.Contains(o.Time) ? o with { Strength = 0.2 } : o).ToList(),
            Sections = a.Sections.Select(s => s with { Level = 0.5, EnergyDb = -15 }).ToList(),
            Phrases = a.Phrases.Select((p, i) => p with { Group = i }).ToList(),
            EnergyDb = energy, EnergyRate = rate,
        };
        var nodes = ChartDesigner.Design(a, 0.5, 9);
        var loud = new AnalysedSection(16.1, 48.1, 8, 16, -10, 1);
        var quiet = new AnalysedSection(48.1, 64.1, 24, 8, -25, 0);
        Assert.True(RateIn(nodes, loud) >= 1.5 * RateIn(nodes, quiet), $"loud {RateIn(nodes, loud):F2}/s, quiet {RateIn(nodes, quiet):F2}/s");
        Assert.DoesNotContain(nodes, n => !n.ColourChange && faint.Contains(n.Time) && n.Time < nodes[^1].Time);
    }

    [Fact]
    public void Hints_are_used_only_where_the_ear_hears_them()
    {
        var a = Song();
        var heard = a.Onsets.Select(o => o.Time).ToArray();
        // Half the hints fall between the heard sixteenths, where nothing sounds.
        var hits = heard.Where((_, i) => i % 2 == 0).Concat(heard.Select(t => t + Beat / 8)).ToArray();
        var hints = new ChartHints { Hits = hits, LastNode = 70.1 };
        var nodes = ChartDesigner.Design(a, 0.7, 5, hints);
        Assert.All(nodes.Where(n => !n.ColourChange), n => Assert.Contains(heard, t => Math.Abs(t - n.Time) < 1e-9));
        Assert.Equal(70.1, nodes[^1].Time);
        Assert.Equal(nodes, ChartDesigner.Design(a, 0.7, 5, hints));
        Assert.NotEqual(nodes, ChartDesigner.Design(a, 0.7, 6, hints));
    }
}
