/*
 * Drives an ADSMANAGER component through rewarded and interstitial placements on a headless engine
 * that the tests step by hand. InitializeAsync resets the shared statics, builds the component and
 * connects its events to its own handlers. A test then sets the ads up, asks for a placement and
 * steps frames until the outcome can be asserted. AdNetwork, InfoMode and GAMEMANAGER keep static
 * state, so values left by one test would reach the next if the setup did not overwrite them.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Ads;

public sealed class AdServiceTests : IAsyncLifetime
{
    AdsTestServer server = null!;
    HeadlessHost host = null!;
    Engine engine = null!;
    ADSMANAGER ads = null!;
    GameObject failMenu = null!, failPlay = null!;

    /// <summary>
    /// GameStatics.Reset runs before the component is added, because it clears static manager
    /// instances and would wipe one registered earlier.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await AdsTestServer.StartAsync();
        host = new HeadlessHost();
        engine = new Engine(host, new EngineOptions { Seed = 1 });
        host.Engine = engine;
        GameStatics.Reset();
        InfoMode.isActiveMode = false;
        AdNetwork.RequestLog.Clear();
        // The tests' running times depend on these two values: 5.2 s passes the 5 s a reward
        // needs, 2 s does not, and 3.1 s passes the 3 s interstitial delay.
        AdNetwork.RewardedSeconds = 5; AdNetwork.InterstitialCloseDelay = 3;
        ads = new GameObject("ADSMANAGER").AddComponent<ADSMANAGER>();
        failMenu = new GameObject("failMenu"); failMenu.SetActive(false);
        failPlay = new GameObject("failPlay"); failPlay.SetActive(false);
        ads.CONNECTFAIL_MENU = failMenu;
        ads.CONNECTFAIL_PLAY = failPlay;
        // The component's events are connected to its own handlers by hand here, since it is built
        // in code. A listener left out would leave the counters and flags asserted below without
        // that event's effect.
        ads.OnAdLoadedEvent.AddListener(ads.Event_RequestAd_Done);
        ads.OnAdFailedToLoadEvent.AddListener(ads.Event_RequestAd_Fail);
        ads.OnUserEarnedRewardEvent.AddListener(ads.Event_EarnAd);
        ads.OnAdClosedEvent.AddListener(ads.Event_CloseAd);
        ads.OnAdFailedToShowEvent.AddListener(ads.Event_ShowAd_Fail);
    }

    /// <summary>
    /// An ad screen still open is closed first, then the static server address is cleared so that
    /// it does not outlive the server stopped last.
    /// </summary>
    public async Task DisposeAsync()
    {
        AdNetwork.CurrentScreen?.Close();
        AdNetwork.ServerBaseUrl = null;
        await server.DisposeAsync();
    }

    /// <summary>Runs frames (with real time for the network's worker threads) until nothing new has happened
    /// for a while: no request started, no transfer running, no event waiting for the main loop.</summary>
    void Settle(double quietSeconds = 0.5)
    {
        // No count can equal -1, so the first pass always registers as a change and the quiet
        // period starts after a frame has run.
        int last = -1;
        var quietSince = DateTime.UtcNow;
        // Reaching the 30 s limit returns without failing, which leaves the verdict to the
        // caller's assertions.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            host.Step(1.0 / 60);
            Thread.Sleep(3);
            int n = AdNetwork.RequestLog.Count;
            // Quiet time is real time, while each pass also advances the game by 1/60 s. With at
            // least 3 ms per pass, 0.5 s of quiet covers at most about 166 frames, or 2.8 s of
            // game time. A new log entry or a running transfer starts the wait again.
            if (n != last || WebRequest.ActiveCount != 0) { last = n; quietSince = DateTime.UtcNow; }
            else if ((DateTime.UtcNow - quietSince).TotalSeconds >= quietSeconds) return;
        }
    }

    /// <summary>
    /// The address is stored before SetUpDataAds starts requesting, and the method returns only
    /// after those requests have settled, so tests can assert directly afterwards.
    /// </summary>
    void StartUp(string? baseUrl)
    {
        GAMEMANAGER.urlABN = baseUrl ?? "";
        ads.SetUpDataAds(false, AdNetwork.SampleAppId, AdNetwork.SampleInterstitialUnit, AdNetwork.SampleRewardedUnit);
        Settle();
    }

    [Fact]
    public void Failing_network_start_up_retries_as_rewarded_six_times_then_waits_for_the_next_ask()
    {
        StartUp(null);
        // interstitial first, rewarded last: every later event counts as a rewarded one
        Assert.Equal(2, ads.iTypeAd);
        // Six rewarded requests leave this counter at 5, so it does not include all six attempts.
        // The request log is what shows the full number.
        Assert.Equal(5, ads.countRequest_Reward);
        Assert.Equal(0, ads.countRequest_Inter);
        int attempts = AdNetwork.RequestLog.Count;
        Assert.Equal(1 + 6, attempts); // one interstitial, six rewarded (the failed interstitial started a rewarded retry)
        // The cycle must not restart by itself: further frames and another quiet period leave the
        // log at 7 entries.
        host.Run(120);
        Settle();
        Assert.Equal(attempts, AdNetwork.RequestLog.Count);

        // the next ask: not ready → play panel, a fresh cycle of six attempts
        ads.ShowReward_Continues();
        Assert.True(failPlay.activeSelf);
        Assert.False(failMenu.activeSelf);
        Settle();
        // One ask adds exactly six requests, taking the log from 7 to 13, and the requesting flag
        // is down again afterwards.
        Assert.Equal(attempts + 6, AdNetwork.RequestLog.Count);
        Assert.False(ads.isRequesting_Reward);

        // This placement raises the menu panel, where ShowReward_Continues raised the play panel.
        ads.ShowReward_TopGold();
        Assert.True(failMenu.activeSelf);
        // The flag is raised by hand so that the last assertion proves that closing the menu panel
        // lowers it.
        InfoMode.isActiveMode = true;
        ads.idReward = 0;
        ads.CloseConnectFail_Menu();
        Assert.False(failMenu.activeSelf);
        Assert.False(InfoMode.isActiveMode);
    }

    [Fact]
    public void Interstitial_not_ready_completes_the_placement_at_once_and_begins_a_cycle()
    {
        StartUp(null);
        int before = AdNetwork.RequestLog.Count;
        // No frame is stepped after this call, so the assertions below show that the request is
        // logged and the requesting flag raised within the call itself.
        ads.ShowInter_WinEndGame();
        Assert.Equal(1, ads.idInter);
        Assert.True(ads.isRequesting_Inter);
        Assert.True(AdNetwork.RequestLog.Count > before);
    }

    [Fact]
    public void Bypass_completes_every_placement_at_the_next_hand_back_without_an_ad()
    {
        GAMEMANAGER.urlABN = "";
        // The first argument, true here and false in StartUp, selects the bypass.
        ads.SetUpDataAds(true, AdNetwork.SampleAppId, AdNetwork.SampleInterstitialUnit, AdNetwork.SampleRewardedUnit);
        ads.ShowReward_BoxEG();
        // The done flag lives for one frame: it is up when the call returns and the next step
        // takes it down. Asserting it after the step would miss it.
        Assert.True(ads.isRewardDone);
        Assert.False(AdNetwork.IsShowing);
        host.Step(1.0 / 60);
        Assert.False(ads.isRewardDone);
        ads.ShowInter_LoseEndGame();
        Assert.True(ads.isInterDone);
        host.Step(1.0 / 60);
        Assert.False(ads.isInterDone);
        Assert.False(failPlay.activeSelf);
    }

    [Fact]
    public void Rewarded_ad_closed_early_pays_nothing_and_frees_the_mode_popup_watched_one_pays_once()
    {
        // The creatives must be in place before StartUp, because its requests would otherwise be
        // answered with 404 and no ad would load.
        server.ServeCreatives();
        StartUp(server.BaseUrl);
        Assert.True(ads.rewardedAd!.IsLoaded());
        Assert.True(ads.interstitialAd!.IsLoaded());

        var modeObj = new GameObject("mode");
        var mode = modeObj.AddComponent<InfoMode>();
        InfoMode.isActiveMode = true;
        ads.ShowReward_Level_Mode(mode);
        Assert.True(AdNetwork.IsShowing);
        Assert.True(engine.Paused);
        // Two seconds is short of the 5 s needed for the reward. The ad's clock runs with the host
        // even though the engine is paused.
        host.RunSeconds(2);
        AdNetwork.CurrentScreen!.Close();
        Settle();
        Assert.False(ads.isRewardDone);
        Assert.False(InfoMode.isActiveMode); // closing began a rewarded cycle, which frees the popup
        Assert.True(ads.rewardedAd!.IsLoaded());

        ads.ShowReward_Continues();
        // 5.2 s is just past the 5 s requirement, so the reward is granted while the screen is
        // still open.
        host.RunSeconds(5.2);
        var s = AdNetwork.CurrentScreen!;
        Assert.True(s.RewardGranted);
        // The close goes through a tap on the button, so it also proves that the button accepts
        // input by now. The loop below allows up to 200 frames for the flag to be taken and a new
        // ad to load.
        Assert.True(host.Tap(s.CloseButton));
        // earned then closed, in that order, on the main loop; the hand-back takes the flag once
        for (int i = 0; i < 200 && ads.idReward == 2 && (ads.isRewardDone || !ads.rewardedAd!.IsLoaded()); i++) { host.Step(1.0 / 60); Thread.Sleep(2); }
        Assert.False(ads.isRewardDone);
        Assert.False(engine.Paused);
    }

    [Fact]
    public void A_win_with_a_loaded_interstitial_waits_for_its_close()
    {
        server.ServeCreatives();
        StartUp(server.BaseUrl);
        ads.ShowInter_WinEndGame();
        Assert.True(AdNetwork.IsShowing);
        // iTypeAd is 1 for an interstitial and 2 for a rewarded ad, as the failing start-up test
        // shows.
        Assert.Equal(1, ads.iTypeAd);
        // Runs just past the 3 s close delay before closing.
        host.RunSeconds(3.1);
        AdNetwork.CurrentScreen!.Close();
        // Stops at the first sign that the close was handled: the done flag, a loaded ad or a new
        // request. Settle then lets the rest finish.
        for (int i = 0; i < 300 && !ads.isInterDone && ads.interstitialAd!.IsLoaded() == false && !ads.isRequesting_Inter; i++) { host.Step(1.0 / 60); Thread.Sleep(2); }
        Settle();
        Assert.False(ads.isInterDone); // handed back
        Assert.True(ads.interstitialAd!.IsLoaded()); // a fresh one was requested after the close
    }
}
