using Chromabeat.Formats;

namespace Chromabeat.Platform;

/// <summary>
/// The one way a picture from outside becomes a texture: its chunks and size are checked in managed code first, so
/// the native decoder only ever sees a well-formed PNG of bounded size.
/// </summary>
public static class PictureDecoder
{
    public static Texture? Decode(byte[] bytes, out string error)
    {
        if (!PngCheck.TryCheck(bytes, out _, out error)) return null;
        Texture? texture;
        try { texture = Texture.FromEncoded(bytes, ".png"); }
        catch (Exception ex) { error = "png: cannot be decoded: " + ex.Message; return null; }
        if (texture is null) { error = "png: cannot be decoded"; return null; }
        error = "";
        return texture;
    }
}
