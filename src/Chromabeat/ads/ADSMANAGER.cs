using Chromabeat.Platform;

namespace Chromabeat;

// Stand-in until the ad service lands: every placement completes at once, as the developer bypass would.
public class ADSMANAGER : Behaviour
{
    public static ADSMANAGER? instance;
    protected override void Awake() { instance ??= this; }
    public void SetUpDataAds(bool isCode, string ID_App, string ID_Inter, string ID_Reward) { }
    public void ShowInter_WinEndGame() => GamePlayManager.instance?.ShowEndGame();
    public void ShowInter_LoseEndGame() => ContinuesController.instance?.AdsDone_ShowEndGame();
    public void ShowReward_Continues() => ContinuesController.instance?.AdsDone_Continues();
    public void ShowReward_BoxEG() => BoxReward.instance?.AdsDone_RewardEndGame();
    public void ShowReward_TopGold() => GameMenuManager.instance?.AdsDone_Reward_Gold();
    public void ShowReward_Level_Mode(InfoMode infoMode) => infoMode.UnlockMode();
    public GameObject? CONNECTFAIL_MENU, CONNECTFAIL_PLAY;
    public void CloseConnectFail_Menu() => CONNECTFAIL_MENU?.SetActive(false);
    public void CloseConnectFail_Play() => CONNECTFAIL_PLAY?.SetActive(false);
}
