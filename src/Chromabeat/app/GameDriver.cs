using System.Diagnostics;
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// One launch of the game inside this process, driven frame by frame, for tests, benches and tools: it puts the
/// process's statics back as a new process has them, opens the game as the launcher does (on the headless host
/// unless given another), and steps, taps, steers the ball and reads the log. Input goes in through the host's
/// injection seam, and the device gets it back when the driver is disposed.
/// </summary>
public sealed class GameDriver : IDisposable
{
    public readonly IHost host;
    public readonly Engine engine;
    public readonly GameOptions options;
    readonly HeadlessHost? headlessHost;
    // sized for a long session: a log line read in a measured frame must not grow it
    readonly List<string> log = new(4096);
    readonly ScriptedPointer pointer = new();
    IDisposable? injected;

    public string dataDir => options.DataDir!;
    public SceneContext ctx => GameScenes.Last ?? throw new InvalidOperationException("no play scene has been built");
    /// <summary>The headless host, for its own driving helpers; throws on another host.</summary>
    public HeadlessHost headless => headlessHost ?? throw new InvalidOperationException("this launch runs on " + host.GetType().Name);
    /// <summary>Every line the game logged in this launch (the log file keeps only the last ones).</summary>
    public IReadOnlyList<string> Log { get { lock (log) return log.ToList(); } }

    GameDriver(GameOptions o, IHost? onHost, int seed)
    {
        if (string.IsNullOrEmpty(o.DataDir)) throw new ArgumentException("a launch needs its own data folder", nameof(o));
        Directory.CreateDirectory(o.DataDir);
        options = o;
        GameStatics.Reset(o);
        headlessHost = onHost == null ? new HeadlessHost(o.Width, o.Height) : onHost as HeadlessHost;
        host = onHost ?? headlessHost!;
        o.Headless = headlessHost != null;
        engine = new Engine(host, new EngineOptions { DataDir = o.DataDir, Seed = seed, LogToStdout = false });
        if (headlessHost != null) headlessHost.Engine = engine;
        engine.Log!.LineWritten += l => { lock (log) log.Add(l); };
    }

    /// <summary>Launches from the opening scene, as the player's launch does.</summary>
    public static GameDriver Launch(GameOptions o, IHost? host = null, int seed = 1)
    {
        var d = new GameDriver(o, host, seed);
        Launcher.Start(d.engine, o);
        return d;
    }

    /// <summary>Launches and runs until the opening scene has handed over to the play scene (it does after
    /// 0.2 s), then, with <paramref name="firstFrame"/>, the play scene's first frame, where the start-up runs.</summary>
    public static GameDriver LaunchToPlayScene(GameOptions o, IHost? host = null, int seed = 1, bool firstFrame = true)
    {
        var d = Launch(o, host, seed);
        for (int i = 0; i < 120 && !d.InPlayScene; i++) d.Frame();
        if (!d.InPlayScene) { d.Dispose(); throw new TimeoutException("the play scene did not open"); }
        if (firstFrame) d.Frame();
        return d;
    }

    /// <summary>Builds the play scene at once, without the opening scene (its managers stay off until the
    /// start-up sequence or the caller switches them on).</summary>
    public static GameDriver BuildPlayScene(GameOptions o, IHost? host = null, int seed = 1)
    {
        var d = new GameDriver(o, host, seed);
        GameScenes.Register(d.engine, o);
        GamePlayManager.EndScreenShown = o.Autoplay && o.Headless ? Launcher.EndAutoplayRun : null;
        GameScenes.BuildPlay(d.engine, o);
        return d;
    }

    // ---- frames ----

    /// <summary>One frame: 1/60 s of virtual time headless; elsewhere a real frame at <paramref name="rate"/>
    /// frames a second (0 = as fast as it goes).</summary>
    public void Frame(int rate = 60)
    {
        if (headlessHost != null) headlessHost.Step(1.0 / 60);
        else { engine.Frame(); host.EndFrame(rate); }
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Frames until the condition holds or <paramref name="wallSeconds"/> of real time pass. With
    /// <paramref name="network"/> a headless frame also yields a moment, so transfers get real time.</summary>
    public bool Until(Func<bool> condition, double wallSeconds, bool network = false)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Frame();
            if (network && headlessHost != null) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary><see cref="Until"/> with real time for transfers: what a launch over the network needs.</summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 15) => Until(condition, wallSeconds, network: true);

    // ---- input ----

    /// <summary>Taps a widget's centre: pressed for one frame, released the next. False when it is not drawn.</summary>
    public bool Tap(Component widget)
    {
        if (engine.Ui.ScreenCenterOf(widget) is not { } c) return false;
        PointerDown(c);
        Frame();
        PointerUp();
        Frame();
        return true;
    }

    public void PointerDown(Vector2 at)
    {
        if (headlessHost != null) { headlessHost.PointerDown(at.X, at.Y); return; }
        pointer.PointerPosition = at;
        pointer.PointerHeld = true;
        injected ??= host.Injection.Inject(pointer);
    }

    public void PointerMove(Vector2 at)
    {
        if (headlessHost != null) { headlessHost.PointerMove(at.X, at.Y); return; }
        pointer.PointerPosition = at;
    }

    public void PointerUp()
    {
        if (headlessHost != null) { headlessHost.PointerUp(); return; }
        pointer.PointerHeld = false;
    }

    /// <summary>Holds the pointer below the HUD and drags until the ball sits at road x <paramref name="x"/>
    /// (within half a unit, at most <paramref name="maxFrames"/> frames); the pointer stays held.</summary>
    public bool SteerBallTo(float x, int maxFrames = 60)
    {
        var pc = PlayerController.instance ?? throw new InvalidOperationException("no player ball");
        float w = host.ScreenWidth, h = host.ScreenHeight;
        var pos = new Vector2(w * 0.5f, h * 0.625f);
        PointerDown(pos);
        Frame();
        for (int i = 0; i < maxFrames && MathF.Abs(pc.transform.position.X - x) > 0.5f; i++)
        {
            pos.X = BallSteering.PointerX(pc, x, w, h);
            PointerMove(pos);
            Frame();
        }
        return MathF.Abs(pc.transform.position.X - x) <= 0.5f;
    }

    // ---- what the screens show ----

    public bool InPlayScene => engine.ActiveScene.name == GameScenes.PlayScene && GameScenes.Last != null;
    public bool LoadingGone => ctx.LOADING!.destroyedFlag;
    public string Loading => ctx.LOADING!.GetComponent<LoadOpen>()!.txtPercent!.text;
    public ASSETBUNDLE Content => ASSETBUNDLE.instance ?? throw new InvalidOperationException("no content manager");
    public string Downloading => Content.txtDownloading!.text;
    public GameObject ErrorPanel => Content.ErrorNetwork!;
    public bool Cached(string name) => File.Exists(Path.Combine(dataDir, name));

    /// <summary>The theme of a level: from the catalogue read, else from the shipped one (before the start-up reads it).</summary>
    public int Theme(int level)
    {
        if (DataManager.listLevels.Count >= level) return DataManager.listLevels[level - 1].bg;
        using var doc = System.Text.Json.JsonDocument.Parse(DataManager.ReadShippedCatalogue());
        foreach (var e in doc.RootElement.GetProperty("Level").EnumerateArray())
            if (e.GetProperty("id").GetInt32() == level) return e.GetProperty("bg").GetInt32();
        throw new ArgumentOutOfRangeException(nameof(level));
    }

    /// <summary>Loading screen gone and the menu's cover hidden: a tap reaches the level list.</summary>
    public bool MenuInteractive =>
        InPlayScene && ctx.LOADING != null && ctx.LOADING.destroyedFlag &&
        GameMenuManager.instance?.imgLoadMenu is { } cover && !cover.gameObject.activeInHierarchy &&
        ctx.GAMEMENU is { activeInHierarchy: true };

    /// <summary>The play manager of the scene, its object switched on first (its creation registers it).</summary>
    public GamePlayManager Gameplay
    {
        get
        {
            ctx.GAMEPLAY!.SetActive(true);
            return GamePlayManager.instance!;
        }
    }

    public InfoLevel Row(int level) => LevelManager.instance!.lstLevel[level - 1].GetComponent<InfoLevel>()!;

    /// <summary>The row's play button, then the mode's play button, as presses on the buttons.</summary>
    public void StartRun(int level, int mode)
    {
        Row(level).gameObject.transform.FindChild("ButtonPlay")!.gameObject.GetComponent<Button>()!.Click();
        if (!Until(() => GameMenuManager.instance!.MODE!.activeInHierarchy && ModeController.instance != null, 10))
            throw new InvalidOperationException("the mode popup did not open");
        Frames(30);
        ModeController.instance!.lstMode[mode - 1].ButtonPlay!.GetComponent<Button>()!.Click();
    }

    public bool StartButtonShown => GamePlayManager.instance?.ButtonStart is { activeInHierarchy: true } &&
                                    GamePlayManager.instance.BLACKLOAD?.gameObject.activeInHierarchy != true;

    /// <summary>The close an ad screen would get from a player once its close button is there.</summary>
    public void CloseAdWhenClosable()
    {
        var s = AdNetwork.CurrentScreen;
        if (s != null && s.CloseButton.gameObject.activeInHierarchy && (!s.Rewarded || s.RewardGranted)) s.Close();
    }

    public void Dispose()
    {
        injected?.Dispose();
        injected = null;
        engine.Log?.Dispose();
        GameStatics.Reset();
    }

    sealed class ScriptedPointer : IInjectedInput
    {
        public Vector2 PointerPosition { get; set; }
        public bool PointerHeld { get; set; }
    }
}
