namespace Chromabeat.Platform;

/// <summary>What a back end supplies: clock, input, screen, drawing and audio.</summary>
public interface IHost
{
    /// <summary>Monotonic seconds (virtual in the headless host).</summary>
    double Now { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool ShouldClose { get; }
    /// <summary>The window is minimised: the loop sleeps and audio is paused.</summary>
    bool IsSuspended { get; }
    IAudioBackend Audio { get; }
    /// <summary>Where tools put input in place of the device's (read by <see cref="PollInput"/>).</summary>
    InputInjection Injection { get; }
    /// <summary>Decodes an encoded picture (PNG) into RGBA pixels; null when it does not decode.</summary>
    Texture? DecodeImage(byte[] bytes, string fileExtension);
    void PollInput(PointerState pointer);
    /// <summary>Keys, gamepad and focus for this frame; a host without them leaves everything up and focused.</summary>
    void PollControls(ControlState controls) { }
    /// <summary>Runs the first gamepad's motors at <paramref name="strength"/> (0–1) for <paramref name="seconds"/>, where there is one.</summary>
    void Rumble(float strength, float seconds) { }
    void Render(Engine engine);
    /// <summary>Puts a picture on the GPU now, under a cover, rather than in the frame it first shows; nothing where
    /// nothing is drawn.</summary>
    void Upload(Texture texture) { }
    /// <summary>Seconds from now until the frame being built is on screen (0 where nothing is shown).</summary>
    double UntilShown => 0;
    /// <summary>Waits until the next frame is due at the target rate (desktop) or advances the virtual clock.</summary>
    void EndFrame(int targetFrameRate);
    /// <summary>Paths of the files dropped on the window since the last call, in drop order; none where nothing can be dropped.</summary>
    IReadOnlyList<string> TakeDroppedFiles() => Array.Empty<string>();
    /// <summary>Writes a PNG of the last drawn frame (desktop); false where nothing is drawn.</summary>
    bool Screenshot(string path);
}
