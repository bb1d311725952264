namespace Chromabeat.Tests.App;

public class HeadlessBudgetTests
{
    // limit given, song time of the run's passes, game time at which the run is stopped
    [Theory]
    [InlineData(1200, 0, 1200)]
    [InlineData(1200, 300, 1200)]     // a short run keeps the plain limit
    [InlineData(1200, 1620, 2550)]    // three passes of a 9-minute song: 1.5 × 1620 + 120
    [InlineData(1200, 2700, 4170)]    // three passes of a 15-minute song
    public void A_long_run_gets_half_as_long_again_as_its_passes(double limit, double runSeconds, double stopsAt)
    {
        var budget = new HeadlessBudget(limit, () => runSeconds);
        Assert.True(budget.Continue(stopsAt - 1));
        Assert.False(budget.Continue(stopsAt));
        Assert.StartsWith($"stopped after {stopsAt} s of game time", budget.StopReason(stopsAt));
    }
}
