/*
 * Runs tweens from creation to reuse. Make, To, Shake, TextTo and Sequence rent a core from the
 * pool and put it on the active list; Update then advances each one through Begin (reads the
 * start), Apply (writes the value) and GotoEnd (writes the last value). Killing only marks a core,
 * and Sweep later takes marked cores off the list and recycles them, which makes their handles
 * stale. Children of a sequence leave the active list and are placed by GotoSequence from the
 * sequence's own time. Game callbacks may create or kill tweens in the middle of all this, so
 * flags are set before callbacks run and checked again after them.
 */
using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>The one tween engine: pooled tweens, updated once per frame after the timed routines.</summary>
public sealed class TweenManager
{
    readonly Engine? engine;
    readonly List<TweenCore> active = new(128);
    readonly Stack<TweenCore> pool = new(128);
    /// <summary>
    /// Serves both shakes and scrambled digits; the fixed seed gives each manager the same run of
    /// numbers.
    /// </summary>
    readonly Random shakeRandom = new(12345);

    // sized up front: a run's first effects would otherwise allocate their tweens mid-song
    const int Pooled = 192;

    internal TweenManager(Engine? e)
    {
        engine = e;
        for (int i = 0; i < Pooled; i++) pool.Push(new TweenCore());
    }

    /// <summary>
    /// A sequence counts as one, whatever it contains; paused and delayed tweens are included.
    /// </summary>
    public int ActiveCount { get { int n = 0; foreach (var t in active) if (t.inUse && !t.isChild && !t.killed) n++; return n; } }

    /// <summary>A time span as tweens use it: a negative or non-finite one is zero.</summary>
    internal static float Span(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0;

    /// <summary>
    /// Takes a pooled core, or a new one when the pool is empty. Reset comes first because it would
    /// wipe the fields set after it.
    /// </summary>
    TweenCore Rent(TweenKind kind, object? target, float duration)
    {
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore();
        c.Reset();
        c.manager = this;
        c.inUse = true;
        c.generation++;
        c.kind = kind;
        c.target = target;
        c.duration = Span(duration);
        active.Add(c);
        return c;
    }

    void Recycle(TweenCore c)
    {
        c.inUse = false;
        // From here on, handles to the finished tween no longer match and their calls do nothing.
        c.generation++;
        // children of a sequence go back with it
        for (int i = 0; i < c.items.Count; i++) if (c.items[i].tween is { } ch) { ch.inUse = false; ch.generation++; ch.Reset(); pool.Push(ch); }
        // Has to follow the loop above: Reset empties items, and the children would be lost to the
        // pool.
        c.Reset();
        pool.Push(c);
    }

    // ---- creation ----
    internal Tween Make(TweenKind kind, object target, Vector4 end, float duration, int axis = 0)
    {
        var c = Rent(kind, target, duration);
        c.end = end; c.axis = axis;
        return new Tween(c);
    }

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        // The target is the object the setter is bound to, or the delegate itself if there is
        // none; Kill, Pause and IsTweening find the tween by it.
        var c = Rent(TweenKind.Float, setter.Target ?? setter, duration);
        c.floatGetter = getter; c.floatSetter = setter; c.end = new Vector4(end, 0, 0, 0);
        return new Tween(c);
    }

    public Sequence Sequence()
    {
        var c = Rent(TweenKind.Sequence, null, 0);
        c.ease = Ease.Linear;
        return new Sequence(c);
    }

    internal Tween Shake(TweenKind kind, Transform t, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var c = Rent(kind, t, duration);
        c.ease = Ease.Linear;
        // Vibrato is points per second: 10 over 0.5 s gives 5 points. The count stays within 2 to
        // 256.
        int n = Math.Clamp((int)(vibrato * duration), 2, 256);
        // The array stays with the core between uses and is replaced only when too short; the
        // extra slot holds the closing zero point.
        if (c.shakePoints.Length < n + 1) c.shakePoints = new Vector3[n + 1];
        c.shakeCount = n + 1; // n random points, then back to the origin
        // random directions, each turned at most 'randomness' degrees from the last, shrinking if fading out
        float ang = (float)(shakeRandom.NextDouble() * 360);
        for (int i = 0; i < n; i++)
        {
            // The half turn sends each point to the far side of the last, give or take randomness:
            // with 90 the turn lies between 90 and 270 degrees.
            if (i > 0) ang += (float)((shakeRandom.NextDouble() * 2 - 1) * randomness) + 180;
            float rad = ang * MathF.PI / 180;
            float elev = (float)((shakeRandom.NextDouble() * 2 - 1) * MathF.PI / 4);
            var dir = new Vector3(MathF.Cos(rad) * MathF.Cos(elev), MathF.Sin(rad) * MathF.Cos(elev), MathF.Sin(elev));
            // With five points the fade runs 1, 0.8, 0.6, 0.4, 0.2; the cast comes before the
            // division, which would otherwise drop the fraction.
            float k = fadeOut ? (float)(n - i) / n : 1;
            c.shakePoints[i] = dir * strength * k;
        }
        c.shakePoints[n] = Vector3.Zero;
        return new Tween(c);
    }

    internal Tween TextTo(Text text, string endText, float duration, bool scramble)
    {
        endText ??= "";
        var c = Rent(TweenKind.Text, text, duration);
        c.ease = Ease.Linear;
        c.textEnd = endText;
        c.scramble = scramble;
        if (c.textBuf.Length < endText.Length + 8) c.textBuf = new char[endText.Length + 8];
        return new Tween(c);
    }

    internal void AddToSequence(TweenCore seq, TweenCore child, float at, bool isAppend)
    {
        // A tween belongs to one sequence at most, and a sequence cannot contain itself.
        if (child.isChild || child == seq) return;
        child.isChild = true;
        // Off the active list, so that the sequence alone advances it; otherwise it would run
        // twice per frame.
        active.Remove(child);
        // An endless child would make the sequence's length infinite.
        if (child.loops < 0) child.loops = 1;
        seq.items.Add(new SeqItem { at = at, tween = child, firedLoop = -1 });
        if (isAppend) seq.lastAppendStart = at;
        // The child's length is read now, so set its delay and loops before adding it. A 0.5 s
        // child with two loops and 0.2 s delay, placed at 1, stretches the sequence to at least
        // 2.2.
        seq.duration = Math.Max(seq.duration, at + child.FullDuration);
    }

    // ---- kill / pause by target ----
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Goes by index because a completion callback may add tweens to the list, which a foreach
        // would not survive.
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.inUse && !c.killed && !c.isChild && ReferenceEquals(c.target, target)) { KillCore(c, complete); n++; }
        }
        return n;
    }

    /// <summary>
    /// Children of a sequence are not in the list, so they pause only with their sequence.
    /// </summary>
    public void Pause(object target) { foreach (var c in active) if (c.inUse && ReferenceEquals(c.target, target)) c.paused = true; }
    public void Play(object target) { foreach (var c in active) if (c.inUse && ReferenceEquals(c.target, target)) c.paused = false; }

    public bool IsTweening(object target)
    {
        foreach (var c in active) if (c.inUse && !c.killed && ReferenceEquals(c.target, target)) return true;
        return false;
    }

    public void KillAll(bool complete)
    {
        for (int i = 0; i < active.Count; i++) if (active[i].inUse && !active[i].killed) KillCore(active[i], complete);
        if (!updating) Sweep(); // inside an update the sweep at its end recycles them
    }

    /// <summary>
    /// True while Update walks the active list by index; KillAll must not remove entries then.
    /// </summary>
    bool updating;

    internal void KillCore(TweenCore c, bool complete)
    {
        if (!c.inUse || c.killed) return;
        if (c.isChild) return; // children live and die with their sequence
        // Marked before the callbacks below, so a callback that kills the same tween again returns
        // at the check above and completion runs once.
        c.killed = true;
        if (complete)
        {
            // A tween still waiting has no start or change yet, and a relative one no absolute
            // end; GotoEnd needs them.
            if (!c.started) Begin(c);
            GotoEnd(c);
            Invoke(c.onComplete);
        }
    }

    // ---- update ----
    public void Update(float dt)
    {
        int n = active.Count; // tweens started by callbacks of this update begin next frame
        updating = true;
        // The second bound matters when a callback shortens the list, for instance by moving a
        // tween into a sequence.
        for (int i = 0; i < n && i < active.Count; i++)
        {
            var c = active[i];
            if (!c.inUse || c.killed || c.paused || c.isChild) continue;
            // the target's object was destroyed: stop quietly rather than drive it and call back into game code
            if (TargetGone(c.target)) { c.killed = true; continue; }
            // a callback may have killed (or completed) it already: complete at most once
            bool finished;
            try { finished = Advance(c, dt); }
            catch (Exception e) { Engine.ReportException(e, null, "tween of " + c.target); c.killed = true; continue; } // a getter or setter of game code threw
            if (finished && !c.killed)
            {
                c.killed = true;
                Invoke(c.onComplete);
            }
        }
        updating = false;
        Sweep();
    }

    /// <summary>
    /// Recognises only transforms and components; for any other target, or none, the tween keeps
    /// running.
    /// </summary>
    static bool TargetGone(object? t) => t switch
    {
        Transform tr => tr.gameObject.destroyed,
        Component co => co.destroyedC,
        _ => false,
    };

    void Sweep()
    {
        // Runs backwards so that removing an entry does not shift those still to be visited.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var c = active[i];
            if (c.killed || !c.inUse) { active.RemoveAt(i); if (c.inUse) Recycle(c); }
        }
    }

    /// <summary>Advances a top-level tween by dt; true when it finished.</summary>
    bool Advance(TweenCore c, float dt)
    {
        if (c.delayDone < c.delay)
        {
            c.delayDone += dt;
            if (c.delayDone < c.delay) return false;
            // Time beyond the delay goes into the tween: delay 0.5 with 0.48 done and a 0.03 frame
            // leaves 0.01 to play.
            dt = c.delayDone - c.delay;
            c.delayDone = c.delay;
        }
        // The start value is read after the delay, so changes made to the target while waiting
        // count.
        if (!c.started) Begin(c);
        c.elapsed += dt;
        // One long frame can finish several passes: with a duration of 0.1, a frame of 0.25
        // completes two and leaves 0.05 in the third.
        while (true)
        {
            if (c.duration <= 0 || c.elapsed >= c.duration)
            {
                c.completedLoops++;
                bool last = c.loops >= 0 && c.completedLoops >= c.loops;
                // A zero duration ends even an endless tween here; subtracting zero below would
                // never bring the loop to a stop. The final pass reports through onUpdate and
                // completion, not onStep.
                if (last || c.duration <= 0)
                {
                    GotoEnd(c);
                    Invoke(c.onUpdate);
                    return true;
                }
                c.elapsed -= c.duration;
                if (c.loopType == LoopType.Incremental) Increment(c);
                if (c.kind == TweenKind.Sequence)
                {
                    // finish this pass (late children, callbacks) before the next one starts
                    GotoSequence(c, c.duration, true);
                    RestartSequence(c);
                }
                Invoke(c.onStep);
                // The step callback may have killed the tween; returning false keeps Update from
                // completing it.
                if (c.killed || !c.inUse) return false;
                continue;
            }
            break;
        }
        Apply(c, PositionInLoop(c));
        Invoke(c.onUpdate);
        return false;
    }

    static void Increment(TweenCore c)
    {
        // Moves only the start, as values are computed from start and change: a turn from 0 to 90
        // begins its next passes at 90, 180 and 270, then 0 again.
        c.start += c.change;
        // endless turning: keep angles small so float precision holds over a long session
        if (c.kind == TweenKind.LocalEuler)
            c.start = new Vector4(c.start.X % 360, c.start.Y % 360, c.start.Z % 360, 0);
    }

    float PositionInLoop(TweenCore c)
    {
        float p = c.duration > 0 ? Math.Clamp(c.elapsed / c.duration, 0, 1) : 1;
        // Odd passes of a yoyo run backwards: a quarter into the second pass gives 0.75.
        if (c.loopType == LoopType.Yoyo && (c.completedLoops & 1) == 1) p = 1 - p;
        return p;
    }

    void GotoEnd(TweenCore c)
    {
        if (c.kind == TweenKind.Sequence)
        {
            GotoSequence(c, c.duration, true);
            return;
        }
        // The index of the pass to end on, counted from 0: two yoyo loops end on pass 1, which is
        // odd, so the tween finishes at its start value. An endless tween ends the pass it is in.
        int lastLoop = c.loops < 0 ? c.completedLoops : Math.Max(0, c.loops - 1);
        float p = 1;
        if (c.loopType == LoopType.Yoyo && (lastLoop & 1) == 1) p = 0;
        if (c.loopType == LoopType.Incremental && c.loops > 0)
        {
            // the start has moved on once per finished loop
            int moved = c.completedLoops;
            // Advance has already counted the last pass, but the start did not move for it: after
            // three loops from 0 by 90, completedLoops is 3 while start is 180, two moves on.
            if (c.completedLoops >= c.loops) moved = c.loops - 1;
            var baseStart = c.start - c.change * moved;
            c.start = baseStart + c.change * (c.loops - 1);
        }
        ApplyRaw(c, p);
    }

    void Begin(TweenCore c)
    {
        c.started = true;
        var s = Read(c);
        c.start = s;
        var end = c.end;
        // A relative end of 5 from a start of 10 becomes 15. Begin must run once per use, or the
        // offset would be added again; started guards that.
        if (c.relative) end = s + c.end;
        c.end = end;
        c.change = end - s;
    }

    /// <summary>
    /// Single numbers travel in X, where ApplyRaw expects them. Text and sequences have no start
    /// value and get zeros.
    /// </summary>
    Vector4 Read(TweenCore c)
    {
        switch (c.kind)
        {
            case TweenKind.Float: return new Vector4(c.floatGetter!(), 0, 0, 0);
            case TweenKind.LocalPos: return V4(((Transform)c.target!).localPosition);
            case TweenKind.WorldPos: return V4(((Transform)c.target!).position);
            case TweenKind.LocalPosAxis: { var p = ((Transform)c.target!).localPosition; return new Vector4(Axis(p, c.axis), 0, 0, 0); }
            case TweenKind.WorldPosAxis: { var p = ((Transform)c.target!).position; return new Vector4(Axis(p, c.axis), 0, 0, 0); }
            case TweenKind.LocalEuler: return V4(((Transform)c.target!).localEulerAngles);
            case TweenKind.LocalScale: return V4(((Transform)c.target!).localScale);
            case TweenKind.ShakePos: return V4(((Transform)c.target!).localPosition);
            case TweenKind.ShakeScale: return V4(((Transform)c.target!).localScale);
            case TweenKind.Color: { var col = ((IColorTarget)c.target!).TweenColor; return new Vector4(col.r, col.g, col.b, col.a); }
            case TweenKind.Alpha: return new Vector4(((IColorTarget)c.target!).TweenColor.a, 0, 0, 0);
            case TweenKind.Fill: return new Vector4(((Image)c.target!).fillAmount, 0, 0, 0);
            case TweenKind.Volume: return new Vector4(((AudioSource)c.target!).volume, 0, 0, 0);
            default: return default;
        }
    }

    static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;
    static Vector3 WithAxis(Vector3 v, int a, float x) { if (a == 0) v.X = x; else if (a == 1) v.Y = x; else v.Z = x; return v; }
    static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);
    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    void Apply(TweenCore c, float p)
    {
        // A sequence is placed by its elapsed seconds; p is not used for it.
        if (c.kind == TweenKind.Sequence) { GotoSequence(c, c.elapsed, false); return; }
        ApplyRaw(c, p);
    }

    void ApplyRaw(TweenCore c, float p)
    {
        // Shakes and text take plain progress, so an ease set on them has no effect. The eased
        // value is not clamped, and a curve may carry the result past its end.
        float e = c.kind is TweenKind.ShakePos or TweenKind.ShakeScale or TweenKind.Text ? p : c.EaseAt(p);
        var v = c.start + c.change * e;
        switch (c.kind)
        {
            case TweenKind.Float: c.floatSetter!(v.X); break;
            case TweenKind.LocalPos: ((Transform)c.target!).MoveLocalTo(V3(v)); break;
            case TweenKind.WorldPos: ((Transform)c.target!).MoveWorldTo(V3(v)); break;
            case TweenKind.LocalPosAxis: { var t = (Transform)c.target!; t.MoveLocalTo(WithAxis(t.localPosition, c.axis, v.X)); break; }
            case TweenKind.WorldPosAxis: { var t = (Transform)c.target!; t.MoveWorldTo(WithAxis(t.position, c.axis, v.X)); break; }
            case TweenKind.LocalEuler: ((Transform)c.target!).localEulerAngles = V3(v); break;
            case TweenKind.LocalScale: ((Transform)c.target!).localScale = V3(v); break;
            case TweenKind.Color: ((IColorTarget)c.target!).TweenColor = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Alpha: { var t = (IColorTarget)c.target!; var col = t.TweenColor; col.a = v.X; t.TweenColor = col; break; }
            case TweenKind.Fill: ((Image)c.target!).fillAmount = v.X; break;
            case TweenKind.Volume: ((AudioSource)c.target!).volume = v.X; break;
            case TweenKind.ShakePos: ((Transform)c.target!).MoveLocalTo(V3(c.start) + ShakeOffset(c, p)); break;
            case TweenKind.ShakeScale: ((Transform)c.target!).localScale = V3(c.start) + ShakeOffset(c, p); break;
            case TweenKind.Text: ApplyText(c, p); break;
        }
    }

    static Vector3 ShakeOffset(TweenCore c, float p)
    {
        // Zero at both ends, so the target starts from and returns to exactly the value Begin
        // read.
        if (p >= 1 || p <= 0 || c.shakeCount < 2) return Vector3.Zero;
        // path: origin → point 0 → … → point n-1 → origin (point n), one segment each
        float f = p * c.shakeCount;
        // The cap keeps the index valid should rounding lift f to shakeCount. With six segments
        // and p at 0.25, f is 1.5: halfway from point 0 to point 1.
        int i = Math.Min((int)f, c.shakeCount - 1);
        float u = f - i;
        var a = i == 0 ? Vector3.Zero : c.shakePoints[i - 1];
        var b = c.shakePoints[i];
        return Vector3.Lerp(a, b, u);
    }

    void ApplyText(TweenCore c, float p)
    {
        var txt = (Text)c.target!;
        var endS = c.textEnd!;
        int len = endS.Length;
        // rich-text tags ("<color=#f80>") are shown whole and never scrambled; only visible characters count
        int visible = 0;
        bool inTag = false;
        for (int i = 0; i < len; i++)
        {
            char ch = endS[i];
            if (inTag) { if (ch == '>') inTag = false; }
            else if (ch == '<' && endS.IndexOf('>', i) > i) inTag = true;
            else visible++;
        }
        // Rounds down, so a character settles only when its full share of time has passed; ten
        // visible ones at 0.35 give three.
        int shown = p >= 1 ? visible : (int)(visible * p);
        int v = 0;
        inTag = false;
        for (int i = 0; i < len; i++)
        {
            char ch = endS[i];
            if (inTag) { if (ch == '>') inTag = false; c.textBuf[i] = ch; continue; }
            // Must match the test in the counting pass, or v and shown would disagree. A '<' with
            // no '>' after it is ordinary text.
            if (ch == '<' && endS.IndexOf('>', i) > i) { inTag = true; c.textBuf[i] = ch; continue; }
            // Only unsettled digits are random; other characters show as final from the first
            // step. "Score 120" at 0.8 has seven of nine settled, so the last two digits still
            // change.
            c.textBuf[i] = v < shown || !c.scramble || !char.IsDigit(ch) ? ch : (char)('0' + shakeRandom.Next(10));
            v++;
        }
        txt.SetChars(c.textBuf.AsSpan(0, len));
    }

    // ---- sequences ----
    void RestartSequence(TweenCore s)
    {
        // Re-arms all entries at once: their firedLoop no longer equals the index, so each can
        // fire again in the new pass.
        s.seqLoopIndex++;
        // put children back to their start, in reverse order so the earliest wins
        for (int i = s.items.Count - 1; i >= 0; i--)
        {
            var it = s.items[i];
            if (it.tween is { } ch && ch.started)
            {
                // The child stays started and keeps the start value read in its first pass, so
                // each pass replays the same movement.
                ch.completedLoops = 0; ch.elapsed = 0; ch.delayDone = 0;
                if (ch.kind == TweenKind.Sequence) RestartSequence(ch);
                else ApplyRaw(ch, 0);
            }
        }
    }

    /// <summary>
    /// Places every entry for the given time in the current pass; with toEnd, entries not yet
    /// reached are finished too, whatever the time.
    /// </summary>
    void GotoSequence(TweenCore s, float time, bool toEnd)
    {
        for (int i = 0; i < s.items.Count; i++)
        {
            var it = s.items[i];
            if (it.callback != null)
            {
                if (it.firedLoop != s.seqLoopIndex && (time >= it.at || toEnd))
                {
                    it.firedLoop = s.seqLoopIndex;
                    // SeqItem is a struct and it is a copy, so the mark must be written back, and
                    // before the callback, which could complete the sequence and come through here
                    // again.
                    s.items[i] = it;
                    Invoke(it.callback);
                    // KillCore sets killed before it completes a sequence, so with toEnd that flag
                    // must not stop the remaining entries.
                    if (!s.inUse || (s.killed && !toEnd)) return; // the callback killed the sequence
                }
                continue;
            }
            var ch = it.tween!;
            // Time inside the child, after its own delay: at sequence time 1.5, a child placed at
            // 1 with 0.2 delay stands at 0.3.
            float local = time - it.at - ch.delay;
            if (local < 0 && !toEnd) continue;
            if (!ch.started) Begin(ch);
            float total = ch.duration * Math.Max(1, ch.loops);
            if (toEnd || local >= total)
            {
                // A finished child is written once per pass, then left alone, so later children
                // can drive the same target.
                if (it.firedLoop != s.seqLoopIndex)
                {
                    ch.completedLoops = Math.Max(1, ch.loops);
                    GotoEnd(ch);
                    it.firedLoop = s.seqLoopIndex;
                    s.items[i] = it;
                    Invoke(ch.onComplete);
                }
                continue;
            }
            // A child of 0.5 s at local time 1.2 is in pass 2, counted from 0, with 0.2 elapsed.
            int loopIdx = ch.duration > 0 ? (int)(local / ch.duration) : 0;
            if (ch.kind == TweenKind.Sequence)
            {
                // a nested sequence: finish each of its passes before the next one starts
                while (ch.completedLoops < loopIdx) { GotoSequence(ch, ch.duration, true); RestartSequence(ch); ch.completedLoops++; }
                ch.elapsed = local - loopIdx * ch.duration;
                GotoSequence(ch, ch.elapsed, false);
                continue;
            }
            // Set before PositionInLoop, which takes the direction of a yoyo from it.
            ch.completedLoops = loopIdx;
            ch.elapsed = local - loopIdx * ch.duration;
            ApplyRaw(ch, PositionInLoop(ch));
        }
    }

    /// <summary>
    /// Reports an exception instead of passing it on, so one failing callback neither stops the
    /// other tweens nor leaves updating set.
    /// </summary>
    void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Engine.ReportException(e, null, "tween callback"); }
    }
}
