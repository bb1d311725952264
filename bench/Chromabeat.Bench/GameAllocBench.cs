using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>Bytes allocated per frame by the real game on every thread (<c>GC.GetTotalAllocatedBytes(true)</c>),
/// headless or in the real window, in the menu, during a run (first pass and replay, autoplay through the pointer)
/// and on the end screen, each after a warm-up; GCs of every generation counted beside. The content server runs in
/// a process of its own so its threads are not counted as the game's.</summary>
public static class GameAllocBench
{
    /// <summary>The short form CI runs in the window: the steady menu, the first pass of a run from its first frame
    /// (pools made up front, pictures uploaded at load, past the first colour change), and the steady end screen
    /// reached by a loss and a declined continue; bytes on every thread counted (never times), and any fails. The
    /// transitions between are reported beside, not failed: each allocates once, under a cover.</summary>
    public static int Check(string[] args)
    {
        if (!DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("alloc-check: no X display; run it under xvfb-run"); return 2; }
        using var server = OutsideServer.Start();
        var data = GameLaunch.TempData("alloc-check");
        var host = new DesktopHost(new DesktopOptions());
        using var g = GameLaunch.Open(host, data, server.BaseUrl);
        if (!g.Until(() => g.MenuInteractive, 60, network: true)) { Console.Error.WriteLine("the menu did not come up"); return 1; }
        int failures = Measure(g, "menu (window)", 240, 180, CompilerBytes);
        g.StartRun(1, 1);
        if (!g.Until(() => g.StartButtonShown, 60, network: true)) { Console.Error.WriteLine("the run did not load"); return 1; }
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }
        // the first pass from its first second on: the first hits, bursts and the first colour change all fall in
        // these 20 s. The second before is counted beside: the runtime's background compiler, moving the run's
        // code to its optimised tier, allocates a few bytes there once a process.
        int colour0 = PlayerController.instance!.IdColorBall;
        var first = Counts.Take();
        for (int i = 0; i < 60; i++) g.Frame();
        var firstSecond = Counts.Take() - first;
        Console.WriteLine($"  first pass, first second     : {firstSecond.Bytes} B all threads over 60 frames");
        failures += Measure(g, "first pass (window)", 0, 1200, CompilerBytes);
        if (PlayerController.instance!.IdColorBall == colour0) { Console.Error.WriteLine("the first pass did not reach a colour change"); failures++; }

        // a loss: the autoplay leaves, the ball meets a wrong node, the offer is declined
        GameObject.Destroy(auto.gameObject);
        var before = Counts.Take();
        bool offered = g.Until(() => ContinuesController.instance is { } cc && cc.gameObject.activeInHierarchy &&
                                     cc.ButtonXContinues is { gameObject.activeInHierarchy: true } && cc.ButtonXContinues.alpha > 0.5f, 60);
        if (!offered) { Console.Error.WriteLine("the run was not lost"); return 1; }
        ContinuesController.instance!.ButtonContinuesX_Click();
        if (!g.Until(() => g.ctx.ENDGAME is { activeInHierarchy: true } && AdNetwork.CurrentScreen == null, 10)) { Console.Error.WriteLine("no end screen after the loss"); return 1; }
        var transition = Counts.Take() - before;
        Console.WriteLine($"  loss to end screen, once     : {transition.Bytes} B all threads over the transition (the offer, its count, the end screen's first show); GCs gen0/1/2 {transition.Gen0}/{transition.Gen1}/{transition.Gen2}");
        // the star reveal and count-up take a few seconds; the steady end screen is what stays up
        failures += Measure(g, "end screen (window)", 300, 180, CompilerBytes);
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        var rest = args.Where(a => !a.StartsWith("--")).ToArray();
        int level = rest.Length > 0 && int.TryParse(rest[0], out var l) ? l : 1;
        // in the window frames take real time: fewer, still several seconds of each screen
        int warm = window ? 240 : 600, measured = window ? 600 : 1200;
        if (window && !DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("game-alloc --window: no X display; run it under xvfb-run"); return 2; }
        using var server = OutsideServer.Start();
        var data = GameLaunch.TempData("alloc");
        IHost host = window ? new DesktopHost(new DesktopOptions()) : new HeadlessHost(540, 960);
        using var g = GameLaunch.Open(host, data, server.BaseUrl);
        Console.WriteLine($"game-alloc {(window ? "window" : "headless")}, level {level}, audio device: {host.Audio.HasDevice}");
        if (!g.Until(() => g.MenuInteractive, 60, network: true)) { Console.Error.WriteLine("the menu did not come up"); return 1; }

        int failures = 0;
        failures += Measure(g, "menu", warm, measured);

        g.StartRun(level, 1);
        if (!g.Until(() => g.StartButtonShown, 60, network: true)) { Console.Error.WriteLine("the run did not load"); return 1; }
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }
        // the first pass of a run: every frame from the first node on, pools sized up front
        failures += Measure(g, $"play, first pass (level {level})", 30, measured);

        // the rest of the first pass, then the win: the flight away, the interstitial and the end screen's first show
        var restStart = Counts.Take();
        var (restFrames, lastFrame) = PlayToLastNode(g, 60 * 600);
        // the frame the last node passes is the win's first: it is counted with the win
        var win = Counts.Take();
        var restOfPass = win - restStart - lastFrame;
        restFrames--;
        bool ended = g.Until(() =>
        {
            g.CloseAdWhenClosable();
            return g.ctx.ENDGAME is { activeInHierarchy: true } && AdNetwork.CurrentScreen == null;
        }, 600);
        if (!ended) { Console.Error.WriteLine("the run did not reach the end screen"); return 1; }
        var winTransition = Counts.Take() - win + lastFrame;
        failures += Report("play, rest of first pass", restOfPass, restFrames);
        Console.WriteLine($"  win to end screen, once      : {winTransition.Bytes} B all threads over the transition; GCs gen0/1/2 {winTransition.Gen0}/{winTransition.Gen1}/{winTransition.Gen2}");
        GameObject.Destroy(auto.gameObject);
        // the star reveal and count-up take a few seconds; the steady end screen is what stays up
        failures += Measure(g, "end screen", warm, measured);

        EndgameManager.instance!.Replay_Click();
        if (!g.Until(() => g.StartButtonShown, 30)) { Console.Error.WriteLine("the replay did not load"); return 1; }
        auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the replay did not start"); return 1; }
        for (int i = 0; i < 30; i++) g.Frame();
        var before = Counts.Take();
        // to the last node: the win that follows is counted beside, as after the first pass
        var (frames, lastReplayFrame) = PlayToLastNode(g, 60 * 600);
        var replayWin = Counts.Take();
        failures += Report("play, whole replay", replayWin - before - lastReplayFrame, frames - 1);
        while (PlayerController.instance!.isRunNode && frames < 60 * 620) { g.Frame(); frames++; }
        var replayWon = Counts.Take() - replayWin + lastReplayFrame;
        Console.WriteLine($"  replay won, once             : {replayWon.Bytes} B all threads from the last node to the flight's end; GCs gen0/1/2 {replayWon.Gen0}/{replayWon.Gen1}/{replayWon.Gen2}");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    readonly record struct Counts(long Bytes, int Gen0, int Gen1, int Gen2)
    {
        public static Counts Take() => new(GC.GetTotalAllocatedBytes(true), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        public static Counts operator -(Counts a, Counts b) => new(a.Bytes - b.Bytes, a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2);
        public static Counts operator +(Counts a, Counts b) => new(a.Bytes + b.Bytes, a.Gen0 + b.Gen0, a.Gen1 + b.Gen1, a.Gen2 + b.Gen2);
    }

    static readonly bool trace = Environment.GetEnvironmentVariable("CHROMABEAT_ALLOC_TRACE") == "1";

    /// <summary>One frame; traced, a frame that allocates is printed with what it allocated.</summary>
    /// <summary>Frames until the last node has passed (or <paramref name="most"/>); the last frame's own counts beside.</summary>
    static (int frames, Counts last) PlayToLastNode(GameDriver g, int most)
    {
        int frames = 0;
        var last = default(Counts);
        while (PlayerController.instance!.isRunNode && PlayerController.instance.isStartPlay && frames < most)
        {
            var f = Counts.Take();
            Frame(g); frames++;
            last = Counts.Take() - f;
        }
        return (frames, last);
    }

    static void Frame(GameDriver g)
    {
        if (!trace) { g.Frame(); return; }
        long f0 = GC.GetTotalAllocatedBytes(true), m0 = GC.GetAllocatedBytesForCurrentThread();
        g.Frame();
        long d = GC.GetTotalAllocatedBytes(true) - f0, m = GC.GetAllocatedBytesForCurrentThread() - m0;
        if (d <= 0) return;
        Console.WriteLine($"    frame {Time.frameCount}: {d} B ({m} B on the main thread); score {OnGameEffect.instance?.iScore}, colour {PlayerController.instance?.IdColorBall}, tweens {Engine.Current.Tweens.ActiveCount}");
    }

    /// <summary>Off the main thread, the runtime's background compiler allocates a few dozen bytes once a process,
    /// whenever it moves code to its optimised tier; the CI check lets that much through there and nothing more.
    /// Anything that allocates every frame, or once on the main thread, still fails.</summary>
    const long CompilerBytes = 128;

    static int Measure(GameDriver g, string what, int warm, int n, long offMainAllowed = 0)
    {
        for (int i = 0; i < warm; i++) g.Frame();
        _ = trace; // read before counting: its first read allocates the variable's text
        var before = Counts.Take();
        long main0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) Frame(g);
        long main = GC.GetAllocatedBytesForCurrentThread() - main0;
        var c = Counts.Take() - before;
        if (c.Bytes != 0) Console.WriteLine($"    of which {main} B on the main thread");
        int failed = Report(what, c, n);
        if (failed == 1 && main == 0 && c.Bytes <= offMainAllowed && c.Gen0 == 0)
        {
            Console.WriteLine($"    {c.Bytes} B once, off the main thread: within the runtime compiler's {offMainAllowed} B");
            return 0;
        }
        return failed;
    }

    static int Report(string what, Counts c, int frames)
    {
        Console.WriteLine($"  {what,-28}: {c.Bytes / (double)Math.Max(1, frames),9:0.0} B/frame over {frames} frames, all threads ({c.Bytes} B; target 0); GCs gen0/1/2 {c.Gen0}/{c.Gen1}/{c.Gen2}");
        return c.Bytes == 0 && c.Gen0 == 0 ? 0 : 1;
    }
}
