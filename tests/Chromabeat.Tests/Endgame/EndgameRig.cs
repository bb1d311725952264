using Chromabeat.Platform;

namespace Chromabeat.Tests.Endgame;

/// <summary>
/// The play scene built headless with the managers the end of a run talks to switched on: the store, the sound
/// effects and the ad service in its developer bypass (every placement completes at the next frame).
/// </summary>
sealed class EndgameRig : IDisposable
{
    public const double Dt = 1.0 / 60;
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-endgame-" + Guid.NewGuid().ToString("N"));
    readonly List<InfoDataLevel> savedLevels;
    public HeadlessHost host = null!;
    public Engine engine = null!;
    public SceneContext ctx = null!;

    public EndgameRig()
    {
        GameStatics.Reset();
        savedLevels = DataManager.listLevels;
        DataManager.listLevels = new List<InfoDataLevel>
        {
            new() { idLevel = 1, nameLevel = "Neon Skyline" },
            new() { idLevel = 2, nameLevel = "Second Song" },
            new() { idLevel = 3, nameLevel = "Third Song" },
        };
        Build();
    }

    /// <summary>Builds the play scene again, as a new launch of the scene does (statics that live for the run stay).</summary>
    public void Build()
    {
        engine?.Log?.Dispose();
        host = new HeadlessHost(540, 960);
        engine = new Engine(host, new EngineOptions { DataDir = dir, Seed = 3, LogToStdout = false });
        host.Engine = engine;
        ctx = GameScenes.BuildPlay(engine, new GameOptions { Headless = true, Offline = true });
        ctx.DATAMANAGER.SetActive(true);
        ctx.SFXMANAGER.SetActive(true);
        var clips = new AudioClip?[SfxManager.ClipNames.Length];
        for (int i = 0; i < clips.Length; i++) clips[i] = Audio.AudioRig.Clip(SfxManager.ClipNames[i], 0.05f);
        SfxManager.instance!.SetClips(clips);
        ctx.ADSMANAGER.GetComponent<ADSMANAGER>()!.isCode = true;
        ctx.ADSMANAGER.SetActive(true);
        ctx.GAMEPLAY?.SetActive(true);
        // the level has loaded: the black cover is off
        GamePlayManager.instance?.BLACKLOAD?.gameObject.SetActive(false);
        if (OnGameEffect.instance == null) new GameObject("OnGameEffect").AddComponent<OnGameEffect>();
        host.Step(Dt);
    }

    public EndgameManager End => ctx.ENDGAME!.GetComponent<EndgameManager>()!;
    public StarEndGame Stars => ctx.ENDGAME!.GetComponentInChildren<StarEndGame>()!;
    public BoxReward Box => End.objBoxReward!.GetComponent<BoxReward>()!;
    public ContinuesController Offer => ctx.CONTINUES!.GetComponent<ContinuesController>()!;
    public DataManager Data => DataManager.instance!;
    public int Gold { get => Data.Get_Money_Gold(); set => Sys.Prefs.SetInt("KEY_MONEY_GOLD", value); }

    /// <summary>Opens the end screen for a run with this score and these stars, as the gameplay flow does.</summary>
    public void OpenEndScreen(int level, int mode, int score, int stars)
    {
        var fx = OnGameEffect.instance!;
        fx.iScore = score;
        fx.iStar = stars;
        if (GamePlayManager.instance != null) { GamePlayManager.instance.idLevelPL = level; GamePlayManager.instance.idModePL = mode; }
        ctx.ENDGAME!.SetActive(true);
        End.ShowEndGame(level, mode);
    }

    public void OpenOffer()
    {
        ctx.CONTINUES!.SetActive(true);
        Offer.LoadContinues();
    }

    public void Seconds(double s) => host.RunSeconds(s, Dt);

    /// <summary>Seconds of game time until the condition holds (frames of 1/60 s).</summary>
    public double TimeUntil(Func<bool> cond, double maxSeconds = 20)
    {
        double start = engine.TimeNow;
        Assert.True(host.RunUntil(cond, (int)(maxSeconds / Dt), Dt), "condition not reached");
        return engine.TimeNow - start;
    }

    public int Shots(string clip)
    {
        int n = 0;
        foreach (var (c, _) in host.SilentAudio.OneShots) if (c == clip) n++;
        return n;
    }

    public void Dispose()
    {
        DataManager.listLevels = savedLevels;
        engine.Log?.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
