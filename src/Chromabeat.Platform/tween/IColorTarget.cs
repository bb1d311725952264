namespace Chromabeat.Platform;

/// <summary>Anything with a colour that tweens can drive (sprites, images, texts, groups).</summary>
public interface IColorTarget
{
    Color TweenColor { get; set; }
}
