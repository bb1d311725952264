namespace Chromabeat.Platform;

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
