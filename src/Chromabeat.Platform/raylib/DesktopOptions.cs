namespace Chromabeat.Platform;

public sealed class DesktopOptions
{
    public int Width = 540, Height = 960;
    public string Title = "Chromabeat";
    /// <summary>Writes a PNG of frame <see cref="ScreenshotAfterFrames"/> here, then asks the loop to close.</summary>
    public string? ScreenshotPath;
    public int ScreenshotAfterFrames = 90;
    public bool Msaa;
    /// <summary>Waits for the display's refresh to swap (where the driver does); the frame timer paces the rest.</summary>
    public bool Vsync = true;
}
