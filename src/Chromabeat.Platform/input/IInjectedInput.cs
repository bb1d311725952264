using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Input a tool plays in place of the device's (autoplay, scripted tests).</summary>
public interface IInjectedInput
{
    Vector2 PointerPosition { get; }
    bool PointerHeld { get; }
}
