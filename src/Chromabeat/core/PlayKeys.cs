using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>What the keys and the gamepad mean during play: ←/→, A/D, the d-pad or the left stick steer; Enter,
/// Space or the pad's A press the start button; Esc, P, Space or the pad's Start pause.</summary>
public static class PlayKeys
{
    /// <summary>How far the stick must lean to count as a direction.</summary>
    public const float StickDeadZone = 0.5f;

    static int StickDir(float x) => x <= -StickDeadZone ? -1 : x >= StickDeadZone ? 1 : 0;

    /// <summary>−1, 0 or +1: the direction held now (both ways at once is none).</summary>
    public static int SteerHeld()
    {
        int stick = StickDir(Keys.StickX);
        bool l = Keys.Held(Key.Left) || Keys.Held(Key.A) || Keys.Held(Key.PadLeft) || stick < 0;
        bool r = Keys.Held(Key.Right) || Keys.Held(Key.D) || Keys.Held(Key.PadRight) || stick > 0;
        return l == r ? 0 : l ? -1 : 1;
    }

    /// <summary>−1, 0 or +1: a direction pressed this frame. <paramref name="lastStick"/> keeps the stick's
    /// direction between frames (a lean counts once, as a key press does).</summary>
    public static int SteerPressed(ref int lastStick)
    {
        int stick = StickDir(Keys.StickX);
        bool stickEdge = stick != 0 && stick != lastStick;
        lastStick = stick;
        bool l = Keys.Pressed(Key.Left) || Keys.Pressed(Key.A) || Keys.Pressed(Key.PadLeft) || stickEdge && stick < 0;
        bool r = Keys.Pressed(Key.Right) || Keys.Pressed(Key.D) || Keys.Pressed(Key.PadRight) || stickEdge && stick > 0;
        return l == r ? 0 : l ? -1 : 1;
    }

    public static bool Confirm => Keys.Pressed(Key.Enter) || Keys.Pressed(Key.Space) || Keys.Pressed(Key.PadA);

    public static bool Pause => Keys.Pressed(Key.Escape) || Keys.Pressed(Key.P) || Keys.Pressed(Key.Space) || Keys.Pressed(Key.PadStart);
}
