/*
 * Builds a timeline by adding children and callbacks to a pooled TweenCore through a
 * generation-checked handle. Append and AppendInterval extend the end, Join reuses the last
 * append's start, and the shared settings go through the conversion to Tween. Calls on a stale
 * handle do nothing, and the builders return the same handle for chaining.
 */
namespace Chromabeat.Platform;

/// <summary>A tween that runs child tweens and callbacks on one timeline.</summary>
public readonly struct Sequence
{
    internal readonly TweenCore? core;
    internal readonly int gen;
    internal Sequence(TweenCore c) { core = c; gen = c.generation; }
    TweenCore? Live => core != null && core.generation == gen && core.inUse && !core.killed ? core : null;

    public Sequence Append(Tween t) { if (Live is { } s && t.Live is { } c) s.manager.AddToSequence(s, c, s.duration, true); return this; }
    /// <summary>
    /// After appending tweens of 1 s and 2 s, lastAppendStart is 1, so a joined tween starts at 1 s
    /// beside the second.
    /// </summary>
    public Sequence Join(Tween t) { if (Live is { } s && t.Live is { } c) s.manager.AddToSequence(s, c, s.lastAppendStart, false); return this; }
    public Sequence Insert(float at, Tween t) { if (Live is { } s && t.Live is { } c) s.manager.AddToSequence(s, c, at, false); return this; }
    /// <summary>
    /// A Join after an interval starts where the gap begins, because lastAppendStart moves there.
    /// </summary>
    public Sequence AppendInterval(float seconds) { if (Live is { } s) { s.lastAppendStart = s.duration; s.duration += TweenManager.Span(seconds); } return this; }
    public Sequence AppendCallback(Action a) { if (Live is { } s) s.items.Add(new SeqItem { at = s.duration, callback = a, firedLoop = -1 }); return this; }
    public Sequence InsertCallback(float at, Action a) { if (Live is { } s) { s.items.Add(new SeqItem { at = at, callback = a, firedLoop = -1 }); s.duration = Math.Max(s.duration, at); } return this; }
    /// <summary>
    /// Incremental becomes Restart, since a sequence has no start value of its own to move on.
    /// </summary>
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { ((Tween)this).SetLoops(loops, type == LoopType.Incremental ? LoopType.Restart : type); return this; }
    public Sequence SetDelay(float s) { ((Tween)this).SetDelay(s); return this; }
    public Sequence SetTarget(object o) { ((Tween)this).SetTarget(o); return this; }
    public Sequence OnComplete(Action a) { ((Tween)this).OnComplete(a); return this; }
    public void Kill(bool complete = false) => ((Tween)this).Kill(complete);
    public bool IsActive => Live != null;
    public static implicit operator Tween(Sequence s) => s.core != null && s.core.generation == s.gen ? new Tween(s.core) : default;
}
