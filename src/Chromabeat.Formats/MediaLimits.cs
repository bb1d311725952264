namespace Chromabeat.Formats;

/// <summary>
/// What the game accepts from a server before any native decoder sees the bytes. The real content is far inside
/// these (pictures of 720 × 1280, songs of a few minutes, two channels); the caps keep a hostile file from costing
/// gigabytes or feeding a decoder a frame layout it never expects.
/// </summary>
public static class MediaLimits
{
    public const int MaxPictureSide = 4096;
    /// <summary>Decoded pixels per picture, and per bundle in total (RGBA: 64 MB).</summary>
    public const long MaxPicturePixels = 4096L * 4096;
    public const int MaxChannels = 2;
    public const int MinSampleRate = 8000, MaxSampleRate = 96000;
    public const int MaxSongSeconds = 20 * 60;
}
