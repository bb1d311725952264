/*
 * Startup is tested here while a content build is still running, from parsing the builder's
 * progress lines up to a full headless launch. Each launch test puts a ContentCompose in the
 * static ContentCompose.Current, where the game finds it, and steps frames from the test's own
 * thread. Events gate the compose bodies, so a test decides when the build moves on and can check
 * what the game holds back until then. ASSETBUNDLE.instance staying null is the sign that no
 * download has begun.
 */
using Chromabeat.ContentServer;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Startup;

/// <summary>A launch whose content is still being composed: the loading screen shows the share done and the
/// downloads wait for the build.</summary>
public sealed class ComposeStartupTests : IDisposable
{
    readonly TempDir data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// A null result means the line is not progress at all, while a share above the range is
    /// clamped: 250 gives 100, but -5 gives null. The line must also start with the builder's own
    /// word, so "songs 40%" is ignored.
    /// </summary>
    [Theory]
    [InlineData("content 8%: song 1 \"Glass\"", 8)]
    [InlineData("content 100%: built in 8.6 s", 100)]
    [InlineData("content 0%: theme 2", 0)]
    [InlineData("content: building the game's songs and pictures in /x (once)", null)]
    [InlineData("content -5%: nonsense", null)]
    [InlineData("content 250%: too far", 100)]
    [InlineData("songs 40%: not the builder's", null)]
    public void Progress_lines_give_the_share_done(string line, int? percent) =>
        Assert.Equal(percent, ContentCompose.PercentOf(line));

    /// <summary>
    /// Level 1 is the fallback for a missing file, a missing key, a level of 0, text that is not
    /// JSON, and JSON whose root is an array. Only a usable KEY_LEVEL_SELECTED, such as 7,
    /// overrides it.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("{\"KEY_LEVEL_SELECTED\":7,\"KEY_MONEY_GOLD\":150}", 7)]
    [InlineData("{\"KEY_LEVEL_SELECTED\":0}", 1)]
    [InlineData("{\"KEY_MONEY_GOLD\":150}", 1)]
    [InlineData("not json at all", 1)]
    [InlineData("[7]", 1)]
    public void A_first_launch_composes_the_level_the_settings_select_first(string? settings, int level)
    {
        if (settings != null) File.WriteAllText(Path.Combine(data.Path, "settings.dat"), settings);
        Assert.Equal(level, ContentProvision.MenuLevel(data.Path));
    }

    [Fact]
    public void The_share_never_goes_back_when_workers_report_out_of_order()
    {
        // The body returns right after reporting 60 and then 40, so the final 100 comes from
        // completion and not from a reported line.
        var c = ContentCompose.Start(sink => { sink("content 60%: song 3"); sink("content 40%: song 2"); });
        Assert.True(c.Task.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(c.Done);
        Assert.Null(c.Error);
        Assert.Equal(100, c.Percent);
    }

    [Fact]
    public void Loading_screen_shows_the_composing_then_downloads_and_reaches_the_menu()
    {
        // The body blocks on this event off the test's thread, which holds the build at 40%. Its
        // wait is capped at 30 seconds, so a failed assertion cannot leave the worker blocked for
        // good.
        using var gate = new ManualResetEventSlim();
        using var game = GameDriver.Launch(new GameOptions { DataDir = data.Path, ContentUrl = TestContent.ServerUrl });
        ContentCompose.Current = ContentCompose.Start(sink => { sink("content 40%: song 1"); gate.Wait(TimeSpan.FromSeconds(30)); });
        Assert.True(game.Until(() => game.InPlayScene && game.Loading == "Composing music 40%", 10), "no composing shown: " + (game.InPlayScene ? game.Loading : "no play scene"));
        // Thirty more frames with the build held show that the caption is stable and that no
        // download slips in later.
        game.Frames(30);
        Assert.Equal("Composing music 40%", game.Loading);
        Assert.Equal(0.4f, game.ctx.LOADING!.GetComponent<LoadOpen>()!.BarOn!.fillAmount, 3);
        Assert.Null(ASSETBUNDLE.instance);

        gate.Set();
        Assert.True(game.RunUntil(() => game.MenuInteractive, 30), "the menu did not come up after the composing");
        Assert.Null(ContentCompose.Current);
    }

    [Fact]
    public void The_menu_comes_up_once_the_server_listens_and_its_content_is_built_while_the_rest_is_still_composed()
    {
        using var firstDone = new ManualResetEventSlim();
        using var rest = new ManualResetEventSlim();
        var listening = new TaskCompletionSource();
        // Managed thread ids are positive, so -1 means the serving callback has not run yet.
        int adoptedOn = -1;
        using var game = GameDriver.Launch(new GameOptions { DataDir = data.Path, ContentUrl = TestContent.ServerUrl });
        var c = new ContentCompose();
        c.Serving(listening.Task, () => adoptedOn = Environment.CurrentManagedThreadId);
        c.Run(sink =>
        {
            c.ReportFirstScreen(0.5);
            sink("content 8%: theme 1");
            firstDone.Wait(TimeSpan.FromSeconds(30));
            c.ReportFirstScreen(1);
            rest.Wait(TimeSpan.FromSeconds(30));
        });
        ContentCompose.Current = c;
        // the bar shows the first screen's share, not the whole build's
        Assert.True(game.Until(() => game.InPlayScene && game.Loading == "Composing music 50%", 10), "no composing shown: " + (game.InPlayScene ? game.Loading : "no play scene"));

        firstDone.Set();
        Assert.True(game.Until(() => c.FirstScreenBuilt, 10));
        game.Frames(20);
        // The first screen is built but the server task is still pending, so neither the downloads
        // nor the callback may have started. Both conditions are needed.
        Assert.Null(ASSETBUNDLE.instance);
        Assert.Equal(-1, adoptedOn);

        listening.SetResult();
        Assert.True(game.RunUntil(() => game.MenuInteractive, 30), "the menu did not come up with the rest still being composed");
        // The callback must run on the thread that steps the game, which is this one, and not on
        // the worker or on the thread that completed the listening task.
        Assert.Equal(Environment.CurrentManagedThreadId, adoptedOn);
        Assert.False(c.Done);
        rest.Set();
    }

    [Fact]
    public async Task A_level_still_being_composed_is_asked_for_again_until_the_server_has_it()
    {
        var gate = new ContentGate();
        await using var server = await ContentServerHost.StartAsync(TestContent.Dir, gate: gate);
        server.HoldLimit = TimeSpan.FromMilliseconds(200);
        // Everything except datalevel_2 is announced as built, keyed by its path relative to the
        // content folder with forward slashes. The menu can then load while level 2 alone is
        // withheld.
        foreach (var f in Directory.GetFiles(TestContent.Dir, "*", SearchOption.AllDirectories))
            if (Path.GetFileName(f) != "datalevel_2") gate.Built(Path.GetRelativePath(TestContent.Dir, f).Replace('\\', '/'));
        using var game = GameDriver.Launch(new GameOptions { DataDir = data.Path, ContentUrl = server.BaseUrl });
        Assert.True(game.RunUntil(() => game.MenuInteractive, 30), "no menu");

        game.StartRun(2, 1);
        Assert.True(game.RunUntil(() => server.Faults.RequestCount("datalevel_2") >= 2, 20), "asked only once");
        // A level that is not ready yet must count as waiting, not as a network failure, so the
        // error panel stays closed between requests.
        Assert.False(game.ctx.ErrorNetwork!.activeSelf);
        gate.Built("datalevel_2");
        Assert.True(game.RunUntil(() => game.StartButtonShown, 30), "the run did not load once the level was there");
        Assert.True(game.Cached("datalevel_2"));
    }

    [Theory]
    [InlineData(false, "Could not compose the music", "disk full")]
    [InlineData(true, "Could not start the content server", "address in use")]
    public void A_failed_composing_or_server_shows_its_error_and_starts_no_download(bool server, string headline, string reason)
    {
        using var game = GameDriver.Launch(new GameOptions { DataDir = data.Path, ContentUrl = TestContent.ServerUrl });
        var c = new ContentCompose();
        // Exactly one side fails in each case: either the server task is already faulted and the
        // compose body succeeds, or the server is ready and the body throws. The headline
        // therefore shows which of the two was reported.
        c.Serving(server ? Task.FromException(new IOException(reason)) : Task.CompletedTask, () => { });
        c.Run(_ => { if (!server) throw new IOException(reason); });
        ContentCompose.Current = c;
        Assert.True(game.Until(() => game.InPlayScene && LoadOpen.instance is { failed: true }, 10), "the failure did not show");
        Assert.Equal(headline, game.Loading);
        Assert.Contains(game.Log, l => l.Contains(reason, StringComparison.Ordinal));
        game.Frames(30);
        Assert.Null(ASSETBUNDLE.instance);
        Assert.False(game.MenuInteractive);
    }
}
