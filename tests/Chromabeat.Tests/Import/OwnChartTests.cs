/*
 * Builds an analysis by hand, without audio, and checks that OwnChart.Make turns it into enough
 * notes on the beat for strong and weak attacks alike.
 */
using Chromabeat.Analysis;

namespace Chromabeat.Tests.Import;

public sealed class OwnChartTests
{
    /// <summary>A minute at 120 BPM with an onset on every beat, each striking as hard as given.</summary>
    static MusicAnalysis Song(double attack)
    {
        // 121 beats from 0.5 to 60.5 seconds; each fourth is a downbeat, which makes 31.
        var beats = Enumerable.Range(0, 121).Select(i => 0.5 + i * 0.5).ToArray();
        var downs = beats.Where((_, i) => i % 4 == 0).ToArray();
        // Each phrase spans two bars, or 4 seconds; 31 / 2 - 1 gives 14, so the index stays within
        // downs.
        var phrases = Enumerable.Range(0, downs.Length / 2 - 1).Select(k => new Phrase(downs[2 * k], downs[2 * k + 2], 2 * k, 2, 0, 0)).ToList();
        return new MusicAnalysis
        {
            Duration = 62, Bpm = 120, Onsets = beats.Select(t => new Onset(t, 1, 0.5, attack)).ToList(), Beats = beats, Downbeats = downs,
            Sections = [new AnalysedSection(0, 62, 0, downs.Length, -20, 1)], Phrases = phrases, EnergyDb = [], EnergyRate = 1,
        };
    }

    [Theory]
    [InlineData(2.0)]
    [InlineData(0.05)]
    public void A_song_gets_a_level_whether_its_notes_strike_or_only_swell(double attack)
    {
        var nodes = OwnChart.Make(Song(attack), ImportDifficulty.Normal, 5);

        Assert.True(nodes.Count(n => n.TypeNode != 0) >= SongImport.MinNodes, $"{nodes.Count} nodes");
        // Beats lie 500 ms apart from 500 ms on, so any remainder is a note off the beat.
        Assert.All(nodes, n => Assert.Equal(0, (n.StartMs - 500) % 500));
    }
}
