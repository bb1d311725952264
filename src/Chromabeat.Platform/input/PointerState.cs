using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>The primary pointer (mouse left button or first touch), in window pixels, origin top-left, +Y down.</summary>
public sealed class PointerState
{
    public Vector2 position;
    public bool held;
    public bool pressedThisFrame;
    public bool releasedThisFrame;
    /// <summary>Mouse wheel movement this frame (positive = away from the user).</summary>
    public float wheel;

    /// <summary>Host side: applies the raw state of this frame.</summary>
    public void Apply(Vector2 pos, bool down, float wheelDelta)
    {
        position = pos;
        pressedThisFrame = down && !held;
        releasedThisFrame = !down && held;
        held = down;
        wheel = wheelDelta;
    }

    /// <summary>Host side, with the edges the device saw since the last frame: a press and release both inside
    /// one slow frame still count as a tap (both flags set, <see cref="held"/> false).</summary>
    public void Apply(Vector2 pos, bool down, float wheelDelta, bool pressedSince, bool releasedSince)
    {
        bool wasHeld = held;
        Apply(pos, down, wheelDelta);
        if (pressedSince && !wasHeld) pressedThisFrame = true;
        // (released and pressed again while held counts as still held)
        if (releasedSince && !down && (wasHeld || pressedThisFrame)) releasedThisFrame = true;
    }
}
