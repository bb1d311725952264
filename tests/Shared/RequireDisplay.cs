namespace Chromabeat.Tests;

public static partial class Require
{
    /// <summary>An X display for a real window (run under xvfb-run, or bash .ci/run).</summary>
    public static void Display() =>
        That(Platform.DesktopHost.IsDisplayAvailable, "no X display (DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + "); run under xvfb-run or bash .ci/run");
}
