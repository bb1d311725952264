using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The play view's flow: takes a level and mode from the menu, covers the view while the level loads,
/// uncovers it and shows the start button when the track is laid out, opens the continue offer after a
/// loss and the end screen when a run is over, and hands back to the menu.
/// </summary>
public class GamePlayManager : Behaviour
{
    public static GamePlayManager? instance;

    public GameObject? GAMEMENU;
    public GameObject? PLAYER;
    public GameObject? CONTINUES;
    public GameObject? ENDGAME;
    public GameObject? LoadAB;
    public GameObject? ButtonStart;
    public Image? BLACKLOAD;
    public Text? txtLoading;
    public int idLevelPL = 1;
    public int idModePL = 1;
    bool isDownloadAB;

    public bool IsDownloadAB => isDownloadAB;
    /// <summary>The content service answered the last run start with <see cref="ShowLoadLocal"/> or <see cref="ShowLoadAB"/>.</summary>
    public bool LoadAnnounced { get; private set; }

    Action? blackOffDone, downloadCovered, downloadUncovered, localUncovered, backMenuCovered;

    protected override void Awake()
    {
        instance ??= this;
        blackOffDone = () => BLACKLOAD?.gameObject.SetActive(false);
        downloadCovered = () =>
        {
            LoadAB?.SetActive(false);
            BLACKLOAD?.TweenFade(0f, 0.15f).SetEase(Ease.Linear).OnComplete(downloadUncovered);
        };
        downloadUncovered = ShowStartUncovered;
        localUncovered = ShowStartUncovered;
        backMenuCovered = () =>
        {
            EndgameManager.instance?.ResetEndGame();
            GAMEMENU?.SetActive(true);
            GameMenuManager.instance?.EndGame_BackMenu(lastRankOn);
            gameObject.SetActive(false);
        };
    }

    void ShowStartUncovered()
    {
        BLACKLOAD?.gameObject.SetActive(false);
        ButtonStart?.SetActive(true);
    }

    /// <summary>The black cover is over the play view (fading in, full, or fading out).</summary>
    public bool IsCovered => BLACKLOAD != null && BLACKLOAD.gameObject.activeInHierarchy;

    public void SETUP_GAMEPLAY(int idLevel, int idMode)
    {
        idLevelPL = idLevel;
        idModePL = idMode;
        PLAYER?.SetActive(true);
        OnGameEffect.instance?.LoadOnGame();
        LoadAnnounced = false;
        ASSETBUNDLE.instance?.DownLoadLevel(idLevel);
    }

    public void ShowLoadLocal()
    {
        LoadAnnounced = true;
        isDownloadAB = false;
        txtLoading?.TweenFade(0.75f, 0.25f);
    }

    public void ShowLoadAB()
    {
        LoadAnnounced = true;
        isDownloadAB = true;
        LoadAB?.SetActive(true);
        BLACKLOAD?.TweenFade(0f, 0.15f).SetEase(Ease.Linear).OnComplete(blackOffDone);
    }

    public void LoadDoneLevel()
    {
        if (BLACKLOAD == null) { ButtonStart?.SetActive(true); return; }
        BLACKLOAD.KillTweens(false);
        if (isDownloadAB)
        {
            BLACKLOAD.gameObject.SetActive(true);
            BLACKLOAD.TweenFade(1f, 0.25f).SetEase(Ease.Linear).OnComplete(downloadCovered);
        }
        else
        {
            // the fade-in of the caption may still be running (a cached level loads within its 0.25 s) and would
            // end after this fade-out, leaving "Loading..." over the whole run
            txtLoading?.KillTweens(false);
            txtLoading?.TweenFade(0f, 0.2f);
            BLACKLOAD.TweenFade(0f, 0.2f).SetEase(Ease.Linear).OnComplete(localUncovered);
        }
    }

    public void ABError_BackMenu()
    {
        LoadAB?.SetActive(false);
        // the next run that loads from the cache starts covered, as after a run
        if (BLACKLOAD != null)
        {
            BLACKLOAD.KillTweens(false);
            BLACKLOAD.gameObject.SetActive(true);
            BLACKLOAD.alpha = 1;
        }
        GAMEMENU?.SetActive(true);
        GameMenuManager.instance?.AssetBundle_BackMenu();
        gameObject.SetActive(false);
    }

    public void ShowContinues()
    {
        Invoke(nameof(DelayShowContinues), 1f);
    }

    void DelayShowContinues()
    {
        CONTINUES?.SetActive(true);
        ContinuesController.instance?.LoadContinues();
    }

    /// <summary>Told the run's result each time the end screen opens (the launcher ends a headless autoplay run).</summary>
    public static Action<RunResult>? EndScreenShown;

    public void ShowEndGame()
    {
        // the end screen takes the result and resets the run's counters: read them first
        var fx = OnGameEffect.instance;
        var result = new RunResult(fx?.iScore ?? 0, SpawnNode.instance?.RightBallCount ?? 0, fx?.iStar ?? 0);
        ENDGAME?.SetActive(true);
        EndgameManager.instance?.ShowEndGame(idLevelPL, idModePL);
        EndScreenShown?.Invoke(result);
    }

    bool lastRankOn;

    public void EndGame_BackMenu(bool isRankOn)
    {
        lastRankOn = isRankOn;
        if (BLACKLOAD == null) { backMenuCovered?.Invoke(); return; }
        BLACKLOAD.KillTweens(false);
        BLACKLOAD.gameObject.SetActive(true);
        BLACKLOAD.TweenFade(1f, 0.2f).SetEase(Ease.Linear).OnComplete(backMenuCovered);
    }
}

/// <summary>How a run ended: its score, the right balls its chart had, its stars.</summary>
public readonly record struct RunResult(int Score, int RightBalls, int Stars);
