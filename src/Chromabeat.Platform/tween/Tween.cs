using System.Numerics;

namespace Chromabeat.Platform;

public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    OutBounce, OutElastic,
}

public enum LoopType { Restart, Yoyo, Incremental }

public static class Easing
{
    /// <summary>The facility's default curve.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease e, float t)
    {
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(MathF.Max(0, 1 - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0, 1 - (t - 1) * (t - 1)));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(MathF.Max(0, 1 - 4 * t * t))) / 2
                                : (MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow(-2 * t + 2, 2))) + 1) / 2;
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.InOutBack:
                {
                    const float c2 = 1.70158f * 1.525f;
                    return t < 0.5f ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
                }
            case Ease.OutBounce:
                {
                    const float n1 = 7.5625f, d1 = 2.75f;
                    if (t < 1 / d1) return n1 * t * t;
                    if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                    if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                    t -= 2.625f / d1; return n1 * t * t + 0.984375f;
                }
            case Ease.OutElastic:
                {
                    if (t <= 0) return 0; if (t >= 1) return 1;
                    const float c4 = 2 * MathF.PI / 3;
                    return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
                }
        }
        return t;
    }
}

/// <summary>A curve given by keys (time, value), linear between keys; time and value usually 0..1.</summary>
public sealed class EaseCurve
{
    readonly Vector2[] keys;
    public EaseCurve(params Vector2[] keys) { this.keys = keys.Length == 0 ? new[] { Vector2.Zero, Vector2.One } : keys; }
    public float Evaluate(float t)
    {
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].X)
            {
                var a = keys[i - 1]; var b = keys[i];
                float u = b.X > a.X ? (t - a.X) / (b.X - a.X) : 1;
                return a.Y + (b.Y - a.Y) * u;
            }
        return keys[^1].Y;
    }
}

/// <summary>Anything with a colour that tweens can drive (sprites, images, texts, groups).</summary>
public interface IColorTarget
{
    Color TweenColor { get; set; }
}

/// <summary>
/// Handle to a pooled tween. The handle carries a generation number: once the tween has finished and been
/// recycled, the handle goes stale and every call on it does nothing.
/// </summary>
public readonly struct Tween
{
    internal readonly TweenCore? core;
    internal readonly int gen;
    internal Tween(TweenCore c) { core = c; gen = c.generation; }

    internal TweenCore? Live => core != null && core.generation == gen && core.inUse && !core.killed ? core : null;
    public bool IsActive => Live != null;
    public bool IsPlaying => Live is { } c && !c.paused;

    public Tween SetEase(Ease e) { if (Live is { } c) { c.ease = e; c.curve = null; c.curveFn = null; } return this; }
    public Tween SetEase(EaseCurve curve) { if (Live is { } c) c.curve = curve; return this; }
    public Tween SetEase(Func<float, float> fn) { if (Live is { } c) c.curveFn = fn; return this; }
    public Tween SetDelay(float seconds) { if (Live is { } c) c.delay = TweenManager.Span(seconds); return this; }
    /// <summary>Loops: -1 = endless. Each way of a yoyo counts as one loop.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { if (Live is { } c) { c.loops = loops == 0 ? 1 : loops; c.loopType = type; } return this; }
    public Tween SetRelative(bool relative = true) { if (Live is { } c) c.relative = relative; return this; }
    public Tween SetTarget(object target) { if (Live is { } c) c.target = target; return this; }
    public Tween OnComplete(Action? a) { if (Live is { } c) c.onComplete = a; return this; }
    public Tween OnUpdate(Action? a) { if (Live is { } c) c.onUpdate = a; return this; }
    public Tween OnStepComplete(Action? a) { if (Live is { } c) c.onStep = a; return this; }
    public void Pause() { if (Live is { } c) c.paused = true; }
    public void Play() { if (Live is { } c) c.paused = false; }
    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false) { if (Live is { } c) c.manager.KillCore(c, complete); }
    public void Complete() => Kill(true);
    public float Duration => Live?.FullDuration ?? 0;
    public float Elapsed => Live?.elapsed ?? 0;
}

/// <summary>A tween that runs child tweens and callbacks on one timeline.</summary>
public readonly struct Sequence
{
    internal readonly TweenCore? core;
    internal readonly int gen;
    internal Sequence(TweenCore c) { core = c; gen = c.generation; }
    TweenCore? Live => core != null && core.generation == gen && core.inUse && !core.killed ? core : null;

    public Sequence Append(Tween t) { if (Live is { } s && t.Live is { } c) s.manager.AddToSequence(s, c, s.duration, true); return this; }
    public Sequence Join(Tween t) { if (Live is { } s && t.Live is { } c) s.manager.AddToSequence(s, c, s.lastAppendStart, false); return this; }
    public Sequence Insert(float at, Tween t) { if (Live is { } s && t.Live is { } c) s.manager.AddToSequence(s, c, at, false); return this; }
    public Sequence AppendInterval(float seconds) { if (Live is { } s) { s.lastAppendStart = s.duration; s.duration += TweenManager.Span(seconds); } return this; }
    public Sequence AppendCallback(Action a) { if (Live is { } s) s.items.Add(new SeqItem { at = s.duration, callback = a, firedLoop = -1 }); return this; }
    public Sequence InsertCallback(float at, Action a) { if (Live is { } s) { s.items.Add(new SeqItem { at = at, callback = a, firedLoop = -1 }); s.duration = Math.Max(s.duration, at); } return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { ((Tween)this).SetLoops(loops, type == LoopType.Incremental ? LoopType.Restart : type); return this; }
    public Sequence SetDelay(float s) { ((Tween)this).SetDelay(s); return this; }
    public Sequence SetTarget(object o) { ((Tween)this).SetTarget(o); return this; }
    public Sequence OnComplete(Action a) { ((Tween)this).OnComplete(a); return this; }
    public void Kill(bool complete = false) => ((Tween)this).Kill(complete);
    public bool IsActive => Live != null;
    public static implicit operator Tween(Sequence s) => s.core != null && s.core.generation == s.gen ? new Tween(s.core) : default;
}

internal struct SeqItem
{
    public float at;
    public TweenCore? tween;
    public Action? callback;
    public int firedLoop;
}

internal enum TweenKind
{
    Float, LocalPos, WorldPos, LocalPosAxis, WorldPosAxis, LocalEuler, LocalScale,
    Color, Alpha, Fill, Volume, Text, ShakePos, ShakeScale, Sequence,
}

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

    public float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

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
        if (curveFn != null) return curveFn(p);
        if (curve != null) return curve.Evaluate(p);
        return Easing.Evaluate(ease, p);
    }
}
