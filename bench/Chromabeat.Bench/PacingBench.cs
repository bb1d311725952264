using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Frame pacing in the real window: the interval between frames reaching the screen (the swap returning), in the
/// steady menu and in a run under autoplay, at a target rate; p50, p99 and max against the period (target p99 ≤
/// 1.2 × the period), with the time the frame's work took (update, draw and the GL finishing, the wait for its
/// present moment left out) beside.
/// </summary>
public static class PacingBench
{
    public static int Run(string[] args)
    {
        // --shots=PREFIX writes PREFIX-menu.png and PREFIX-run.png (the last frame of each) to compare draw changes by eye
        var shots = args.FirstOrDefault(a => a.StartsWith("--shots="))?["--shots=".Length..];
        args = args.Where(a => !a.StartsWith("--")).ToArray();
        int fps = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 60;
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20;
        if (!DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("pacing: no X display; run under xvfb-run"); return 2; }
        using var server = OutsideServer.Start();
        var data = GameLaunch.TempData("pacing");
        using var host = new DesktopHost(new DesktopOptions());
        using var g = GameLaunch.Open(host, data, server.BaseUrl);
        if (!g.Until(() => g.MenuInteractive, 60, network: true)) { Console.Error.WriteLine("the menu did not come up"); return 1; }
        for (int i = 0; i < 120; i++) g.Frame(fps);
        int failures = Measure(g, host, "menu", fps, seconds);
        if (shots != null) host.Screenshot(shots + "-menu.png");
        g.StartRun(1, 1);
        if (!g.Until(() => g.StartButtonShown, 60, network: true)) { Console.Error.WriteLine("the run did not load"); return 1; }
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }
        // the same settling as the menu's: the run's first frames carry its start (the cover lifting, the first
        // sounds), and the timer allows for the slow end of the last 64 frames; shown apart, not judged as steady play
        Measure(g, host, "start", fps, 120.0 / fps);
        failures += Measure(g, host, "run", fps, seconds);
        if (shots != null) host.Screenshot(shots + "-run.png");
        GameObject.Destroy(auto.gameObject);
        try { Directory.Delete(data, true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    static int Measure(GameDriver g, DesktopHost host, string what, int fps, double seconds)
    {
        var intervals = new List<double>((int)(fps * seconds) + 16);
        long draw0 = host.DrawTicks;
        host.WaitLateMax = host.WaitLateSum = 0; host.Waits = 0;
        var split = new double[5][];
        for (int k = 0; k < split.Length; k++) split[k] = new double[intervals.Capacity];
        int frames = 0;
        var clock = Stopwatch.StartNew();
        double last = double.NaN;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            g.engine.Frame();
            double shown = clock.Elapsed.TotalSeconds;
            if (!double.IsNaN(last)) intervals.Add(shown - last);
            last = shown;
            if (frames < split[0].Length)
            {
                var t = host.LastSplit;
                split[0][frames] = t.update; split[1][frames] = t.draw; split[2][frames] = t.finish; split[3][frames] = t.wait; split[4][frames] = t.swap;
                frames++;
            }
            host.EndFrame(fps);
        }
        intervals.Sort();
        double period = 1.0 / fps, p99 = intervals[(int)(intervals.Count * 0.99)];
        int late = intervals.Count(i => i > 1.2 * period);
        double drawMs = (host.DrawTicks - draw0) * 1000.0 / Stopwatch.Frequency / (intervals.Count + 1);
        Console.WriteLine($"pacing {what,-5} at {fps} fps: interval p50 {intervals[intervals.Count / 2] * 1000:0.00} ms, p99 {p99 * 1000:0.00} ms ({p99 / period:0.00} × period; target ≤ 1.2), " +
                          $"max {intervals[^1] * 1000:0.0} ms; {intervals.Count + 1} frames in {seconds:0} s, {late} intervals over 1.2 × period; draw calls built in {drawMs:0.0} ms a frame on average; timed waits ended {host.WaitLateSum / Math.Max(1, host.Waits) * 1e6:0} µs late on average, {host.WaitLateMax * 1e6:0} µs at most; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        // the frame's own cost, phase by phase: mean and p99 in ms; work is update + draw + finish
        var work = new double[frames];
        for (int i = 0; i < frames; i++) work[i] = split[0][i] + split[1][i] + split[2][i];
        string Phase(string name, double[] v)
        {
            var a = v.AsSpan(0, frames).ToArray();
            Array.Sort(a);
            return $"{name} {a.Average() * 1000:0.00}/{a[(int)(frames * 0.99)] * 1000:0.00}";
        }
        Console.WriteLine($"  {what} split, mean/p99 ms: {Phase("update", split[0])}, {Phase("draw calls", split[1])}, {Phase("GL finish", split[2])}, " +
                          $"{Phase("work", work)}, {Phase("wait", split[3])}, {Phase("swap", split[4])}; period {period * 1000:0.00}; sprites hidden behind a backdrop {host.Renderer.SpritesHidden}, UI items outside their clip {host.Renderer.UiItemsClipped}; balls and tiles in instanced draws {host.Renderer.InstancedMeshes} (draws {host.Renderer.InstancedDraws})");
        return p99 <= 1.2 * period ? 0 : 1;
    }
}
