/*
 * Launches the game as a separate dotnet process and condenses its exit code, output, peak memory
 * and duration into one record. PlayAsync supplies fixed arguments to RunAsync, which starts the
 * child, polls it until it exits or passes its limit, then collects the output. The host lookup is
 * shared with GameChild, so both kinds of child run under the same dotnet.
 */
using System.Diagnostics;
using System.Text;

namespace Chromabeat.Tests.Reliability;

/// <summary>What a launch of the real game as a child process did.</summary>
sealed record GameRun(int ExitCode, string Stdout, string Stderr, long PeakRssKb, double Seconds, bool TimedOut)
{
    /// <summary>
    /// Prefers stderr unless it is blank, and keeps only the end: 1000 characters become the last
    /// 400.
    /// </summary>
    public string Tail => (Stderr.Trim().Length > 0 ? Stderr.Trim() : Stdout.Trim()) is var t && t.Length > 400 ? t[^400..] : t;
}

/// <summary>
/// Runs the game's own executable (<c>Chromabeat.dll</c>, copied beside the tests) headless, and watches its peak
/// resident memory (VmHWM, the kernel's high-water mark) while it runs.
/// </summary>
static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Chromabeat.dll");

    public static Process Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>A headless autoplay run of level 1 against <paramref name="url"/> on <paramref name="dataDir"/>.</summary>
    public static Task<GameRun> PlayAsync(string dataDir, string url, TimeSpan limit) =>
        RunAsync(["--headless", "--data-dir", dataDir, "--content-url", url, "--level", "1", "--autoplay"], limit);

    public static async Task<GameRun> RunAsync(IEnumerable<string> args, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        using var p = Start(args);
        // Both pipes are drained from the start, because a child blocked on a full pipe would
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peak = 0;
        bool timedOut = false;
        while (!p.HasExited)
        {
            // A reading of 0 from a process that has just gone cannot lower the peak already seen.
            peak = Math.Max(peak, HighWater(p.Id));
            if (clock.Elapsed > limit) { timedOut = true; p.Kill(entireProcessTree: true); break; }
            await Task.Delay(20);
        }
        // ExitCode can be read only after exit, and Kill does not wait for that.
        await p.WaitForExitAsync();
        return new GameRun(p.ExitCode, await stdout, await stderr, peak, clock.Elapsed.TotalSeconds, timedOut);
    }

    /// <summary>
    /// In kB: "VmHWM:  51200 kB" gives 51200. Without a readable /proc entry the result is 0, not
    /// an exception.
    /// </summary>
    static long HighWater(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    /// <summary>
    /// Falls back to the bare name, resolved through PATH.
    /// </summary>
    internal static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
