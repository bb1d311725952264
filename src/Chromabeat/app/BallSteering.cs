using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Where the pointer goes for the ball to sit at a road x: the ball's X is <see cref="PlayerController.Gain"/> ×
/// (W.x − press origin), W the pointer's world point at the drag depth. Autoplay and the test driver steer with it.
/// </summary>
public static class BallSteering
{
    /// <summary>Units in front of the camera at which the player's drag reads the pointer.</summary>
    public const float DragDepth = 500;

    /// <summary>Window x of the held pointer that puts the ball at <paramref name="ballX"/>.</summary>
    public static float PointerX(PlayerController pc, float ballX, float screenWidth, float screenHeight) =>
        WindowX(pc.Cam!, ballX / PlayerController.Gain + pc.PosDown, screenWidth, screenHeight);

    /// <summary>Window x under which the drag depth meets world x <paramref name="worldX"/>.</summary>
    public static float WindowX(Camera cam, float worldX, float screenWidth, float screenHeight)
    {
        float tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360);
        float ndc = (worldX - cam.transform.position.X) / (tan * DragDepth * (screenWidth / screenHeight));
        return (ndc + 1) / 2 * screenWidth;
    }
}
