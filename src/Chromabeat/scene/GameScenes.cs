using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The game's two scenes: the opening scene and the play scene "GamePlay" (menus, play and end screens).</summary>
public static class GameScenes
{
    public const string OpenScene = "Open";
    public const string PlayScene = "GamePlay";

    /// <summary>The context of the last built play scene (tests and tools read it).</summary>
    public static SceneContext? Last { get; private set; }

    public static void Register(Engine engine, GameOptions options)
    {
        engine.RegisterScene(OpenScene, e => BuildOpen(e));
        engine.RegisterScene(PlayScene, e =>
        {
            StartupTrace.Mark("play scene building");
            BuildPlay(e, options);
            StartupTrace.Mark("play scene built");
        });
    }

    static void BuildOpen(Engine e)
    {
        var go = new GameObject("LoadOpenGame");
        go.AddComponent<LoadOpenGame>();
        // the loading screen from the first frame, not a black window while the play scene is built
        new LoadingScreen(live: false);
    }

    public static SceneContext BuildPlay(Engine e, GameOptions options)
    {
        ResetSingletons();
        var ctx = new SceneContext(e, options);
        CreateManagers(ctx);
        PlayViewBuilder.Build(ctx);
        SceneryBuilder.Build(ctx);
        EndgameBuilder.Build(ctx);
        MenuBuilder.Build(ctx);
        StartupBuilder.Build(ctx);
        AdsBuilder.Build(ctx);
        PlayViewBuilder.Wire(ctx);
        SceneryBuilder.Wire(ctx);
        EndgameBuilder.Wire(ctx);
        MenuBuilder.Wire(ctx);
        StartupBuilder.Wire(ctx);
        AdsBuilder.Wire(ctx);
        Last = ctx;
        return ctx;
    }

    /// <summary>The nine manager objects, inactive until the start-up sequence activates them in order.</summary>
    static void CreateManagers(SceneContext ctx)
    {
        GameObject M(string name) { var g = new GameObject(name); g.SetActive(false); return g; }
        ctx.GAMEMANAGEROBJ = M("GAMEMANAGEROBJ"); ctx.GAMEMANAGEROBJ.AddComponent<GAMEMANAGER>();
        ctx.GAMEMENUMANAGER = M("GAMEMENUMANAGER"); ctx.GAMEMENUMANAGER.AddComponent<GameMenuManager>();
        ctx.DATAMANAGER = M("DATAMANAGER"); ctx.DATAMANAGER.AddComponent<DataManager>();
        ctx.ADSMANAGER = M("ADSMANAGER"); ctx.ADSMANAGER.AddComponent<ADSMANAGER>();
        ctx.MUSICMANAGER = M("MUSICMANAGER"); ctx.MUSICMANAGER.AddComponent<AudioSource>(); ctx.MUSICMANAGER.AddComponent<MusicManager>();
        ctx.SFXMANAGER = M("SFXMANAGER"); var sfxSource = ctx.SFXMANAGER.AddComponent<AudioSource>(); sfxSource.stream = false; ctx.SFXMANAGER.AddComponent<SfxManager>();
        ctx.ASSETBUNDLEOBJ = M("ASSETBUNDLEOBJ"); var content = ctx.ASSETBUNDLEOBJ.AddComponent<ASSETBUNDLE>();
        ctx.SPAWNBALL = M("SPAWNBALL"); ctx.SPAWNBALL.AddComponent<SpawnNode>().ChartRefused += content.ShowError;
        ctx.MYADSOBJ = M("MYADSOBJ"); ctx.MYADSOBJ.AddComponent<MYADS>();
    }

    /// <summary>Clears every singleton's <c>instance</c> so a new play scene registers its own.</summary>
    public static void ResetSingletons() => GameStatics.ResetScene();

    internal static void ClearLast() => Last = null;
}
