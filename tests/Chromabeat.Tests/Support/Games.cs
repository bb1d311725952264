namespace Chromabeat.Tests;

/// <summary>The launches tests make through the one game driver.</summary>
static class Games
{
    /// <summary>A headless launch from the opening scene with its own data folder, run until the play scene has
    /// taken over; with <paramref name="firstFrame"/> also the play scene's first frame (the start-up sequence).</summary>
    public static GameDriver Open(string dataDir, string contentUrl, bool firstFrame = false) =>
        GameDriver.LaunchToPlayScene(new GameOptions { DataDir = dataDir, ContentUrl = contentUrl, Headless = true }, firstFrame: firstFrame);
}
