using System.Numerics;
using Raylib_cs;
using static Chromabeat.ContentBuilder.Art.Palette;

namespace Chromabeat.ContentBuilder.Art;

/// <summary>
/// The application icon: a night-sky tile with a glowing three-lane road running to the horizon and a ball of
/// each colour on it. Drawn once at 512 px and scaled down, so every size shows the same picture.
/// </summary>
public static class IconArt
{
    public static readonly int[] Sizes = [64, 128, 256, 512];
    const int Master = 512;

    /// <summary>PNG bytes of the icon at <paramref name="size"/> pixels square.</summary>
    public static byte[] Icon(int size)
    {
        if (size < 16 || size > Master) throw new ArgumentOutOfRangeException(nameof(size), size, "icon sizes are 16 to 512 px");
        using var cv = Draw();
        if (size != Master) Raylib.ImageResize(ref cv.Img, size, size);
        return cv.Png();
    }

    /// <summary>Writes icon_SIZE.png for every size into <paramref name="dir"/>; returns the paths.</summary>
    public static IReadOnlyList<string> WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var paths = new List<string>();
        foreach (int s in Sizes)
        {
            string path = Path.Combine(dir, $"icon_{s}.png");
            File.WriteAllBytes(path, Icon(s));
            paths.Add(path);
        }
        string icns = Path.Combine(dir, "chromabeat.icns");
        File.WriteAllBytes(icns, Icns());
        paths.Add(icns);
        return paths;
    }

    /// <summary>The macOS icon file: "icns", the total length, then one PNG entry per size (big-endian lengths).</summary>
    public static byte[] Icns()
    {
        (string type, int size)[] entries = [("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];
        var body = new MemoryStream();
        foreach (var (type, size) in entries)
        {
            byte[] png = Icon(size);
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            WriteBigEndian(body, png.Length + 8);
            body.Write(png);
        }
        var file = new MemoryStream();
        file.Write("icns"u8);
        WriteBigEndian(file, (int)body.Length + 8);
        body.WriteTo(file);
        return file.ToArray();
    }

    static void WriteBigEndian(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b, v);
        s.Write(b);
    }

    static Canvas Draw()
    {
        const int n = Master, inset = 24, radius = 96;
        var cv = Canvas.Sky(n, n, (0f, new Color(44, 18, 92, 255)), (0.5f, new Color(16, 9, 44, 255)), (1f, Night));
        float hx = n / 2f, hy = n * 0.30f, by = n - inset, half = 200;
        cv.Glow((int)hx, (int)hy, 190, WithAlpha(Neon[1], 120));

        // The road: a dim surface between four glowing rails that meet at the horizon.
        cv.Tri(new Vector2(hx - 4, hy), new Vector2(hx + 4, hy), new Vector2(hx + half, by), new Color(36, 22, 78, 255));
        cv.Tri(new Vector2(hx - 4, hy), new Vector2(hx - half, by), new Vector2(hx + half, by), new Color(36, 22, 78, 255));
        using (var rails = Canvas.Transparent(n, n))
        {
            for (int i = 0; i < 4; i++)
            {
                float x = hx - half + i * half * 2 / 3f;
                rails.Line(hx + (x - hx) * 0.02f, hy, x, by, i is 0 or 3 ? 8 : 4, new Color(220, 200, 255, 255));
            }
            cv.DrawNeon(rails, 12, Neon[3], 230);
        }

        // A ball of each colour on the lanes, the nearest one the player's.
        (int lane, float depth, int colour)[] balls = [(-1, 0.32f, 1), (1, 0.55f, 2), (0, 0.80f, 0)];
        foreach (var (lane, depth, colour) in balls)
        {
            float y = hy + (by - hy) * depth;
            float x = hx + lane * half * 2 / 3f * depth;
            int r = (int)(14 + 52 * depth);
            using var ball = Canvas.Transparent(n, n);
            ball.Circle((int)x, (int)(y - r * 0.6f), r, Neon[colour]);
            ball.Circle((int)(x - r * 0.32f), (int)(y - r * 0.92f), Math.Max(2, r / 3), Mix(Neon[colour], Color.White, 0.75f));
            cv.DrawNeon(ball, Math.Max(8, r / 2), Neon[colour], 230);
        }

        // Rounded tile: everything outside the rounded square, halos included, goes back to transparent.
        using var mask = Canvas.Transparent(n, n);
        int a = inset, b = n - inset;
        mask.Rect(a + radius, a, b - a - 2 * radius, b - a, Color.White);
        mask.Rect(a, a + radius, b - a, b - a - 2 * radius, Color.White);
        foreach (var (x, y) in new[] { (a + radius, a + radius), (b - radius, a + radius), (a + radius, b - radius), (b - radius, b - radius) })
            mask.Circle(x, y, radius, Color.White);
        Raylib.ImageAlphaMask(ref cv.Img, mask.Img);
        return cv;
    }
}
