/*
 * Runs MusicAnalyser.Analyse on synthesised songs whose event times are known in advance and
 * compares what it reports with that truth. Signals.DrumLoop supplies most of the input along with
 * its hits, beats and downbeats, while the two melodic tests build their samples inline and one of
 * them carries the analysis on into ChartDesigner.Design. Results are judged by windows in seconds
 * and by minimum shares, since detected times do not land exactly on the true ones. Each test
 * makes its own input, so no state passes between them.
 */
namespace Chromabeat.Analysis.Tests;

public class MusicAnalyserTests
{
    [Fact]
    public void Every_drum_hit_strikes()
    {
        // Eight bars at 120 BPM give 32 beats and 64 hits, so the 90% bound below asks for at
        // least 58 onsets.
        var song = Signals.DrumLoop(120, 8);
        var a = MusicAnalyser.Analyse(song.Samples, Signals.Rate);

        // Keeps the onsets within 30 ms of their nearest true hit. Onsets elsewhere are dropped,
        // so this test judges the strength of real hits and says nothing about extra ones.
        var onHits = a.Onsets.Where(o => song.Hits.Min(h => Math.Abs(h - o.Time)) <= 0.03).ToList();
        Assert.True(onHits.Count >= song.Hits.Length * 0.9, $"{onHits.Count} of {song.Hits.Length} hits heard");
        Assert.All(onHits, o => Assert.True(o.Attack >= ChartDesigner.AttackFloor, $"{o.Time:F3} s strikes only {o.Attack:F2}"));
    }

    [Fact]
    public void A_soft_pluck_over_a_held_chord_strikes_and_a_swell_does_not()
    {
        // a loud chord held throughout; plucked notes some 30 dB under it (5 ms rise, 0.3 s decay) at uneven moments, and
        // the same note ten times louder swelling in over 0.3 s between them (its first moment is a note's start too)
        const int rate = Signals.Rate;
        // The swells sit in gaps between plucks, so the windows checked at the end never contain a
        // pluck: the swell at 12.2 is watched until 12.7 and the next pluck comes at 12.8.
        double[] plucks = [2.0, 3.3, 4.1, 5.7, 6.6, 8.2, 9.0, 10.5, 11.9, 12.8], swells = [2.6, 4.8, 7.3, 9.6, 12.2];
        var x = new float[(int)(15.0 * rate)];
        double[] chord = [196, 247, 294, 392];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)rate, v = 0;
            foreach (double f in chord) v += 0.12 * Math.Sin(2 * Math.PI * f * t) + 0.03 * Math.Sin(2 * Math.PI * 2 * f * t);
            // A pluck is cut after one second, when its decay has brought it to exp(-1/0.3), about
            // 4% of its peak.
            foreach (double p in plucks)
                if (t >= p && t < p + 1) v += 0.1 * Note(t - p, Math.Min(1, (t - p) / 0.005) * Math.Exp(-(t - p) / 0.3));
            // The envelope climbs in a straight line to 1 at 0.3 s and decays from 1 there, so the
            // two halves join without a jump that could itself sound like an attack.
            foreach (double w in swells)
                if (t >= w && t < w + 0.6) v += Note(t - w, (t - w < 0.3 ? (t - w) / 0.3 : Math.Exp(-(t - w - 0.3) / 0.1)));
            x[i] = (float)v;
        }
        // Four harmonics of 659 Hz. The time passed in counts from the note's own start, so each
        // sine begins at zero and the note does not open with a click.
        static double Note(double t, double env) =>
            env * (0.05 * Math.Sin(2 * Math.PI * 659 * t) + 0.03 * Math.Sin(2 * Math.PI * 1318 * t) + 0.02 * Math.Sin(2 * Math.PI * 1977 * t) + 0.01 * Math.Sin(2 * Math.PI * 2636 * t));

        var a = MusicAnalyser.Analyse(x, rate);

        // Onsets under the attack floor may exist anywhere; only those strong enough to strike are
        // held against the plucks and swells.
        var struck = a.Onsets.Where(o => o.Attack >= ChartDesigner.AttackFloor).ToList();
        var missed = plucks.Where(p => !struck.Any(o => Math.Abs(o.Time - p) <= 0.03)).ToList();
        Assert.True(missed.Count <= 1, $"plucks not struck: {string.Join(", ", missed)}; heard {string.Join(", ", a.Onsets.Select(o => $"{o.Time:F2}:{o.Attack:F2}"))}");
        // The window opens 20 ms after a swell begins, because an onset at its very start is
        // allowed, and runs through the 0.3 s rise into the decay.
        Assert.DoesNotContain(struck, o => swells.Any(w => o.Time > w + 0.02 && o.Time < w + 0.5));
    }

    [Fact]
    public void A_soft_melody_over_a_pad_gets_nodes_on_its_note_starts_and_none_in_its_held_parts()
    {
        // a quiet pad held throughout; over it a bowed line some 12 dB louder: each note rises over 40 ms, holds 0.8-1.6 s
        // with a slow vibrato, and falls away, then the next note starts on another pitch
        const int rate = Signals.Rate;
        double[] starts = [1.0, 2.2, 3.3, 4.9, 6.0, 7.4, 8.3, 9.9, 11.0, 12.1, 13.7, 15.0, 16.2, 17.3, 18.9, 20.0, 21.4, 22.5, 24.0, 25.2];
        // Semitone numbers with 69 at 440 Hz, one for each entry of starts; both arrays must keep
        // the same length.
        int[] pitches = [69, 72, 71, 67, 69, 74, 72, 76, 74, 71, 69, 67, 64, 67, 69, 72, 71, 69, 67, 69];
        var x = new float[(int)(28.0 * rate)];
        double[] pad = [130.8, 164.8, 196.0];
        // Each note keeps a running phase because its vibrato changes the frequency from sample to
        // sample; computing the sine from time times frequency would make the phase drift wrongly.
        var phase = new double[starts.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)rate, v = 0;
            foreach (double f in pad) v += 0.02 * Math.Sin(2 * Math.PI * f * t) * (1 + 0.2 * Math.Sin(2 * Math.PI * 0.3 * t));
            for (int n = 0; n < starts.Length; n++)
            {
                // A note is held until 0.1 s before the next start: the first runs from 1.0 to
                // 2.1, so end is 1.1. The last has no successor and is treated as if one came 1.5
                // s later.
                double u = t - starts[n], end = (n + 1 < starts.Length ? starts[n + 1] : starts[n] + 1.5) - starts[n] - 0.1;
                // The release goes on for 0.2 s past the hold, so it overlaps the first 0.1 s of
                // the next note, as in a joined line.
                if (u < 0 || u > end + 0.2) continue;
                double env = Math.Min(1, u / 0.04) * (u > end ? Math.Exp(-(u - end) / 0.05) : 1);
                // Pitch 72 gives 440 * 2^(3/12), about 523 Hz, which the vibrato moves by 0.4%
                // either way five times a second.
                double hz = 440 * Math.Pow(2, (pitches[n] - 69) / 12.0) * (1 + 0.004 * Math.Sin(2 * Math.PI * 5 * u));
                phase[n] += 2 * Math.PI * hz / rate;
                // Multiplying the one phase by h keeps the eight harmonics locked together through
                // the vibrato.
                for (int h = 1; h <= 8; h++) v += env * 0.08 / h * Math.Sin(h * phase[n]);
            }
            x[i] = (float)v;
        }

        var a = MusicAnalyser.Analyse(x, rate);
        // Colour changes are left out because the claims below are about the nodes placed on
        // notes.
        var nodes = ChartDesigner.Design(a, 0.45, 3).Where(n => !n.ColourChange).ToList();

        // Only note starts between the earliest permitted node and the last node placed can be
        // expected to have one. Indexing the last node also means the test fails with an exception
        // if the chart is empty.
        var charted = starts.Where(s => s >= ChartDesigner.FirstNodeSec && s < nodes[^1].Time - 0.01).ToArray();
        var missed = charted.Where(s => !nodes.Any(n => Math.Abs(n.Time - s) <= 0.05)).ToList();
        string heard = string.Join(" ", a.Onsets.Select(o => $"{o.Time:F2}:{o.Attack:F2}"));
        // the calm share of the density leaves some out; the ones charted are the notes' starts, never their middles
        Assert.True(missed.Count <= charted.Length * 0.3, $"note starts without a node: {string.Join(", ", missed)}; nodes {string.Join(" ", nodes.Select(n => n.Time.ToString("F2")))}; onsets {heard}; sharp {string.Join(" ", a.SharpOnsets.Select(t => t.ToString("F2")))}");
        Assert.All(nodes, n => Assert.True(starts.Min(s => Math.Abs(n.Time - s)) <= 0.05, $"node at {n.Time:F2} s is in a held note"));
    }

    /// <summary>
    /// The tempo, beats, bars and pitch balance of a steady loop are checked together, at three
    /// tempos including a fractional one.
    /// </summary>
    [Theory]
    [InlineData(92.0)]
    [InlineData(128.0)]
    [InlineData(147.5)]
    public void Drum_loop_gives_its_hits_tempo_beats_and_bars(double bpm)
    {
        var song = Signals.DrumLoop(bpm, bars: 16);
        var a = MusicAnalyser.Analyse(song.Samples, Signals.Rate);

        // One percent is tight enough to reject a reading at half or double the tempo.
        Assert.InRange(a.Bpm, bpm * 0.99, bpm * 1.01);
        // The F-measure falls for missed hits and for invented ones alike, so reporting onsets
        // everywhere would not pass.
        double onsetF = Signals.FMeasure(a.Onsets.Select(o => o.Time), song.Hits, 0.05);
        Assert.True(onsetF >= 0.85, $"onsets F {onsetF:F3}: {a.Onsets.Count} found of {song.Hits.Length}");
        // On the kicks, not on the hats half a beat later.
        Assert.True(Signals.FMeasure(a.Beats, song.Beats, 0.07) >= 0.95, "beats");
        Assert.True(Signals.FMeasure(a.Downbeats, song.Downbeats, 0.07) >= 0.9, $"downbeats {string.Join(" ", a.Downbeats.Take(3).Select(d => d.ToString("F2")))}, true {string.Join(" ", song.Downbeats.Take(3).Select(d => d.ToString("F2")))}");
        // Kicks are low, hats are not.
        var kick = a.Onsets.MinBy(o => Math.Abs(o.Time - song.Beats[4]));
        // Beat 4 opens the second bar and carries no snare. Its hat follows half a beat later,
        // which is 30 / bpm seconds: 0.234 s at 128 BPM.
        var hat = a.Onsets.MinBy(o => Math.Abs(o.Time - song.Beats[4] - 30 / bpm));
        Assert.True(kick.Low > hat.Low + 0.2, $"kick low {kick.Low:F2}, hat low {hat.Low:F2}");
    }

    [Theory]
    [InlineData(118.0, 124.0)]
    [InlineData(126.0, 119.0)]
    public void A_drifting_tempo_is_followed_and_read_as_its_median(double from, double to)
    {
        var song = Signals.DrumLoop(from, bars: 32, endBpm: to);
        var a = MusicAnalyser.Analyse(song.Samples, Signals.Rate);

        // 32 bars give 128 beats and 127 gaps, so the middle index 63 is the true median. For a
        // drift from 118 to 124 that is about 121 BPM.
        var gaps = song.Beats.Zip(song.Beats.Skip(1), (p, q) => q - p).Order().ToArray();
        double median = 60 / gaps[gaps.Length / 2];
        Assert.InRange(a.Bpm, median * 0.98, median * 1.02);
        // on the kicks all the way through, the far ends too
        Assert.True(Signals.FMeasure(a.Beats, song.Beats, 0.05) >= 0.95, $"beats F {Signals.FMeasure(a.Beats, song.Beats, 0.05):F3}");
        // Sixteen beats are an eighth of the song, so losing them at one end could be diluted in
        // the whole-song score. The 0.2 s margin is under half a beat at these tempos, which keeps
        // neighbouring beats out of the window.
        foreach (var end in new[] { song.Beats.Take(16).ToArray(), song.Beats.TakeLast(16).ToArray() })
            Assert.True(Signals.FMeasure(a.Beats.Where(b => b > end[0] - 0.2 && b < end[^1] + 0.2), end, 0.05) >= 0.9, $"beats near {end[0]:F1} s");
    }

    [Fact]
    public void A_new_tempo_midway_is_followed_to_the_end()
    {
        // 20 bars at 125, then the band settles into 93.75 (three of its beats to four of the first) for 24 more
        var fast = Signals.DrumLoop(125, bars: 20);
        // Starting at 0 puts the first slow kick exactly on the join, and another seed gives it
        // different noise.
        var slow = Signals.DrumLoop(93.75, bars: 24, start: 0, seed: 2);
        // One fast beat after the last one: 0.25 + 80 * 0.48 = 38.65 s, so the change of tempo
        // falls on a beat.
        double join = fast.Beats[^1] + 60 / 125.0;
        int at = (int)Math.Round(join * Signals.Rate);
        var x = new float[at + slow.Samples.Length];
        // The fast loop has a ringing tail beyond the join; it is cut here so that the slow part
        // starts alone.
        fast.Samples.AsSpan(0, Math.Min(at, fast.Samples.Length)).CopyTo(x);
        slow.Samples.CopyTo(x, at);
        // Shifts the slow beats by the rounded sample position, not by join, so the truth matches
        // where the samples were copied.
        var truth = fast.Beats.Concat(slow.Beats.Select(b => b + at / (double)Signals.Rate)).ToArray();

        var a = MusicAnalyser.Analyse(x, Signals.Rate);

        // Beats within 4 s of the join on either side are not judged, which leaves the tracker
        // room to settle on the new tempo.
        var late = truth.Where(b => b > join + 4).ToArray();
        Assert.True(Signals.FMeasure(a.Beats.Where(b => b > join + 4 - 0.2), late, 0.05) >= 0.9, $"beats after the change: {string.Join(" ", a.Beats.Where(b => b > join + 4).Take(8).Select(b => b.ToString("F2")))}");
        Assert.True(Signals.FMeasure(a.Beats.Where(b => b < join - 4 + 0.2), truth.Where(b => b < join - 4).ToArray(), 0.05) >= 0.9, "beats before the change");
        // the tempo most of the song's beats are at
        Assert.InRange(a.Bpm, 93.75 * 0.98, 93.75 * 1.02);
    }

    [Fact]
    public void Louder_new_sound_starts_a_section_and_repeats_group_together()
    {
        // At 120 BPM a bar lasts 2 s, so the louder half begins at 0.25 + 12 * 2 = 24.25 s.
        var song = Signals.DrumLoop(120, bars: 24, loudFromBar: 12);
        var a = MusicAnalyser.Analyse(song.Samples, Signals.Rate);

        double change = song.Downbeats[12], bar = 2.0;
        // The first section's start is the start of the song and not a change, so it is skipped.
        var starts = a.Sections.Skip(1).Select(s => s.Start).ToArray();
        Assert.Contains(starts, s => Math.Abs(s - change) < bar / 2);
        // No boundary may fall more than 5 s from the real change, except in the last two bars,
        // where the ending may form a section of its own.
        Assert.DoesNotContain(starts, s => Math.Abs(s - change) > bar * 2.5 && s < a.Beats[^1] - 2 * bar);
        // Three bars to either side of the change lie well inside each half, so a boundary found
        // slightly off does not swap the sections compared.
        var quiet = a.Sections[a.SectionAt(change - bar * 3)];
        var loud = a.Sections[a.SectionAt(change + bar * 3)];
        Assert.True(loud.EnergyDb > quiet.EnergyDb + 2, $"loud {loud.EnergyDb:F1} dB, quiet {quiet.EnergyDb:F1} dB");
        Assert.Equal(1, loud.Level, 3);
        Assert.True(a.EnergyAt(change + bar * 3) > a.EnergyAt(change - bar * 3) + 2);

        // Phrases tile the bars; the steady first half is mostly one group, and the loud half shares none with it.
        Assert.All(a.Phrases.Zip(a.Phrases.Skip(1)), p => Assert.Equal(p.First.End, p.Second.Start, 6));
        // Phrases touching the first bar, the last bar or the bars around the change are left out,
        // since they may mix material and belong to neither half.
        var early = a.Phrases.Where(p => p.End <= change - bar && p.Start > song.Downbeats[1]).Select(p => p.Group).ToArray();
        var late = a.Phrases.Where(p => p.Start >= change + bar && p.End < song.Downbeats[^1]).Select(p => p.Group).ToArray();
        // Without this guard an empty list would make early[0] throw, or let the empty
        // intersection below pass for no reason.
        Assert.True(early.Length >= 3 && late.Length >= 3);
        Assert.True(early.Count(g => g == early[0]) >= early.Length * 0.6, string.Join(" ", early));
        Assert.Empty(early.Intersect(late));
    }

    /// <summary>
    /// Covers no samples at all, a clip of 100 samples and three seconds of silence. Even then
    /// there is one section and a positive tempo, so callers can look up a section and divide by
    /// the tempo.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(44100 * 3)]
    public void Silence_has_nothing_in_it(int samples)
    {
        var a = MusicAnalyser.Analyse(new float[samples], Signals.Rate);
        Assert.Empty(a.Onsets);
        Assert.Empty(a.Beats);
        Assert.Single(a.Sections);
        Assert.True(a.Bpm > 0);
        Assert.Equal(samples / (double)Signals.Rate, a.Duration, 9);
    }

    [Fact]
    public void Reports_progress_and_stops_when_cancelled()
    {
        var song = Signals.DrumLoop(120, bars: 8);
        var seen = new List<double>();
        MusicAnalyser.Analyse(song.Samples, Signals.Rate, new SyncProgress(seen.Add));
        Assert.Equal(1.0, seen[^1]);
        // Comparing the reports with their own sorted copy proves they never go down.
        Assert.Equal(seen.Order(), seen);

        using var cts = new CancellationTokenSource();
        cts.Cancel();
        // The token is cancelled before the call, so the analysis must notice it without any
        // progress having been made.
        Assert.Throws<OperationCanceledException>(() => MusicAnalyser.Analyse(song.Samples, Signals.Rate, null, cts.Token));
        Assert.Throws<ArgumentOutOfRangeException>(() => MusicAnalyser.Analyse(song.Samples, 100));
    }

    /// <summary>
    /// Two runs over the same samples must agree element by element, which would expose any
    /// dependence on chance or on the timing of threads.
    /// </summary>
    [Fact]
    public void Same_input_same_analysis()
    {
        var song = Signals.DrumLoop(110, bars: 8, loudFromBar: 4);
        var a = MusicAnalyser.Analyse(song.Samples, Signals.Rate);
        var b = MusicAnalyser.Analyse(song.Samples, Signals.Rate);
        Assert.Equal(a.Onsets, b.Onsets);
        Assert.Equal(a.Beats, b.Beats);
        Assert.Equal(a.Sections, b.Sections);
        Assert.Equal(a.Phrases, b.Phrases);
    }

    /// <summary>
    /// Calls back on the reporting thread at once. The library's Progress&lt;T&gt; posts its
    /// callbacks instead, so they could arrive late or out of order and upset the checks on the
    /// list.
    /// </summary>
    sealed class SyncProgress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
