using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>Launches of the real game for the benches, through the game driver, over the embedded content server of
/// the locally built content (built once in the user's cache).</summary>
static class GameLaunch
{
    /// <summary>One launch from the opening scene on <paramref name="host"/>, with its own data folder.</summary>
    public static GameDriver Open(IHost host, string dataDir, string? contentUrl, bool offline = false) =>
        GameDriver.Launch(new GameOptions { DataDir = dataDir, ContentUrl = contentUrl, Offline = offline }, host);

    /// <summary>The embedded content server over the built content (12 levels), built on first use.</summary>
    public static ContentProvision Content()
    {
        var p = ContentProvision.Start(new GameOptions(), s => Console.Error.WriteLine(s));
        if (p.Error != null) throw new InvalidOperationException(p.Error);
        return p;
    }

    public static string TempData(string tag)
    {
        var d = Path.Combine(Path.GetTempPath(), $"cb-bench-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Peak resident set of this process (VmHWM), in MB.</summary>
    public static double PeakRssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    public static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }
}
