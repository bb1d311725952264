using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// How long a headless run may go: a limit on game time and the same limit on wall time. Game time steps as fast as
/// the machine allows, except while a download runs: then it is held to the wall clock, so a slow host costs the run
/// real seconds of waiting, not twenty minutes of game time in four.
/// </summary>
public sealed class HeadlessBudget(double seconds)
{
    public const double FrameSeconds = 1.0 / 60;

    readonly Stopwatch wall = Stopwatch.StartNew();
    double paceGame = -1, paceWall;

    public bool Continue(double gameTime)
    {
        double now = wall.Elapsed.TotalSeconds;
        if (gameTime >= seconds || now >= seconds) return false;
        if (WebRequest.ActiveCount == 0) { paceGame = -1; return true; }
        if (paceGame < 0) { paceGame = gameTime; paceWall = now; }
        double ahead = (gameTime - paceGame) - (now - paceWall);
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.1)));
        return true;
    }

    public string StopReason(double gameTime) => gameTime >= seconds
        ? $"stopped after {seconds} s of game time without an ending"
        : $"stopped after {seconds} s of wall time without an ending";
}
