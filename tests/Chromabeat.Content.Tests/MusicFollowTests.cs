using Xunit.Abstractions;

namespace Chromabeat.Content.Tests;

/// <summary>The built songs as the analyser hears them, and the charts as they follow the music.</summary>
[Collection("content")]
public class MusicFollowTests(ContentFixture fx, ITestOutputHelper output)
{
    [Fact]
    public void Analyser_hears_the_composed_songs()
    {
        foreach (var s in fx.Result.Songs)
        {
            output.WriteLine(FormattableString.Invariant($"song {s.Level}: tempo {s.Heard.TempoErrorPct:+0.00;-0.00} %, onsets F {s.Heard.OnsetF:F3}, beats F {s.Heard.BeatF:F3}, sections found {s.Heard.SectionHit:P0}"));
            Assert.InRange(s.Heard.TempoErrorPct, -1, 1);
            Assert.True(s.Heard.BeatF >= 0.95, $"song {s.Level}: beats F {s.Heard.BeatF:F3}");
            Assert.True(s.Heard.OnsetF >= 0.9, $"song {s.Level}: onsets F {s.Heard.OnsetF:F3}");
            Assert.True(s.Heard.SectionHit >= 0.5, $"song {s.Level}: sections found {s.Heard.SectionHit:P0}");
        }
        Assert.True(fx.Result.Songs.Average(s => s.Heard.SectionHit) >= 0.8, "sections found on average");
    }

    [Fact]
    public void Charts_breathe_with_the_song_and_repeat_with_it()
    {
        foreach (var s in fx.Result.Songs)
        {
            var c = s.Chart;
            output.WriteLine(FormattableString.Invariant($"level {s.Level}: drop {c.DropRate:F2}/s, break {c.BreakRate:F2}/s, off the beat {c.OffBeatInDrops:P0}, repeats {c.PhraseRepeat:P0} of {c.RepeatedPhrases}"));
            Assert.True(c.DropBreakRatio >= 2, $"level {s.Level}: drops only {c.DropBreakRatio:F2} times as dense as breaks");
            Assert.True(c.OutroRate <= c.DropRate / 2, $"level {s.Level}: outro {c.OutroRate:F2}/s");
            // The last phrase of a section turns at its end, so not every repeat is charted alike.
            Assert.True(c.RepeatedPhrases > 0 && c.PhraseRepeat >= 0.6, $"level {s.Level}: {c.PhraseRepeat:P0} of repeated phrases charted alike");
        }
        var songs = fx.Result.Songs;
        // From the middle of the ramp on, drops follow the hook's syncopation.
        foreach (var s in songs.Where(s => s.Level >= 6))
            Assert.True(s.Chart.OffBeatInDrops >= 0.2, $"level {s.Level}: only {s.Chart.OffBeatInDrops:P0} of drop nodes off the beat");
        double early = songs.Where(s => s.Level <= 5).Average(s => s.Chart.OffBeatInDrops), late = songs.Where(s => s.Level >= 6).Average(s => s.Chart.OffBeatInDrops);
        Assert.True(late > early, $"drops off the beat: {early:P0} on levels 1-5, {late:P0} from level 6");
        // The hardest drops come near three nodes a second: a sixteenth figure, as 0.25 s rules out straight eighths.
        Assert.True(songs[^1].Chart.DropRate >= 2.8, $"level {songs[^1].Level}: drops at {songs[^1].Chart.DropRate:F2} nodes/s");
        Assert.True(songs[^1].Chart.DropRate > songs[0].Chart.DropRate * 1.8, "the ramp should reach denser drops");
        // Each level's drops are at least as dense as the level's before: the ramp never eases off.
        for (int i = 1; i < songs.Count; i++)
            Assert.True(songs[i].Chart.DropRate >= songs[i - 1].Chart.DropRate - 1e-9,
                $"level {songs[i].Level}: drops at {songs[i].Chart.DropRate:F2} nodes/s, under level {songs[i - 1].Level}'s {songs[i - 1].Chart.DropRate:F2}");
        // The first level asks for about a node every beat and a third, all song long.
        double first = songs[0].Nodes / songs[0].LengthSec;
        Assert.InRange(first, 1.2, 1.4);
    }
}
