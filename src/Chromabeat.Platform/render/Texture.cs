namespace Chromabeat.Platform;

/// <summary>A picture in CPU memory (RGBA8); the back end uploads it on first use.</summary>
public sealed class Texture
{
    public readonly int width, height;
    /// <summary>RGBA8 pixels, row 0 at the top. Empty while <see cref="PixelsReleased"/>: once the back end has
    /// its own copy the managed one is let go, unless <see cref="keepPixels"/> is set. A decoded picture keeps its
    /// pixels in native memory until they are read here.</summary>
    public byte[] pixels
    {
        get
        {
            // a picture kept smaller than its size gives its full pixels when asked for them
            if (Reduction > 1 && source != null && !PixelsReleased && RaylibImages.DecodeRgba(source, sourceExtension) is { } full)
            {
                FreeNative();
                native = full.Pixels;
                Reduction = 1;
            }
            if (native != null) { managed = native.ToArray(); FreeNative(); }
            return managed;
        }
    }
    byte[] managed;
    NativePixels? native;
    // a picture decoded smaller than its size, for a window that shows it smaller: the encoded bytes it came from,
    // to decode it again larger when the window grows
    internal byte[]? source;
    internal string sourceExtension = "";
    /// <summary>How many times smaller than <see cref="width"/> × <see cref="height"/> the pixels held are.</summary>
    internal int Reduction { get; private set; } = 1;
    internal int StoredWidth => width / Reduction;
    internal int StoredHeight => height / Reduction;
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
        this.width = width; this.height = height; managed = rgba;
    }

    internal Texture(int width, int height, NativePixels rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size");
        this.width = width; this.height = height; managed = []; native = rgba;
    }

    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/> held <paramref name="reduction"/>
    /// times smaller (1: at its size), with the encoded bytes to decode it again.</summary>
    internal Texture(int width, int height, NativePixels rgba, int reduction, byte[] source, string extension)
        : this(width / reduction, height / reduction, rgba)
    {
        this.width = width; this.height = height;
        Reduction = reduction;
        this.source = source;
        sourceExtension = extension;
    }

    /// <summary>Takes pixels decoded again from <see cref="source"/> at another reduction.</summary>
    internal void Replace(NativePixels rgba, int reduction)
    {
        if (rgba.Length != width / reduction * (height / reduction) * 4) throw new ArgumentException("pixel buffer size");
        FreeNative();
        managed = [];
        native = rgba;
        Reduction = reduction;
        PixelsReleased = false;
    }

    /// <summary>The pixels where they are, without copying native ones into the managed heap; valid until released.</summary>
    internal unsafe byte* PinOrNative(out System.Runtime.InteropServices.GCHandle pin)
    {
        pin = default;
        if (native != null) return native.Pointer;
        pin = System.Runtime.InteropServices.GCHandle.Alloc(managed, System.Runtime.InteropServices.GCHandleType.Pinned);
        return (byte*)pin.AddrOfPinnedObject();
    }

    /// <summary>
    /// Lets the pixels go before any upload when the picture can be decoded again from its own bytes (a picture
    /// decoded ahead that is not wanted after all); the back end decodes it again if it is drawn. False, and the
    /// pixels kept, when there are no such bytes.
    /// </summary>
    public bool DropPixels()
    {
        if (source == null || keepPixels) return false;
        ReleasePixels();
        return true;
    }

    internal void ReleasePixels()
    {
        if (keepPixels) return;
        managed = [];
        FreeNative();
        PixelsReleased = true;
    }

    void FreeNative()
    {
        native?.Dispose();
        native = null;
    }

    /// <summary>Gives back a managed copy (read back from the back end before it lets its own go).</summary>
    internal void RestorePixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size");
        FreeNative();
        managed = rgba;
        Reduction = 1;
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
