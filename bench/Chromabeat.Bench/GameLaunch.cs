using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>One launch of the real game from its opening scene, on the headless or the window host, over the
/// embedded content server of the locally built content (built once in the user's cache).</summary>
sealed class GameLaunch : IDisposable
{
    public readonly IHost host;
    public readonly Engine engine;
    public readonly string dataDir;
    readonly HeadlessHost? headless;
    readonly DesktopHost? desktop;
    public readonly Stopwatch clock = Stopwatch.StartNew();

    public SceneContext ctx => GameScenes.Last!;

    public GameLaunch(IHost host, string dataDir, string contentUrl, bool offline = false)
    {
        this.host = host;
        this.dataDir = dataDir;
        headless = host as HeadlessHost;
        desktop = host as DesktopHost;
        var o = new GameOptions { DataDir = dataDir, ContentUrl = contentUrl, Offline = offline, Headless = headless != null };
        GameOptions.Current = o;
        GAMEMANAGER.urlABN = contentUrl;
        GameExit.Reset();
        DataManager.listLevels.Clear();
        InfoLevel.isActiveButton = false;
        InfoMode.isActiveMode = false;
        engine = new Engine(host, new EngineOptions { DataDir = dataDir, Seed = 1, LogToStdout = false });
        if (headless != null) headless.Engine = engine;
        GameScenes.Register(engine, o);
        engine.LoadScene(GameScenes.OpenScene);
    }

    /// <summary>One frame: 1/60 s of virtual time headless; in the window, real time at the game's frame rate
    /// (0 = as fast as it goes).</summary>
    public void Frame(int rate = 60)
    {
        if (headless != null) headless.Step(1.0 / 60);
        else { engine.Frame(); desktop!.EndFrame(rate); }
    }

    /// <summary>Frames until the condition holds or the wall-clock limit passes; headless frames yield a little
    /// to the transfer threads while <paramref name="network"/> is set.</summary>
    public bool Until(Func<bool> cond, double wallSeconds, bool network = false)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed.TotalSeconds > wallSeconds) return false;
            Frame();
            if (network && headless != null) Thread.Sleep(1);
        }
        return true;
    }

    public bool InPlayScene => engine.ActiveScene.name == GameScenes.PlayScene && GameScenes.Last != null;

    /// <summary>Loading screen gone and the menu's cover hidden: a tap reaches the level list.</summary>
    public bool MenuInteractive =>
        InPlayScene && ctx.LOADING != null && ctx.LOADING.destroyedFlag &&
        GameMenuManager.instance?.imgLoadMenu is { } cover && !cover.gameObject.activeInHierarchy &&
        ctx.GAMEMENU is { activeInHierarchy: true };

    public InfoLevel Row(int level) => LevelManager.instance!.lstLevel[level - 1].GetComponent<InfoLevel>()!;

    /// <summary>The row's play button, then the mode's play button, as presses on the buttons.</summary>
    public void StartRun(int level, int mode)
    {
        var row = Row(level);
        row.gameObject.transform.FindChild("ButtonPlay")!.gameObject.GetComponent<Button>()!.Click();
        if (!Until(() => GameMenuManager.instance!.MODE!.activeInHierarchy && ModeController.instance != null, 10))
            throw new InvalidOperationException("the mode popup did not open");
        for (int i = 0; i < 30; i++) Frame();
        ModeController.instance!.lstMode[mode - 1].ButtonPlay!.GetComponent<Button>()!.Click();
    }

    public bool StartButtonShown => GamePlayManager.instance?.ButtonStart is { activeInHierarchy: true } &&
                                    GamePlayManager.instance.BLACKLOAD?.gameObject.activeInHierarchy != true;

    /// <summary>The closes an ad screen would get from a player once its close button is there.</summary>
    public void CloseAdWhenClosable()
    {
        var s = AdNetwork.CurrentScreen;
        if (s != null && s.CloseButton.gameObject.activeInHierarchy && (!s.Rewarded || s.RewardGranted)) s.Close();
    }

    public void Dispose()
    {
        engine.Log?.Dispose();
        DataManager.listLevels.Clear();
    }

    /// <summary>The embedded content server over the built content (12 levels), built on first use.</summary>
    public static ContentProvision Content()
    {
        var p = ContentProvision.Start(new GameOptions(), s => Console.Error.WriteLine(s));
        if (p.Error != null) throw new InvalidOperationException(p.Error);
        return p;
    }

    public static string TempData(string tag)
    {
        var d = Path.Combine(Path.GetTempPath(), $"cb-bench-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Peak resident set of this process (VmHWM), in MB.</summary>
    public static double PeakRssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    public static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }
}
