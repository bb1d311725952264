/*
 * Builds the play scene without the normal start-up, brings the song menu up in a real window and
 * times its frames. Run sets the scene's state by hand in a fixed order, runs warm-up frames, then
 * calls Report for the resting and the scrolling list. Report wraps Frames, which drives the
 * engine and the window one frame at a time. The host's tick counters are shared state that Report
 * resets before each measurement.
 */
using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Menu frame time in a real window (Xvfb): the play scene with the shipped catalogue's full song list on screen,
/// once at rest and once while the list scrolls, with the draw split and main-thread allocation per frame.
/// </summary>
public static class MenuFrameBench
{
    public static int Run(string[] args)
    {
        if (!DesktopHost.IsDisplayAvailable)
        {
            Console.WriteLine("menu bench: no X display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        // The process id keeps benches running side by side out of each other's data.
        var dir = Path.Combine(Path.GetTempPath(), "cb-menubench-" + Environment.ProcessId);
        using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat menu bench" });
        var engine = new Engine(host, new EngineOptions { DataDir = dir, Seed = 7, LogToStdout = false });
        var o = new GameOptions { DataDir = dir };
        GameOptions.Current = o;
        DataManager.listLevels.Clear();
        var ctx = GameScenes.BuildPlay(engine, o);

        // the start-up hand-over by hand: no downloads, the shipped catalogue, the list, the menu
        using (var s = typeof(DataManager).Assembly.GetManifestResourceStream(DataManager.CatalogueResource)!)
            ctx.DATAMANAGER.GetComponent<DataManager>()!.AssetData = new StreamReader(s).ReadToEnd();
        foreach (var m in new[] { ctx.GAMEMANAGEROBJ, ctx.GAMEMENUMANAGER, ctx.DATAMANAGER, ctx.ADSMANAGER, ctx.MUSICMANAGER,
                     ctx.SFXMANAGER, ctx.ASSETBUNDLEOBJ, ctx.SPAWNBALL, ctx.MYADSOBJ })
            m.SetActive(true);
        DataManager.getJsonDataLevel();
        var levels = LevelManager.instance!;
        levels.StartCoroutine(levels.SpawnLevel(), nameof(LevelManager.SpawnLevel));
        if (ctx.LOADING != null) GameObject.Destroy(ctx.LOADING);
        GameMenuManager.instance!.LoadMenu();
        var sv = ctx.menuScroll!;

        Frames(engine, host, 120, null); // warm up: atlases, textures, JIT
        Report("at rest", engine, host, frames, null);
        float t = 0;
        // Time advances by a fixed 1/60 s a frame, not by the clock, so each run scrolls the same
        // path. The cosine eases the offset from 0 to the maximum and back in about 4.2 s, or 251
        // frames.
        Report("scrolling", engine, host, frames, () => { t += 1 / 60f; sv.ScrollTo((0.5f - 0.5f * MathF.Cos(t * 1.5f)) * sv.MaxOffset); });
        Console.WriteLine($"  rows: {levels.lstLevel.Count}, list height {sv.content!.sizeDelta.Y:0} canvas units, scroll range {sv.MaxOffset:0}");
        engine.Log?.Dispose();
        // A folder that cannot be removed does not spoil a finished measurement.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Needs n of at least 1, since the figures divide by n and index into the sorted times.
    /// </summary>
    static void Report(string what, Engine engine, DesktopHost host, int n, Action? perFrame)
    {
        host.DrawTicks = host.SwapTicks = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var times = Frames(engine, host, n, perFrame);
        // Read before sorting and printing, so their allocations stay out. The list of times is
        // included, at about 8 bytes a frame.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        times.Sort();
        double total = 0; foreach (var x in times) total += x;
        // Stopwatch ticks over the whole measurement, turned into mean milliseconds per frame.
        double draw = host.DrawTicks / (double)Stopwatch.Frequency * 1000 / n, swap = host.SwapTicks / (double)Stopwatch.Frequency * 1000 / n;
        // Percentiles are plain positions in the sorted list: with 300 frames, the median is entry
        // 150 and p95 entry 285.
        Console.WriteLine($"menu, 540x960, {what}: mean {total / n:0.00} ms, median {times[n / 2]:0.00} ms, p95 {times[(int)(n * 0.95)]:0.00} ms; " +
                          $"draw calls {draw:0.00} ms, EndDrawing {swap:0.00} ms; {bytes / (double)n:0.0} B/frame");
    }

    /// <summary>
    /// Each time covers the per-frame action, the engine's frame and the window's end of frame. The
    /// list is sized up front so it does not grow while being measured.
    /// </summary>
    static List<double> Frames(Engine engine, DesktopHost host, int n, Action? perFrame)
    {
        var list = new List<double>(n);
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            perFrame?.Invoke();
            engine.Frame();
            host.EndFrame(0);
            list.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return list;
    }
}
