using System.Collections;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Developer entry (<c>--level N --mode M</c>): once the start-up has handed over, goes straight to a run of
/// that level and mode, with autoplay when asked. Where no content service answers the run start, the level's
/// bundles are read from the built content folder. A run that cannot start ends the launch with a reason.
/// </summary>
public class DevPlay : Behaviour
{
    SceneContext? ctx;

    /// <summary>Wall-clock seconds to wait for the start-up and for the level: downloads run on the wall clock,
    /// while a headless run's virtual clock races ahead of it.</summary>
    public const double StartupLimit = 90, LayoutLimit = 120;

    public static DevPlay Create(SceneContext ctx)
    {
        var go = new GameObject("DevPlay");
        var d = go.AddComponent<DevPlay>();
        d.ctx = ctx;
        return d;
    }

    protected override void Start() => StartCoroutine(Run(), nameof(Run));

    static void Fail(string why)
    {
        // the launcher prints the reason on standard error as it exits
        Sys.Log("cannot start the run: " + why);
        GameExit.Request(3, "cannot start the run: " + why);
    }

    IEnumerator Run()
    {
        if (ctx == null) yield break;
        var o = ctx.options;
        // the start-up sequence runs in the first frame; give it that frame
        yield return null;
        EnsureStarted(ctx);

        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (ctx.LOADING != null && ctx.LOADING.activeInHierarchy)
        {
            if (wait.Elapsed.TotalSeconds > StartupLimit) { Fail("the start-up did not finish (is the content reachable?)"); yield break; }
            yield return null;
        }

        int level = o.Level, mode = o.Mode;
        int count = DataManager.listLevels.Count;
        if (level == 0)
        {
            // --autoplay alone plays what the menu points at, in a mode the player has
            level = Math.Max(1, DataManager.instance?.GetLevel_Selected() ?? 1);
            if (level > count) { Fail($"the menu's level {level} is not in the catalogue (1..{count}); pass --level"); yield break; }
            if (mode > 1 && DataManager.instance?.GetLevel_Mode(level, mode) != 1)
            {
                Fail($"mode {mode} of the menu's level {level} is not unlocked yet; unlock it in the menu or pass --level");
                yield break;
            }
            Sys.Log($"autoplay: the menu's level {level}, mode {mode}");
        }
        if (level < 1 || level > count) { Fail($"level {level} is not in the catalogue (1..{count})"); yield break; }
        if (DataManager.listLevels[level - 1].hidden) { Fail($"level {level} was one of your songs and has been removed"); yield break; }
        var gameplay = ctx.GAMEPLAY;
        if (gameplay == null) { Fail("no play view"); yield break; }

        ctx.GAMEMENU?.SetActive(false);
        gameplay.SetActive(true);
        var gpm = GamePlayManager.instance;
        if (gpm == null) { Fail("no gameplay manager"); yield break; }
        gpm.SETUP_GAMEPLAY(level, mode);
        if (!gpm.LoadAnnounced && !LoadFromContentFolder(ctx, level)) yield break;

        wait.Restart();
        var sp = SpawnNode.instance;
        while (sp == null || sp.ChartCount == 0 || gpm.ButtonStart == null || !gpm.ButtonStart.activeInHierarchy)
        {
            var err = ASSETBUNDLE.instance?.ErrorNetwork;
            if (err != null && err.activeInHierarchy)
            {
                var txt = ASSETBUNDLE.instance?.txtDownloading?.text;
                string? why = ASSETBUNDLE.instance?.Store.LastFailure;
                Fail((string.IsNullOrEmpty(txt) ? "the level did not load" : txt) + (why != null ? " (" + why + ")" : ""));
                yield break;
            }
            if (wait.Elapsed.TotalSeconds > LayoutLimit) { Fail("the level was not laid out in time"); yield break; }
            yield return null;
            sp = SpawnNode.instance;
        }
        Sys.Log($"level {level} mode {mode}: {sp.DataNodes.Count} nodes at {sp.SpeedSong:0.##} units/s");
        if (o.Autoplay) gameObject.AddComponent<Autoplay>();
        // the house ad belongs to the menu this entry skips: close it if it arrives over the run
        while (true)
        {
            var house = MYADS.instance;
            if (house?.PanelActive != null && house.PanelActive.activeInHierarchy) { house.ButtonX(); yield break; }
            yield return null;
        }
    }

    // Without a start-up sequence nothing brings the managers to life; do what it would do for a run.
    static void EnsureStarted(SceneContext ctx)
    {
        if (ctx.DATAMANAGER.activeSelf && SpawnNode.instance != null && SpawnNode.instance.Pool.Count > 0) return;
        GameObject[] order = { ctx.GAMEMANAGEROBJ, ctx.GAMEMENUMANAGER, ctx.DATAMANAGER, ctx.ADSMANAGER, ctx.MUSICMANAGER,
            ctx.SFXMANAGER, ctx.ASSETBUNDLEOBJ, ctx.SPAWNBALL, ctx.MYADSOBJ };
        foreach (var go in order) go?.SetActive(true);
        if (DataManager.listLevels.Count == 0) DataManager.getJsonDataLevel();
        if (SpawnNode.instance != null && SpawnNode.instance.Pool.Count == 0) SpawnNode.instance.SpawnPool();
    }

    /// <summary>The folder of built content: the command line's, else the one the launch builds by default.</summary>
    public static string ContentFolder(GameOptions o) =>
        !string.IsNullOrEmpty(o.ContentDir) ? o.ContentDir : ContentProvision.DefaultContentDir(ContentBuilder.ContentBuildOptions.DefaultSeed);

    static bool LoadFromContentFolder(SceneContext ctx, int level)
    {
        var dir = ContentFolder(ctx.options);
        var path = Path.Combine(dir, "datalevel_" + level);
        var bundle = ContentBundle.LoadFromFile(path, out var err);
        if (bundle == null) { Fail($"{path}: {err}"); return false; }
        var clip = bundle.LoadAudio("song_" + level);
        var chart = bundle.LoadText("Level_" + level);
        bundle.Unload(false);
        if (clip == null || chart == null) { Fail($"{path} lacks song_{level} or Level_{level}"); return false; }
        MusicManager.instance?.LoadMusic(clip);

        int theme = DataManager.listLevels[level - 1].bg;
        var themePath = Path.Combine(dir, "theme_" + theme);
        var tb = File.Exists(themePath) ? ContentBundle.LoadFromFile(themePath, out _) : null;
        if (tb != null)
        {
            var bg = new List<Sprite>(4);
            var other = new List<Sprite>(4);
            for (int k = 1; k <= 4; k++)
            {
                if (tb.LoadSprite($"bg_{theme}_{k}") is { } b) bg.Add(b);
                if (tb.LoadSprite($"other_{theme}_{k}") is { } s) other.Add(s);
            }
            tb.Unload(false);
            if (bg.Count == 4) BGController.instance?.LoadBG(bg);
            if (other.Count == 4) OtherController.instance?.LoadOther(other);
        }
        GamePlayManager.instance?.ShowLoadLocal();
        ctx.SPAWNBALL.SetActive(true);
        SpawnNode.instance?.SpawnLevel(level, chart);
        return true;
    }
}
