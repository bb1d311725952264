namespace Chromabeat.Platform;

/// <summary>The keys and gamepad buttons the game reads. Pad entries are the first connected gamepad.</summary>
public enum Key
{
    Left, Right, Up, Down, A, D, W, S, Enter, Space, Escape, P, Backspace, PageUp, PageDown,
    PadLeft, PadRight, PadUp, PadDown, PadA, PadB, PadStart,
}
