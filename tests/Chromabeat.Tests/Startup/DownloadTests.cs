/*
 * Bundle downloads are exercised end to end: a headless game asks a real local server for files,
 * and the tests compare captions, cache files and the server's request log. One server serves the
 * whole class, so the constructor resets its faults and log before each test, while every test
 * gets its own empty data folder as cache. A test typically launches, waits for the loading screen
 * to go, sets a fault on one file name, starts a level and runs frames until the expected caption
 * or panel appears.
 */
using Chromabeat.ContentServer;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Startup;

/// <summary>One content server over the fixture folder for the whole class; faults and the request log are
/// reset for every test.</summary>
public sealed class FixtureServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it constructs the test class,
    /// so tests can read it directly.
    /// </summary>
    public ContentServerHost Host { get; private set; } = null!;
    public async Task InitializeAsync() => Host = await ContentServerHost.StartAsync(FixtureContent.Dir);
    public async Task DisposeAsync() => await Host.DisposeAsync();
}

/// <summary>Downloads against the real content server on 127.0.0.1, with its fault modes.</summary>
public sealed class DownloadTests : IClassFixture<FixtureServer>, IDisposable
{
    readonly TempDir data = new();
    readonly ContentServerHost server;
    readonly ContentFaults faults;
    /// <summary>
    /// Captured when the instance is created, before a test body can change the static limit, so
    /// that Dispose can put it back for other tests.
    /// </summary>
    readonly TimeSpan stallLimit = WebRequest.StallLimit;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. Without the log
    /// reset, request counts would include those of earlier tests on the shared server. Trickle
    /// mode is set to 16 KiB every 15 ms, slow enough for progress to be seen over several frames.
    /// </summary>
    public DownloadTests(FixtureServer fixture)
    {
        server = fixture.Host;
        faults = server.Faults;
        faults.ClearAll();
        faults.ResetLog();
        faults.TrickleChunkBytes = 16 * 1024;
        faults.TrickleDelay = TimeSpan.FromMilliseconds(15);
    }

    public void Dispose()
    {
        WebRequest.StallLimit = stallLimit;
        faults.ClearAll();
        data.Dispose();
    }

    GameDriver Launch() => Games.Open(data.Path, server.BaseUrl);

    /// <summary>
    /// Evaluated again at each use, so it reflects the log at that moment. Requests for anything
    /// but level and theme bundles are filtered out and do not disturb the expected lists.
    /// </summary>
    IEnumerable<string> BundleRequests => faults.RequestLog.Where(r => r.StartsWith("GET datalevel_") || r.StartsWith("GET theme_"));

    /// <summary>
    /// Looks for the temporary name as well as the final one, since an interrupted write could
    /// leave either behind.
    /// </summary>
    static bool Leftovers(string dir, string name) =>
        File.Exists(Path.Combine(dir, name)) || File.Exists(Path.Combine(dir, name + AtomicFile.TempSuffix));

    [Fact]
    public void First_launch_climbs_to_at_most_95_then_completes_and_hands_over_and_the_next_launch_asks_for_nothing()
    {
        faults.Set("datalevel_1", ContentFaultKind.Trickle);
        using (var game = Launch())
        {
            var seen = new List<string>();
            Assert.True(game.RunUntil(() =>
            {
                // The check for the screen being gone comes first, so the last caption recorded is
                // one that was really shown. Repeats in a row are dropped, leaving one entry per
                // change.
                if (game.LoadingGone) return true;
                if (seen.Count == 0 || seen[^1] != game.Loading) seen.Add(game.Loading);
                return false;
            }));
            Assert.Equal("0%", seen[0]);
            Assert.Equal("Complete!", seen[^1]);
            // With "0%" and "Complete!" cut off, everything left must parse as a number, so an
            // unexpected caption fails here. Comparing with the sorted list then rejects any step
            // backwards, such as 40 followed by 35.
            var numbers = seen.Skip(1).SkipLast(1).Select(s => int.Parse(s.TrimEnd('%'))).ToList();
            Assert.NotEmpty(numbers);
            Assert.All(numbers, n => Assert.InRange(n, 1, 95));
            Assert.Equal(numbers.Order(), numbers);

            // handed over: the menu previews song 1
            Assert.Equal("song_1", MusicManager.instance!.SongPlay!.name);
            Assert.True(MusicManager.instance.aSource!.isPlaying);
            Assert.True(game.Cached("datalevel_1"));
            Assert.False(game.Cached("theme_" + game.Theme(1)));
            Assert.Equal(new[] { "GET datalevel_1" }, BundleRequests);
        }

        using (var again = Launch())
        {
            // One frame is enough: with the bundle cached, the completion caption has to appear
            // without any percentages before it.
            again.headless.Step(1.0 / 60);
            Assert.Equal("Complete!", again.Loading);
        }
        Assert.Single(BundleRequests);
    }

    [Fact]
    public void New_two_digit_level_shows_data_then_theme_progress_then_builds_and_the_second_start_uses_only_the_cache()
    {
        const int level = 12;
        using var game = Launch();
        Assert.True(game.RunUntil(() => game.LoadingGone));
        int theme = game.Theme(level);
        faults.Set("datalevel_" + level, ContentFaultKind.Trickle);
        faults.Set("theme_" + theme, ContentFaultKind.Trickle);
        var gameplay = GamePlayManager.instance!;
        var spawn = SpawnNode.instance!;

        game.ctx.GAMEPLAY!.SetActive(true);
        gameplay.SETUP_GAMEPLAY(level, 1);
        Assert.True(gameplay.IsDownloadAB);
        Assert.True(game.ctx.LoadAB!.activeSelf);
        var lines = new List<string>();
        // The predicate doubles as a recorder of caption changes. Completion alone cannot end the
        // wait, because it could also belong to the data bundle; a theme line must have been seen
        // and the chart laid out.
        Assert.True(game.RunUntil(() =>
        {
            if (lines.Count == 0 || lines[^1] != game.Downloading) lines.Add(game.Downloading);
            return spawn.ChartCount > 0 && game.Downloading == "100% Complete!" && lines.Any(l => l.StartsWith("Downloading Theme: "));
        }));
        lines.RemoveAll(l => l.Length == 0);

        // data percentages, theme percentages, a completion: nothing else, in this order (the completion
        // between data and theme is replaced within the same frame by the theme's first percentage)
        int firstTheme = lines.FindIndex(l => l.StartsWith("Downloading Theme: "));
        // Requires at least two data captions before the first theme caption, and also fails if
        // there was no theme caption, since FindIndex then gives -1.
        Assert.True(firstTheme > 1);
        Assert.All(lines.Take(firstTheme), l => Assert.StartsWith("Downloading Data: ", l));
        Assert.All(lines.Skip(firstTheme).SkipLast(1), l => Assert.StartsWith("Downloading Theme: ", l));
        Assert.Equal("100% Complete!", lines[^1]);
        Assert.True(lines.Count(l => l.StartsWith("Downloading Data: ")) >= 2);

        Assert.Equal(40, spawn.ChartCount);
        Assert.Equal("song_" + level, MusicManager.instance!.SongPlay!.name);
        // The first entry comes from the launch itself, which fetches level 1 for the menu.
        Assert.Equal(new[] { "GET datalevel_1", "GET datalevel_12", "GET theme_" + theme }, BundleRequests);
        Assert.True(game.Cached("datalevel_12") && game.Cached("theme_" + theme));

        // the same level again: caption instead of panel, track laid out before the call returns, no request
        game.headless.RunSeconds(1);
        // Panel, nodes and chart text are cleared so that the checks below can only pass on what
        // the second call fills in. No frame is stepped between that call and the checks.
        game.ctx.LoadAB.SetActive(false);
        spawn.ResetNode();
        game.Content.strData = "";
        gameplay.SETUP_GAMEPLAY(level, 1);
        Assert.False(gameplay.IsDownloadAB);
        Assert.False(game.ctx.LoadAB.activeSelf);
        Assert.Equal(FixtureContent.Chart(level), game.Content.strData);
        Assert.Equal(40, spawn.ChartCount);
        Assert.Equal(3, BundleRequests.Count());
    }

    [Fact]
    public void Theme_failure_after_data_success_opens_the_panel_and_back_returns_to_the_menu_with_the_song()
    {
        const int level = 3;
        using var game = Launch();
        Assert.True(game.RunUntil(() => game.LoadingGone));
        int theme = game.Theme(level);
        // Only the theme fails, so the data bundle is already cached and its song loaded when the
        // error appears. That is why the menu can play song 3 afterwards.
        faults.Set("theme_" + theme, ContentFaultKind.NotFound);
        var gameplay = GamePlayManager.instance!;

        // Hidden first, so that finding the menu active later proves the back button reopened it.
        game.ctx.GAMEMENU?.SetActive(false);
        game.ctx.GAMEPLAY!.SetActive(true);
        gameplay.SETUP_GAMEPLAY(level, 1);
        Assert.True(game.RunUntil(() => game.ErrorPanel.activeSelf));
        Assert.Equal("Download Theme Error!", game.Downloading);
        // The panel's text is a mirror of another caption, so a frame is run before it is
        // compared.
        game.headless.Step(1.0 / 60);
        var caption = game.ErrorPanel.GetComponentInChildren<TextMirror>()!.target!;
        Assert.Equal("Download Theme Error!", caption.text);
        Assert.True(game.Cached("datalevel_" + level));
        Assert.False(Leftovers(data.Path, "theme_" + theme));

        var back = game.ErrorPanel.GetComponentInChildren<Button>()!;
        Assert.True(game.headless.Tap(back.GetComponent<Image>()!));
        Assert.False(game.ErrorPanel.activeSelf);
        Assert.False(game.ctx.GAMEPLAY.activeSelf);
        Assert.True(game.ctx.GAMEMENU!.activeSelf);
        Assert.Equal("song_" + level, MusicManager.instance!.SongPlay!.name);
        Assert.True(MusicManager.instance.aSource!.isPlaying);
        // the next run starts covered
        Assert.True(gameplay.BLACKLOAD!.gameObject.activeSelf);
        Assert.Equal(1f, gameplay.BLACKLOAD.alpha);
        Assert.False(InfoLevel.isActiveButton);
    }

    [Theory]
    [InlineData(ContentFaultKind.NotFound)]
    [InlineData(ContentFaultKind.ServerError)]
    [InlineData(ContentFaultKind.ResetMidBody)]
    [InlineData(ContentFaultKind.Stall)]
    [InlineData(ContentFaultKind.WrongLength)]
    public void Failed_data_download_shows_the_error_and_leaves_no_cache_file(ContentFaultKind fault)
    {
        // Shortened before launch so that the stalled case fails after about a second; Dispose
        // restores the old limit.
        WebRequest.StallLimit = TimeSpan.FromSeconds(1);
        const int level = 2;
        using var game = Launch();
        Assert.True(game.RunUntil(() => game.LoadingGone));
        faults.Set("datalevel_" + level, fault);

        game.ctx.GAMEPLAY!.SetActive(true);
        GamePlayManager.instance!.SETUP_GAMEPLAY(level, 1);
        Assert.True(game.RunUntil(() => game.ErrorPanel.activeSelf));
        Assert.Equal("Download Data Error!", game.Downloading);
        Assert.False(Leftovers(data.Path, "datalevel_" + level));
        Assert.Equal(0, SpawnNode.instance!.ChartCount);
    }

    [Theory]
    [InlineData(ContentFaultKind.ServerError)]
    [InlineData(ContentFaultKind.ResetMidBody)]
    public void Failed_first_download_shows_the_red_error_and_leaves_no_cache_file(ContentFaultKind fault)
    {
        // Set before the launch, because the game requests this bundle during startup.
        faults.Set("datalevel_1", fault);
        using var game = Launch();
        Assert.True(game.RunUntil(() => game.Loading == "Connection errors. Check the network again!"));
        Assert.False(Leftovers(data.Path, "datalevel_1"));
        // Two more seconds of game time show that the loading screen stays up after the error.
        game.headless.RunSeconds(2);
        Assert.False(game.LoadingGone);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("bitflip")]
    [InlineData("killed mid-write")]
    public void Damaged_or_unfinished_cache_file_is_downloaded_again(string damage)
    {
        using (var first = Launch()) Assert.True(first.RunUntil(() => first.LoadingGone));
        string path = Path.Combine(data.Path, "datalevel_1");
        byte[] good = File.ReadAllBytes(path);
        // Three kinds of damage: 100 bytes missing at the end; one flipped bit with the length
        // unchanged, which a size check would miss; and no final file, only the first 1000 bytes
        // under the temporary name.
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, good[..(good.Length - 100)]); break;
            case "bitflip": { var b = (byte[])good.Clone(); b[b.Length / 3] ^= 0x01; File.WriteAllBytes(path, b); break; }
            case "killed mid-write": File.Delete(path); File.WriteAllBytes(path + AtomicFile.TempSuffix, good[..1000]); break;
        }

        using var game = Launch();
        Assert.True(game.RunUntil(() => game.LoadingGone));
        // One request filled the cache and one replaced the damaged file, and the result must
        // match the first download byte for byte.
        Assert.Equal(2, faults.RequestCount("datalevel_1"));
        Assert.Equal(good, File.ReadAllBytes(path));
    }
}
