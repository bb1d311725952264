/*
 * Measures load times, memory and the look of the sound and scenery code through three separate
 * commands that share no state in this class. SfxLoad times the effects and then the scenery build
 * on a headless host. SongMemory takes memory readings around loading and streaming one song.
 * Shots builds a small scene in a real window and saves pictures while the background changes.
 * Each returns 0 when done; SongMemory and Shots return 2 for missing arguments and 3 when the
 * bundle does not open or there is no display.
 */
using System.Diagnostics;
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Figures for the sound and the scenery: the start-up cost of the fifteen shipped effects, the memory one
/// streamed song holds, and window screenshots of a colour change half-way through its cross-fade.
/// </summary>
public static class SceneryBench
{
    /// <summary>sfx-load [rounds]: reading, parsing and decoding the shipped effects (decoding needs an audio device).</summary>
    public static int SfxLoad(string[] args)
    {
        // Has to be at least 1, because the median and minimum are read from the list of rounds.
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 20;
        IAudioBackend? audio = null;
        // Without a backend the command goes on: reading and parsing are still timed, and only the
        // decoding step is skipped.
        try { audio = RaylibAudio.Create(() => 0); } catch (Exception e) { Console.WriteLine("audio: " + e.Message); }
        Console.WriteLine($"audio device: {audio?.HasDevice ?? false}");
        var sw = Stopwatch.StartNew();
        // Timed apart from the later rounds, since the first call also pays for one-time work such
        // as JIT compilation.
        var first = SfxManager.LoadShippedClips();
        double readFirst = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        // Entries can be null, so each loop over the clips checks for it.
        if (audio != null) foreach (var c in first) if (c != null) audio.Preload(c);
        double decodeFirst = sw.Elapsed.TotalMilliseconds;
        long bytes = 0; double seconds = 0;
        foreach (var c in first) if (c != null) { bytes += c.data.Length; seconds += c.length; }
        Console.WriteLine($"first load: read+parse {readFirst:0.00} ms, decode into the device {decodeFirst:0.00} ms; {first.Count(c => c != null)} clips, {bytes / 1024.0:0} KiB, {seconds:0.00} s of sound");

        var times = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            sw.Restart();
            var again = SfxManager.LoadShippedClips();
            times.Add(sw.Elapsed.TotalMilliseconds);
            GC.KeepAlive(again);
        }
        // Sorting puts the minimum first and the median in the middle; with 20 rounds the median
        // shown is the 11th smallest.
        times.Sort();
        // Counts bytes allocated by this thread only, over one extra load outside the timed
        // rounds.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var last = SfxManager.LoadShippedClips();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"warm read+parse: median {times[times.Count / 2]:0.000} ms, min {times[0]:0.000} ms over {rounds}; managed allocation {alloc / 1024.0:0} KiB");
        GC.KeepAlive(last);
        (audio as IDisposable)?.Dispose();

        // the scenery's share of building the play scene: three race pictures decoded, the drawn sky, the decor
        var host = new HeadlessHost(540, 960);
        var engine = new Engine(host, new EngineOptions { Seed = 1, LogToStdout = false });
        var build = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            // Every build starts from reset singletons and a new context, and the stopwatch
            // restarts after both, so only Build is timed. The first of the five is printed apart
            // from the range of the other four.
            GameScenes.ResetSingletons();
            var ctx = new SceneContext(engine, new GameOptions());
            sw.Restart();
            SceneryBuilder.Build(ctx);
            build.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"scenery scene content: first {build[0]:0.0} ms, then {build.Skip(1).Min():0.0}-{build.Skip(1).Max():0.0} ms");
        return 0;
    }

    /// <summary>song-memory BUNDLE: memory held by one song from a data bundle while it streams.</summary>
    public static int SongMemory(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: song-memory PATH/datalevel_N"); return 2; }
        var audio = RaylibAudio.Create(() => 0);
        Console.WriteLine($"audio device: {audio.HasDevice}");
        // Collects twice with the finalizers run in between, so that objects released by a
        // finalizer are gone before the reading too.
        long Managed() { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); return GC.GetTotalMemory(true); }
        // The working set covers the whole process, native buffers included, which the managed
        // figure does not see.
        long Rss() { var p = Process.GetCurrentProcess(); p.Refresh(); return p.WorkingSet64; }

        long m0 = Managed(), r0 = Rss();
        var b = ContentBundle.LoadFromFile(args[0], out var err);
        if (b == null) { Console.Error.WriteLine(err); return 3; }
        // The song's name follows from the file's: datalevel_12 holds song_12.
        var name = "song_" + Path.GetFileName(args[0]).Replace("datalevel_", "");
        var clip = b.LoadAudio(name)!;
        b.Unload(false);
        // Dropping the reference lets the collection in the next reading reclaim the bundle, so m1
        // - m0 shows what the clip alone keeps. The clip is still used after the unload, which is
        // why Unload gets false.
        b = null;
        long m1 = Managed(), r1 = Rss();
        var voice = audio.CreateVoice(clip, stream: true);
        voice.Play();
        // 180 rounds of at least 16 ms are about 3 s, with Update called at roughly the pace of a
        // game's frames.
        for (int i = 0; i < 180; i++) { audio.Update(); Thread.Sleep(16); }
        long m2 = Managed(), r2 = Rss();
        for (int i = 0; i < 60; i++) { audio.Update(); Thread.Sleep(16); }   // streams on after a full collection
        Console.WriteLine($"song {name}: {clip.fileExtension}, {clip.length:0.0} s, {clip.channels} ch, {clip.sampleRate} Hz, encoded {clip.data.Length / 1024.0:0} KiB");
        Console.WriteLine($"after loading and unloading the bundle: managed +{(m1 - m0) / 1024.0:0} KiB, process +{(r1 - r0) / 1024.0:0} KiB");
        Console.WriteLine($"streaming for 3 s: managed +{(m2 - m1) / 1024.0:0} KiB, process +{(r2 - r1) / 1024.0:0} KiB more");
        // Two bytes per sample and channel: 3 minutes of stereo at 44100 Hz are 7,938,000 frames,
        // or about 31,008 KiB.
        Console.WriteLine($"decoded whole it would be {clip.frames * clip.channels * 2 / 1024.0:0} KiB of 16-bit samples");
        voice.Stop();
        voice.Dispose();
        GC.KeepAlive(clip);
        (audio as IDisposable)?.Dispose();
        return 0;
    }

    /// <summary>scenery-shots CONTENT_DIR OUT_PREFIX: the scenery in a window, shot before, during and after a colour change.</summary>
    public static int Shots(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: scenery-shots CONTENT_DIR OUT_PREFIX"); return 2; }
        if (!DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("no display"); return 3; }
        using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960 });
        var engine = new Engine(host, new EngineOptions { Seed = 5, LogToStdout = false });
        GameScenes.ResetSingletons();
        var ctx = new SceneContext(engine, new GameOptions());
        var view = new GameObject("GAMEPLAY");
        ctx.GAMEPLAY = view;
        var camGo = new GameObject("Camera", view.transform);
        camGo.transform.localPosition = new Vector3(0, 320, -500);
        camGo.transform.localEulerAngles = new Vector3(22, 0, 0);
        ctx.camera = camGo.AddComponent<Camera>();
        var road = new Material("road", Color.Hex(0x14102e)) { gloss = 0.9f };
        // Forty tiles 200 apart with a length scale of 190 leave narrow gaps between them and run
        // from z = 0 to 7800, ahead of the camera at -500. They share one material.
        for (int i = 0; i < 40; i++)
        {
            var t = new GameObject("Tile" + i, view.transform);
            t.transform.localPosition = new Vector3(0, -10, i * 200);
            t.transform.localScale = new Vector3(420, 10, 190);
            var mr = t.AddComponent<MeshRenderer>(); mr.mesh = MeshKind.Cube; mr.material = road;
        }
        var ball = new GameObject("Ball", view.transform);
        ball.transform.localPosition = new Vector3(0, 40, 0);
        ball.transform.localScale = new Vector3(80, 80, 80);
        var bmr = ball.AddComponent<MeshRenderer>(); bmr.material = new Material("ball", Palette.Ball[0]) { emission = Palette.Ball[0].WithAlpha(0.4f) };
        ctx.PLAYER = ball;
        SceneryBuilder.Build(ctx);

        var theme = ContentBundle.LoadFromFile(Path.Combine(args[0], "theme_1"), out var err) ?? throw new Exception(err);
        var bgs = new List<Sprite>(); var others = new List<Sprite>();
        // Sprites are named by theme and number, bg_1_1 to bg_1_4 and other_1_1 to other_1_4. They
        // are used after the bundle is unloaded, so Unload gets false.
        for (int k = 1; k <= 4; k++) { bgs.Add(theme.LoadSprite($"bg_1_{k}")!); others.Add(theme.LoadSprite($"other_1_{k}")!); }
        theme.Unload(false);
        BGController.instance!.LoadBG(bgs);
        OtherController.instance!.LoadOther(others);
        OtherController.instance.ResetOther();
        OtherController.instance.StartMoveOther();

        // Negative means no change is being photographed; otherwise it is the time the current
        // change began. shot is the index of the next mark, and marks are seconds after the
        // change.
        double convertAt = -1; int shot = 0; int changes = 0;
        double[] marks = { 0.0, 0.5, 1.2 };
        engine.RunLoop(() =>
        {
            double now = Time.timeAsDouble;
            // The first change comes just after 2 s and the second after 5 s, which leaves time
            // for the last mark at 1.2 s in between.
            if (convertAt < 0 && now > 2.0 + changes * 3) { BGController.instance.ConvertBG(); convertAt = now; changes++; }
            // Takes at most one picture per call. Mark 0.0 is met in the same call that starts the
            // change, so that picture is the "before" one.
            if (convertAt >= 0 && shot < marks.Length && now - convertAt >= marks[shot])
            {
                // The mark is written in tenths of a second: the first change gives files ending
                // in _c1_00.png, _c1_05.png and _c1_12.png.
                var path = $"{args[1]}_c{changes}_{(int)(marks[shot] * 10):00}.png";
                host.Screenshot(path);
                Console.WriteLine($"{path}: {now - convertAt:0.00} s after change {changes}, idBG {BGController.instance.idBG}, front alpha {BGController.instance.BGTruoc!.color.a:0.00}");
                shot++;
                if (shot == marks.Length) { shot = 0; convertAt = -1; }
            }
            // Ends after the second change has all its pictures, or after 20 s whatever the state,
            // so the window cannot stay open on a change that does not finish.
            return changes >= 2 && convertAt < 0 || now > 20;
        });
        return 0;
    }
}

