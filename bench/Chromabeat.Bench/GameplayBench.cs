/*
 * Times the gameplay core in two ways. Run plays a level headless to its end screen as a warm-up,
 * measures allocation and time per frame over a replay, and finally lays out a generated chart
 * repeatedly in the same session to time SpawnLevel. That order matters, since the layout step
 * resets the nodes of the run just measured. Drift plays a song in a window and compares the audio
 * clock with the track. Run's targets are only printed, while Drift turns its own into the exit
 * code.
 */
using System.Diagnostics;
using System.Text;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Figures of the gameplay core: allocated bytes and CPU time per frame of a headless run after warm-up,
/// the time <c>SpawnLevel</c> takes for a 2 000-node chart in mode 4, and (mode "gameplay-drift") the
/// drift between song time and the track's distance over a full song in the window host.
/// </summary>
public static class GameplayBench
{
    public static int Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out var l) ? l : 1;
        using var content = GameLaunch.Content();
        var data = GameLaunch.TempData("gameplay");
        var host = new HeadlessHost(540, 960);
        using var g = GameLaunch.Open(host, data, content.BaseUrl!);
        if (!g.Until(() => g.MenuInteractive, 60, network: true)) { Console.Error.WriteLine("the menu did not come up"); return 1; }
        g.StartRun(level, 1);
        if (!g.Until(() => g.StartButtonShown, 60, network: true)) { Console.Error.WriteLine("the run did not load"); return 1; }
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }

        // the first run to its end screen meets every colour, effect and pool size once
        bool ended = g.Until(() =>
        {
            // Called on each poll because an ad may cover the end screen; the wait finishes only
            // when the end panel is active and no ad is showing.
            g.CloseAdWhenClosable();
            return g.ctx.ENDGAME is { activeInHierarchy: true } && AdNetwork.CurrentScreen == null;
        }, 600);
        if (!ended) { Console.Error.WriteLine("the run did not reach the end screen"); return 1; }
        GameObject.Destroy(auto.gameObject);
        // Gives the destroyed Autoplay object and the end screen some frames to settle before the
        // replay is asked for.
        for (int i = 0; i < 120; i++) g.Frame();

        // then a whole replay, measured frame by frame: bytes allocated on the main thread and CPU time
        EndgameManager.instance!.Replay_Click();
        if (!g.Until(() => g.StartButtonShown, 30)) { Console.Error.WriteLine("the replay did not load"); return 1; }
        // The first Autoplay was destroyed with its object, so the replay needs a new one.
        auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the replay did not start"); return 1; }
        // The first 60 frames are left out of the figures; the cap of 36 000 frames is ten minutes
        // at 60 fps and also sizes the array of times.
        const int warm = 60, n = 60 * 600;
        for (int i = 0; i < warm; i++) g.Frame();
        var times = new double[n];
        var sw = new Stopwatch();
        // Prints each frame that allocates. The strings it builds count towards the total below,
        // so use it to find the frames and leave it off when reading bytes per frame.
        bool trace = Environment.GetEnvironmentVariable("CHROMABEAT_ALLOC_TRACE") == "1";
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        // Read after the array, stopwatch and process object are created, so that their bytes stay
        // out of the total. The counter covers this thread only.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        for (; frames < n && PlayerController.instance!.isStartPlay; frames++)
        {
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            g.Frame();
            // Taken before the trace output, so printing does not lengthen the frame's time.
            times[frames] = sw.Elapsed.TotalMilliseconds;
            if (trace && GC.GetAllocatedBytesForCurrentThread() - f0 is var fb and > 0)
                Console.WriteLine($"    frame {Time.frameCount}: {fb} B; score {OnGameEffect.instance?.iScore}, passed {SpawnNode.instance?.PoolCount}, colour {PlayerController.instance?.IdColorBall}");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        // Drops the figures cached in the process object before the second CPU reading.
        proc.Refresh();
        var cpu = proc.TotalProcessorTime - cpu0;
        // Sorts only the part that was filled; the unused zeros would otherwise pull the
        // percentiles down. With 10 000 frames the median is at index 5000, p99 at 9900 and the
        // maximum at 9999.
        Array.Sort(times, 0, frames);
        Console.WriteLine($"headless replay of level {level} mode 1, {frames} frames of play:");
        Console.WriteLine($"  allocated      {bytes / (double)frames:0.00} B/frame ({bytes} B; target 0)");
        Console.WriteLine($"  frame time     median {times[frames / 2] * 1000:0} µs, p99 {times[(int)(frames * 0.99)] * 1000:0} µs, max {times[frames - 1] * 1000:0} µs");
        Console.WriteLine($"  process CPU    {cpu.TotalMilliseconds * 1000 / frames:0} µs/frame (all threads)");
        Console.WriteLine($"  nodes passed   {SpawnNode.instance!.PoolCount}, score {OnGameEffect.instance!.iScore}");
        GameObject.Destroy(auto.gameObject);

        // laying out a 2 000-node chart in mode 4 (three passes: 6 000 entries)
        var chart = Chart(2000);
        var sp = SpawnNode.instance!;
        var gpm = GamePlayManager.instance!;
        // Kept so that the session's mode can be put back after the layout rounds.
        int mode0 = gpm.idModePL;
        gpm.idModePL = 4;
        var spawn = new double[40];
        long spawnBytes = 0;
        // The five negative rounds run unrecorded, so compilation and first-time growth stay out
        // of the 40 that are kept.
        for (int r = -5; r < spawn.Length; r++)
        {
            // Clears the previous layout before the counters are read, so neither its time nor its
            // bytes are charged to SpawnLevel.
            sp.ResetNode();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            sp.SpawnLevel(level, chart);
            double ms = sw.Elapsed.TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            // The time is kept for each recorded round, the bytes only from the last one.
            if (r >= 0) { spawn[r] = ms; spawnBytes = b; }
        }
        Array.Sort(spawn);
        Console.WriteLine($"SpawnLevel, 2 000-node chart, mode 4 ({sp.DataNodes.Count} entries): median {spawn[spawn.Length / 2]:0.00} ms, " +
                          $"min {spawn[0]:0.00} ms, max {spawn[^1]:0.00} ms; {spawnBytes / 1024.0:0} KiB allocated");
        gpm.idModePL = mode0;
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>A chart of <paramref name="count"/> entries 250 ms apart with every layout code.</summary>
    static string Chart(int count)
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            // The first entry has id 1, type 0 and start 1000; the twelfth has type 0 again and
            // start 3750, as the types cycle through 0 to 10. The last of 2 000 starts at 500 750.
            sb.Append("{\"id\":").Append(i + 1).Append(",\"typenode\":").Append(i % 11).Append(",\"startpos\":").Append(1000 + i * 250).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>A whole song in the window host under autoplay: song time against the track's distance over its speed.</summary>
    public static int Drift(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out var l) ? l : 12;
        using var content = GameLaunch.Content();
        var data = GameLaunch.TempData("drift");
        using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" });
        using var g = GameLaunch.Open(host, data, content.BaseUrl!);
        if (!g.Until(() => g.MenuInteractive, 60)) { Console.Error.WriteLine("the menu did not come up"); return 1; }
        g.StartRun(level, 1);
        if (!g.Until(() => g.StartButtonShown, 60)) { Console.Error.WriteLine("the run did not load"); return 1; }
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }
        var src = MusicManager.instance!.aSource!;
        var pc = PlayerController.instance!;
        var sp = SpawnNode.instance!;
        Console.WriteLine($"window host, level {level} mode 1, audio device: {host.Audio.HasDevice}; song {src.clip?.length:0.0} s");
        double first = double.NaN, last = 0, maxAbs = 0, tLast = 0, sumTail = 0;
        int nTail = 0;
        double songLength = src.clip?.length ?? 0;
        int frames = 0;
        var wall = Stopwatch.StartNew();
        // Ends with the run or the music, or after 400 s of wall time if neither stops.
        while (pc.isStartPlay && src.isPlaying && wall.Elapsed.TotalSeconds < 400)
        {
            g.Frame();
            frames++;
            Autoplay.BetweenFrames();
            // The frame just played may have ended the run, and a zero speed would break the
            // division below.
            if (!pc.isStartPlay || sp.SpeedSong <= 0) break;
            // The cast makes the division run in double precision, as the differences of interest
            // are milliseconds within minutes.
            double song = src.timeAsDouble, track = pc.sCountingNode / (double)sp.SpeedSong;
            // In seconds, with the song first, so the sign is opposite to GameRunBench's: a song
            // at 30.004 s and a track at 30.000 s give +0.004, the song being ahead.
            double d = song - track;
            if (song < 1) continue; // past the stream's start-up
            if (double.IsNaN(first)) first = d;
            last = d; tLast = song;
            // Starts later than the baseline, so that the settling of the first seconds does not
            // set the maximum.
            if (song > 5) maxAbs = Math.Max(maxAbs, Math.Abs(d));
            if (song > songLength - 12) { sumTail += Math.Abs(d); nTail++; }
        }
        GameObject.Destroy(auto.gameObject);
        Console.WriteLine($"  {frames} frames ({frames / wall.Elapsed.TotalSeconds:0} fps); song minus track at 1 s {first * 1000:0.0} ms, at {tLast:0.0} s {last * 1000:0.0} ms (target ≤ 10)");
        Console.WriteLine($"  largest after 5 s {maxAbs * 1000:0.0} ms; mean over the last 10 s {(nTail > 0 ? sumTail / nTail * 1000 : 0):0.0} ms");
        try { Directory.Delete(data, true); } catch (IOException) { }
        // Judged on the last sample alone, in either direction: 0.004 s passes and -0.012 s fails,
        // whatever the largest value along the way.
        return Math.Abs(last) <= 0.010 ? 0 : 1;
    }
}
