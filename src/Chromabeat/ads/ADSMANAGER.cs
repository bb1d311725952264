/*
 * Loads and shows one interstitial and one rewarded ad and passes the outcome to the game.
 * SetUpDataAds stores the ids and initializes the network, whose callback requests both ads. A
 * placement method records its id, then shows the ad or, with isCode set, raises the done flag at
 * once. Ad events reach the Event_ handlers through SceneEvent objects on the main loop, and those
 * handlers update flags and start new loads. Update lowers each done flag and calls the game
 * object chosen by the placement id.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>An event bound in the scene to one handler or more.</summary>
public sealed class SceneEvent
{
    readonly List<Action> listeners = new(1);
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();
    /// <summary>
    /// The count is read again on each pass, so a listener added during the call runs too. An
    /// exception from one listener reaches the caller and skips the rest.
    /// </summary>
    public void Invoke() { for (int i = 0; i < listeners.Count; i++) listeners[i](); }
}

/// <summary>
/// The ad service: one interstitial and one rewarded ad from the ad network, loaded with retries, shown for the
/// game's placements, and handed back to the game on the main loop. Network events arrive on worker threads; they
/// are queued to the main loop in order before the scene-bound handlers run.
/// </summary>
public class ADSMANAGER : Behaviour
{
    public static ADSMANAGER? instance;

    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public SceneEvent OnAdLoadedEvent = new();
    public SceneEvent OnAdFailedToLoadEvent = new();
    public SceneEvent OnUserEarnedRewardEvent = new();
    public SceneEvent OnAdClosedEvent = new();
    public SceneEvent OnAdFailedToShowEvent = new();
    public bool isCode;
    public string ID_App = "";
    public string ID_Inter = "";
    public string ID_Reward = "";
    public int maxRequestAd = 5;
    /// <summary>
    /// 1 for the interstitial, 2 for the rewarded ad; the handlers take any value but 1 as
    /// rewarded.
    /// </summary>
    public int iTypeAd;
    /// <summary>
    /// 0 after a lost run, 1 after a won one; it picks which end-screen call follows the ad.
    /// </summary>
    public int idInter;
    public bool isInterDone;
    /// <summary>
    /// True while a load cycle with its retries is running, which keeps a close or a failed show
    /// from starting a second one.
    /// </summary>
    public bool isRequesting_Inter;
    public int countRequest_Inter;
    /// <summary>
    /// 0 unlocks a mode, 1 gives the menu's gold, 2 continues a run, 3 pays the end-game box.
    /// </summary>
    public int idReward;
    public bool isRewardDone;
    public bool isRequesting_Reward;
    public int countRequest_Reward;
    public GameObject? CONNECTFAIL_MENU;
    public GameObject? CONNECTFAIL_PLAY;
    public InfoMode? infoMode;

    /// <summary>The test device id (32 hexadecimal digits) and the keyword of every ad request.</summary>
    public readonly string TestDeviceId = "6f4eeb87c91c8787c886582d80a5349c";
    public readonly string RequestKeyword = "music";

    // The engine of this scene: network events are handed to its main loop, never to a later scene's.
    Engine? engine;

    /// <summary>
    /// The first component to awake keeps the static until it is set to null, as
    /// GameStatics.ResetScene does.
    /// </summary>
    protected override void Awake() { instance ??= this; engine = Engine.Current; }

    /// <summary>
    /// Before Awake has stored an engine, the ad network's own queue takes the action.
    /// </summary>
    void ToMainLoop(Action a) { if (engine != null) engine.RunOnMainLoop(a); else AdNetwork.RunOnMainLoop(a); }

    // ---- set-up ----
    public void SetUpDataAds(bool isCode, string ID_App, string ID_Inter, string ID_Reward)
    {
        this.isCode = isCode;
        this.ID_App = ID_App;
        this.ID_Inter = ID_Inter;
        this.ID_Reward = ID_Reward;
        // Runs last because the ads are built from the ids stored above.
        SetingAds();
    }

    void SetingAds()
    {
        // An empty address is passed on as null.
        AdNetwork.ServerBaseUrl = string.IsNullOrEmpty(GAMEMANAGER.urlABN) ? null : GAMEMANAGER.urlABN;
        AdNetwork.PauseWhileCovered = true;
        var devices = new List<string> { "SIMULATOR", TestDeviceId };
        AdNetwork.SetRequestConfiguration(new RequestConfiguration
        {
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified,
            TestDeviceIds = devices,
        });
        AdNetwork.Initialize(HandleInitCompleteAction);
    }

    void HandleInitCompleteAction()
    {
        ToMainLoop(() =>
        {
            Request_Intertitials();
            Request_Reward();
        });
    }

    AdRequest CreateAdRequest() => new AdRequest().AddKeyword(RequestKeyword);

    // Network events come from worker threads: queue them, in order, to the main loop.
    void Queue(SceneEvent e) => ToMainLoop(e.Invoke);

    public void Request_Intertitials()
    {
        iTypeAd = 1;
        interstitialAd?.Destroy();
        interstitialAd = new InterstitialAd(ID_Inter);
        // Handlers are attached before LoadAd so that no event of this load can be missed.
        interstitialAd.OnAdLoaded += (_, _) => Queue(OnAdLoadedEvent);
        interstitialAd.OnAdFailedToLoad += (_, _) => Queue(OnAdFailedToLoadEvent);
        interstitialAd.OnAdClosed += (_, _) => Queue(OnAdClosedEvent);
        interstitialAd.LoadAd(CreateAdRequest());
    }

    public void Request_Reward()
    {
        iTypeAd = 2;
        rewardedAd = new RewardedAd(ID_Reward);
        rewardedAd.OnAdLoaded += (_, _) => Queue(OnAdLoadedEvent);
        rewardedAd.OnAdFailedToLoad += (_, _) => Queue(OnAdFailedToLoadEvent);
        rewardedAd.OnAdFailedToShow += (_, _) => Queue(OnAdFailedToShowEvent);
        rewardedAd.OnAdClosed += (_, _) => Queue(OnAdClosedEvent);
        rewardedAd.OnUserEarnedReward += (_, _) => Queue(OnUserEarnedRewardEvent);
        rewardedAd.LoadAd(CreateAdRequest());
    }

    // ---- scene-bound handlers; the kind is the one last requested or shown ----
    public void Event_RequestAd_Done()
    {
        if (iTypeAd == 1) isRequesting_Inter = false;
        else isRequesting_Reward = false;
    }

    public void Event_RequestAd_Fail()
    {
        if (iTypeAd == 1)
        {
            // With a limit of 5, a cycle starting at count 0 makes six requests: the first and
            // five retries. The sixth failure finds 5 < 5 false and ends the cycle.
            if (countRequest_Inter < maxRequestAd) { countRequest_Inter++; Request_Intertitials(); }
            else isRequesting_Inter = false;
        }
        else
        {
            if (countRequest_Reward < maxRequestAd) { countRequest_Reward++; Request_Reward(); }
            else isRequesting_Reward = false;
        }
    }

    /// <summary>
    /// Only raises the flag; the reward is paid by ReturnAds_Reward in Update, according to
    /// idReward.
    /// </summary>
    public void Event_EarnAd() { isRewardDone = true; }

    public void Event_CloseAd()
    {
        if (iTypeAd == 1)
        {
            // Closing an interstitial is enough to move the game on, whereas closing a rewarded ad
            // grants nothing by itself.
            isInterDone = true;
            if (!isRequesting_Inter) BeginInterCycle();
        }
        else
        {
            if (isRequesting_Reward) return;
            BeginRewardCycle();
            if (idReward == 0) InfoMode.isActiveMode = false;
        }
    }

    public void Event_ShowAd_Fail()
    {
        if (iTypeAd == 1) ShowFail_Inter();
        else ShowFail_Reward();
    }

    /// <summary>
    /// The count returns to 0 so that the new cycle has its full retries, and the flag is up before
    /// the request goes out.
    /// </summary>
    void BeginInterCycle() { countRequest_Inter = 0; isRequesting_Inter = true; Request_Intertitials(); }
    void BeginRewardCycle() { countRequest_Reward = 0; isRequesting_Reward = true; Request_Reward(); }

    // ---- placements ----
    public void ShowReward_Level_Mode(InfoMode infoMode)
    {
        // The id and the mode are stored before showing, since both the failure path and the later
        // hand-back read them.
        idReward = 0;
        this.infoMode = infoMode;
        if (isCode) isRewardDone = true; else Show_Reward();
    }

    public void ShowReward_TopGold() { idReward = 1; if (isCode) isRewardDone = true; else Show_Reward(); }
    public void ShowReward_Continues() { idReward = 2; if (isCode) isRewardDone = true; else Show_Reward(); }
    public void ShowReward_BoxEG() { idReward = 3; if (isCode) isRewardDone = true; else Show_Reward(); }
    public void ShowInter_LoseEndGame() { idInter = 0; if (isCode) isInterDone = true; else Show_Inter(); }
    public void ShowInter_WinEndGame() { idInter = 1; if (isCode) isInterDone = true; else Show_Inter(); }

    void Show_Inter()
    {
        iTypeAd = 1;
        // An ad that is missing or still loading counts as a failed show.
        if (interstitialAd != null && interstitialAd.IsLoaded()) interstitialAd.Show();
        else ShowFail_Inter();
    }

    void Show_Reward()
    {
        iTypeAd = 2;
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else ShowFail_Reward();
    }

    void ShowFail_Inter()
    {
        // The game goes on to the same end screen as after a closed ad, so a missing interstitial
        // never holds the player up.
        if (idInter == 1) GamePlayManager.instance?.ShowEndGame();
        else ContinuesController.instance?.AdsDone_ShowEndGame();
        if (!isRequesting_Inter) BeginInterCycle();
    }

    void ShowFail_Reward()
    {
        // No reward is given; the panel matches where the placement was opened, the menu for 0 and
        // 1, play for 2 and 3.
        if (idReward is 0 or 1) CONNECTFAIL_MENU?.SetActive(true);
        else if (idReward is 2 or 3) CONNECTFAIL_PLAY?.SetActive(true);
        if (!isRequesting_Reward) BeginRewardCycle();
    }

    // ---- per-frame hand-back, interstitial first ----
    protected override void Update()
    {
        ReturnAds_Inter();
        ReturnAds_Reward();
    }

    void ReturnAds_Inter()
    {
        if (!isInterDone) return;
        // Lowered before the call, so one flag gives one hand-back and a flag raised during the
        // call survives for the next frame.
        isInterDone = false;
        if (idInter == 1) GamePlayManager.instance?.ShowEndGame();
        else ContinuesController.instance?.AdsDone_ShowEndGame();
    }

    void ReturnAds_Reward()
    {
        if (!isRewardDone) return;
        isRewardDone = false;
        switch (idReward)
        {
            case 0: infoMode?.UnlockMode(); break;
            case 1: GameMenuManager.instance?.AdsDone_Reward_Gold(); break;
            case 2: ContinuesController.instance?.AdsDone_Continues(); break;
            case 3: BoxReward.instance?.AdsDone_RewardEndGame(); break;
        }
    }

    // ---- connection-fail panels ----
    public void CloseConnectFail_Menu()
    {
        SfxManager.instance?.SFX_Click();
        CONNECTFAIL_MENU?.SetActive(false);
        // Only the mode placement uses this guard, so it is released here for id 0 and mode
        // buttons can be pressed again.
        if (idReward == 0) InfoMode.isActiveMode = false;
    }

    public void CloseConnectFail_Play()
    {
        SfxManager.instance?.SFX_Click();
        CONNECTFAIL_PLAY?.SetActive(false);
    }
}
