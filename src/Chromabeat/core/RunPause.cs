using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Pausing a run: Esc, P, Space, the HUD's pause button or the window losing focus (or being minimised) hold the
/// whole game — song, track, routines and tweens — behind the pause panel. Resume counts 3-2-1 before song and
/// track go on, so the player finds the beat again; Restart lays the same run out afresh; Home leaves for the menu.
/// </summary>
public sealed class RunPause : Behaviour
{
    public static RunPause? instance;

    public const float CountInSeconds = 3;

    public GameObject? PausePanel;
    public GameObject? PauseButton;
    /// <summary>The count-in's layer and its number.</summary>
    public GameObject? CountIn;
    public Text? txtCountIn;

    bool paused, countingIn;
    double countLeft;
    int shownCount;
    Action<float>? step;

    /// <summary>The game is held: the panel shows or the count-in runs.</summary>
    public bool IsPaused => paused;
    public bool IsCountingIn => countingIn;
    /// <summary>Seconds of count-in left.</summary>
    public double CountLeft => countingIn ? countLeft : 0;

    protected override void Awake()
    {
        instance ??= this;
        step = PausedStep;
    }

    static bool Running => PlayerController.instance is { isStartPlay: true };

    protected override void Update()
    {
        bool running = Running;
        if (PauseButton != null && PauseButton.activeSelf != running) PauseButton.SetActive(running);
        if (running)
        {
            // an unattended autoplay run keeps going when another window takes the focus
            bool focusPause = Keys.FocusLost && !GameOptions.Current.Autoplay;
            if (focusPause || PlayKeys.Pause) Pause();
            return;
        }
        if (PlayKeys.Confirm && PlayerController.instance?.ButtonStart is { activeInHierarchy: true } start)
            start.GetComponent<Button>()?.Click();
    }

    public void Pause()
    {
        if (paused || !Running) return;
        var eng = Engine.CurrentOrNull;
        if (eng == null || eng.Paused) return; // something else (an ad screen) holds the game already
        paused = true;
        countingIn = false;
        eng.Paused = true;
        eng.PausedStep = step;
        eng.Host.Audio.Suspend(true);
        PauseButton?.SetActive(false);
        CountIn?.SetActive(false);
        PausePanel?.SetActive(true);
    }

    public void Resume_Click()
    {
        if (!paused || countingIn) return;
        PausePanel?.SetActive(false);
        countingIn = true;
        countLeft = CountInSeconds;
        shownCount = 0;
        CountIn?.SetActive(true);
        ShowCount();
    }

    public void Restart_Click()
    {
        if (!paused) return;
        Release();
        var pc = PlayerController.instance;
        if (pc == null) return;
        StopRun(pc);
        SpawnNode.instance?.SetReplay();
        GamePlayManager.instance?.PLAYER?.SetActive(true);
        pc.ReplayBall();
        BGController.instance?.ResetBG();
    }

    public void Home_Click()
    {
        if (!paused) return;
        Release();
        var pc = PlayerController.instance;
        if (pc != null) StopRun(pc);
        SpawnNode.instance?.ResetNode();
        BGController.instance?.ResetBG();
        if (GamePlayManager.instance != null) GamePlayManager.instance.EndGame_BackMenu(false);
    }

    // The run stops as at the end screen, with nothing stored: the ball, decor and counters go back to their start.
    static void StopRun(PlayerController pc)
    {
        pc.isStartPlay = false;
        pc.isRunNode = false;
        MusicManager.instance?.aSource?.Stop();
        pc.PlayerEndGameOFF();
        OtherController.instance?.ResetOther();
        OnGameEffect.instance?.ResetOnGame();
    }

    void PausedStep(float dt)
    {
        if (!countingIn)
        {
            if (PlayKeys.Pause || PlayKeys.Confirm) Resume_Click();
            return;
        }
        // the focus lost again, or a second thought: back to the panel
        if (Keys.FocusLost && !GameOptions.Current.Autoplay || PlayKeys.Pause)
        {
            countingIn = false;
            CountIn?.SetActive(false);
            PausePanel?.SetActive(true);
            return;
        }
        countLeft -= dt;
        if (countLeft <= 0) { Release(); return; }
        ShowCount();
    }

    void ShowCount()
    {
        int n = (int)Math.Ceiling(countLeft - 1e-9);
        if (n == shownCount || txtCountIn == null) return;
        shownCount = n;
        txtCountIn.text = n switch { 3 => "3", 2 => "2", _ => "1" };
    }

    /// <summary>Lets the game go on: panel and count-in hidden, song and track running again.</summary>
    void Release()
    {
        paused = countingIn = false;
        PausePanel?.SetActive(false);
        CountIn?.SetActive(false);
        var eng = Engine.CurrentOrNull;
        if (eng == null || eng.PausedStep != step) return;
        eng.PausedStep = null;
        eng.Paused = false;
        eng.Host.Audio.Suspend(false);
    }

    protected override void OnDisable()
    {
        // the play view switched off under a pause (a scene change): never leave the game held
        if (paused) Release();
    }
}
