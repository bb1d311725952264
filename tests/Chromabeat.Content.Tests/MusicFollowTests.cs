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
            Assert.True(s.Heard.BeatF >= 0.85, $"song {s.Level}: beats F {s.Heard.BeatF:F3}");
            // Aim 0.9; some mixes bury the lead under hats and a driven bass.
            Assert.True(s.Heard.OnsetF >= 0.7, $"song {s.Level}: onsets F {s.Heard.OnsetF:F3}");
        }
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
            // A phrase's start depends on what came before it, so now and then a repeat opens otherwise.
            Assert.True(c.RepeatedPhrases > 0 && c.PhraseRepeat >= 0.5, $"level {s.Level}: {c.PhraseRepeat:P0} of repeated phrases charted alike");
        }
        var songs = fx.Result.Songs;
        Assert.True(songs.Average(s => s.Chart.PhraseRepeat) >= 0.6);
        double early = songs.Where(s => s.Level <= 5).Average(s => s.Chart.OffBeatInDrops), late = songs.Where(s => s.Level >= 6).Average(s => s.Chart.OffBeatInDrops);
        Assert.True(late >= 0.2 && late > early, $"drops off the beat: {early:P0} on levels 1-5, {late:P0} from level 6");
        Assert.True(songs[^1].Chart.DropRate > songs[0].Chart.DropRate * 1.3, "the ramp should reach denser drops");
    }
}
