/*
 * Checks how ContentBundle opens a bundle from a file or from memory and hands out its texts,
 * sprites and audio clips. Failures show at two levels: a bundle that does not open gives null and
 * an error through the out parameter, while an asset that does not load gives null and leaves the
 * reason in the bundle's LastError. Most tests start from the bytes of TestAssets.LevelBundle()
 * and damage them or ask for the wrong thing.
 */
using Chromabeat.Formats;

namespace Chromabeat.Platform.Tests.Services;

public class ContentBundleTests
{
    [Fact]
    public void Assets_load_by_name_and_type_and_stay_usable_after_unload()
    {
        using var dir = new TempDir();
        string path = dir.File("datalevel_12");
        File.WriteAllBytes(path, TestAssets.LevelBundle());

        var bundle = ContentBundle.LoadFromFile(path, out string error);
        Assert.True(bundle is not null, error);
        Assert.Equal(TestAssets.ChartText, bundle.LoadText("Level_12"));
        var clip = bundle.LoadAudio("song_12");
        Assert.NotNull(clip);
        var sprite = bundle.LoadSprite("bg_3_1");
        Assert.NotNull(sprite);

        // Unload(false) ends loading from the bundle but leaves what was already loaded: the
        // sprite and the clip must still answer, while a new load gives null.
        bundle.Unload(false);
        Assert.Equal((1, 1), (sprite.texture.width, sprite.texture.height));
        Assert.Equal(400, clip.frames);
        Assert.Null(bundle.LoadText("Level_12"));
        Assert.Contains("unloaded", bundle.LastError);
    }

    [Theory]
    [InlineData("Level_13", "text")]   // missing
    [InlineData("song_12", "text")]    // wrong type
    [InlineData("Level_12", "sprite")] // wrong type
    [InlineData("bg_3_1", "audio")]
    public void Missing_or_mistyped_assets_give_null_and_an_error(string name, string asType)
    {
        var bundle = ContentBundle.LoadFromMemory(TestAssets.LevelBundle(), out string error);
        Assert.True(bundle is not null, error);
        // The mistyped rows name assets that do exist, so a lookup by name alone would wrongly
        // succeed. A type other than "text" or "sprite" falls through to audio.
        object? asset = asType switch
        {
            "text" => bundle.LoadText(name),
            "sprite" => bundle.LoadSprite(name),
            _ => bundle.LoadAudio(name),
        };
        Assert.Null(asset);
        Assert.False(string.IsNullOrEmpty(bundle.LastError));
        // A later good load clears the error.
        Assert.NotNull(bundle.LoadText("Level_12"));
        Assert.Null(bundle.LastError);
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_an_error_not_a_crash()
    {
        // The bundle itself is well formed, so it opens; the bad picture is noticed only when
        // LoadSprite decodes it.
        var bytes = BundleWriter.Write([new BundleAsset("bg_1_1", BundleAssetType.Sprite, "bg_1_1.png", "not a png at all, really"u8.ToArray())]);
        var bundle = ContentBundle.LoadFromMemory(bytes, out string error);
        Assert.True(bundle is not null, error);
        Assert.Null(bundle.LoadSprite("bg_1_1"));
        Assert.Contains("decode", bundle.LastError);
    }

    [Fact]
    public void A_flipped_byte_in_an_asset_is_refused_at_open()
    {
        byte[] bytes = TestAssets.LevelBundle();
        // Bytes 16 to 23 of a PNG hold its width and height. The search works only while the
        // picture lies uncompressed in the bundle.
        int at = bytes.AsSpan().IndexOf(TestAssets.Png.AsSpan(16, 8)); // pictures are stored, so findable
        // IndexOf gives -1 when nothing matches, which must fail here and not as a bad index in
        // the next line.
        Assert.True(at > 0);
        bytes[at] ^= 0x01;
        Assert.Null(ContentBundle.LoadFromMemory(bytes, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Every_single_flipped_byte_is_refused_or_changes_nothing_that_is_loaded()
    {
        byte[] good = TestAssets.LevelBundle();
        var reference = ContentBundle.LoadFromMemory(good, out _)!;
        string text = reference.LoadText("Level_12")!;
        int refused = 0;
        // Flips one bit in one byte per round, on a fresh copy so that damage does not add up. The
        // bundle is reopened for each byte, so a larger test bundle makes this much slower.
        for (int i = 0; i < good.Length; i++)
        {
            byte[] bad = (byte[])good.Clone();
            bad[i] ^= 0x20;
            var b = ContentBundle.LoadFromMemory(bad, out string error);
            if (b is null) { Assert.NotEmpty(error); refused++; continue; }
            // Some header bytes (timestamps, attributes) carry nothing we read.
            Assert.Equal(text, b.LoadText("Level_12"));
            Assert.NotNull(b.LoadSprite("bg_3_1"));
            Assert.NotNull(b.LoadAudio("song_12"));
            b.Unload(true);
        }
        // Without this the loop would also pass if no damage were ever refused.
        Assert.True(refused > good.Length / 2, $"only {refused} of {good.Length} refused");
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("empty file")]
    [InlineData("truncated")]
    [InlineData("not a zip")]
    public void Files_that_do_not_open_are_reported(string what)
    {
        using var dir = new TempDir();
        string path = dir.File("theme_3");
        byte[] good = TestAssets.LevelBundle();
        // "missing file" has no case: nothing is written, so the path does not exist.
        switch (what)
        {
            case "empty file": File.WriteAllBytes(path, []); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "not a zip": File.WriteAllText(path, "<html>404</html>"); break;
        }
        Assert.Null(ContentBundle.LoadFromFile(path, out string error));
        Assert.NotEmpty(error);
    }
}
