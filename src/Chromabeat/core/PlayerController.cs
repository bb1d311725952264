using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The player ball: keeps the run's distance count, follows the finger sideways, judges every node ball it
/// touches by tag, starts and resumes the run from the start button and flies off at a win.
/// </summary>
public class PlayerController : Behaviour
{
    public static PlayerController? instance;

    public GameObject? SphereBall;
    public MeshRenderer? mrBallPlay;
    public List<ParticleEffect> lstEffectColl = new();
    public List<ParticleEffect> lstEffectTrail = new();
    public Camera? Cam;
    public GameObject? ButtonStart;
    public ParticleEffect? ParWind;
    InfoNode? nodeCollLose;
    bool isNewGame = true;
    public bool isStartPlay;
    public bool isRunNode;
    public float sCountingNode;
    int idColorBall;
    readonly float speedDrag = 500;
    float posDrag;
    float posDown;
    bool isDragNow;

    // The distance count summed in double: a float sum of frame steps drifts by tens of milliseconds over a song.
    double sCounting;

    public const float Gain = 1.35f, Limit = 185f;

    Action? winFlightDone, hopDown;

    /// <summary>The distance count unrounded.</summary>
    public double Counting => sCounting;
    public bool IsNewGame => isNewGame;
    public bool IsDragNow => isDragNow;
    public float PosDown => posDown;
    public int IdColorBall => idColorBall;
    public InfoNode? NodeCollLose => nodeCollLose;

    protected override void Awake()
    {
        instance ??= this;
        winFlightDone = () =>
        {
            isRunNode = false;
            ADSMANAGER.instance?.ShowInter_WinEndGame();
        };
        hopDown = () => transform.TweenLocalMoveY(0, 0.1f).SetEase(Ease.Linear);
    }

    public void SetUpBallPlay(Material mat)
    {
        isNewGame = true;
        SetCounting(0);
        ButtonStart?.SetActive(true);
        SphereBall?.SetActive(true);
        if (mrBallPlay != null) mrBallPlay.material = mat;
    }

    void SetCounting(double v)
    {
        sCounting = v;
        sCountingNode = (float)v;
    }

    public void ButtonStartRun_Click()
    {
        // the button is laid out with the level, under the black cover: a press before the view shows is not a start
        if (GamePlayManager.instance?.IsCovered == true) return;
        if (isNewGame)
        {
            idColorBall = 0;
            MusicManager.instance?.PlayMusic();
            SpawnNode.instance?.AnchorSong();
            // the player's audio offset may set the track off a little behind (or ahead of) its start line: the
            // distance count starts from the same place, so recycled nodes are placed where the track has them
            if (SpawnNode.instance is { } sp) SetCounting(sp.Motion.Distance);
            OtherController.instance?.StartMoveOther();
        }
        else
        {
            MusicManager.instance?.RePauseMusic();
            OtherController.instance?.RePauseMoveOther();
            isNewGame = true;
        }
        isStartPlay = true;
        isRunNode = true;
        ButtonStart?.SetActive(false);
        PlayRos();
        ParWind?.Play();
        Effect(lstEffectTrail, idColorBall)?.Play();
    }

    static ParticleEffect? Effect(List<ParticleEffect> list, int i) => (uint)i < (uint)list.Count ? list[i] : null;

    void PlayRos()
    {
        if (SphereBall == null) return;
        var t = SphereBall.transform;
        t.KillTweens(false);
        t.TweenLocalRotate(new Vector3(90, 0, 90), 0.15f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    void PlayerStopRos()
    {
        if (SphereBall == null) return;
        SphereBall.transform.KillTweens(false);
        SphereBall.transform.localEulerAngles = new Vector3(0, 0, 90);
    }

    protected override void Update()
    {
        if (!isStartPlay) return;
        var sp = SpawnNode.instance;
        if (sp != null) SetCounting(sCounting + sp.TrackStep * sp.SpeedSong);
        PlayDrag();
        SteerByKeys();
    }

    readonly KeySteering keySteering = new();
    int lastStick;

    /// <summary>Lane steering by keys or a gamepad; the finger, while down, has the ball to itself.</summary>
    void SteerByKeys()
    {
        int pressed = PlayKeys.SteerPressed(ref lastStick), held = PlayKeys.SteerHeld();
        if (Input.GetMouseButton(0)) { keySteering.Cancel(); return; }
        if (pressed == 0 && held == 0 && keySteering.Target == null) return;
        var p = transform.position;
        transform.position = new Vector3(keySteering.Step(p.X, Time.deltaTime, held, pressed), p.Y, p.Z);
    }

    void PlayDrag()
    {
        if (Cam == null) return;
        var mp = Input.mousePosition;
        var W = Cam.ScreenToWorldPoint(new Vector3(mp.X, mp.Y, speedDrag));
        if (Input.GetMouseButtonDown(0))
        {
            posDown = W.X + transform.position.X / -Gain;
            isDragNow = true;
        }
        else if (Input.GetMouseButton(0))
        {
            posDrag = W.X - posDown;
            if (isDragNow)
            {
                var p = transform.position;
                transform.position = new Vector3(Math.Clamp(posDrag * Gain, -Limit, Limit), p.Y, p.Z);
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            isDragNow = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.tag)
        {
            case "balltrue": HitTrue(other.gameObject); break;
            case "ballfalse": HitFalse(other.gameObject); break;
            case "convert": HitConvert(); break;
        }
    }

    void HitTrue(GameObject ball)
    {
        OnGameEffect.instance?.ShakeScore();
        var burst = Effect(lstEffectColl, idColorBall);
        if (burst != null) { burst.Stop(); burst.Play(); }
        ball.SetActive(false);
    }

    void HitFalse(GameObject ball)
    {
        isStartPlay = false;
        isRunNode = false;
        ParWind?.Stop();
        SfxManager.instance?.SFX_BallDrop();
        MusicManager.instance?.PauseMusic();
        OtherController.instance?.PauseMoveOther();
        Cam?.transform.TweenShakePosition(2f, 5f, 10, 90, true);
        LoseFeedback.instance?.Show(idColorBall);
        PlayerStopRos();
        SphereBall?.SetActive(false);
        Effect(lstEffectTrail, idColorBall)?.Stop();
        nodeCollLose = ball.transform.parent?.gameObject.GetComponent<InfoNode>();
        GamePlayManager.instance?.ShowContinues();
    }

    void HitConvert()
    {
        BGController.instance?.ConvertBG();
        var sp = SpawnNode.instance;
        if (sp == null) return;
        if (mrBallPlay != null) mrBallPlay.material = sp.matBallPlay();
        float up = sp.SpeedSong > 0 ? 100f / sp.SpeedSong : 0.1f;
        transform.KillTweens(false);
        transform.TweenLocalMoveY(50, up).SetEase(Ease.Linear).OnComplete(hopDown);
        Effect(lstEffectTrail, idColorBall)?.Stop();
        idColorBall = sp.idColoring;
        Effect(lstEffectTrail, idColorBall)?.Play();
    }

    public void PlayerWin()
    {
        Sys.Log("WIN");
        StartHint.instance?.RunWon();
        isStartPlay = false;
        transform.TweenMoveZ(7000, 2f).SetEase(Ease.InCirc).OnComplete(winFlightDone);
    }

    public void ContinuesActive()
    {
        keySteering.Cancel();
        isNewGame = false;
        ButtonStart?.SetActive(true);
        transform.KillTweens(false);
        transform.localPosition = Vector3.Zero;
        transform.localScale = Vector3.One;
        SphereBall?.SetActive(true);
        nodeCollLose?.SetOffBallCollContinues();
    }

    public void ReplayBall()
    {
        isNewGame = true;
        SphereBall?.SetActive(true);
        ButtonStart?.SetActive(true);
        var sp = SpawnNode.instance;
        if (mrBallPlay != null && sp != null && sp.lstTypeNode.Count > 0) mrBallPlay.material = sp.mtBallBlue();
    }

    public void PlayerEndGameOFF()
    {
        keySteering.Cancel();
        SetCounting(0);
        isNewGame = true;
        PlayerStopRos();
        ParWind?.Stop();
        // a trail left running in the last colour would show beside the first colour's at the next start
        for (int i = 0; i < lstEffectTrail.Count; i++) lstEffectTrail[i].Stop();
        transform.KillTweens(false);
        transform.localPosition = Vector3.Zero;
        transform.localScale = Vector3.One;
        gameObject.SetActive(false);
    }
}
