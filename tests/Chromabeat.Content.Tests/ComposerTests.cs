using Chromabeat.ContentBuilder;
using Chromabeat.ContentBuilder.Music;
using Chromabeat.Formats;
using Xunit.Abstractions;

namespace Chromabeat.Content.Tests;

/// <summary>Scores need no audio, so what the composer writes is held against many seeds.</summary>
public class ComposerScoreTests
{
    static IEnumerable<SongPlan> Plans(int seeds = 8, int levels = 12)
    {
        for (long seed = 1; seed <= seeds; seed++)
            for (int n = 1; n <= levels; n++) yield return Composer.Compose(n, seed);
    }

    [Fact]
    public void Every_held_chord_is_major_or_minor()
    {
        foreach (var plan in Plans())
        {
            // Pad notes struck together are one chord; a diminished or augmented fifth would be a held wrong note.
            foreach (var chord in plan.Events.Where(e => e.Kind is EventKind.Pad or EventKind.Wide).GroupBy(e => (e.Time, e.Kind)))
            {
                var notes = chord.Select(e => e.Midi).Order().ToArray();
                Assert.True(notes.Length == 3, $"level {plan.Level}: {notes.Length} notes at {chord.Key.Time:F2}");
                int third = notes[1] - notes[0], fifth = notes[2] - notes[0];
                Assert.True(fifth == 7 && third is 3 or 4, $"level {plan.Level} ({plan.KeyName}): chord {string.Join(",", notes)} at {chord.Key.Time:F2} s");
            }
        }
        // The curated lists themselves, for every mode.
        foreach (var scale in Enum.GetValues<ScaleKind>())
            foreach (var prog in Composer.ProgressionsOf(scale))
                Assert.All(prog, deg => Assert.Equal(7, Composer.TriadOf(scale, deg).fifth));
    }

    [Fact]
    public void Leads_stay_below_the_shrill_range()
    {
        foreach (var plan in Plans())
        {
            var leads = plan.Events.Where(e => e.Kind == EventKind.Lead).ToArray();
            Assert.NotEmpty(leads);
            Assert.InRange(leads.Max(e => e.Midi), 55, Composer.LeadCeiling);
        }
    }

    [Fact]
    public void A_bass_note_is_never_struck_over_itself()
    {
        // A note started while the same note still sounds has no attack: no listener hears it begin.
        foreach (var plan in Plans())
        {
            var bass = plan.Events.Where(e => e.Kind == EventKind.Bass).ToArray();
            for (int i = 1; i < bass.Length; i++)
            {
                var held = bass.Take(i).Where(e => e.Midi == bass[i].Midi && e.Time + e.Duration > bass[i].Time + 1e-6).ToArray();
                Assert.True(held.Length == 0, $"level {plan.Level}: bass {bass[i].Midi} at {bass[i].Time:F3} s while the one at {held.FirstOrDefault().Time:F3} s still sounds");
            }
        }
    }

    [Fact]
    public void Forms_vary_per_level_and_fit_the_catalogue()
    {
        var forms = Enumerable.Range(1, 24).Select(Composer.FormIndexOf).ToArray();
        Assert.True(forms.Distinct().Count() >= 4, string.Join(",", forms));
        Assert.All(Enumerable.Range(1, 23), i => Assert.NotEqual(forms[i - 1], forms[i]));
        // No longer a plain cycle of the level number.
        Assert.False(Enumerable.Range(0, 21).All(i => forms[i] == forms[i + 3]));

        var feels = Plans(1).SelectMany(p => p.Sections).Aggregate(SectionFeel.None, (f, s) => f | s.Feel);
        Assert.Equal(SectionFeel.HalfTime | SectionFeel.HookFirst | SectionFeel.SilenceBefore, feels);
        foreach (var plan in Plans(3))
        {
            // Only the level decides the form: the catalogue's song lengths hold for every seed.
            Assert.Equal(Composer.LastBeatTimeOf(plan.Level), plan.LastBeatTime, 9);
            Assert.Equal(SectionKind.Intro, plan.Sections[0].Kind);
        }
    }

    [Fact]
    public void A_beat_before_a_silent_drop_has_no_notes()
    {
        foreach (var plan in Plans(3))
            foreach (var sec in plan.Sections.Where(s => s.Feel.HasFlag(SectionFeel.SilenceBefore)))
            {
                double from = sec.StartTime - plan.BeatSec + 1e-6;
                Assert.DoesNotContain(plan.Events, e => e.Time > from && e.Time < sec.StartTime - 1e-6);
                Assert.Contains(plan.Events, e => e.Kind == EventKind.Impact && Math.Abs(e.Time - sec.StartTime) < 1e-6);
            }
    }

    /// <summary>Onsets of a section's lead, as sixteenths within each two-bar phrase.</summary>
    static HashSet<string> LeadRhythms(SongPlan plan, Func<Section, bool> which)
    {
        double step = plan.BeatSec / 4;
        var set = new HashSet<string>();
        foreach (var sec in plan.Sections.Where(which))
            for (int b = 0; b + 1 < sec.Bars; b += 2)
            {
                double t0 = sec.StartTime + b * 16 * step;
                var at = plan.Events.Where(e => e.Kind == EventKind.Lead && e.Time >= t0 - 1e-6 && e.Time < t0 + 32 * step - 1e-6)
                    .Select(e => (int)Math.Round((e.Time - t0) / step)).ToArray();
                if (at.Length > 0) set.Add(string.Join(",", at));
            }
        return set;
    }

    [Fact]
    public void Hook_verse_and_break_have_their_own_rhythm_and_the_intro_previews_the_hook()
    {
        foreach (var plan in Plans(4))
        {
            var intro = LeadRhythms(plan, s => s.Kind == SectionKind.Intro);
            var breaks = LeadRhythms(plan, s => s.Kind == SectionKind.Break);
            var hookDrops = LeadRhythms(plan, s => s.Kind == SectionKind.Drop && s.Feel.HasFlag(SectionFeel.HookFirst));
            Assert.NotEmpty(intro);
            Assert.NotEmpty(breaks);
            // The intro plays the hook as the drop that opens with it does.
            Assert.Subset(hookDrops, intro);
            Assert.False(intro.Overlaps(breaks), $"level {plan.Level}: the break repeats the hook's rhythm");
        }
    }

    [Fact]
    public void Drop_hooks_leave_a_chart_time_between_notes()
    {
        // Three sixteenths at the fastest tempo are over the 0.25 s a chart needs between nodes, so a chart can
        // take every note of the hook; straight eighths there are not.
        foreach (var plan in Plans())
        {
            double step = plan.BeatSec / 4;
            foreach (var sec in plan.Sections.Where(s => s.Kind == SectionKind.Drop && !s.Feel.HasFlag(SectionFeel.HalfTime) && s.Feel.HasFlag(SectionFeel.HookFirst)))
            {
                var at = plan.Events.Where(e => e.Kind == EventKind.Lead && e.Section == plan.Sections.ToList().IndexOf(sec))
                    .Select(e => (int)Math.Round((e.Time - sec.StartTime) / step)).ToArray();
                Assert.True(at.Count(x => x % 4 != 0) >= at.Length / 3, $"level {plan.Level}: the hook keeps to the beat");
                Assert.All(at.Zip(at.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= 3, $"level {plan.Level}: hook notes {gap} sixteenths apart"));
            }
        }
    }

    [Fact]
    public void The_last_drop_changes_key_or_chords()
    {
        foreach (var plan in Plans())
        {
            var st = plan.Style;
            Assert.True(st.KeyLift > 0 || !st.LastProgression.SequenceEqual(st.Progression), $"level {plan.Level}");
        }
    }
}

/// <summary>The rendered songs, measured as a player hears them.</summary>
[Collection("content")]
public class SongSoundTests(ContentFixture fx, ITestOutputHelper output)
{
    [Fact]
    public void Spectrum_meter_tells_sounds_apart()
    {
        const int sr = 44100;
        float[] Tone(double hz, double gain) => Enumerable.Range(0, sr * 2).Select(i => (float)(gain * Math.Sin(2 * Math.PI * hz * i / sr))).ToArray();
        var a = ToneMeter.LongTerm(Tone(220, 0.5), 1, sr, 0, 2);
        var b = ToneMeter.LongTerm(Tone(220, 0.05), 1, sr, 0, 2);
        var c = ToneMeter.LongTerm(Tone(3000, 0.5), 1, sr, 0, 2);
        // Level does not count, only the shape: the same tone 20 dB down is the same sound.
        Assert.Equal(1.0, ToneMeter.Correlation(a, b), 3);
        Assert.True(ToneMeter.Correlation(a, c) < 0.5);
        Assert.Throws<ArgumentException>(() => ToneMeter.LongTerm(Tone(220, 0.5), 1, sr, 0, 0.01));
    }

    [Fact]
    public void Songs_sound_apart_and_drops_pay_off()
    {
        var songs = Enumerable.Range(1, 12).Select(n => SongReport.MeasureBundle(fx.Dir, n, fx.Options.Seed)!).ToList();
        var (median, min, max) = ToneMeter.Pairwise(songs.Select(s => s.FinalDropSpectrum).ToList());
        output.WriteLine($"last-drop spectra: median correlation {median:F3} (min {min:F3}, max {max:F3})");
        // When every song shared one palette the median was 0.95.
        Assert.True(median <= 0.80, $"median correlation {median:F3}");
        foreach (var s in songs)
        {
            output.WriteLine($"song {s.Level}: preview {s.PreviewDb:F1} dB, builds {s.BuildDb:F1} dB, last drop {s.LastDropDb:F1} dB");
            Assert.InRange(s.LastDropDb - s.BuildDb, 2.0, 3.0);
            // The menu preview is not a near-silent intro.
            Assert.True(s.PreviewDb > -21, $"song {s.Level}: first 16 s at {s.PreviewDb:F1} dB");
        }
    }

    [Fact]
    public void The_beat_before_a_silent_drop_is_silent()
    {
        var plan = Enumerable.Range(1, 12).Select(n => Composer.Compose(n, fx.Options.Seed)).First(p => p.Sections.Any(s => s.Feel.HasFlag(SectionFeel.SilenceBefore)));
        using var r = BundleReader.TryOpenFile(Path.Combine(fx.Dir, "datalevel_" + plan.Level), out _)!;
        Assert.True(r.TryRead("song_" + plan.Level, BundleAssetType.Audio, out var bytes, out _));
        var pcm = Media.DecodeAudio(bytes, ".qoa", out int ch, out int rate);
        foreach (var sec in plan.Sections.Where(s => s.Feel.HasFlag(SectionFeel.SilenceBefore)))
        {
            // The middle of the beat; its edges fade.
            int a = (int)((sec.StartTime - plan.BeatSec * 0.8) * rate) * ch, b = (int)((sec.StartTime - plan.BeatSec * 0.2) * rate) * ch;
            float peak = 0;
            for (int i = a; i < b; i++) peak = Math.Max(peak, Math.Abs(pcm[i]));
            Assert.True(peak < 0.01f, $"song {plan.Level}: {peak:F3} before the drop at {sec.StartTime:F2} s");
        }
    }
}
