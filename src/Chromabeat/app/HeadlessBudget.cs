using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// How long a headless run may go: a limit on game time and the same limit on wall time. Game time steps as fast as
/// the machine allows, except while a download runs: then it is held to the wall clock, so a slow host costs the run
/// real seconds of waiting, not twenty minutes of game time in four. A run longer than the limit (an own song of
/// 15 minutes played three times in mode 4) gets half as long again as its passes take.
/// </summary>
public sealed class HeadlessBudget(double seconds, Func<double>? runSeconds = null)
{
    public const double FrameSeconds = 1.0 / 60;

    readonly Stopwatch wall = Stopwatch.StartNew();
    double paceGame = -1, paceWall;

    double Limit => Math.Max(seconds, 1.5 * (runSeconds?.Invoke() ?? 0) + 120);

    public bool Continue(double gameTime)
    {
        double seconds = Limit;
        double now = wall.Elapsed.TotalSeconds;
        if (gameTime >= seconds || now >= seconds) return false;
        if (WebRequest.ActiveCount == 0) { paceGame = -1; return true; }
        if (paceGame < 0) { paceGame = gameTime; paceWall = now; }
        double ahead = (gameTime - paceGame) - (now - paceWall);
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.1)));
        return true;
    }

    public string StopReason(double gameTime) => gameTime >= Limit
        ? $"stopped after {Limit:0.#} s of game time without an ending"
        : $"stopped after {Limit:0.#} s of wall time without an ending";

    /// <summary>Song time of every pass of the run under way (0 before one is set up).</summary>
    public static double RunUnderWay()
    {
        var gp = GamePlayManager.instance;
        if (gp == null) return 0;
        int i = gp.idLevelPL - 1;
        if ((uint)i >= (uint)DataManager.listLevels.Count) return 0;
        int passes = gp.idModePL switch { 3 => 2, 4 => 3, _ => 1 };
        return passes * DataManager.listLevels[i].timesong;
    }
}
