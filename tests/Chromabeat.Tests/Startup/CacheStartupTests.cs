/*
 * Tests launches and run starts with content already in the data folder, or with an address where
 * nothing answers. A test copies fixture bundles into its temporary folder, opens the game on a
 * dead address, steps the headless host by hand and reads the loading text, the log and the cached
 * files. With level one cached, the first step reaches "Complete!"; without it the download fails
 * and the connection error appears. Files that the first step reads must therefore be seeded
 * before it.
 */
using System.Net;
using System.Net.Sockets;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Startup;

/// <summary>Start-up and run starts that need no server: everything cached, or no network at all.</summary>
public sealed class CacheStartupTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so every case
    /// starts with a folder of its own.
    /// </summary>
    readonly TempDir data = new();

    public void Dispose() => data.Dispose();

    /// <summary>An address on this machine that nobody listens on: every request fails as without network.</summary>
    internal static string DeadUrl()
    {
        // Port 0 lets the system pick a free port. Starting the listener reveals the number and
        // stopping it frees the port again, so a connection is refused at once instead of waiting
        // for a timeout.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    void Seed(params string[] names)
    {
        // The copy does not overwrite, so seeding the same name twice in a test throws.
        foreach (var n in names) File.Copy(Path.Combine(FixtureContent.Dir, n), Path.Combine(data.Path, n));
    }

    [Fact]
    public void Opening_scene_fixes_the_frame_rate_and_hands_over_after_a_fifth_of_a_second()
    {
        var o = new GameOptions { DataDir = data.Path, ContentUrl = DeadUrl(), Headless = true };
        GameStatics.Reset(o);
        var host = new HeadlessHost(540, 960);
        var engine = new Engine(host, new EngineOptions { DataDir = data.Path, Seed = 1, LogToStdout = false });
        host.Engine = engine;
        // A value other than 60, so the later check proves that the opening scene set the rate
        // itself.
        engine.TargetFrameRate = 30;
        GameScenes.Register(engine, o);
        engine.LoadScene(GameScenes.OpenScene);
        // its one behaviour, and the loading screen's picture from the first frame (the play scene's own screen runs the loading)
        Assert.Equal(2, engine.ActiveScene.Roots.Count);
        Assert.NotNull(engine.ActiveScene.Roots[0].GetComponent<LoadOpenGame>());
        Assert.Null(engine.ActiveScene.Roots[1].GetComponent<LoadOpen>());
        Assert.NotNull(engine.ActiveScene.Roots[1].GetComponent<Canvas>());
        // Eleven frames are 0.183 s, just short of the 0.2 s hand-over; the two that follow make
        // 0.217 s, just past it.
        host.Run(11, 1.0 / 60);
        Assert.Equal(60, engine.TargetFrameRate);
        Assert.Equal(GameScenes.OpenScene, engine.ActiveScene.name);
        host.Run(2, 1.0 / 60);
        Assert.Equal(GameScenes.PlayScene, engine.ActiveScene.name);
        engine.Log?.Dispose();
    }

    sealed class CreationProbe : Behaviour
    {
        /// <summary>
        /// Shared by the probes on all the managers, and static, so the test clears it before
        /// adding them.
        /// </summary>
        public static readonly List<string> Order = new();
        /// <summary>
        /// The suffix shows whether the catalogue was already loaded at that moment. The expected
        /// names carry none, so the test also fails if the catalogue is read before the last
        /// manager wakes.
        /// </summary>
        protected override void Awake() => Order.Add(gameObject.name + (DataManager.listLevels.Count > 0 ? " (catalogue read)" : ""));
    }

    [Fact]
    public void Start_up_brings_the_managers_to_life_in_its_order_before_anything_else()
    {
        Seed("datalevel_1");
        using var game = Games.Open(data.Path, DeadUrl());
        var c = game.ctx;
        CreationProbe.Order.Clear();
        // This array is in a different order from the expected one, so the order in which the
        // probes are added cannot make the test pass.
        foreach (var m in new[] { c.GAMEMANAGEROBJ, c.ADSMANAGER, c.DATAMANAGER, c.ASSETBUNDLEOBJ, c.MUSICMANAGER, c.SFXMANAGER, c.SPAWNBALL, c.GAMEMENUMANAGER, c.MYADSOBJ })
        {
            // On an active object the probe would wake inside AddComponent and record this loop
            // instead of the start-up.
            Assert.False(m.activeSelf);
            m.AddComponent<CreationProbe>();
        }
        game.headless.Step(1.0 / 60);
        Assert.Equal(new[] { "GAMEMANAGEROBJ", "GAMEMENUMANAGER", "DATAMANAGER", "ADSMANAGER", "MUSICMANAGER", "SFXMANAGER", "ASSETBUNDLEOBJ", "SPAWNBALL", "MYADSOBJ" },
            CreationProbe.Order);
        // in the same frame: catalogue read, pool and list built, the first content opened
        Assert.NotEmpty(DataManager.listLevels);
        Assert.Equal(SpawnNode.instance!.PoolSize, SpawnNode.instance.Pool.Count);
        Assert.Equal(DataManager.listLevels.Count, LevelManager.instance!.lstLevel.Count);
        Assert.Equal("Complete!", game.Loading);
    }

    [Fact]
    public void First_launch_without_network_shows_the_red_error_after_one_second_and_goes_no_further()
    {
        using var game = Games.Open(data.Path, DeadUrl());
        game.headless.Step(1.0 / 60);
        Assert.Equal("0%", game.Loading);
        Assert.Contains(game.Log, l => l == Path.Combine(data.Path, "datalevel_1"));

        // The log line marks the moment of failure; the text stays at "0%" for another second, and
        // the wait below measures that delay.
        Assert.True(game.RunUntil(() => game.Log.Any(l => l.StartsWith("content: datalevel_1 failed"))));
        double failedAt = game.engine.TimeNow;
        Assert.Equal("0%", game.Loading);
        Assert.True(game.RunUntil(() => game.Loading != "0%"));
        // The lower bound allows for rounding in the clock; the upper one allows two frames, as a
        // change is only noticed between frames.
        Assert.InRange(game.engine.TimeNow - failedAt, 1.0 - 1e-6, 1.0 + 2.0 / 60);
        Assert.Equal("Connection errors. Check the network again!", game.Loading);
        var text = game.ctx.LOADING!.GetComponent<LoadOpen>()!.txtPercent!;
        Assert.Equal(new Color(1, 0, 0, 1), text.color);

        // Five more seconds show that the error is final: the loading screen stays and nothing is
        // written to the cache.
        game.headless.RunSeconds(5);
        Assert.False(game.LoadingGone);
        Assert.Equal("Connection errors. Check the network again!", game.Loading);
        Assert.False(game.Cached("datalevel_1"));
    }

    [Fact]
    public void Second_launch_goes_straight_to_complete_and_hands_over_after_the_fade()
    {
        Seed("datalevel_1");
        using var game = Games.Open(data.Path, DeadUrl());
        game.headless.Step(1.0 / 60);
        Assert.Equal("Complete!", game.Loading);
        Assert.NotNull(MusicManager.instance!.SongPlay);
        Assert.Equal("song_1", MusicManager.instance.SongPlay!.name);
        Assert.Equal(1f, game.ctx.LOADING!.GetComponent<LoadOpen>()!.BarOn!.fillAmount);

        // The fade is still running at 0.2 s and over by 0.3 s, so a changed fade length has to
        // stay between the two or this test needs new times.
        game.headless.RunSeconds(0.2);
        Assert.False(game.LoadingGone);
        game.headless.RunSeconds(0.1);
        Assert.True(game.LoadingGone);
    }

    [Fact]
    public void Stored_level_the_catalogue_no_longer_holds_starts_with_level_one()
    {
        Seed("datalevel_1");
        // Written before the game opens, so the stored choice of level 99 is there when start-up
        // looks for it.
        File.WriteAllText(Path.Combine(data.Path, "settings.dat"), "{\"KEY_OPENGAME\":9998,\"KEY_RATE\":9998,\"KEY_LEVEL_SELECTED\":99}");
        using var game = Games.Open(data.Path, DeadUrl());
        game.headless.Step(1.0 / 60);
        Assert.Equal("Complete!", game.Loading);
        Assert.Equal("song_1", MusicManager.instance!.SongPlay!.name);
    }

    [Fact]
    public void Cached_run_start_shows_the_caption_and_builds_the_track_in_the_same_call()
    {
        using var game = Games.Open(data.Path, DeadUrl());
        int level = 5;
        // Seeding waits until the game is open because the theme's name comes from it, yet comes
        // before the first step, which reads level one.
        Seed("datalevel_1", "datalevel_" + level, "theme_" + game.Theme(level));
        game.headless.RunSeconds(0.5);
        var gameplay = GamePlayManager.instance!;
        // Switched off here so that finding it active below proves the call switched it on.
        game.ctx.SPAWNBALL.SetActive(false);

        // No frame is stepped between this call and the checks, so a load that needed even one
        // more frame would fail them.
        game.Content.DownLoadLevel(level);

        Assert.False(gameplay.IsDownloadAB);
        Assert.False(game.ctx.LoadAB!.activeSelf);
        Assert.True(game.ctx.SPAWNBALL.activeSelf);
        Assert.Equal(FixtureContent.Chart(level), game.Content.strData);
        Assert.Equal("song_" + level, MusicManager.instance!.SongPlay!.name);
        Assert.Equal(4, game.Content.lstThemeDownload.Count);
        Assert.Equal(4, game.Content.lstOtherDownload.Count);
        Assert.False(game.ErrorPanel.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Level_one_shows_the_download_panel_only_while_its_theme_is_missing(bool themeCached)
    {
        using var game = Games.Open(data.Path, DeadUrl());
        // Both level bundles are present in either case, which leaves level one's theme as the
        // only difference between the two.
        Seed("datalevel_1", "datalevel_2");
        if (themeCached) Seed("theme_" + game.Theme(1));
        game.headless.RunSeconds(0.5);
        var gameplay = GamePlayManager.instance!;

        game.Content.DownLoadLevel(1);
        Assert.Equal(!themeCached, gameplay.IsDownloadAB);

        // any other level takes the caption without looking at its theme
        game.Content.DownLoadLevel(2);
        Assert.False(gameplay.IsDownloadAB);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("bitflip")]
    [InlineData("empty")]
    [InlineData("halfwritten")]
    public void Damaged_cache_file_is_deleted_and_takes_the_download_path(string damage)
    {
        Seed("datalevel_1");
        string path = Path.Combine(data.Path, "datalevel_1");
        byte[] bytes = File.ReadAllBytes(path);
        // Truncation keeps the first two thirds of the bytes. The bit flip keeps the length and
        // changes a single bit in the middle, so comparing sizes alone would not detect it.
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]); break;
            case "bitflip": bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // what a process killed mid-write would leave: the temporary beside the target, no target
            case "halfwritten":
                File.Delete(path);
                File.WriteAllBytes(path + AtomicFile.TempSuffix, bytes[..(bytes.Length / 2)]);
                break;
        }

        using var game = Games.Open(data.Path, DeadUrl());
        game.headless.Step(1.0 / 60);
        // An intact file would already read "Complete!" after this step.
        Assert.Equal("0%", game.Loading);
        // In the half-written case this shows that the leftover temporary is not taken for the
        // cached bundle.
        Assert.False(game.Cached("datalevel_1"));
        Assert.True(game.RunUntil(() => game.Loading != "0%"), string.Join("\n", game.Log));
        Assert.Equal("Connection errors. Check the network again!", game.Loading);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bundles_decoded_ahead_are_not_trusted_once_their_file_changed(bool sameLength)
    {
        const int level = 6;
        using var game = Games.Open(data.Path, DeadUrl());
        Seed("datalevel_1", "datalevel_" + level, "theme_" + game.Theme(level));
        game.headless.RunSeconds(0.5);
        game.Content.Prepare(level);
        // Gives the preparation time to run before the file is changed underneath it.
        game.headless.RunSeconds(0.5);

        string path = Path.Combine(data.Path, "datalevel_" + level);
        byte[] bytes = File.ReadAllBytes(path);
        // One case flips a bit and keeps the length, the other cuts the last ten bytes, so the
        // change has to be noticed with and without a difference in size.
        if (sameLength) bytes[bytes.Length / 2] ^= 0x40; else bytes = bytes[..^10];
        File.WriteAllBytes(path, bytes);
        // The write could fall within the same tick of a coarse file clock; moving the time a
        // minute ahead makes it differ for certain from the one seen during preparation.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));

        game.ctx.GAMEPLAY!.SetActive(true);
        GamePlayManager.instance!.SETUP_GAMEPLAY(level, 1);
        // The bundles prepared earlier are dropped: the run start goes to the download, the
        // changed file is gone from the cache, and the dead address then brings up the error
        // panel.
        Assert.True(GamePlayManager.instance.IsDownloadAB);
        Assert.False(game.Cached("datalevel_" + level));
        Assert.True(game.RunUntil(() => game.ErrorPanel.activeSelf));
        Assert.Equal("Download Data Error!", game.Downloading);
    }

    [Fact]
    public void Content_address_must_be_https_unless_loopback()
    {
        string[] allowed = ["https://cdn.example.org/content/", "http://127.0.0.1:5000/", "http://localhost:8080/", "http://[::1]:9/"];
        // In order: plain http to another host, a foreign scheme even on loopback, a local file, a
        // relative path, an address with credentials and one with a query.
        string[] refused = ["http://cdn.example.org/", "ftp://127.0.0.1/", "file:///tmp/content/", "cdn/", "https://u:p@cdn.example.org/", "https://cdn.example.org/?a=1"];
        foreach (var u in allowed) Assert.True(GAMEMANAGER.IsAllowedContentUrl(u, out _), u);
        foreach (var u in refused) Assert.False(GAMEMANAGER.IsAllowedContentUrl(u, out _), u);

        // A refused address gives the player the same message as a lost connection; only the log
        // names the reason.
        using var game = Games.Open(data.Path, "http://cdn.example.org/");
        Assert.True(game.RunUntil(() => game.Loading != "0%"));
        Assert.Equal("Connection errors. Check the network again!", game.Loading);
        Assert.Contains(game.Log, l => l.Contains("https is required"));
    }
}
