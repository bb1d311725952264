using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Every process-wide static of the game, named one by one. <see cref="ResetScene"/> is what a new play scene
/// clears (its managers register themselves again); <see cref="Reset"/> puts the whole process back as it
/// starts, which is what a test needs before launching the game again in the same process. A manager with an
/// <c>instance</c> of its own is named here too (a test checks that none is left out).
/// </summary>
public static class GameStatics
{
    /// <summary>The managers' <c>instance</c> fields and the press guards of the menu.</summary>
    public static void ResetScene()
    {
        ADSMANAGER.instance = null;
        ASSETBUNDLE.instance = null;
        AudioCalibration.instance = null;
        BGController.instance = null;
        BoxReward.instance = null;
        ContinuesController.instance = null;
        DataManager.instance = null;
        EndgameManager.instance = null;
        GAMEMANAGER.instance = null;
        GameMenuManager.instance = null;
        GamePlayManager.instance = null;
        LevelManager.instance = null;
        LoadOpen.instance = null;
        LoseFeedback.instance = null;
        ModeController.instance = null;
        MusicManager.instance = null;
        MYADS.instance = null;
        OnGameEffect.instance = null;
        OtherController.instance = null;
        PlayerController.instance = null;
        RateManager.instance = null;
        RunPause.instance = null;
        SettingManager.instance = null;
        SfxManager.instance = null;
        SpawnNode.instance = null;
        StarEndGame.instance = null;
        StartHint.instance = null;
        // a new play scene takes presses from the start: a guard left set by an earlier scene would lock its list
        InfoLevel.isActiveButton = false;
        InfoMode.isActiveMode = false;
    }

    /// <summary>Everything, as a new process has it: the scene's statics, the catalogue, the run counters,
    /// the launch's options and exit request, the hooks of the app and the ad network's settings.</summary>
    public static void Reset(GameOptions? options = null)
    {
        ResetScene();
        GameOptions.Current = options ?? new GameOptions();
        GAMEMANAGER.urlABN = GAMEMANAGER.ContentUrlFor(GameOptions.Current);
        DataManager.listLevels = new List<InfoDataLevel>();
        DataManager.strData = "";
        ContinuesController.iCountLose = 0;
        LoadOpen.StraightToRun = false;
        ContentCompose.Current = null;
        InfoOther.timeSource = null;
        GameScenes.ClearLast();
        GamePlayManager.EndScreenShown = null;
        GameExit.Reset();
        Autoplay.Forget();
        AdNetwork.Reset();
    }
}
