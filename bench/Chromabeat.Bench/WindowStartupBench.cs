using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Start-up in the real window: from the process's start to the first frame drawn with the menu fully revealed
/// (loading screen gone, the menu's cover hidden), for a first launch (content downloaded) and then launches on
/// the same data folder (content cached). Each launch is a process of its own.
/// </summary>
public static class WindowStartupBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        if (!DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("startup-window: no X display"); return 2; }
        using var server = OutsideServer.Start();
        var data = GameLaunch.TempData("startup-window");
        var times = new List<double>();
        for (int i = 0; i <= runs; i++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
            if (!Environment.ProcessPath!.EndsWith("Chromabeat.Bench")) psi.ArgumentList.Add(typeof(WindowStartupBench).Assembly.Location);
            psi.ArgumentList.Add("startup-window-child"); psi.ArgumentList.Add(server.BaseUrl); psi.ArgumentList.Add(data);
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("menu-revealed-ms "));
            if (line == null) { Console.Error.WriteLine("launch " + i + " did not reach the menu"); return 1; }
            double ms = double.Parse(line[17..], System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine($"  launch {i + 1} ({(i == 0 ? "first, downloads" : "cached")}): {ms:0} ms from process start to the menu fully shown");
            if (i > 0) times.Add(ms);
        }
        times.Sort();
        Console.WriteLine($"cached start-up in the window: min {times[0]:0} / median {times[times.Count / 2]:0} / max {times[^1]:0} ms; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    public static int Child(string[] args)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var host = new DesktopHost(new DesktopOptions());
        using var g = GameLaunch.Open(host, args[1], args[0]);
        var sw = Stopwatch.StartNew();
        while (!g.MenuInteractive && sw.Elapsed.TotalSeconds < 120) g.Frame();
        if (!g.MenuInteractive) return 1;
        g.Frame(); // the first frame drawn with the cover gone
        Console.WriteLine($"menu-revealed-ms {(DateTime.UtcNow - started).TotalMilliseconds:0.0}");
        host.Dispose();
        return 0;
    }
}
