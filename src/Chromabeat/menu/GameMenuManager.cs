using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The main menu: reveals it after loading, opens the settings and rating popups, pays gold for an ad, hands a
/// row to the mode popup and a mode to the run, and brings the menu back afterwards. Every switch hides behind
/// the full-screen cover <see cref="imgLoadMenu"/>. Its own object is the menu root.
/// </summary>
public class GameMenuManager : Behaviour
{
    public static GameMenuManager? instance;

    public GameObject? GAMEPLAY;
    public GameObject? SETTING;
    public GameObject? RATE;
    public GameObject? GOLDFLY;
    public GameObject? MODE;
    public GameObject? MYADSOBJ;
    public Image? imgLoadMenu;
    public GoldFly? GFly;

    public InfoLevel? infoLevelPlay;
    public int idMode;

    /// <summary>What a menu gold ad pays.</summary>
    public const int GoldAdReward = 100;
    const float FadeTime = 0.25f;

    Action? coverHidden, backDone, toPlayDone;

    protected override void Awake() { instance ??= this; }

    /// <summary>Level of the run being started or just played; level 1 when no row has been chosen.</summary>
    public int idLevelPlay => infoLevelPlay != null ? infoLevelPlay.idLevel : 1;

    public void LoadMenu()
    {
        MusicManager.instance?.PlayMainMusic();
        FadeCoverOut(coverHidden ??= HideCover);
    }

    public void Button_Setting_Click()
    {
        SfxManager.instance?.SFX_Click();
        if (SETTING == null) return;
        SETTING.SetActive(true);
        SettingManager.instance?.LoadSetting();
    }

    public void Button_Rate_Click()
    {
        SfxManager.instance?.SFX_Click();
        OpenRate();
    }

    public void ButtonAds_RewardGold()
    {
        SfxManager.instance?.SFX_Click();
        ADSMANAGER.instance?.ShowReward_TopGold();
    }

    public void AdsDone_Reward_Gold()
    {
        if (GOLDFLY != null && GFly != null)
        {
            GOLDFLY.SetActive(true);
            GFly.RewardGoldFly(false, GoldAdReward);
        }
        else
        {
            // without a coin flight in the scene the reward is still paid
            DataManager.instance?.SetGold_Plus_TextMenu(GoldAdReward);
        }
    }

    public void Level_To_ShowMode(InfoLevel infoLevelPlay)
    {
        this.infoLevelPlay = infoLevelPlay;
        // the picked level is the likely next run: its cached bundles are decoded while the player chooses a mode
        ASSETBUNDLE.instance?.Prepare(infoLevelPlay.idLevel);
        if (MODE == null) return;
        MODE.SetActive(true);
        ModeController.instance?.LoadMode(infoLevelPlay.idLevel, infoLevelPlay.nameLevel);
    }

    public void Mode_To_GamePlay(int idMode)
    {
        this.idMode = idMode;
        // decoding starts on the press, so the fade below hides it (a no-op when the row's press already started it)
        ASSETBUNDLE.instance?.Prepare(idLevelPlay);
        MusicManager.instance?.StopMusicMain();
        if (imgLoadMenu == null) { StartPlay(); return; }
        imgLoadMenu.KillTweens();
        imgLoadMenu.gameObject.SetActive(true);
        // the one menu fade with the default easing
        imgLoadMenu.TweenFade(1, FadeTime).OnComplete(toPlayDone ??= StartPlay);
    }

    void StartPlay()
    {
        GAMEPLAY?.SetActive(true);
        GamePlayManager.instance?.SETUP_GAMEPLAY(idLevelPlay, idMode);
        ModeController.instance?.HideMode();
        gameObject.SetActive(false);
    }

    public void EndGame_BackMenu(bool isRankOn)
    {
        if (DataManager.instance != null && DataManager.instance.CheckShowRate()) OpenRate();
        if (MYADSOBJ != null && !MYADSOBJ.activeSelf) MYADSOBJ.SetActive(true);
        MYADS.instance?.CheckDownloadAds();
        DataManager.instance?.LoadDataMoney();
        MusicManager.instance?.PlayMainMusic();
        // the store may have changed on an earlier end screen of this visit (a Replay followed): marks follow it
        infoLevelPlay?.SetupRank(isRankOn ? idMode : 0);
        if (isRankOn) infoLevelPlay?.EffRank(idMode);
        FadeCoverOut(backDone ??= BackDone);
    }

    public void AssetBundle_BackMenu()
    {
        FadeCoverOut(backDone ??= BackDone);
    }

    void OpenRate()
    {
        if (RATE == null) return;
        RATE.SetActive(true);
        RateManager.instance?.LoadRate();
    }

    void FadeCoverOut(Action done)
    {
        if (imgLoadMenu == null) { done(); return; }
        imgLoadMenu.KillTweens();
        imgLoadMenu.gameObject.SetActive(true);
        imgLoadMenu.TweenFade(0, FadeTime).SetEase(Ease.Linear).OnComplete(done);
    }

    void BackDone()
    {
        InfoLevel.isActiveButton = false;
        InfoMode.isActiveMode = false;
        HideCover();
    }

    void HideCover() { imgLoadMenu?.gameObject.SetActive(false); }
}
