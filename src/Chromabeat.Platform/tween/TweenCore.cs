/*
 * Stores the state of one pooled tween, whatever its kind, for TweenManager to drive. Handles
 * compare their generation with the one here, so a reused core is not mistaken for the tween they
 * were given. Begin fills start and change, and progress then lives in delayDone, elapsed and
 * completedLoops. Reset prepares the core for its next use.
 */
using System.Numerics;

namespace Chromabeat.Platform;

internal sealed class TweenCore
{
    public TweenManager manager = null!;
    public int generation;
    public bool inUse, paused, started, isChild, killed;
    public TweenKind kind;
    public object? target;
    public int axis;
    public Vector4 start, end, change;
    public bool relative;
    public float duration, delay, delayDone, elapsed;
    public int loops = 1, completedLoops;
    public LoopType loopType;
    public Ease ease;
    public EaseCurve? curve;
    public Func<float, float>? curveFn;
    public Action? onComplete, onUpdate, onStep;
    public Action<float>? floatSetter;
    public Func<float>? floatGetter;
    // shake
    public Vector3[] shakePoints = Array.Empty<Vector3>();
    public int shakeCount;
    // text
    public string? textEnd;
    public bool scramble;
    public char[] textBuf = Array.Empty<char>();
    // sequence
    public readonly List<SeqItem> items = new(0);
    public float lastAppendStart;
    public int seqLoopIndex;

    /// <summary>
    /// Delay counts once, not per loop: 0.5 s of delay and three passes of 2 s give 6.5.
    /// </summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    /// <summary>
    /// Leaves generation alone, because old handles stay stale only if it keeps rising; the shake
    /// and text buffers stay for reuse.
    /// </summary>
    public void Reset()
    {
        inUse = paused = started = isChild = killed = false;
        target = null; axis = 0; start = end = change = default; relative = false;
        duration = delay = delayDone = elapsed = 0; loops = 1; completedLoops = 0; loopType = LoopType.Restart;
        ease = Easing.Default; curve = null; curveFn = null; onComplete = onUpdate = onStep = null;
        floatSetter = null; floatGetter = null; shakeCount = 0; textEnd = null; scramble = false;
        items.Clear(); lastAppendStart = 0; seqLoopIndex = 0;
    }

    public float EaseAt(float p)
    {
        // A function wins over a curve, and a curve over the named ease.
        if (curveFn != null) return curveFn(p);
        if (curve != null) return curve.Evaluate(p);
        return Easing.Evaluate(ease, p);
    }
}
