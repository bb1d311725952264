namespace Chromabeat;

/// <summary>
/// Steering by keys or a gamepad, beside the finger: a press sends the ball gliding to the next lane that way at a
/// fixed speed, holding carries it on lane by lane, and it rests on a lane when the key is let go. Pure: the
/// caller reads the devices and places the ball.
/// </summary>
public sealed class KeySteering
{
    /// <summary>Road units a second: a full jump between the outer lanes (200 units) takes 0.22 s, well inside the
    /// charts' shortest gap for one (0.35 s). It has to be: the ball meets a ball up to 90 units across, so it may
    /// leave its lane only once the last node's other balls have passed and must be clear before the next node's
    /// come in reach, which on the fastest tracks leaves little of the gap. At this speed a player on the keys can
    /// take every right ball of every built level (at 640 half of them could not be won).</summary>
    public const float Speed = 900;
    public const float LaneStep = 100;
    const float OnLane = 0.5f;

    float? target;

    /// <summary>The lane the ball glides to, or null while it rests.</summary>
    public float? Target => target;

    public void Cancel() => target = null;

    /// <summary>Where the ball at <paramref name="x"/> stands after <paramref name="dt"/> seconds. <paramref name="held"/>
    /// and <paramref name="pressed"/> are −1 (left), 0 or +1 (right).</summary>
    public float Step(float x, float dt, int held, int pressed)
    {
        if (pressed != 0) target = NextLane(target ?? x, pressed) ?? target ?? NextLane(x, pressed);
        else if (held != 0 && target == null) target = NextLane(x, held);
        float budget = Speed * Math.Max(0, dt);
        while (target is float t)
        {
            float d = t - x;
            if (MathF.Abs(d) > budget) return x + MathF.Sign(d) * budget;
            x = t;
            budget -= MathF.Abs(d);
            // still held: carry on to the next lane with what is left of the frame, so the glide does not stutter
            target = held != 0 ? NextLane(t, held) : null;
        }
        return x;
    }

    /// <summary>The first lane beyond <paramref name="from"/> in direction <paramref name="dir"/>, or null past the outer lane.</summary>
    public static float? NextLane(float from, int dir)
    {
        for (int i = -1; i <= 1; i++)
        {
            float lane = (dir > 0 ? i : -i) * LaneStep;
            if (dir > 0 ? lane > from + OnLane : lane < from - OnLane) return lane;
        }
        return null;
    }
}
