using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// One roadside decor object: slides from its home height down to 0, re-enters at the top a little to the
/// side, fades in on the way down, and cross-fades its picture at a colour change.
/// </summary>
public class InfoOther : Behaviour
{
    public SpriteRenderer? srOtherTruoc;
    public float timeAll, timeFirts;
    public Vector3 oldPos;
    public float maxPosOther = 1200;
    public SpriteRenderer? srOther;

    /// <summary>Seconds per decor unit when no track is laid out (tests).</summary>
    internal static Func<float>? timeSource;

    bool homeKnown;
    float dNext;
    Action? firstPassDone, passDone;

    protected override void Awake() => Init();

    // The controller may reach an object whose view has not been shown yet; its home is its position then.
    void Init()
    {
        if (homeKnown) return;
        homeKnown = true;
        oldPos = transform.localPosition;
        srOther ??= GetComponent<SpriteRenderer>();
        firstPassDone = () =>
        {
            SetAlpha(0);
            Place(oldPos.X + 10 * Sys.Random.Range(-10, 10), maxPosOther);
            MoveOther();
        };
        passDone = () =>
        {
            Place(oldPos.X + dNext, maxPosOther);
            SetAlpha(0);
            MoveOther();
        };
        overlayDone = OverlayDone;
    }

    public void LoadOther(Sprite? sprTruoc, Sprite? sprSau)
    {
        Init();
        if (srOther != null) srOther.sprite = sprTruoc;
        if (srOtherTruoc != null) srOtherTruoc.sprite = sprSau;
    }

    public void ResetOther()
    {
        Init();
        transform.KillTweens(false);
        srOther?.KillTweens(false);

        float t = timeSource != null ? timeSource() : SpawnNode.instance != null ? SpawnNode.instance.timeTrungBinhNode() : 0;
        // a level without a usable length must not stall or throw; the decor then simply stands still
        if (!float.IsFinite(t) || t < 0) t = 0;
        timeFirts = t * oldPos.Y;
        timeAll = maxPosOther * t;

        float half = maxPosOther * 0.5f;
        if (srOther != null) srOther.color = Color.white.WithAlpha(half > 0 ? MathF.Abs(1 - (oldPos.Y - half) / half) : 1);
        Place(oldPos.X + 25 * Sys.Random.Range(-10, 10), oldPos.Y);
    }

    public void MoveFirts()
    {
        Init();
        if (timeAll <= 0 && timeFirts <= 0) return; // no timing yet: nothing to move by
        srOther?.TweenFade(1, timeFirts).SetEase(Ease.Linear);
        transform.TweenLocalMoveY(0, timeFirts).SetEase(Ease.Linear).OnComplete(firstPassDone);
    }

    void MoveOther()
    {
        if (timeAll <= 0) return;
        dNext = 25 * Sys.Random.Range(-10, 10);
        srOther?.TweenFade(1, timeAll * 0.5f).SetEase(Ease.Linear);
        transform.TweenLocalMoveY(0, timeAll).SetEase(Ease.Linear).OnComplete(passDone);
    }

    public void PauseMove()
    {
        transform.PauseTweens();
        srOther?.PauseTweens();
    }

    public void RepauseMove()
    {
        transform.PlayTweens();
        srOther?.PlayTweens();
    }

    public void ConvertOther(Sprite? spr)
    {
        if (srOtherTruoc == null) return;
        var overlay = srOtherTruoc;
        overlay.sprite = spr;
        float a = srOther != null ? srOther.color.a : 1;
        // the fades all last 1 s and nothing kills them, so they end in the order they started: a queue of the
        // pictures stands in for a closure per fade
        pendingPictures.Enqueue(spr);
        overlay.TweenFade(a, 1f).OnComplete(overlayDone);
    }

    readonly Queue<Sprite?> pendingPictures = new(4);
    Action? overlayDone;

    void OverlayDone()
    {
        var spr = pendingPictures.Count > 0 ? pendingPictures.Dequeue() : null;
        if (srOther != null) srOther.sprite = spr;
        if (srOtherTruoc != null) srOtherTruoc.color = Color.white.WithAlpha(0);
    }

    void Place(float x, float y) => transform.localPosition = new Vector3(x, y, 0);

    void SetAlpha(float a)
    {
        if (srOther != null) srOther.color = srOther.color.WithAlpha(a);
    }
}
