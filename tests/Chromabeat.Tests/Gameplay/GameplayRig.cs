using System.Globalization;
using System.Numerics;
using System.Text;
using Chromabeat.Platform;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Gameplay;

/// <summary>
/// The play scene handed over as the start-up sequence would (managers active, catalogue read, pool built),
/// with the play view active, ready for <see cref="Lay"/> to lay out a chart.
/// </summary>
sealed class GameplayRig : IDisposable
{
    public readonly string dir = TestContent.NewDataDir("play");
    public readonly GameDriver game;
    public HeadlessHost host => game.headless;
    public Engine engine => game.engine;
    public readonly SceneContext ctx;
    public IReadOnlyList<string> log => game.Log;

    public SpawnNode sp => SpawnNode.instance!;
    public PlayerController pc => PlayerController.instance!;
    public GamePlayManager gpm => GamePlayManager.instance!;
    public OnGameEffect fx => OnGameEffect.instance!;

    /// <summary>Catalogue of the worked example: one level, ball size 40, spacing 20, a 120 s song.</summary>
    public const string ExampleCatalogue =
        "{\"Level\":[{\"id\":1,\"name\":\"Example\",\"singer\":\"Band\",\"timesong\":120,\"status\":0,\"sizeball\":40," +
        "\"distanceminnode\":20,\"bg\":1,\"price1\":0,\"price2\":10,\"price3\":20,\"price4\":30}]}";

    public GameplayRig(string? catalogue = null, GameOptions? options = null)
    {
        var o = options ?? new GameOptions { Headless = true };
        o.DataDir ??= dir;
        game = GameDriver.BuildPlayScene(o, seed: 3);
        ctx = game.ctx;
        if (o.Level > 0) return; // the developer entry hands over by itself
        // managers switched on by hand: the scene's own start-up sequence steps aside (no downloads, no ads)
        foreach (var m in new[] { ctx.GAMEMANAGEROBJ, ctx.GAMEMENUMANAGER, ctx.DATAMANAGER, ctx.ADSMANAGER, ctx.MUSICMANAGER,
                     ctx.SFXMANAGER, ctx.ASSETBUNDLEOBJ, ctx.SPAWNBALL, ctx.MYADSOBJ })
            m.SetActive(true);
        host.Step(1.0 / 60);
        DataManager.LoadCatalogue(catalogue ?? ExampleCatalogue);
        if (sp.Pool.Count == 0) sp.SpawnPool();
        ctx.GAMEMENU?.SetActive(false);
        if (ctx.LOADING != null) GameObject.Destroy(ctx.LOADING); // handed over by hand: the loading screen is done
        ctx.GAMEPLAY!.SetActive(true);
    }

    /// <summary>Lays out a chart for a run of level 1 in <paramref name="mode"/> and lets the cover fade.</summary>
    public void Lay(string chart, int mode = 1, int level = 1)
    {
        gpm.idLevelPL = level;
        gpm.idModePL = mode;
        fx.LoadOnGame();
        ctx.PLAYER!.SetActive(true);
        sp.SpawnLevel(level, chart);
        host.RunSeconds(0.3);
    }

    /// <summary>Presses the start button through the pointer, as a player would.</summary>
    public void PressStart()
    {
        var b = pc.ButtonStart!.GetComponent<Button>()!;
        Assert.True(pc.ButtonStart.activeInHierarchy, "start button hidden");
        Assert.True(host.Tap(b), "start button not on screen");
        Assert.True(pc.isStartPlay, "run did not start");
    }

    /// <summary>Holds the pointer and drags until the ball sits at <paramref name="x"/> (within a unit).</summary>
    public void HoldBallAt(float x, double dt = 1.0 / 60)
    {
        var pos = new Vector2(270, 600);
        host.PointerDown(pos.X, pos.Y);
        host.Step(dt);
        for (int i = 0; i < 60 && MathF.Abs(pc.transform.position.X - x) > 0.5f; i++)
        {
            pos.X = BallSteering.PointerX(pc, x, 540, 960);
            host.PointerMove(pos.X, pos.Y);
            host.Step(dt);
        }
    }

    /// <summary>A chart text: entries of (typenode, startpos), ids from 1.</summary>
    public static string Chart(params (int type, int start)[] entries)
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < entries.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"id\":{i + 1},\"typenode\":{entries[i].type},\"startpos\":{entries[i].start}}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>A catalogue of one level whose track runs at 600 units a second over a song of <paramref name="seconds"/>.</summary>
    public static string Catalogue600(double seconds) =>
        "{\"Level\":[{\"id\":1,\"name\":\"T\",\"singer\":\"B\",\"timesong\":" + seconds.ToString(CultureInfo.InvariantCulture) +
        ",\"status\":0,\"sizeball\":60,\"distanceminnode\":100,\"bg\":1,\"price1\":0,\"price2\":1,\"price3\":2,\"price4\":3}]}";

    public int Count(string line) { int n = 0; foreach (var l in log) if (l == line) n++; return n; }

    public void Dispose()
    {
        game.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
