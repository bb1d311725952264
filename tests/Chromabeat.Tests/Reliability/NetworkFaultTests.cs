/*
 * Checks how the game copes when its content server misbehaves, by running a headless game against
 * a local server and setting a fault on one object at a time. FaultServer builds a temporary
 * content folder and hosts it once for the class; its faults are shared state, so
 * NetworkFaultTests resets them before and after each case, together with the static stall limit.
 * The theory pairs each stage with each fault and hands it to StartUp, Run or HouseAd. These wait
 * for the visible outcome, check the data folder and, where the download failed, clear the fault
 * and try again.
 */
using Chromabeat.ContentServer;
using Chromabeat.Platform;
using Chromabeat.Tests.Ads;
using Chromabeat.Tests.Startup;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Reliability;

/// <summary>The fixture's bundles plus the house-ad files, served by one content server whose faults each test sets.</summary>
public sealed class FaultServer : IAsyncLifetime
{
    public ContentServerHost Host { get; private set; } = null!;
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "cb-faults-content-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        // Creating the android subfolder creates Dir too, which the copies below need. Only
        // top-level fixture files are copied; the two house-ad files are added separately.
        Directory.CreateDirectory(Path.Combine(Dir, "android"));
        foreach (var f in Directory.GetFiles(FixtureContent.Dir)) File.Copy(f, Path.Combine(Dir, Path.GetFileName(f)));
        // a picture of some size, so half a body is still something
        var png = File.ReadAllBytes(Path.Combine(Support.TestContent.Dir, "android", "ad_logo.png"));
        File.WriteAllBytes(Path.Combine(Dir, "android", "ad_logo.png"), png);
        // Name and package joined by an underscore. HouseAd relies on the split: it expects "Lumen
        // Garden" as the ad name and "com.lumenfield.garden" after the store prefix.
        File.WriteAllText(Path.Combine(Dir, "android", "ad_content.txt"), "Lumen Garden_com.lumenfield.garden");
        Host = await ContentServerHost.StartAsync(Dir);
    }

    public async Task DisposeAsync()
    {
        // The host stops before its folder is deleted. An IOException from the delete leaves the
        // folder behind instead of failing the run.
        await Host.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Every server fault against every download the game makes: the start-up's data bundle, a run's data and theme
/// bundles and the house ad. Each shows its own text (or, for the house ad, nothing), leaves no partial file in
/// the data folder and no transfer running, and the next attempt with the fault gone succeeds. A trickled body is
/// slow, not broken: it succeeds the first time.
/// </summary>
public sealed class NetworkFaultTests : IClassFixture<FaultServer>, IDisposable
{
    readonly TempDir data = new();
    readonly ContentServerHost server;
    readonly ContentFaults faults;
    readonly ITestOutputHelper output;
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the limit from before the
    /// constructor shortens it. The setting is static and would outlive the test if Dispose did not
    /// put it back.
    /// </summary>
    readonly TimeSpan stallLimit = WebRequest.StallLimit;

    public NetworkFaultTests(FaultServer fixture, ITestOutputHelper output)
    {
        this.output = output;
        server = fixture.Host;
        faults = server.Faults;
        // The server outlives each case, so faults and requests from the previous one are dropped
        // here; the log written at the end then covers this case alone.
        faults.ClearAll();
        faults.ResetLog();
        // Trickled pieces of 4 KiB come 10 ms apart, far closer than the one-second stall limit
        // set below. That gap keeps Trickle, which must succeed, distinct from Stall, which must
        // fail.
        faults.TrickleChunkBytes = 4 * 1024;
        faults.TrickleDelay = TimeSpan.FromMilliseconds(10);
        WebRequest.StallLimit = TimeSpan.FromSeconds(1);
    }

    public void Dispose()
    {
        WebRequest.StallLimit = stallLimit;
        faults.ClearAll();
        data.Dispose();
    }

    public static readonly TheoryData<string, ContentFaultKind> Matrix = Build();

    /// <summary>
    /// Five stages times six faults give 30 cases. A new stage name also needs a branch in the
    /// test's switch, or it falls through to the house ad.
    /// </summary>
    static TheoryData<string, ContentFaultKind> Build()
    {
        var t = new TheoryData<string, ContentFaultKind>();
        foreach (var stage in new[] { "start-up", "run data", "run theme", "house ad logo", "house ad text" })
            foreach (var f in new[] { ContentFaultKind.NotFound, ContentFaultKind.ServerError, ContentFaultKind.ResetMidBody,
                         ContentFaultKind.Stall, ContentFaultKind.Trickle, ContentFaultKind.WrongLength })
                t.Add(stage, f);
        return t;
    }

    const string StartupError = "Connection errors. Check the network again!";
    /// <summary>
    /// Start-up already fetches datalevel_1, so the runs use other levels, whose data still has to
    /// be downloaded.
    /// </summary>
    const int DataLevel = 2, ThemeLevel = 3;

    GameDriver Launch() => Games.Open(data.Path, server.BaseUrl, firstFrame: true);

    // Nothing half-written: no file for the object that failed and no temporary file of any write.
    void AssertNoPartialFiles(string? failedObject)
    {
        var files = Directory.GetFiles(data.Path).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(files, f => f!.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));
        if (failedObject != null) Assert.DoesNotContain(failedObject, files);
    }

    static bool TransfersDone(GameDriver g) => g.RunUntil(() => WebRequest.ActiveCount == 0, 10);

    [Theory]
    [MemberData(nameof(Matrix))]
    public void Fault_shows_its_text_leaves_no_partial_file_and_the_next_attempt_succeeds(string stage, ContentFaultKind fault)
    {
        bool fails = fault != ContentFaultKind.Trickle;
        switch (stage)
        {
            case "start-up": StartUp(fault, fails); break;
            case "run data": Run(DataLevel, "datalevel_" + DataLevel, "Download Data Error!", fault, fails); break;
            case "run theme": Run(ThemeLevel, null, "Download Theme Error!", fault, fails); break;
            default: HouseAd(stage.EndsWith("logo") ? "android/ad_logo.png" : "android/ad_content.txt", fault, fails); break;
        }
        output.WriteLine($"{stage} / {fault}: requests {string.Join(", ", faults.RequestLog)}");
    }

    void StartUp(ContentFaultKind fault, bool fails)
    {
        faults.Set("datalevel_1", fault);
        // The block closes the first game before the second launch opens the same data folder.
        using (var game = Launch())
        {
            if (fails)
            {
                Assert.True(game.RunUntil(() => game.Loading == StartupError), $"loading screen shows '{game.Loading}'");
                Assert.True(TransfersDone(game));
                AssertNoPartialFiles("datalevel_1");
                // Another second of play shows that the error is a lasting state: the loading
                // screen must neither close nor change its text.
                game.headless.RunSeconds(1);
                Assert.False(game.LoadingGone);
                Assert.Equal(StartupError, game.Loading);
            }
            else Assert.True(game.RunUntil(() => game.LoadingGone), $"loading screen shows '{game.Loading}'");
        }
        faults.ClearAll();
        using var again = Launch();
        Assert.True(again.RunUntil(() => again.LoadingGone), $"second launch shows '{again.Loading}'");
        Assert.Equal("song_1", MusicManager.instance!.SongPlay!.name);
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.ContentDir, "datalevel_1")), File.ReadAllBytes(Path.Combine(data.Path, "datalevel_1")));
        AssertNoPartialFiles(null);
    }

    /// <summary>
    /// A null dataObject selects the theme case, whose object name depends on the level's theme and
    /// can only be looked up once the game is open. The fault is set after loading has finished, so
    /// it meets the run's download and not the start-up.
    /// </summary>
    void Run(int level, string? dataObject, string errorText, ContentFaultKind fault, bool fails)
    {
        using var game = Launch();
        Assert.True(game.RunUntil(() => game.LoadingGone));
        string failing = dataObject ?? "theme_" + game.Theme(level);
        faults.Set(failing, fault);
        var spawn = SpawnNode.instance!;

        void Start()
        {
            game.ctx.GAMEMENU?.SetActive(false);
            game.Gameplay.SETUP_GAMEPLAY(level, 1);
        }

        Start();
        if (fails)
        {
            Assert.True(game.RunUntil(() => game.ErrorPanel.activeSelf), $"no error panel; download panel says '{game.Downloading}'");
            Assert.Equal(errorText, game.Downloading);
            Assert.Equal(0, spawn.ChartCount);
            Assert.True(TransfersDone(game));
            AssertNoPartialFiles(failing);
            // a theme failure comes after the data bundle was kept
            if (dataObject == null) Assert.True(game.Cached("datalevel_" + level));

            // Goes back through a real tap on the panel's button, so the retry begins from the
            // menu as a player's would.
            var back = game.ErrorPanel.GetComponentInChildren<Button>()!;
            Assert.True(game.headless.Tap(back.GetComponent<Image>()!));
            Assert.False(game.ErrorPanel.activeSelf);
            Assert.True(game.ctx.GAMEMENU!.activeSelf);

            faults.ClearAll();
            game.headless.RunSeconds(1);
            Start();
        }
        // A trickled run arrives here from its first Start, a failed one from its second; both
        // must end in the same state.
        Assert.True(game.RunUntil(() => spawn.ChartCount > 0), $"not laid out; download panel says '{game.Downloading}'");
        Assert.False(game.ErrorPanel.activeSelf);
        Assert.Equal(40, spawn.ChartCount);
        Assert.Equal("song_" + level, MusicManager.instance!.SongPlay!.name);
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.ContentDir, failing)), File.ReadAllBytes(Path.Combine(data.Path, failing)));
        AssertNoPartialFiles(null);
    }

    /// <summary>
    /// The fault is set before launch, yet loading must still finish: a failed ad may not hold up
    /// the game. Losing either the logo or the text is enough to keep the whole ad hidden.
    /// </summary>
    void HouseAd(string failing, ContentFaultKind fault, bool fails)
    {
        faults.Set(failing, fault);
        using var game = Launch();
        Assert.True(game.RunUntil(() => game.LoadingGone));
        var my = MYADS.instance!;
        Assert.True(game.RunUntil(() => my.RunningRoutineCount == 0), "house-ad download still running");
        Assert.Equal(!fails, my.isAdsed);
        Assert.Equal(!fails, my.PanelActive!.activeSelf);
        Assert.True(TransfersDone(game));
        AssertNoPartialFiles(null);
        if (!fails) return;
        // After a failure the link is still the bare store prefix, with no package appended.
        Assert.Equal(MYADS.StorePrefix, my.urlPackAge);

        // the next return home tries again
        faults.ClearAll();
        // Retries within the same game, without a relaunch, so the failed attempt must not have
        // blocked a later one.
        my.CheckDownloadAds();
        Assert.True(game.RunUntil(() => my.RunningRoutineCount == 0));
        Assert.True(my.isAdsed);
        Assert.True(my.PanelActive.activeSelf);
        Assert.Equal(MYADS.StorePrefix + "com.lumenfield.garden", my.urlPackAge);
        Assert.Equal("Lumen Garden", my.adName!.text);
    }
}
