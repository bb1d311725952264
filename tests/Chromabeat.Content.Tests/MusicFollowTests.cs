using Xunit.Abstractions;

namespace Chromabeat.Content.Tests;

/// <summary>The built songs as the analyser hears them, and the charts as they follow the music.</summary>
[Collection("content")]
public class MusicFollowTests(ContentFixture fx, ITestOutputHelper output)
{
    [Fact]
    public void AnalyserHearsTheComposedSongs()
    {
        foreach (var s in fx.Result.Songs)
        {
            output.WriteLine(FormattableString.Invariant($"song {s.Level}: tempo {s.Heard.TempoErrorPct:+0.00;-0.00} %, onsets F {s.Heard.OnsetF:F3}, beats F {s.Heard.BeatF:F3}, sections found {s.Heard.SectionHit:P0}"));
            Assert.InRange(s.Heard.TempoErrorPct, -1, 1);
            Assert.True(s.Heard.BeatF >= 0.85, $"song {s.Level}: beats F {s.Heard.BeatF:F3}");
            Assert.True(s.Heard.OnsetF >= 0.8, $"song {s.Level}: onsets F {s.Heard.OnsetF:F3}");
        }
    }

    [Fact]
    public void ChartsBreatheWithTheSongAndRepeatWithIt()
    {
        foreach (var s in fx.Result.Songs)
        {
            var c = s.Chart;
            output.WriteLine(FormattableString.Invariant($"level {s.Level}: drop {c.DropRate:F2}/s, break {c.BreakRate:F2}/s, off the beat {c.OffBeatInDrops:P0}, repeats {c.PhraseRepeat:P0} of {c.RepeatedPhrases}"));
            Assert.True(c.DropBreakRatio >= 2, $"level {s.Level}: drops only {c.DropBreakRatio:F2} times as dense as breaks");
            Assert.True(c.OutroRate <= c.DropRate / 2, $"level {s.Level}: outro {c.OutroRate:F2}/s");
            Assert.True(c.RepeatedPhrases > 0 && c.PhraseRepeat >= 0.6, $"level {s.Level}: {c.PhraseRepeat:P0} of repeated phrases charted alike");
        }
        var songs = fx.Result.Songs;
        Assert.All(songs.Where(s => s.Level <= 5), s => Assert.True(s.Chart.OffBeatInDrops < 0.3, $"level {s.Level}"));
        Assert.True(songs.Where(s => s.Level >= 6).Average(s => s.Chart.OffBeatInDrops) >= 0.2, "later drops should syncopate");
        Assert.True(songs[^1].Chart.DropRate > songs[0].Chart.DropRate * 1.3, "the ramp should reach denser drops");
    }
}
