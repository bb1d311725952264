using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Pointer queries for game code.</summary>
public static class Input
{
    static PointerState P => Engine.Current.Pointer;
    public static bool GetMouseButtonDown(int button) => button == 0 && P.pressedThisFrame;
    public static bool GetMouseButton(int button) => button == 0 && P.held;
    public static bool GetMouseButtonUp(int button) => button == 0 && P.releasedThisFrame;
    /// <summary>Pointer position in window pixels (x right, y down), z = 0.</summary>
    public static Vector3 mousePosition => new(P.position.X, P.position.Y, 0);
    public static float mouseScrollDelta => P.wheel;
}
