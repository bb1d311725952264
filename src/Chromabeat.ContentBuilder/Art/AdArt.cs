using System.Numerics;
using System.Text;
using Raylib_cs;
using static Chromabeat.ContentBuilder.Art.Palette;

namespace Chromabeat.ContentBuilder.Art;

/// <summary>
/// House ad and the local ad network's creatives. ads/manifest.json lists every creative:
/// {"creatives":[{"id","format":"interstitial"|"rewarded","image":"ads/…png","title","package","seconds"}]}
/// with paths relative to the content server's base URL. Pictures carry no text; the ad screen draws it.
/// </summary>
public static class AdArt
{
    public const string HouseName = "Lumen Garden";
    public const string HousePackage = "com.lumenfield.garden";
    /// <summary>"name_packageid", nothing after the id: a trailing line break would end up in the store link.</summary>
    public static string HouseContent => HouseName + "_" + HousePackage;

    public static byte[] HouseLogo()
    {
        using var cv = Canvas.Transparent(256, 256);
        using var bg = Canvas.Sky(224, 224, (0f, new Color(20, 60, 40, 255)), (1f, new Color(4, 18, 16, 255)));
        cv.Draw(bg.Img, 16, 16);
        // Round the corners by clearing them back to transparent.
        using var mask = Canvas.Transparent(256, 256);
        mask.Rect(16 + 28, 16, 224 - 56, 224, Color.White);
        mask.Rect(16, 16 + 28, 224, 224 - 56, Color.White);
        foreach (var (x, y) in new[] { (44, 44), (212, 44), (44, 212), (212, 212) }) mask.Circle(x, y, 28, Color.White);
        Raylib.ImageAlphaMask(ref cv.Img, mask.Img);
        using var leaf = Canvas.Transparent(256, 256);
        var green = new Color(90, 255, 160, 255);
        leaf.Tri(new Vector2(128, 60), new Vector2(80, 150), new Vector2(128, 196), green);
        leaf.Tri(new Vector2(128, 60), new Vector2(128, 196), new Vector2(176, 150), Scale(green, 0.75f, 255));
        leaf.Line(128, 80, 128, 200, 4, new Color(230, 255, 240, 255));
        cv.DrawNeon(leaf, 8, green, 200);
        return cv.Png();
    }

    public static IEnumerable<(string rel, byte[] data)> Creatives()
    {
        yield return ("ads/interstitial.png", Creative(new Color(90, 255, 160, 255), 1));
        yield return ("ads/rewarded.png", Creative(new Color(255, 190, 40, 255), 2));
        string manifest =
            "{\"creatives\":[\n" +
            $"  {{\"id\":\"interstitial_1\",\"format\":\"interstitial\",\"image\":\"ads/interstitial.png\",\"title\":\"{HouseName}\",\"package\":\"{HousePackage}\",\"seconds\":5}},\n" +
            $"  {{\"id\":\"rewarded_1\",\"format\":\"rewarded\",\"image\":\"ads/rewarded.png\",\"title\":\"Skyline Drifters\",\"package\":\"com.lumenfield.drifters\",\"seconds\":15}}\n" +
            "]}\n";
        yield return ("ads/manifest.json", Encoding.UTF8.GetBytes(manifest));
    }

    static byte[] Creative(Color c, int variant)
    {
        const int w = 540, h = 960;
        using var cv = Canvas.Sky(w, h, (0f, new Color(6, 6, 20, 255)), (0.55f, Scale(c, 0.25f, 255)), (1f, new Color(4, 4, 12, 255)));
        var rng = new Rng(variant, "ad");
        for (int i = 0; i < 120; i++) cv.Rect(rng.Int(0, w), rng.Int(0, h / 2), 1, 1, new Color(200, 200, 230, 255));
        cv.Glow(w / 2, h * 2 / 5, 300, WithAlpha(c, 130));
        using var art = Canvas.Transparent(w, h);
        if (variant == 1)
        {
            // a cut gem, mirrored about its axis: crown facets over longer pavilion facets, lit from the left
            var top = new Vector2(w / 2, 240);
            var left = new Vector2(w / 2 - 140, 360);
            var right = new Vector2(w / 2 + 140, 360);
            var mid = new Vector2(w / 2, 360);
            var bottom = new Vector2(w / 2, 560);
            art.Tri(top, left, mid, Scale(c, 1f, 255));
            art.Tri(top, mid, right, Scale(c, 0.8f, 255));
            art.Tri(left, bottom, mid, Scale(c, 0.7f, 255));
            art.Tri(mid, bottom, right, Scale(c, 0.55f, 255));
        }
        else
        {
            art.Ring(w / 2, 380, 130, c);
            art.Ring(w / 2, 380, 131, c);
            art.Circle(w / 2, 380, 60, c);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.Tau / 8;
                art.Line(w / 2 + 80 * MathF.Cos(a), 380 + 80 * MathF.Sin(a), w / 2 + 120 * MathF.Cos(a), 380 + 120 * MathF.Sin(a), 6, c);
            }
        }
        // Call-to-action bar where the ad screen writes its button text.
        art.Rect(w / 2 - 160, 760, 320, 90, c);
        cv.DrawNeon(art, 12, c);
        return cv.Png();
    }
}
