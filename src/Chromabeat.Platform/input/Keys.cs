/*
 * Forwards each query to the current engine's control state; with none to ask, the answers are
 * false, zero or an empty span.
 */
namespace Chromabeat.Platform;

/// <summary>Key, gamepad and focus queries for game code.</summary>
public static class Keys
{
    static ControlState? C => Engine.CurrentOrNull?.Controls;
    public static bool Held(Key k) => C?.Held(k) ?? false;
    public static bool Pressed(Key k) => C?.Pressed(k) ?? false;
    public static ReadOnlySpan<char> Typed => C is { } c ? c.Typed : default;
    public static float StickX => C?.StickX ?? 0;
    public static bool FocusLost => C?.FocusLost ?? false;
}
