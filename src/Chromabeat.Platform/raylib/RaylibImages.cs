namespace Chromabeat.Platform;

/// <summary>Picture decoding through raylib's image loader; needs no window.</summary>
public static class RaylibImages
{
    /// <summary>Decodes a PNG (or other raylib-readable) picture to RGBA; null when it does not decode.</summary>
    public static Texture? Decode(byte[] bytes, string fileExtension) => Decode(bytes, fileExtension, 0, 0);

    /// <summary>
    /// As <see cref="Decode(byte[], string)"/> for a window of <paramref name="fitWidth"/> × <paramref name="fitHeight"/>:
    /// the picture keeps its encoded bytes to be decoded again, and one at least twice the window each way (a
    /// backdrop, shown at most covering the window) is kept at the smallest power-of-two reduction that still gives
    /// every window pixel a texel of its own.
    /// </summary>
    public static unsafe Texture? Decode(byte[] bytes, string fileExtension, int fitWidth, int fitHeight)
    {
        if (bytes == null || bytes.Length < 8) return null;
        try
        {
            var ext = fileExtension.StartsWith('.') ? fileExtension : "." + fileExtension;
            if (DecodeRgba(bytes, ext) is not { } img) return null;
            int reduction = ReductionFor(img.Width, img.Height, fitWidth, fitHeight);
            // a host's picture keeps its bytes: it can be let go before it is drawn and decoded again
            if (reduction == 1) return fitWidth > 0 ? new Texture(img.Width, img.Height, img.Pixels, 1, bytes, ext) : new Texture(img.Width, img.Height, img.Pixels);
            var small = Reduce(img.Pixels, img.Width, img.Height, reduction);
            img.Pixels.Dispose();
            return new Texture(img.Width, img.Height, small, reduction, bytes, ext);
        }
        catch { return null; }
    }

    /// <summary>The largest power of two (up to 8) a w × h picture can be divided by exactly and still cover a
    /// fitWidth × fitHeight window at one texel a pixel or more; 1 when there is no window.</summary>
    public static int ReductionFor(int w, int h, int fitWidth, int fitHeight)
    {
        if (fitWidth <= 0 || fitHeight <= 0) return 1;
        int r = 1;
        while (r < 8 && w % (r * 2) == 0 && h % (r * 2) == 0 && w / (r * 2) >= fitWidth && h / (r * 2) >= fitHeight) r *= 2;
        return r;
    }

    internal readonly record struct Decoded(int Width, int Height, NativePixels Pixels);

    /// <summary>The picture's RGBA8 pixels in raylib's memory, or null.</summary>
    internal static unsafe Decoded? DecodeRgba(byte[] bytes, string ext)
    {
        var img = Raylib_cs.Raylib.LoadImageFromMemory(ext, bytes);
        if (img.Data == null) return null;
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return null;
            if (img.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                Raylib_cs.Raylib.ImageFormat(&img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            if (img.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8 || img.Mipmaps != 1) return null;
            // the decoder's buffer becomes the texture's: no managed copy of it
            var px = new NativePixels(img.Data, img.Width * img.Height * 4);
            img.Data = null;
            return new Decoded(img.Width, img.Height, px);
        }
        finally { if (img.Data != null) Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>Averages r × r blocks, colour weighted by alpha so clear texels lend no colour to an edge.</summary>
    internal static unsafe NativePixels Reduce(NativePixels from, int w, int h, int r)
    {
        int ow = w / r, oh = h / r, n = r * r;
        byte* dst = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(ow * oh * 4));
        if (dst == null) throw new OutOfMemoryException();
        var result = new NativePixels(dst, ow * oh * 4);
        byte* src = from.Pointer;
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                long sr = 0, sg = 0, sb = 0, sa = 0, pr = 0, pg = 0, pb = 0;
                for (int dy = 0; dy < r; dy++)
                {
                    byte* row = src + ((long)(y * r + dy) * w + x * r) * 4;
                    for (int dx = 0; dx < r; dx++, row += 4)
                    {
                        int a = row[3];
                        sr += row[0] * a; sg += row[1] * a; sb += row[2] * a; sa += a;
                        pr += row[0]; pg += row[1]; pb += row[2];
                    }
                }
                byte* o = dst + ((long)y * ow + x) * 4;
                if (sa > 0) { o[0] = (byte)((sr + sa / 2) / sa); o[1] = (byte)((sg + sa / 2) / sa); o[2] = (byte)((sb + sa / 2) / sa); }
                else { o[0] = (byte)(pr / n); o[1] = (byte)(pg / n); o[2] = (byte)(pb / n); }
                o[3] = (byte)((sa + n / 2) / n);
            }
        return result;
    }
}
