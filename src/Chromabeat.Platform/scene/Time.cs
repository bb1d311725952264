namespace Chromabeat.Platform;

/// <summary>Frame time.</summary>
public static class Time
{
    public static float deltaTime => Engine.CurrentOrNull?.DeltaTime ?? 0;
    /// <summary>The frame's duration unrounded, for sums that run over a whole song.</summary>
    public static double deltaTimeAsDouble => Engine.CurrentOrNull?.DeltaTimeAsDouble ?? 0;
    public static float time => (float)(Engine.CurrentOrNull?.TimeNow ?? 0);
    public static double timeAsDouble => Engine.CurrentOrNull?.TimeNow ?? 0;
    public static int frameCount => Engine.CurrentOrNull?.FrameCount ?? 0;
}
