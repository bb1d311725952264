using System.IO.Compression;
using Chromabeat.Formats;

namespace Chromabeat.Platform.Tests.Services;

public class BundleStampsTests
{
    static readonly DateTime Stamped = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    // The level bundle with its song swapped for another of the same length: the zip is whole (CRCs and sizes agree)
    // and the file has the original's length, but the manifest still names the old song's digest.
    static byte[] Tampered()
    {
        byte[] original = TestAssets.LevelBundle();
        using var src = new ZipArchive(new MemoryStream(original), ZipArchiveMode.Read);
        using var ms = new MemoryStream();
        using (var dst = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in src.Entries)
            {
                byte[] data = e.FullName == "song_12.wav" ? TestAssets.Wav(400, 44100) : Read(e);
                var level = e.FullName.EndsWith(".json", StringComparison.Ordinal) ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                var n = dst.CreateEntry(e.FullName, level);
                n.LastWriteTime = e.LastWriteTime;
                using var s = n.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    static ContentBundle? Open(string path, BundleStamps stamps, out string error) =>
        ContentBundle.LoadFromFile(path, stamps, out error, out _);

    [Fact]
    public void A_bundle_checked_once_opens_later_without_hashing_even_in_a_new_session()
    {
        using var dir = new TempDir();
        string path = dir.File("datalevel_12");
        File.WriteAllBytes(path, TestAssets.LevelBundle());

        var first = Open(path, new BundleStamps(dir.File("stamps")), out string error);
        Assert.True(first is not null, error);
        Assert.Equal(3, first.DigestsChecked);

        // a fresh reader of the stamp file, as after a restart
        var again = Open(path, new BundleStamps(dir.File("stamps")), out error);
        Assert.True(again is not null, error);
        Assert.Equal(0, again.DigestsChecked);
        Assert.Equal(TestAssets.ChartText, again.LoadText("Level_12"));
        Assert.False(File.Exists(dir.File("stamps") + AtomicFile.TempSuffix));
    }

    [Theory]
    [InlineData(false, true)]  // same length, other time
    [InlineData(true, false)]  // other length, same time
    public void A_changed_file_is_checked_in_full_and_a_damaged_one_refused(bool otherLength, bool otherTime)
    {
        using var dir = new TempDir();
        string path = dir.File("datalevel_12");
        byte[] good = TestAssets.LevelBundle();
        var stamps = new BundleStamps(dir.File("stamps"));
        File.WriteAllBytes(path, good);
        File.SetLastWriteTimeUtc(path, Stamped);
        Assert.NotNull(Open(path, stamps, out _));

        byte[] bad = Tampered();
        Assert.Equal(good.Length, bad.Length);
        // bytes after the archive's end record are ignored by the reader, so only the length changes
        if (otherLength) bad = [.. bad, 0];
        File.WriteAllBytes(path, bad);
        File.SetLastWriteTimeUtc(path, otherTime ? Stamped.AddSeconds(1) : Stamped);

        Assert.Null(Open(path, stamps, out string error));
        Assert.Contains("sha256", error);

        // put back whole under the stamped length and time: checked in full again, since the refusal dropped the stamp
        File.WriteAllBytes(path, good);
        File.SetLastWriteTimeUtc(path, Stamped);
        var back = Open(path, stamps, out error);
        Assert.True(back is not null, error);
        Assert.Equal(3, back.DigestsChecked);
    }

    [Fact]
    public void A_stamp_file_that_does_not_parse_only_costs_a_full_check()
    {
        using var dir = new TempDir();
        string path = dir.File("datalevel_12");
        File.WriteAllBytes(path, TestAssets.LevelBundle());
        File.WriteAllText(dir.File("stamps"), path + "\tnot-a-length\t12\t" + new string('a', 64) + "\n\0\0garbage");

        var bundle = Open(path, new BundleStamps(dir.File("stamps")), out string error);
        Assert.True(bundle is not null, error);
        Assert.Equal(3, bundle.DigestsChecked);
    }
}
