/*
 * Runs the ad classes against a local web server that offers two creatives and answers their image
 * requests with a test PNG. Each test makes a headless engine, wires an ad's events into a log,
 * then steps the host until the expected entry turns up. The server address and PauseWhileCovered
 * are static state on AdNetwork, so they outlive a test: DisposeAsync clears them, and the
 * "engine" collection keeps this class from running beside other tests in that collection.
 */
using System.Text;
using Chromabeat.Platform.Tests.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Chromabeat.Platform.Tests.Ads;

[Collection("engine")]
public sealed class AdNetworkTests : IAsyncLifetime
{
    WebApplication? app;
    string baseUrl = "";

    public async Task InitializeAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read from app.Urls
        // only after StartAsync.
        b.WebHost.UseUrls("http://127.0.0.1:0");
        app = b.Build();
        const string manifest = "{\"creatives\":[{\"format\":\"interstitial\",\"image\":\"ads/i.png\",\"title\":\"I\"},{\"format\":\"rewarded\",\"image\":\"ads/r.png\",\"title\":\"R\"}]}";
        app.MapGet("/ads/manifest.json", (RequestDelegate)(ctx => ctx.Response.WriteAsync(manifest)));
        // The literal manifest route is more specific than this pattern and wins, so the manifest
        // is not answered with the PNG.
        app.MapGet("/ads/{name}", (RequestDelegate)(ctx => ctx.Response.Body.WriteAsync(TestAssets.Png).AsTask()));
        await app.StartAsync();
        baseUrl = app.Urls.First() + "/";
    }

    public async Task DisposeAsync() { if (app != null) await app.DisposeAsync(); AdNetwork.ServerBaseUrl = null; AdNetwork.PauseWhileCovered = false; }

    /// <summary>
    /// The engine's constructor needs the host, so the host is built first and is given its engine
    /// afterwards.
    /// </summary>
    static (Platform.Engine e, HeadlessHost h) Make()
    {
        var h = new HeadlessHost();
        var e = new Platform.Engine(h, new EngineOptions { Seed = 1 });
        h.Engine = e;
        return (e, h);
    }

    /// <summary>Events arrive on worker threads; the test queues them to the main loop as the game does.</summary>
    static void Wire(AdBase ad, Platform.Engine e, List<string> log)
    {
        // Adding through the main loop keeps the list, which is not thread-safe, on the thread
        // that steps the host and reads it.
        ad.OnAdLoaded += (_, _) => e.RunOnMainLoop(() => log.Add("loaded"));
        ad.OnAdFailedToLoad += (_, a) => e.RunOnMainLoop(() => log.Add("failed:" + a.Message));
        ad.OnAdClosed += (_, _) => e.RunOnMainLoop(() => log.Add("closed"));
        if (ad is RewardedAd r)
        {
            r.OnUserEarnedReward += (_, _) => e.RunOnMainLoop(() => log.Add("reward"));
            r.OnAdFailedToShow += (_, _) => e.RunOnMainLoop(() => log.Add("showfail"));
        }
    }

    /// <summary>
    /// Steps 1/60 s of game time per pass and sleeps 2 ms so worker threads can progress; the 10 s
    /// limit is wall-clock time. An entry already in the log ends the wait without a step, so clear
    /// the log before waiting for the same entry again.
    /// </summary>
    static void Pump(HeadlessHost h, List<string> log, string want)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!log.Contains(want) && DateTime.UtcNow < until) { h.Step(1.0 / 60); Thread.Sleep(2); }
        Assert.Contains(want, log);
    }

    [Fact]
    public void No_network_means_no_fill_and_a_rewarded_show_fails()
    {
        var (e, h) = Make();
        AdNetwork.ServerBaseUrl = null;
        var log = new List<string>();
        var ad = new RewardedAd(AdNetwork.SampleRewardedUnit);
        Wire(ad, e, log);
        ad.LoadAd(new AdRequest().AddKeyword("music"));
        Pump(h, log, "failed:no network");
        // Nothing was loaded, so the show has to be reported as failed through the event and leave
        // no screen open.
        ad.Show();
        Pump(h, log, "showfail");
        Assert.False(AdNetwork.IsShowing);
    }

    [Fact]
    public void Rewarded_pays_after_its_countdown_and_not_when_closed_early()
    {
        var (e, h) = Make();
        AdNetwork.ServerBaseUrl = baseUrl;
        AdNetwork.PauseWhileCovered = true;
        var log = new List<string>();
        var ad = new RewardedAd(AdNetwork.SampleRewardedUnit);
        Wire(ad, e, log);
        ad.LoadAd(new AdRequest());
        Pump(h, log, "loaded");
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.True(AdNetwork.IsShowing);
        Assert.True(e.Paused);
        int frames = e.FrameCount;
        h.RunSeconds(2);
        Assert.Equal(frames, e.FrameCount); // the game's frame loop stands still under the ad
        // Closed after 2 s, before the reward is due: the log gets "closed" without "reward", and
        // the engine resumes.
        AdNetwork.CurrentScreen!.Close();
        Pump(h, log, "closed");
        Assert.DoesNotContain("reward", log);
        Assert.False(e.Paused);

        // Old "loaded" and "closed" entries would satisfy Pump at once and spoil the exact
        // sequence compared at the end.
        log.Clear();
        ad.LoadAd(new AdRequest());
        Pump(h, log, "loaded");
        ad.Show();
        // 5.1 s is enough for the reward to be granted; this time the ad is closed by a tap on its
        // button, and "reward" must come before "closed".
        h.RunSeconds(5.1);
        Assert.True(AdNetwork.CurrentScreen!.RewardGranted);
        Assert.True(h.Tap(AdNetwork.CurrentScreen!.CloseButton));
        Pump(h, log, "closed");
        Assert.Equal(new[] { "loaded", "reward", "closed" }, log.ToArray());
    }

    [Fact]
    public void Interstitial_close_button_appears_after_three_seconds_and_bad_unit_ids_do_not_load()
    {
        var (e, h) = Make();
        AdNetwork.ServerBaseUrl = baseUrl;
        var log = new List<string>();
        var ad = new InterstitialAd(AdNetwork.SampleInterstitialUnit);
        Wire(ad, e, log);
        ad.LoadAd(new AdRequest());
        Pump(h, log, "loaded");
        ad.Show();
        var s = AdNetwork.CurrentScreen!;
        // The button is still hidden at 2.9 s and visible at 2.9 + 0.2 = 3.1 s, which brackets the
        // three-second mark.
        h.RunSeconds(2.9);
        Assert.False(s.CloseButton.gameObject.activeSelf);
        h.RunSeconds(0.2);
        Assert.True(s.CloseButton.gameObject.activeSelf);
        s.Close();
        Pump(h, log, "closed");

        // The server is still up here, so the failure comes from the id and not from a missing
        // network.
        var bad = new InterstitialAd("not-a-unit");
        Wire(bad, e, log);
        bad.LoadAd(new AdRequest());
        Pump(h, log, "failed:invalid ad unit id");
    }
}
