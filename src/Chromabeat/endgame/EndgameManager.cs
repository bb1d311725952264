using System.Globalization;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The end screen that closes every run, won or lost: song name, star reveal, count-up of score and gold, the
/// run's one payment of gold, the best stars of the level and mode, then replay, home and the reward box.
/// Sits on the end screen's own object.
/// </summary>
public class EndgameManager : Behaviour
{
    public static EndgameManager? instance;

    public GameObject? PLAYER;
    public GameObject? objBoxReward;
    public Transform? MenuEndGame;
    public Text? txtScore;
    public Text? txtNameSong;
    public Text? txtTopGold;
    public Text? txtGoldPlus;
    public int iScore;
    public int iGoldPlus;
    public bool isRankOn;

    /// <summary>Where the button panel rests, below the screen.</summary>
    public const float MenuHiddenY = -400f;
    const float CountSeconds = 0.5f;
    const float MenuSlideSeconds = 0.25f;

    // set while a button has been pressed and the screen is on its way out, so a second press does nothing
    bool isLeaving;
    // the screen is showing a run; a second opening for the same run would show zeros and could pay again
    bool isOpen;
    Action? showMenu;

    protected override void Awake() { instance ??= this; }

    /// <summary>Gold a run earns: 7 per star per mode, plus the score divided by 7 × mode, remainder dropped.</summary>
    public static int GoldOfRun(int stars, int mode, int score)
    {
        if (mode < 1) mode = 1;
        return 7 * stars * mode + score / (7 * mode);
    }

    public void ShowEndGame(int idLevelPlay, int idModePlay)
    {
        if (isOpen) return;
        isOpen = true;
        var effect = OnGameEffect.instance;
        effect?.StarBar?.SetActive(false);
        iScore = effect != null ? effect.iScore : 0;
        int stars = effect != null ? effect.iStar : 0;

        if (txtScore != null) txtScore.text = "0";
        if (txtGoldPlus != null) txtGoldPlus.text = "0";

        int mode = GamePlayManager.instance != null ? GamePlayManager.instance.idModePL : idModePlay;
        iGoldPlus = GoldOfRun(stars, mode, iScore);

        var levels = DataManager.listLevels;
        if (txtNameSong != null && idLevelPlay >= 1 && idLevelPlay <= levels.Count)
            txtNameSong.text = levels[idLevelPlay - 1].nameLevel;

        var data = DataManager.instance;
        if (txtTopGold != null && data != null) txtTopGold.SetNumber(Sys.Prefs.GetInt(data.KEY_MONEY_GOLD));

        SfxManager.instance?.SFX_EndGame();
        PlayerController.instance?.PlayerEndGameOFF();

        isRankOn = false;
        if (data != null && stars > data.GetLevel_BestStar_Mode(idLevelPlay, idModePlay))
        {
            data.SetLevel_BestStar_Mode(idLevelPlay, idModePlay, stars);
            isRankOn = true;
        }

        isLeaving = false;
        if (StarEndGame.instance != null) StarEndGame.instance.ShowStar(stars);
        else UpScore();

        SpawnNode.instance?.ResetNode();
        OtherController.instance?.ResetOther();
        effect?.ResetOnGame();

        if (data != null) Sys.Prefs.SetInt(data.KEY_LEVEL_SELECTED, idLevelPlay);
    }

    public void UpScore()
    {
        SfxManager.instance?.SFX_ScoreUp();
        txtScore?.TweenText(iScore.ToString(CultureInfo.InvariantCulture), CountSeconds, scramble: true);
        txtGoldPlus?.TweenText(iGoldPlus.ToString(CultureInfo.InvariantCulture), CountSeconds, scramble: true);

        int balance = 0;
        var data = DataManager.instance;
        if (data != null)
        {
            balance = Sys.Prefs.GetInt(data.KEY_MONEY_GOLD) + iGoldPlus;
            Sys.Prefs.SetInt(data.KEY_MONEY_GOLD, balance);
        }
        if (txtTopGold != null)
        {
            txtTopGold.KillTweens(complete: false);
            txtTopGold.TweenText(balance.ToString(CultureInfo.InvariantCulture), CountSeconds, scramble: true);
        }
        // The buttons follow the balance's count-up on a timer of their own: a later payment that restarts the
        // counter's animation must not leave the screen without its buttons.
        Tweens.Sequence().AppendInterval(CountSeconds).AppendCallback(showMenu ??= ShowMenuEndGame).SetTarget(this);
    }

    void ShowMenuEndGame()
    {
        if (MenuEndGame != null)
        {
            MenuEndGame.gameObject.SetActive(true);
            MenuEndGame.TweenLocalMoveY(0, MenuSlideSeconds);
        }
        objBoxReward?.SetActive(true);
        BoxReward.instance?.ShowBoxReward();
    }

    public void Replay_Click()
    {
        if (isLeaving) return;
        isLeaving = true;
        SfxManager.instance?.SFX_Play();
        SpawnNode.instance?.SetReplay();
        PLAYER?.SetActive(true);
        PlayerController.instance?.ReplayBall();
        BGController.instance?.ResetBG();
        ResetEndGame();
    }

    public void Home_Click()
    {
        // the fade to the menu takes a moment; a second press would hand back to the menu twice
        if (isLeaving) return;
        isLeaving = true;
        SfxManager.instance?.SFX_Click();
        if (GamePlayManager.instance != null) GamePlayManager.instance.EndGame_BackMenu(isRankOn);
        else ResetEndGame();
    }

    public void ResetEndGame()
    {
        isOpen = false;
        this.KillTweens(complete: false);
        if (MenuEndGame != null)
        {
            MenuEndGame.KillTweens(complete: false);
            var p = MenuEndGame.localPosition;
            MenuEndGame.localPosition = new System.Numerics.Vector3(p.X, MenuHiddenY, p.Z);
            MenuEndGame.gameObject.SetActive(false);
        }
        BoxReward.instance?.ResetBox_Lock();
        StarEndGame.instance?.ResetStarEndGame();
        OnGameEffect.instance?.StarBar?.SetActive(true);
        gameObject.SetActive(false);
    }
}
