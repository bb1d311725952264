using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>Bytes allocated per frame on the main thread by the real game, headless, in the menu, during a run
/// (autoplay through the pointer) and on the end screen, each after a warm-up.</summary>
public static class GameAllocBench
{
    public static int Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out var l) ? l : 1;
        const int warm = 600, measured = 1200;
        using var content = GameLaunch.Content();
        var data = GameLaunch.TempData("alloc");
        var host = new HeadlessHost(540, 960);
        using var g = new GameLaunch(host, data, content.BaseUrl!);
        if (!g.Until(() => g.MenuInteractive, 60, network: true)) { Console.Error.WriteLine("the menu did not come up"); return 1; }

        // the house ad is a panel over the menu: a player closes it
        int failures = 0;
        failures += Measure(g, "menu", warm, measured);

        g.StartRun(level, 1);
        if (!g.Until(() => g.StartButtonShown, 60, network: true)) { Console.Error.WriteLine("the run did not load"); return 1; }
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }
        failures += Measure(g, $"play (level {level} mode 1)", warm, measured);

        // to the end of the run; the interstitial after a win is closed once it can be
        bool ended = g.Until(() =>
        {
            g.CloseAdWhenClosable();
            return g.ctx.ENDGAME is { activeInHierarchy: true } && AdNetwork.CurrentScreen == null;
        }, 600);
        if (!ended) { Console.Error.WriteLine("the run did not reach the end screen"); return 1; }
        GameObject.Destroy(auto.gameObject);
        Console.WriteLine($"  run: end screen score {EndgameManager.instance!.iScore}, gold {EndgameManager.instance.iGoldPlus}");
        // the star reveal and count-up take a few seconds; the steady end screen is what stays up
        failures += Measure(g, "end screen", warm, measured);

        // replay: the whole second run, every colour and effect already met once
        EndgameManager.instance!.Replay_Click();
        if (!g.Until(() => g.StartButtonShown, 30)) { Console.Error.WriteLine("the replay did not load"); return 1; }
        auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the replay did not start"); return 1; }
        for (int i = 0; i < 60; i++) g.Frame();
        int frames = 0;
        long r0 = GC.GetAllocatedBytesForCurrentThread();
        bool trace = Environment.GetEnvironmentVariable("CHROMABEAT_ALLOC_TRACE") == "1";
        while (PlayerController.instance!.isRunNode && frames < 60 * 600)
        {
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            g.Frame(); frames++;
            if (trace && GC.GetAllocatedBytesForCurrentThread() - f0 is var d and > 0)
                Console.WriteLine($"    frame {frames}: {d} B; score {OnGameEffect.instance?.iScore}, colour {PlayerController.instance?.IdColorBall}, tweens {Engine.Current.Tweens.ActiveCount}");
        }
        long replay = GC.GetAllocatedBytesForCurrentThread() - r0;
        Console.WriteLine($"  {"play, whole replay",-24}: {replay / (double)frames,8:0.0} B/frame over {frames} frames ({replay} B; target 0)");
        if (replay != 0) failures++;
        try { Directory.Delete(data, true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    static int Measure(GameLaunch g, string what, int warm, int n)
    {
        for (int i = 0; i < warm; i++) g.Frame();
        int gc0 = GC.CollectionCount(0);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        bool trace = Environment.GetEnvironmentVariable("CHROMABEAT_ALLOC_TRACE") == "1";
        for (int i = 0; i < n; i++)
        {
            long f0 = trace ? GC.GetAllocatedBytesForCurrentThread() : 0;
            g.Frame();
            if (trace && GC.GetAllocatedBytesForCurrentThread() - f0 is var d and > 0)
                Console.WriteLine($"    frame {Time.frameCount}: {d} B; score {OnGameEffect.instance?.iScore}, passed {PlayerController.instance?.sCountingNode:0}, colour {PlayerController.instance?.IdColorBall}, tweens {Engine.Current.Tweens.ActiveCount}");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"  {what,-24}: {bytes / (double)n,8:0.0} B/frame over {n} frames after {warm} warm-up (target 0); gen0 GCs {GC.CollectionCount(0) - gc0}");
        return bytes == 0 ? 0 : 1;
    }
}
