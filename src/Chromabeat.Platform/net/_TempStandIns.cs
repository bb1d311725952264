// Temporary: replaced by the real render/audio types when they land.
namespace Chromabeat.Platform;

public sealed class Texture
{
    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>
    /// Accepts data by its first eight bytes, the PNG signature, and a length of at least 24; null,
    /// shorter or other data gives null. The resulting size is 1 by 1 whatever the picture holds.
    /// </summary>
    public static Texture? FromEncoded(byte[] bytes, string fileExtension)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes is null || bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(sig)) return null;
        return new Texture { Width = 1, Height = 1 };
    }
}

public sealed class Sprite
{
    public Texture Texture { get; private init; } = null!;
    public static Sprite Create(Texture t) => new() { Texture = t };
}

public sealed class AudioClip
{
    public string Name { get; private init; } = "";
    /// <summary>
    /// Null or empty bytes give null; otherwise the clip keeps the name alone.
    /// </summary>
    public static AudioClip? FromEncoded(string name, byte[] bytes, string fileExtension) =>
        bytes is { Length: > 0 } ? new AudioClip { Name = name } : null;
}
