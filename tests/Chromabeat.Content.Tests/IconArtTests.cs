/*
 * Checks the generated app icons by decoding them again with Raylib and sampling pixels at
 * positions scaled to each size. The second test walks the ICNS container entry by entry, so both
 * its length fields and the pictures inside are verified.
 */
using System.Buffers.Binary;
using System.Text;
using Chromabeat.ContentBuilder.Art;
using Raylib_cs;

namespace Chromabeat.Content.Tests;

public class IconArtTests
{
    [Fact]
    public void Every_size_is_a_rounded_tile_with_the_ball_colours()
    {
        foreach (int size in IconArt.Sizes)
        {
            var img = Raylib.LoadImageFromMemory(".png", IconArt.Icon(size));
            try
            {
                Assert.Equal((size, size), (img.Width, img.Height));
                // outside the rounded corner: a desktop shows its own background there
                Assert.Equal(0, Raylib.GetImageColor(img, 1, 1).A);
                Assert.Equal(0, Raylib.GetImageColor(img, size - 2, size - 2).A);
                // inside the tile, opaque and dark at the top, the player's cyan ball low in the middle
                var top = Raylib.GetImageColor(img, size / 2, size / 8);
                Assert.Equal(255, top.A);
                // Limits the channel sum to under 360, an average below 120 per channel.
                Assert.True(top.R + top.G + top.B < 3 * 120, $"{size}: sky {top.R},{top.G},{top.B} is not dark");
                // At size 128 this samples column 64, row 92, while the sky sample above is row
                // 16.
                var ball = Raylib.GetImageColor(img, size / 2, (int)(size * 0.72));
                Assert.True(ball.B > 200 && ball.G > 150 && ball.R < 120, $"{size}: ball {ball.R},{ball.G},{ball.B} is not cyan");
            }
            finally { Raylib.UnloadImage(img); }
        }
        // Two separate renders must agree byte for byte, so drawing has to be deterministic.
        Assert.Equal(IconArt.Icon(128), IconArt.Icon(128));
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.Icon(1024));
    }

    [Fact]
    public void Icns_holds_one_png_per_size_with_matching_lengths()
    {
        byte[] icns = IconArt.Icns();
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The big-endian total at offset 4 counts the whole file, its own 8-byte header included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var img = Raylib.LoadImageFromMemory(".png", icns[(at + 8)..(at + len)]);
            seen.Add((type, img.Width));
            Raylib.UnloadImage(img);
            // An entry's length includes its 8-byte type and length header, so the PNG fills at +
            // 8 to at + len and the next entry starts right there.
            at += len;
        }
        Assert.Equal([("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)], seen);
    }
}
