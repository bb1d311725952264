namespace Chromabeat.Platform;

/// <summary>A picture in CPU memory (RGBA8); the back end uploads it on first use.</summary>
public sealed class Texture
{
    public readonly int width, height;
    /// <summary>RGBA8 pixels, row 0 at the top. Empty while <see cref="PixelsReleased"/>: once the back end has
    /// its own copy the managed one is let go, unless <see cref="keepPixels"/> is set.</summary>
    public byte[] pixels { get; private set; }
    /// <summary>Set on a picture whose pixels are read again after it is first drawn.</summary>
    public bool keepPixels;
    public bool PixelsReleased { get; private set; }
    public string name = "";
    /// <summary>Back-end data (a GPU texture); owned by the back end.</summary>
    public object? backendHandle;
    /// <summary>Rows and columns of a picture sheet (particle sheet animation).</summary>
    public int sheetColumns = 1, sheetRows = 1;

    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size");
        this.width = width; this.height = height; pixels = rgba;
    }

    internal void ReleasePixels()
    {
        if (keepPixels) return;
        pixels = [];
        PixelsReleased = true;
    }

    /// <summary>Gives back a managed copy (read back from the back end before it lets its own go).</summary>
    internal void RestorePixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size");
        pixels = rgba;
        PixelsReleased = false;
    }

    /// <summary>Decodes a PNG through the running host; null when it does not decode.</summary>
    public static Texture? FromEncoded(byte[] bytes, string fileExtension)
    {
        if (bytes == null || bytes.Length < 8) return null;
        // no engine yet (tools, tests reading a screenshot): the back end's own decoder
        return Engine.CurrentOrNull?.Host is { } host ? host.DecodeImage(bytes, fileExtension) : RaylibImages.Decode(bytes, fileExtension);
    }

    public static Texture Solid(int w, int h, Color c)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8; }
        return new Texture(w, h, px);
    }
}
