using System.Runtime.InteropServices;

namespace Chromabeat.Platform;

/// <summary>Picture decoding through raylib's image loader; needs no window.</summary>
public static class RaylibImages
{
    /// <summary>Decodes a PNG (or other raylib-readable) picture to RGBA; null when it does not decode.</summary>
    public static unsafe Texture? Decode(byte[] bytes, string fileExtension)
    {
        if (bytes == null || bytes.Length < 8) return null;
        try
        {
            var ext = fileExtension.StartsWith('.') ? fileExtension : "." + fileExtension;
            var img = Raylib_cs.Raylib.LoadImageFromMemory(ext, bytes);
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            try
            {
                if (img.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                    Raylib_cs.Raylib.ImageFormat(&img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                var data = new byte[img.Width * img.Height * 4];
                Marshal.Copy((IntPtr)img.Data, data, 0, data.Length);
                return new Texture(img.Width, img.Height, data);
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
        }
        catch { return null; }
    }
}
