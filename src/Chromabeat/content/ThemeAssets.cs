using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>What a theme bundle gives the scenery: four background and four decor pictures, in order.</summary>
public sealed record ThemeAssets(IReadOnlyList<Sprite> Backgrounds, IReadOnlyList<Sprite> Decor)
{
    public const int Pictures = 4;

    public static string BundleName(int idTheme) => "theme_" + idTheme;

    /// <summary>Null (with the bundle's error) when a picture is missing or does not decode. Safe on any thread.</summary>
    public static ThemeAssets? Decode(ContentBundle bundle, int idTheme)
    {
        var bg = new Sprite[Pictures];
        var other = new Sprite[Pictures];
        for (int k = 0; k < Pictures; k++)
        {
            var b = bundle.LoadSprite("bg_" + idTheme + "_" + (k + 1));
            if (b == null) return null;
            var o = bundle.LoadSprite("other_" + idTheme + "_" + (k + 1));
            if (o == null) return null;
            bg[k] = b;
            other[k] = o;
        }
        return new ThemeAssets(bg, other);
    }

    /// <summary>Lets the decoded pictures go (each can be decoded again from its own bytes should it be drawn).</summary>
    public void DropPixels()
    {
        foreach (var s in Backgrounds) s.texture.DropPixels();
        foreach (var s in Decor) s.texture.DropPixels();
    }
}
