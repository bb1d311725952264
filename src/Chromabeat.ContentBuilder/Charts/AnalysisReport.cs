/*
 * Composes and renders levels 1 to the given count with one seed, runs the analyser on a mono mix
 * of each, and hands one line of figures per song to the caller's callback. Mono also serves the
 * content build, which analyses its songs the same way.
 */
using System.Diagnostics;
using Chromabeat.Analysis;
using Chromabeat.ContentBuilder.Music;

namespace Chromabeat.ContentBuilder.Charts;

/// <summary>Renders songs, analyses them and prints how the analysis compares with the score.</summary>
public static class AnalysisReport
{
    public static void Print(int levels, long seed, Action<string> line)
    {
        for (int n = 1; n <= levels; n++)
        {
            var plan = Composer.Compose(n, seed);
            var song = Renderer.Render(plan, seed);
            var mono = Mono(song);
            // Started after rendering and mixing, so the time covers the analysis alone. The line
            // also gives it as a share of the song: 600 ms for 120 s is 0.50 %.
            var sw = Stopwatch.StartNew();
            var a = MusicAnalyser.Analyse(mono, SongPlan.SampleRate);
            double ms = sw.Elapsed.TotalMilliseconds;
            var s = AnalysisScore.Of(plan, a);
            line(FormattableString.Invariant($"song {n,2} {plan.Bpm} BPM: bpm {a.Bpm:F2} ({s.TempoErrorPct:+0.00;-0.00} %), onsets F {s.OnsetF:F3} ({s.Onsets}/{s.TrueOnsets}), beats F {s.BeatF:F3}, sections {a.Sections.Count} hit {s.SectionHit:P0}, groups {a.Phrases.Select(p => p.Group).Distinct().Count()}/{a.Phrases.Count}, {ms:F0} ms = {100 * ms / 1000 / plan.Length:F2} % of {plan.Length:F0} s"));
        }
    }

    public static float[] Mono(RenderedSong song)
    {
        var m = new float[song.Left.Length];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (song.Left[i] + song.Right[i]);
        return m;
    }
}
