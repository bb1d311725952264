using System.Diagnostics;
using System.Globalization;
using Chromabeat.Platform;
using Chromabeat.Tests.Startup;

namespace Chromabeat.Tests.Reliability;

/// <summary>
/// Entry point of this test assembly when a test runs it as a child process (<c>dotnet exec</c>): the game on the
/// headless back end, writing progress and caching bundles through its own code until it is killed, or a fresh
/// launch that reports what it finds. Lines meant for the test start with "@"; the game's log shares stdout.
/// </summary>
public static class GameChild
{
    public const string Writes = "kill-writes", Verify = "verify";

    /// <summary>Progress keys the writer changes; nothing in a launch or a run start writes them.</summary>
    public static readonly string[] Keys = BuildKeys();

    static string[] BuildKeys()
    {
        var k = new List<string> { "KEY_MONEY_GOLD" };
        for (int level = 1; level <= 2; level++)
            for (int mode = 1; mode <= 4; mode++) k.Add($"KEY_LEVEL_STAR_MODE{level}_{mode}");
        for (int level = 1; level <= 4; level++) k.Add("KEY_LEVEL_FAV" + level);
        return k.ToArray();
    }

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == Writes) return WriteUntilKilled(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length == 3 && args[0] == Verify) return VerifyLaunch(args[1], args[2]);
        Console.Error.WriteLine($"usage: {Writes} DATADIR URL SEED | {Verify} DATADIR URL");
        return 2;
    }

    static void Say(string line) { Console.Out.WriteLine("@" + line); Console.Out.Flush(); }

    // Settings writes through the progress store's own operations, and cache writes through a real run start
    // (the cached files are removed first, so the run downloads and writes them again).
    static int WriteUntilKilled(string dataDir, string url, int seed)
    {
        using var game = Games.Open(dataDir, url, firstFrame: true);
        if (!game.RunUntil(() => game.LoadingGone, 60)) { Say("FAIL start-up: " + game.Loading); return 3; }
        var dm = DataManager.instance!;
        var r = new Random(seed);
        Say("READY");
        while (true)
        {
            if (r.Next(10) < 7)
            {
                int which = r.Next(Keys.Length);
                string key = Keys[which];
                if (which == 0)
                {
                    int plus = r.Next(1, 200);
                    Say($"WILL {key} {dm.Get_Money_Gold() + plus}");
                    dm.SetGold_Plus(plus);
                }
                else if (key.StartsWith("KEY_LEVEL_STAR_MODE", StringComparison.Ordinal))
                {
                    int level = key[19] - '0', mode = key[21] - '0', star = r.Next(0, 4);
                    Say($"WILL {key} {star}");
                    dm.SetLevel_BestStar_Mode(level, mode, star);
                }
                else
                {
                    int id = key[^1] - '0';
                    bool fav = r.Next(2) == 0;
                    Say($"WILL {key} {(fav ? 1 : 0)}");
                    dm.SetLevel_Fav(id, fav);
                }
                Say($"DONE {key} {Sys.Prefs.GetInt(key)}");
            }
            else
            {
                int level = r.Next(1, 3);
                string data = "datalevel_" + level, theme = "theme_" + DataManager.listLevels[level - 1].bg;
                Sys.Data.Delete(data);
                Sys.Data.Delete(theme);
                var spawn = SpawnNode.instance!;
                spawn.ResetNode();
                game.ctx.LoadAB?.SetActive(false);
                game.ctx.GAMEMENU?.SetActive(false);
                game.Gameplay.SETUP_GAMEPLAY(level, 1);
                if (!game.RunUntil(() => spawn.ChartCount > 0 && game.Cached(data) && game.Cached(theme), 30)) { Say("FAIL run start: " + game.Downloading); return 4; }
                Say("CACHED " + data + " " + theme);
            }
        }
    }

    // A fresh launch on what the killed writer left: the values as the store reads them, then the start-up and a
    // run start of each level, which open every cached bundle (or download it again); last the state of the cache.
    static int VerifyLaunch(string dataDir, string url)
    {
        var host = new HeadlessHost();
        var probe = new Engine(host, new EngineOptions { DataDir = dataDir, Seed = 1 });
        foreach (var k in Keys) Say($"VAL {k} {probe.Prefs!.GetInt(k)}");
        probe.Log?.Dispose();

        using var game = Games.Open(dataDir, url, firstFrame: true);
        if (!game.RunUntil(() => game.LoadingGone, 60)) { Say("FAIL start-up: " + game.Loading); return 3; }
        var spawn = SpawnNode.instance!;
        for (int level = 1; level <= 2; level++)
        {
            spawn.ResetNode();
            game.ctx.LoadAB?.SetActive(false);
            game.ctx.GAMEMENU?.SetActive(false);
            game.Gameplay.SETUP_GAMEPLAY(level, 1);
            if (!game.RunUntil(() => spawn.ChartCount > 0 && MusicManager.instance?.SongPlay?.name == "song_" + level, 30))
            { Say($"FAIL run start of level {level}: {game.Downloading}"); return 4; }
            game.headless.RunSeconds(0.5);
        }
        Say("OK");
        return 0;
    }

    /// <summary>Starts this assembly as a child, stdout and stderr redirected.</summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(GameProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(GameChild).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("child did not start");
    }
}
