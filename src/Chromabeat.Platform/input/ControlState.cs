namespace Chromabeat.Platform;

/// <summary>Keys, the first gamepad and the window's focus as the host saw them for this frame.</summary>
public sealed class ControlState
{
    public const int KeyCount = (int)Key.PadStart + 1;
    /// <summary>Room for a pasted path as well as typing.</summary>
    public const int TypedCapacity = 1024;
    readonly bool[] held = new bool[KeyCount], pressed = new bool[KeyCount];
    readonly char[] typed = new char[TypedCapacity];
    int typedLength;

    /// <summary>Left stick across, −1 (left) to +1 (right); 0 without a gamepad.</summary>
    public float StickX { get; private set; }
    public bool PadConnected { get; private set; }
    public bool Focused { get; private set; } = true;
    /// <summary>The window lost its focus or was minimised since the last frame (even when it is back by now).</summary>
    public bool FocusLost { get; private set; }

    public bool Held(Key k) => held[(int)k];
    /// <summary>Went down this frame, or went down and up again between two frames.</summary>
    public bool Pressed(Key k) => pressed[(int)k];
    /// <summary>Text typed since the last frame (what the keyboard layout made of the keys), control characters left out.</summary>
    public ReadOnlySpan<char> Typed => typed.AsSpan(0, typedLength);

    /// <summary>Host side: the text typed since the last frame; what does not fit is dropped.</summary>
    public void SetTyped(ReadOnlySpan<char> text)
    {
        typedLength = 0;
        foreach (char c in text)
        {
            if (char.IsControl(c) || typedLength == TypedCapacity) continue;
            typed[typedLength++] = c;
        }
    }

    /// <summary>Host side: <paramref name="down"/> holds one entry per <see cref="Key"/>; <paramref name="pressedSince"/>,
    /// when given, marks keys that went down since the last frame even if they are up again.</summary>
    public void Apply(ReadOnlySpan<bool> down, float stickX, bool padConnected, bool focused, bool focusLostSince,
        ReadOnlySpan<bool> pressedSince = default)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            bool d = i < down.Length && down[i];
            pressed[i] = d && !held[i] || i < pressedSince.Length && pressedSince[i];
            held[i] = d;
        }
        StickX = float.IsFinite(stickX) ? Math.Clamp(stickX, -1, 1) : 0;
        PadConnected = padConnected;
        FocusLost = focusLostSince || Focused && !focused;
        Focused = focused;
    }
}
