namespace Chromabeat;

/// <summary>Command-line settings of one launch.</summary>
public sealed class GameOptions
{
    public static GameOptions Current = new();

    /// <summary>Content server base URL (ends with "/"); null until the embedded server is up.</summary>
    public string? ContentUrl;
    public string? DataDir;
    public string? ContentDir;
    public bool Offline, Headless, Autoplay;
    /// <summary>raylib's own log lines reach the console too.</summary>
    public bool Verbose;
    /// <summary>Developer entry: play this level and mode at once.</summary>
    public int Level, Mode = 1;
    public int Seed = 1;
    public string? Screenshot;
    public int ScreenshotFrames = 180;
    public int Width = 540, Height = 960;
    /// <summary>An audio file to make an own level of, and how hard to chart it.</summary>
    public string? Import;
    public ImportDifficulty Difficulty = ImportDifficulty.Normal;
    /// <summary>An own level to take away.</summary>
    public int RemoveSong;
    /// <summary>The size came from the command line: this launch neither restores nor remembers the window.</summary>
    public bool SizeGiven;
    /// <summary>Headless runs stop after this many virtual seconds.</summary>
    public double MaxSeconds = 1200;
}
