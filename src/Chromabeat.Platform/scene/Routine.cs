using System.Collections;

namespace Chromabeat.Platform;

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly string? name;
    internal bool done;
    internal int startedFrame;
    /// <summary>Frame of the last resume, so a routine resumed early by a finishing child is not resumed twice.</summary>
    internal int resumedFrame = -1;
    /// <summary>The routine waiting on this one: it goes on in the frame this one ends.</summary>
    Routine? waiter;
    readonly Stack<IEnumerator> stack = new(2);
    object? wait;
    double waitUntil;

    internal Routine(Component owner, IEnumerator e, string? name)
    {
        this.owner = owner;
        this.name = name;
        stack.Push(e);
        startedFrame = Time.frameCount;
    }

    public bool IsDone => done;

    internal void Advance(double now)
    {
        // honour the current wait
        double from = now;
        if (wait is WaitForSeconds)
        {
            if (now + Engine.TimeSlack < waitUntil) return;
            // a wait that follows a timed wait counts from that one's due time, not from the frame that
            // noticed it, so a routine ticking every second stays on the clock instead of drifting a frame a tick
            from = waitUntil;
        }
        else if (wait is WaitUntil wu)
        {
            if (!wu.Check()) return;
        }
        else if (wait is Routine rr)
        {
            if (!rr.done) return;
        }
        wait = null;
        resumedFrame = Time.frameCount;
        while (stack.Count > 0 && !done)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Engine.ReportException(e, owner, "routine " + name); done = true; return; }
            if (done) return; // stopped from inside
            if (!moved) { stack.Pop(); continue; }
            var cur = top.Current;
            switch (cur)
            {
                case null: wait = null; return; // next frame
                case WaitForSeconds ws: wait = ws; waitUntil = from + Engine.Seconds(ws.seconds); return;
                case WaitUntil wu2: if (wu2.Check()) continue; wait = wu2; return;
                case IEnumerator nested: stack.Push(nested); continue;
                case Routine other: if (other.done) continue; wait = other; other.waiter = this; return;
                default: wait = null; return;
            }
        }
        if (stack.Count == 0)
        {
            done = true;
            var w = waiter;
            waiter = null;
            if (w != null && !w.done && w.wait == this) w.Advance(now);
        }
    }
}
