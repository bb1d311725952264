using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Plays a run through the real input path: taps the start button with the pointer, then holds the pointer and
/// drags it so the ball sits in the lane of the next right ball (or colour-change ball), never moving onto a
/// wrong ball that is within reach. It plays through the host's input seam, taking the pointer only while it has
/// something to press and giving the device back once a press is released (the end screen is the player's again).
/// </summary>
public class Autoplay : Behaviour, IInjectedInput
{
    Vector2 pos;
    bool down;
    IDisposable? injection;
    int startTapFrame = -1;
    float targetX;
    int readyFrames;

    /// <summary>Road units around a node's centre within which its balls can still touch the player ball.</summary>
    const float Reach = PlayViewBuilder.ContactReach + 8;

    public Vector2 PointerPosition => pos;
    public bool PointerHeld => down;

    bool adTapDown;

    protected override void Awake()
    {
        current = this;
        pos = new Vector2(Screen.width * 0.5f, Screen.height * 0.62f);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        HandBack();
    }

    /// <summary>True while autoplay has the pointer in place of the device's.</summary>
    public bool HasPointer => injection != null;

    void Take() => injection ??= Engine.Current.Host.Injection.Inject(this);

    void HandBack()
    {
        injection?.Dispose();
        injection = null;
    }

    static Autoplay? current;

    /// <summary>Called by the frame loop between frames. An ad screen holds the game, so no Update runs under
    /// it: this closes one through the pointer once its close button is up (press now, release next time).</summary>
    public static void BetweenFrames() => current?.CloseAd();

    void CloseAd()
    {
        var eng = Engine.CurrentOrNull;
        if (eng == null || !eng.Paused) { adTapDown = false; return; }
        if (adTapDown)
        {
            adTapDown = false;
            down = false;
            return;
        }
        var screen = AdNetwork.CurrentScreen;
        if (screen != null && screen.CloseButton.gameObject.activeInHierarchy && eng.Ui.ScreenCenterOf(screen.CloseButton) is { } c)
        {
            Take();
            pos = c;
            down = true;
            adTapDown = true;
        }
    }

    protected override void Update()
    {
        var pc = PlayerController.instance;
        if (pc == null) return;

        if (!pc.isStartPlay)
        {
            if (startTapFrame >= 0)
            {
                // second frame of the tap: release over the button
                down = false;
                startTapFrame = -1;
                return;
            }
            bool releasing = down;
            down = false;
            if (DeclineOffer()) return;
            var start = pc.ButtonStart;
            if (start != null && start.activeInHierarchy && !Covered())
            {
                // let the view settle for a few frames, then tap the button's centre
                if (++readyFrames < 6) return;
                var c = Engine.Current.Ui.ScreenCenterOf(start.GetComponent<Button>()!);
                if (c == null) return;
                var hit = Engine.Current.Ui.HitTest(c.Value);
                if (hit != null && !hit.transform.IsChildOf(start.transform))
                {
                    // the house ad arrived over the play view: close it as a player would
                    var house = MYADS.instance;
                    if (house?.PanelActive != null && house.PanelActive.activeInHierarchy) house.ButtonX();
                    return;
                }
                Take();
                pos = c.Value;
                down = true;
                startTapFrame = Time.frameCount;
                readyFrames = 0;
            }
            else
            {
                // nothing to press, and the last release has been read: the pointer is the player's
                readyFrames = 0;
                if (!releasing) HandBack();
            }
            return;
        }

        startTapFrame = -1;
        if (!down)
        {
            // press somewhere below the HUD: the press itself keeps the ball where it is
            Take();
            pos = new Vector2(Screen.width * 0.5f, Screen.height * 0.62f);
            down = true;
            targetX = pc.transform.position.X;
            return;
        }

        targetX = planner.Next(pc, Time.deltaTime);
        Steer(pc, targetX);
    }

    readonly AutoplayPlanner planner = new();
    bool offerTapDown;

    /// <summary>True once the run was lost and the offer declined: an unattended run takes no rewarded ad.</summary>
    public static bool Declined { get; private set; }

    // A lost run ends as a player's would who will not watch an ad: close the offer once its close button is up
    // (press now, release next frame), so the run always comes to its end screen.
    bool DeclineOffer()
    {
        if (offerTapDown) { offerTapDown = false; return true; }
        var cc = ContinuesController.instance;
        var x = cc?.ButtonXContinues;
        if (cc == null || x == null || !cc.gameObject.activeInHierarchy || !x.gameObject.activeInHierarchy) return false;
        var button = x.GetComponent<Button>();
        if (button == null || Engine.Current.Ui.ScreenCenterOf(button) is not { } c) return false;
        var hit = Engine.Current.Ui.HitTest(c);
        if (hit == null || !hit.transform.IsChildOf(x.transform)) return true;   // still fading in, or covered
        Take();
        pos = c;
        down = true;
        offerTapDown = true;
        Declined = true;
        return true;
    }

    static bool Covered() => GamePlayManager.instance?.IsCovered == true;

    /// <summary>Lane of the nearest node whose right ball (or colour-change ball) is still to be reached;
    /// <paramref name="current"/> when there is none.</summary>
    public static float NextRightLane(PlayerController pc, float current)
    {
        var sp = SpawnNode.instance;
        if (sp == null) return current;
        float bestZ = float.MaxValue, x = current;
        var pool = sp.Pool;
        float ballZ = pc.transform.position.Z;
        for (int i = 0; i < pool.Count; i++)
        {
            var n = pool[i];
            if (!n.gameObject.activeInHierarchy) continue;
            float z = n.transform.position.Z - ballZ;
            if (z < -Reach || z >= bestZ) continue;
            float lane;
            if (n.BallTrue != null && n.BallTrue.activeSelf) lane = n.BallTrue.transform.position.X;
            else if (n.BallConvert != null && n.BallConvert.activeSelf && z > 0) lane = n.BallConvert.transform.position.X;
            else continue; // already taken, or nothing to take
            bestZ = z;
            x = lane;
        }
        return x;
    }

    /// <summary>No wrong ball within reach of the lane at <paramref name="x"/>.</summary>
    public static bool IsSafe(float x)
    {
        var sp = SpawnNode.instance;
        var pc = PlayerController.instance;
        if (sp == null || pc == null) return true;
        var pool = sp.Pool;
        float ballZ = pc.transform.position.Z;
        for (int i = 0; i < pool.Count; i++)
        {
            var n = pool[i];
            if (!n.gameObject.activeInHierarchy) continue;
            float z = n.transform.position.Z - ballZ;
            if (z < -Reach || z > Reach) continue;
            if (Blocks(n.BallFalse_1, x) || Blocks(n.BallFalse_2, x)) return false;
        }
        return true;
    }

    static bool Blocks(GameObject? ball, float x) =>
        ball != null && ball.activeInHierarchy && MathF.Abs(ball.transform.position.X - x) < Reach;

    // Puts the pointer where the steering will place the ball at x.
    void Steer(PlayerController pc, float x)
    {
        if (pc.Cam == null) return;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        pos = new Vector2(Math.Clamp(BallSteering.PointerX(pc, x, w, h), 0, w - 1), pos.Y);
    }

    /// <summary>Forgets the autoplay of an earlier launch (a new process has none).</summary>
    public static void Forget() { current = null; Declined = false; }
}
