using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// A developer's first launch in the real window: from the process's start to the first frame with the menu fully
/// shown, the content composed by the launch itself behind its loading screen (an empty cache folder), then
/// launches on the same cache and data folder. Each launch is a process of its own.
/// </summary>
public static class FirstLaunchBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        if (!DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("first-launch: no X display"); return 2; }
        var cache = GameLaunch.TempData("first-launch-cache");
        var data = GameLaunch.TempData("first-launch");
        var times = new List<double>();
        for (int i = 0; i <= runs; i++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
            if (!Environment.ProcessPath!.EndsWith("Chromabeat.Bench")) psi.ArgumentList.Add(typeof(FirstLaunchBench).Assembly.Location);
            psi.ArgumentList.Add("first-launch-child"); psi.ArgumentList.Add(data);
            psi.Environment["XDG_CACHE_HOME"] = cache;
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string? Value(string key) => text.Split('\n').FirstOrDefault(l => l.StartsWith(key + " "))?[(key.Length + 1)..];
            if (Value("menu-revealed-ms") is not { } ms) { Console.Error.WriteLine("launch " + i + " did not reach the menu"); return 1; }
            Console.WriteLine($"  launch {i + 1} ({(i == 0 ? "empty cache, composes" : "cached")}): window after {Value("window-ms")} ms, menu fully shown after {ms} ms, all content after {Value("content-done-ms")} ms");
            if (i > 0) times.Add(double.Parse(ms, System.Globalization.CultureInfo.InvariantCulture));
        }
        times.Sort();
        if (times.Count > 0) Console.WriteLine($"cached first launch: min {times[0]:0} / median {times[times.Count / 2]:0} / max {times[^1]:0} ms; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        foreach (var d in new[] { data, cache }) try { Directory.Delete(d, true); } catch (IOException) { }
        return 0;
    }

    public static int Child(string[] args)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // as the game's own start does
        WarmCode.Start(typeof(Launcher).Assembly, typeof(Engine).Assembly, typeof(Chromabeat.Formats.BundleFormat).Assembly);
        var o = new GameOptions { DataDir = args[0] };
        using var content = ContentProvision.Start(o, _ => { }, inBackground: true);
        if (content.Error != null) { Console.Error.WriteLine(content.Error); return 1; }
        var host = new DesktopHost(new DesktopOptions());
        // the server may still be starting: the launch takes its address once it listens
        using var g = GameLaunch.Open(host, args[0], content.BaseUrl);
        ContentCompose.Current = content.Compose;
        g.Frame();
        Console.WriteLine($"window-ms {(DateTime.UtcNow - started).TotalMilliseconds:0}");
        var sw = Stopwatch.StartNew();
        while (!g.MenuInteractive && sw.Elapsed.TotalSeconds < 180) g.Frame();
        if (!g.MenuInteractive) return 1;
        g.Frame(); // the first frame drawn with the cover gone
        Console.WriteLine($"menu-revealed-ms {(DateTime.UtcNow - started).TotalMilliseconds:0}");
        // the rest of the songs are composed behind the menu: the next launches are to find them all
        while (content.Compose is { Done: false } && sw.Elapsed.TotalSeconds < 180) g.Frame();
        if (content.Compose?.Error is { } error) { Console.Error.WriteLine(error); return 1; }
        Console.WriteLine($"content-done-ms {(DateTime.UtcNow - started).TotalMilliseconds:0}");
        host.Dispose();
        return 0;
    }
}
