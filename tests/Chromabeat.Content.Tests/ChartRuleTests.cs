/*
 * Composes, charts and checks every level for seeds 1 to 12 in memory, at two catalogue sizes. The
 * catalogue is made once per size, so its lengths and speeds must suit whatever each seed
 * composes.
 */
using Chromabeat.ContentBuilder;
using Chromabeat.ContentBuilder.Charts;
using Chromabeat.ContentBuilder.Music;

namespace Chromabeat.Content.Tests;

/// <summary>Charts need no audio, so the rules can be held against many seeds and longer catalogues cheaply.</summary>
public class ChartRuleTests
{
    [Theory]
    [InlineData(12)]
    [InlineData(24)]
    public void Rules_hold_for_many_seeds(int levels)
    {
        var cat = Catalogue.Levels(levels);
        Assert.Equal(Enumerable.Range(1, levels), cat.Select(l => l.Id));
        for (long seed = 1; seed <= 12; seed++)
        {
            for (int n = 1; n <= levels; n++)
            {
                var plan = Composer.Compose(n, seed);
                Assert.InRange(plan.Length, 90, 180);
                Assert.InRange(plan.Bpm, 100, 150);
                Assert.InRange(cat[n - 1].Speed, 600, 1200);
                // The second argument runs from 0 for the first level to 1 for the last: level 4
                // of 12 gives 3/11, about 0.27. A catalogue of one level would divide zero by
                // zero.
                var nodes = ChartMaker.Make(plan, (n - 1) / (double)(levels - 1), seed);
                Assert.Empty(ChartMaker.Check(nodes));
                Assert.All(Enumerable.Range(1, 10), t => Assert.Contains(nodes, x => x.TypeNode == t));
                Assert.True(nodes[0].StartPos >= ChartMaker.FirstNodeSec * 1000);
                Assert.Equal(Math.Round(cat[n - 1].TimeSong * 1000.0), nodes[^1].StartPos);
                Assert.Equal(nodes, ChartMaker.Parse(ChartMaker.ToJson(nodes)));
            }
        }
    }
}
