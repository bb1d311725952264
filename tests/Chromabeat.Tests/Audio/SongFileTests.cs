/*
 * Checks that a song loaded from a level's bundle is also written to a file holding exactly the
 * bundle's bytes, and that loading it again reuses that file. The expected bytes come from a
 * separate BundleReader, so the loader is not compared with itself.
 */
using Chromabeat.Formats;
using Chromabeat.Platform;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Audio;

public class SongFileTests
{
    [Fact]
    public void A_levels_song_streams_from_one_file_a_process_holding_the_bundles_bytes()
    {
        string path = Path.Combine(TestContent.Dir, LevelAssets.BundleName(1));
        using var reader = BundleReader.TryOpenFile(path, out string error, out _);
        Assert.True(reader is not null, error);
        Assert.True(reader.TryRead("song_1", BundleAssetType.Audio, out byte[] song, out error), error);

        var first = ContentBundle.LoadFromFile(path, out error);
        Assert.True(first is not null, error);
        var clip = first.LoadAudio("song_1");
        Assert.NotNull(clip);
        // Unloading first shows that the clip and its file outlive the bundle they came from.
        first.Unload(false);
        Assert.NotNull(clip.Spilled);
        Assert.Equal(song, File.ReadAllBytes(clip.Spilled));
        Assert.Equal(song, clip.data);

        // the same song decoded again (a replay, the menu's decode-ahead) takes that file: one that may be streaming is
        // never written over
        var written = File.GetLastWriteTimeUtc(clip.Spilled);
        var again = ContentBundle.LoadFromFile(path, out error)!.LoadAudio("song_1");
        Assert.NotNull(again);
        Assert.Equal(clip.Spilled, again.Spilled);
        // An equal path alone would not rule out a rewrite; the unchanged write time does.
        Assert.Equal(written, File.GetLastWriteTimeUtc(clip.Spilled));
    }
}
