namespace Chromabeat.Formats;

/// <summary>The size of a picture that passed its check.</summary>
public readonly record struct PictureInfo(int Width, int Height)
{
    public long Pixels => (long)Width * Height;
}
