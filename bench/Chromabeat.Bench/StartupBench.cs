/*
 * Times real launches, cached run starts and downloads by driving the game engine without a
 * window. Run makes sure the content exists, starts one local server and hands its address to
 * three measurements in turn. HandOver relaunches this program as a child process and reads the
 * child's standard output, while CachedRunStart launches the game repeatedly inside this process.
 * Those in-process launches work through static state such as GameOptions.Current and the scene
 * singletons, so they must run one after another. Parts and Shots are separate entry points that
 * read the default content directory without building it, so the content has to be there first.
 */
using System.Diagnostics;
using System.Globalization;
using Chromabeat.ContentBuilder;
using Chromabeat.ContentServer;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Start-up figures: time from process start to the menu hand-over (cached and not), the frame in which a
/// cached run start runs, and download throughput against curl on the same server and file.
///   startup [runs]            all three, over the built content (built once if missing)
///   startup-child URL DATADIR one launch, paced at 60 frames a second on the wall clock; prints its times
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Used only in the printed report; the fade is neither waited for in the "Complete!" figure
    /// nor added to it.
    /// </summary>
    const double FadeSeconds = 0.25;

    public static int Run(string[] args)
    {
        // A missing or non-numeric argument gives 5. Zero is accepted: the hand-over medians then
        // print as NaN and the throughput loop does its warm-up round alone.
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        var options = new ContentBuildOptions { OutDir = ContentProvision.DefaultContentDir(ContentBuildOptions.DefaultSeed) };
        ContentProvision.EnsureBuilt(options, Console.WriteLine);
        string contentDir = Path.GetFullPath(options.OutDir);
        var server = ContentServerHost.StartAsync(contentDir).GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"content {contentDir}, server {server.BaseUrl}, datalevel_1 {new FileInfo(Path.Combine(contentDir, "datalevel_1")).Length / 1024} KiB");
            HandOver(server.BaseUrl, contentDir, runs);
            CachedRunStart(contentDir);
            Throughput(server.BaseUrl, contentDir, runs);
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        return 0;
    }

    // ---- process start → hand-over ----

    static void HandOver(string url, string contentDir, int runs)
    {
        foreach (bool cached in new[] { false, true })
        {
            var total = new List<double>();
            var inProcess = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                // A fresh directory for each launch, so nothing an earlier run downloaded can make
                // an uncached run look cached.
                string dataDir = Path.Combine(Path.GetTempPath(), $"cb-bench-startup-{Guid.NewGuid():N}");
                Directory.CreateDirectory(dataDir);
                // This one file is the whole difference between the cached and the uncached case.
                if (cached) File.Copy(Path.Combine(contentDir, "datalevel_1"), Path.Combine(dataDir, "datalevel_1"));
                var psi = SelfCommand("startup-child", url, dataDir);
                // Started before the process exists, so process creation and runtime start-up
                // count towards the total. The child cannot see that part on its own clock.
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                string? line;
                // Both stay NaN if the child never reports completion. Median leaves NaN out,
                // though the printed list of runs still shows it.
                double done = double.NaN, childDone = double.NaN;
                // Reads on after the "complete" line until the child closes its output, which
                // keeps the child from blocking on a full pipe.
                while ((line = p.StandardOutput.ReadLine()) != null)
                {
                    if (line.StartsWith("complete ", StringComparison.Ordinal))
                    {
                        done = sw.Elapsed.TotalMilliseconds;
                        // "complete " is nine characters, so "complete 812.4" yields 812.4. The
                        // prefix and the invariant number format must match what Child prints.
                        childDone = double.Parse(line[9..], CultureInfo.InvariantCulture);
                    }
                }
                p.WaitForExit();
                total.Add(done);
                inProcess.Add(childDone);
                try { Directory.Delete(dataDir, true); } catch (IOException) { }
            }
            Console.WriteLine($"hand-over {(cached ? "cached  " : "uncached")}: process start → \"Complete!\" median {Median(total):F0} ms " +
                $"(runs {string.Join(", ", total.Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))}; " +
                $"scene start → \"Complete!\" median {Median(inProcess):F0} ms), then the fixed {FadeSeconds * 1000:F0} ms fade to the menu");
        }
    }

    /// <summary>This program again, through the app host or through dotnet and the entry assembly.</summary>
    static ProcessStartInfo SelfCommand(params string[] args)
    {
        string exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under dotnet the assembly path must come before the program's own arguments, as in
        // "dotnet x.dll startup-child URL DIR"; otherwise dotnet would take the verb for itself.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The child: one launch from the opening scene, frames paced on the wall clock, exits at the hand-over.</summary>
    public static int Child(string[] args)
    {
        string url = args[0], dataDir = args[1];
        var o = new GameOptions { ContentUrl = url, DataDir = dataDir, Headless = true };
        GameOptions.Current = o;
        var host = new HeadlessHost(540, 960);
        var engine = new Engine(host, new EngineOptions { DataDir = dataDir, Seed = 1, LogToStdout = false });
        host.Engine = engine;
        GameScenes.Register(engine, o);
        engine.LoadScene(GameScenes.OpenScene);
        // Starts after the engine is set up and the opening scene requested, so the child's
        // figures leave that work out; the parent's stopwatch covers it.
        var clock = Stopwatch.StartNew();
        double sceneAt = double.NaN, last = 0;
        bool complete = false;
        // Gives up after 60 seconds. If "Complete!" was not seen by then, the exit code is 1.
        while (clock.Elapsed.TotalSeconds < 60)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Steps by the real time since the previous frame began, so game time follows the wall
            // clock even when a frame runs long.
            host.Step(now - last);
            last = now;
            // Latched on the first frame that finds the play scene active; the NaN test keeps
            // later frames from moving it.
            if (double.IsNaN(sceneAt) && engine.ActiveScene.name == GameScenes.PlayScene) sceneAt = clock.Elapsed.TotalMilliseconds;
            var load = LoadOpen.instance;
            if (!complete && load != null && load.txtPercent?.text == "Complete!")
            {
                complete = true;
                Console.WriteLine("complete " + (clock.Elapsed.TotalMilliseconds - sceneAt).ToString("F1", CultureInfo.InvariantCulture));
            }
            // A missing loader means hand-over only once completion was seen, because it is also
            // missing before the play scene creates it.
            if (complete && (load == null || load.gameObject.destroyedFlag)) break;
            // Counted from the start of this frame, so the step's own time is part of the budget.
            // A step of 5 ms is followed by a wait of about 11.7 ms, and one over 16.7 ms by none.
            double next = last + 1.0 / 60;
            while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
        }
        // HandOver skips this line because it lacks the "complete " prefix.
        Console.WriteLine("handed over " + clock.Elapsed.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
        engine.Log?.Dispose();
        return complete ? 0 : 1;
    }

    // ---- cached run start ----

    static void CachedRunStart(string contentDir)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), $"cb-bench-run-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dataDir);
        foreach (var f in Directory.EnumerateFiles(contentDir))
        {
            string n = Path.GetFileName(f);
            if (n.StartsWith("datalevel_", StringComparison.Ordinal) || n.StartsWith("theme_", StringComparison.Ordinal)) File.Copy(f, Path.Combine(dataDir, n));
        }
        // nothing may be fetched: every request would fail
        string nowhere = ContentProvision.UnreachableUrl();
        // This first launch serves to fill the level catalogue so that it can be counted; the loop
        // replaces its host and engine straight away.
        var (host, engine) = LaunchCached(dataDir, nowhere);
        // Kept in a local because each later launch clears and refills the list.
        int levels = DataManager.listLevels.Count;
        var cold = new List<double>();
        var prepared = new List<double>();
        var repeat = new List<double>();
        for (int level = 1; level <= levels; level++)
        {
            // cold: a fresh launch, nothing decoded ahead for this level
            engine.Log?.Dispose();
            (host, engine) = LaunchCached(dataDir, nowhere);
            cold.Add(TimedStart(host, engine, level));
            // prepared: the menu pointed at the level a moment before (as a row press does)
            (host, engine) = LaunchCached(dataDir, nowhere);
            ASSETBUNDLE.instance!.Prepare(level);
            // The sleep gives real time to work running beside the main loop, and the short run
            // after it gives frames to anything that has to finish on the loop.
            Thread.Sleep(400);
            host.RunSeconds(0.1);
            prepared.Add(TimedStart(host, engine, level));
            var again = new List<double>();
            // No relaunch between these five, so they reuse whatever the prepared start left
            // loaded. The median keeps one slow frame from deciding the figure.
            for (int k = 0; k < 5; k++) again.Add(TimedStart(host, engine, level));
            repeat.Add(Median(again));
        }
        engine.Log?.Dispose();
        string Row(List<double> v) => string.Join(" ", v.Select(x => x.ToString("F1", CultureInfo.InvariantCulture)));
        Console.WriteLine($"cached run start, duration of the frame it runs in (ms, levels 1..{levels}, target 16.7):");
        Console.WriteLine($"  cold (nothing decoded ahead): {Row(cold)}  worst {cold.Max():F1}");
        Console.WriteLine($"  decoded ahead (menu pointed at it): {Row(prepared)}  worst {prepared.Max():F1}");
        Console.WriteLine($"  same level again (median of 5): {Row(repeat)}  worst {repeat.Max():F1}");
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs a whole start-up in this process and returns once it has handed over to the menu.
    /// TimedStart reaches the game through statics, so pass it the host and engine of the latest
    /// launch.
    /// </summary>
    static (HeadlessHost, Engine) LaunchCached(string dataDir, string url)
    {
        // one launch per process in the game; the catalogue list is static and filled by each start-up
        DataManager.listLevels.Clear();
        var o = new GameOptions { ContentUrl = url, DataDir = dataDir, Headless = true };
        GameOptions.Current = o;
        var host = new HeadlessHost(540, 960);
        var engine = new Engine(host, new EngineOptions { DataDir = dataDir, Seed = 1, LogToStdout = false });
        host.Engine = engine;
        GameScenes.Register(engine, o);
        engine.LoadScene(GameScenes.OpenScene);
        // One second of game time has to be enough for a start-up from local files; the check
        // below throws if it was not, rather than let a half-started game be timed.
        host.RunSeconds(1);
        if (LoadOpen.instance != null && !LoadOpen.instance.gameObject.destroyedFlag) throw new InvalidOperationException("start-up did not hand over");
        return (host, engine);
    }

    /// <summary>Wall time of the frame in which the menu's hand-over starts a run of <paramref name="level"/>.</summary>
    static double TimedStart(HeadlessHost host, Engine engine, int level)
    {
        var ctx = GameScenes.Last!;
        ctx.GAMEMENU?.SetActive(false);
        ctx.GAMEPLAY!.SetActive(true);
        SpawnNode.instance!.ResetNode();
        // Only queued here, so the set-up runs inside the step below, where the stopwatch covers
        // it. Calling it directly would leave its cost out of the figure.
        engine.RunOnMainLoop(() => GamePlayManager.instance!.SETUP_GAMEPLAY(level, 1));
        var sw = Stopwatch.StartNew();
        host.Step(1.0 / 60);
        double ms = sw.Elapsed.TotalMilliseconds;
        // If the layout slipped to a later frame, the time would be that of a nearly empty frame,
        // so the bench stops instead of reporting it.
        if (SpawnNode.instance.ChartCount == 0) throw new InvalidOperationException($"level {level} was not laid out in that frame");
        // Lets the run play on after the reading is taken, so work left over from this start is
        // less likely to fall into the next timed frame.
        host.RunSeconds(0.5);
        return ms;
    }

    /// <summary>Where a cached run start spends its time: bundle open (read and digest check), asset loads.</summary>
    public static int Parts(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : ContentProvision.DefaultContentDir(ContentBuildOptions.DefaultSeed);
        // Each round opens the same files again, so the first can be compared with later ones,
        // when the system may already hold the data in memory.
        for (int round = 0; round < 3; round++)
            foreach (var name in new[] { "datalevel_1", "theme_1", "theme_3" })
            {
                var sw = Stopwatch.StartNew();
                var b = ContentBundle.LoadFromFile(Path.Combine(dir, name), out string err) ?? throw new InvalidOperationException(err);
                double open = sw.Elapsed.TotalMilliseconds;
                var loads = new List<string>();
                foreach (var a in b.Assets)
                {
                    sw.Restart();
                    // Anything that is neither text nor audio is loaded as a sprite, so a new
                    // asset type needs its own case here.
                    object? o = a.Type switch
                    {
                        Chromabeat.Formats.BundleAssetType.Text => b.LoadText(a.Name),
                        Chromabeat.Formats.BundleAssetType.Audio => b.LoadAudio(a.Name),
                        _ => b.LoadSprite(a.Name),
                    };
                    string size = o is Sprite sp ? $" {sp.texture.width}x{sp.texture.height}" : "";
                    loads.Add($"{a.Name}{size} {sw.Elapsed.TotalMilliseconds:F1}");
                }
                b.Unload(false);
                Console.WriteLine($"{name} ({new FileInfo(Path.Combine(dir, name)).Length / 1024} KiB): open {open:F1} ms; " + string.Join(", ", loads));
            }
        return 0;
    }

    /// <summary>Screenshots of the start-up screens in a real window: a failed run start's error panel
    /// (the only one no command line reaches).</summary>
    public static int Shots(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: startup-shots OUT_PREFIX"); return 2; }
        if (!DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("no display"); return 3; }
        string contentDir = ContentProvision.DefaultContentDir(ContentBuildOptions.DefaultSeed);
        string dataDir = Path.Combine(Path.GetTempPath(), $"cb-bench-shots-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dataDir);
        // Only the first level's bundle is supplied. With an unreachable content address, starting
        // level 2 below has nothing to load, which brings up the error panel.
        File.Copy(Path.Combine(contentDir, "datalevel_1"), Path.Combine(dataDir, "datalevel_1"));
        var o = new GameOptions { ContentUrl = ContentProvision.UnreachableUrl(), DataDir = dataDir };
        GameOptions.Current = o;
        using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960 });
        var engine = new Engine(host, new EngineOptions { DataDir = dataDir, Seed = 1, LogToStdout = false });
        GameScenes.Register(engine, o);
        engine.LoadScene(GameScenes.OpenScene);
        bool started = false, shot = false;
        engine.RunLoop(() =>
        {
            double now = Time.timeAsDouble;
            var ab = ASSETBUNDLE.instance;
            if (!started && now > 1.5 && ab != null)
            {
                started = true;
                var ctx = GameScenes.Last!;
                ctx.GAMEMENU?.SetActive(false);
                ctx.GAMEPLAY?.SetActive(true);
                GamePlayManager.instance?.SETUP_GAMEPLAY(2, 1);
            }
            if (started && !shot && ab?.ErrorNetwork != null && ab.ErrorNetwork.activeInHierarchy && now > 4.0)
            {
                host.Screenshot(args[0] + "_error.png");
                Console.WriteLine(args[0] + "_error.png: " + ab.txtDownloading?.text);
                shot = true;
            }
            // Returning true ends the loop. Without a panel by 10 seconds it stops anyway, and the
            // exit code becomes 1.
            return shot || now > 10;
        });
        engine.Log?.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return shot ? 0 : 1;
    }

    // ---- throughput ----

    static void Throughput(string url, string contentDir, int runs)
    {
        // the largest bundle, so the transfer itself dominates
        var file = new DirectoryInfo(contentDir).EnumerateFiles("datalevel_*").OrderByDescending(f => f.Length).First();
        // Joined without a separator, so the server's base address must end in a slash.
        string target = url + file.Name;
        double mb = file.Length / 1e6;
        var curl = new List<double>();
        var polled = new List<double>();
        var framed = new List<double>();
        // One round more than asked for, as round 0 is discarded. Each round runs all three
        // methods in turn, so a change in machine load touches them alike.
        for (int i = 0; i < runs + 1; i++)
        {
            double c = Curl(target);
            double t = Fetch(target, frameSeconds: 0);
            double f = Fetch(target, frameSeconds: 1.0 / 60);
            if (i == 0) continue; // warm-up: connections, JIT
            curl.Add(c); polled.Add(t); framed.Add(f);
        }
        // The ratios divide curl's time by ours, so 1 is equal and less is slower. For 100 MB,
        // 0.10 s against 0.125 s prints 1000 and 800 MB/s and a ratio of 0.80.
        double mc = Median(curl), mp = Median(polled), mf = Median(framed);
        Console.WriteLine($"throughput on {file.Name} ({mb:F1} MB), median of {runs}: curl {mb / mc:F0} MB/s; " +
            $"WebRequest polled {mb / mp:F0} MB/s (ratio {mc / mp:F2}); polled once per 60 Hz frame {mb / mf:F0} MB/s (ratio {mc / mf:F2})");
    }

    /// <summary>
    /// Zero polls without pause; a positive value looks for completion only on frame ticks. At
    /// 1/60, a download that ends at 20 ms is noticed at about 33.3 ms, and that wait is part of
    /// the result.
    /// </summary>
    static double Fetch(string url, double frameSeconds)
    {
        var sw = Stopwatch.StartNew();
        using var req = WebRequest.Get(url);
        double nextFrame = frameSeconds;
        while (!req.isDone)
        {
            if (frameSeconds <= 0) { Thread.SpinWait(50); continue; }
            while (sw.Elapsed.TotalSeconds < nextFrame) Thread.Sleep(1);
            nextFrame += frameSeconds;
        }
        double s = sw.Elapsed.TotalSeconds;
        // A failed request also ends the loop, so the outcome is checked before its time can count
        // as a download.
        if (req.result != WebResult.Success) throw new InvalidOperationException("download failed: " + req.error);
        return s;
    }

    static double Curl(string url)
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-s", "-o", "/dev/null", "--noproxy", "*", "-w", "%{time_starttransfer} %{time_total}", url }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The second number is curl's total time in seconds: "0.001 0.084" gives 0.084.
        return double.Parse(output.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its run order for printing. NaN entries are dropped
    /// first: 900, NaN, 800, 1000, 700 becomes 700, 800, 900, 1000 and gives 850. With nothing left
    /// the result is NaN.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.Where(x => !double.IsNaN(x)).Order().ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
