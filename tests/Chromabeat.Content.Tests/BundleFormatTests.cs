/*
 * Writes bundles with BundleWriter and opens them again with BundleReader, then hands the reader
 * archives that are broken in chosen ways. Zip and Manifest assemble those by hand, because the
 * writer refuses to produce some of them. The tests separate faults that must stop a bundle from
 * opening from damage that shows only when an asset is read. In both cases the reader must answer
 * with null or false and a message, not an exception.
 */
using System.IO.Compression;
using System.Text;
using Chromabeat.Formats;

namespace Chromabeat.Content.Tests;

public class BundleFormatTests
{
    /// <summary>
    /// The cast wraps at 256, and as 7 is odd the bytes run through all 256 values before
    /// repeating.
    /// </summary>
    static readonly byte[] Song = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Builds a new list on each call, so a test may add to its copy without touching another's.
    /// </summary>
    static List<BundleAsset> Sample() =>
    [
        new("Level_12", BundleAssetType.Text, "Level_12.json", Encoding.UTF8.GetBytes("{\"ListNote\":[]}")),
        new("song_12", BundleAssetType.Audio, "song_12.qoa", Song),
        new("bg_3_1", BundleAssetType.Sprite, "bg_3_1.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]),
    ];

    [Fact]
    public void Round_trips_and_is_deterministic()
    {
        var a = BundleWriter.Write(Sample());
        // A second, separately built list must give identical bytes, so nothing such as the
        // current time may enter the archive.
        Assert.Equal(a, BundleWriter.Write(Sample()));

        using var r = BundleReader.TryOpen(a, out var err);
        Assert.True(r is not null, err);
        // Assets come back in the order they were written.
        Assert.Equal(["Level_12", "song_12", "bg_3_1"], r.Assets.Select(x => x.Name));
        Assert.True(r.VerifyAll(out err), err);
        Assert.True(r.TryRead("song_12", BundleAssetType.Audio, out var data, out err), err);
        Assert.Equal(Song, data);
        Assert.True(r.TryReadText("Level_12", out var text, out _));
        Assert.Equal("{\"ListNote\":[]}", text);

        // The name exists but under another type; the message names the type actually stored.
        Assert.False(r.TryRead("song_12", BundleAssetType.Text, out _, out err));   // wrong type
        Assert.Contains("audio", err);
        Assert.False(r.TryRead("song_13", BundleAssetType.Audio, out _, out _));    // unknown name
    }

    [Fact]
    public void Writer_rejects_duplicates_and_bad_entries()
    {
        // Only the name is repeated. The entry differs, so the rejection cannot come from a clash
        // of paths.
        var dup = Sample(); dup.Add(dup[0] with { Entry = "other.json" });
        Assert.Throws<ArgumentException>(() => BundleWriter.Write(dup));
        Assert.Throws<ArgumentException>(() => BundleWriter.Write([new("x", BundleAssetType.Audio, "x.png", [1])]));
        Assert.Throws<ArgumentException>(() => BundleWriter.Write([new("x", BundleAssetType.Text, "../x.json", [1])]));
    }

    // A zip assembled by hand, so the manifest can say anything.
    static byte[] Zip(string? manifest, params (string entry, byte[] data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must close before ToArray
        // is called. The final argument leaves the memory stream open for that.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            if (manifest is not null) Put(z, "manifest.json", Encoding.UTF8.GetBytes(manifest));
            foreach (var (e, d) in entries) Put(z, e, d);
        }
        return ms.ToArray();

        // The entry's stream is closed before the next entry is made, since an archive being
        // created allows one open entry at a time.
        static void Put(ZipArchive z, string name, byte[] d) { using var s = z.CreateEntry(name).Open(); s.Write(d); }
    }

    /// <summary>
    /// Describes a single asset. Values go into the JSON as given, without checks or escaping,
    /// which lets a case state a wrong size, type or digest.
    /// </summary>
    static string Manifest(string name, string type, string entry, long size, string sha) =>
        $"{{\"format\":\"chromabeat-bundle\",\"version\":1,\"assets\":[{{\"name\":\"{name}\",\"type\":\"{type}\",\"entry\":\"{entry}\",\"size\":{size},\"sha256\":\"{sha}\"}}]}}";

    static readonly byte[] Abc = "abc"u8.ToArray();
    /// <summary>
    /// The right digest for the three bytes, so a case that uses it fails for its own fault and not
    /// for a wrong hash.
    /// </summary>
    static readonly string AbcSha = BundleFormat.Sha256Hex(Abc);

    /// <summary>
    /// Each case pairs a label, shown when its assertion fails, with the bytes to open. The
    /// oversized cases only declare their sizes in the manifest, so the limits are tested without
    /// building huge files. Cutting a bundle at 200 bytes loses the zip directory, which stands at
    /// the end.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedBundles() => new()
    {
        { "empty", [] },
        { "not a zip", "hello, this is not a zip file"u8.ToArray() },
        { "truncated zip", BundleWriter.Write(Sample())[..200] },
        { "no manifest", Zip(null, ("a.json", Abc)) },
        { "manifest not json", Zip("{nope", ("a.json", Abc)) },
        { "manifest is array", Zip("[]") },
        { "wrong format", Zip("{\"format\":\"other\",\"version\":1,\"assets\":[]}") },
        { "wrong version", Zip("{\"format\":\"chromabeat-bundle\",\"version\":2,\"assets\":[]}") },
        { "unknown type", Zip(Manifest("a", "video", "a.json", 3, AbcSha), ("a.json", Abc)) },
        { "extension does not fit type", Zip(Manifest("a", "audio", "a.json", 3, AbcSha), ("a.json", Abc)) },
        { "entry climbs out", Zip(Manifest("a", "text", "../a.json", 3, AbcSha), ("../a.json", Abc)) },
        { "entry missing", Zip(Manifest("a", "text", "a.json", 3, AbcSha)) },
        { "size mismatch", Zip(Manifest("a", "text", "a.json", 4, AbcSha), ("a.json", Abc)) },
        { "entry over the limit", Zip(Manifest("a", "text", "a.json", BundleReader.MaxEntryBytes + 1, AbcSha), ("a.json", Abc)) },
        { "negative size", Zip(Manifest("a", "text", "a.json", -1, AbcSha), ("a.json", Abc)) },
        { "bad sha text", Zip(Manifest("a", "text", "a.json", 3, "xyz"), ("a.json", Abc)) },
        { "duplicate names", Zip("{\"format\":\"chromabeat-bundle\",\"version\":1,\"assets\":[" +
            $"{{\"name\":\"a\",\"type\":\"text\",\"entry\":\"a.json\",\"size\":3,\"sha256\":\"{AbcSha}\"}}," +
            $"{{\"name\":\"a\",\"type\":\"text\",\"entry\":\"b.json\",\"size\":3,\"sha256\":\"{AbcSha}\"}}]}}",
            ("a.json", Abc), ("b.json", Abc)) },
        { "duplicate archive entries", Zip(Manifest("a", "text", "a.json", 3, AbcSha), ("a.json", Abc), ("a.json", "xyz"u8.ToArray())) },
        // a small archive that would unpack to far more than any real bundle
        { "more entries than allowed", Zip(Manifest("a", "text", "a.json", 3, AbcSha),
            [.. Enumerable.Range(0, BundleReader.MaxEntries).Select(i => ($"e{i}.json", Array.Empty<byte>())), ("a.json", Abc)]) },
        { "assets unpack past the cap", Zip("{\"format\":\"chromabeat-bundle\",\"version\":1,\"assets\":[" +
            $"{{\"name\":\"a\",\"type\":\"text\",\"entry\":\"a.json\",\"size\":{BundleReader.MaxEntryBytes},\"sha256\":\"{AbcSha}\"}}," +
            $"{{\"name\":\"b\",\"type\":\"text\",\"entry\":\"b.json\",\"size\":1,\"sha256\":\"{AbcSha}\"}}]}}",
            ("a.json", Abc), ("b.json", Abc)) },
        { "64-bit end record", Zip64Marked() },
    };

    // The end record's counts set to their 64-bit escape values, as an archive of 500,000 entries has them.
    static byte[] Zip64Marked()
    {
        var b = Zip(Manifest("a", "text", "a.json", 3, AbcSha), ("a.json", Abc));
        // A zip without a comment ends in a record of exactly 22 bytes.
        int end = b.Length - 22;
        // Offsets 8 and 10 of that record hold two 16-bit entry counts, for this disk and in
        // total. 0xFFFF in them tells a reader to look for the 64-bit record, which this archive
        // does not have.
        b[end + 8] = b[end + 9] = b[end + 10] = b[end + 11] = 0xFF;
        return b;
    }

    /// <summary>
    /// A refusal needs both halves: a null reader and a message that says why. An exception from
    /// TryOpen would fail the test as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedBundles))]
    public void Malformed_bundles_are_errors_not_exceptions(string why, byte[] bytes)
    {
        var r = BundleReader.TryOpen(bytes, out var err);
        Assert.True(r is null, why);
        Assert.False(string.IsNullOrEmpty(err), why);
    }

    [Fact]
    public void Damaged_data_fails_on_read()
    {
        // Manifest fine, content swapped: caught by the digest.
        var swapped = Zip(Manifest("a", "text", "a.json", 3, AbcSha), ("a.json", "abd"u8.ToArray()));
        using (var r = BundleReader.TryOpen(swapped, out var err))
        {
            // Opening succeeds because the swapped text is also three bytes long and the manifest
            // is well formed; the digest is compared only on reading.
            Assert.NotNull(r);
            Assert.False(r.TryRead("a", BundleAssetType.Text, out _, out err));
            Assert.Contains("sha256", err);
            Assert.False(r.VerifyAll(out _));
        }

        // A flipped byte inside a stored entry: caught by the zip CRC.
        var bytes = BundleWriter.Write(Sample());
        // Finding the song's bytes as they are relies on the writer storing that entry
        // uncompressed. The position is then certain to lie inside its data and not in a header.
        int at = IndexOf(bytes, Song.AsSpan(100, 32));
        Assert.True(at > 0);
        bytes[at] ^= 0xFF;
        using var r2 = BundleReader.TryOpen(bytes, out _);
        Assert.NotNull(r2);
        Assert.False(r2.TryRead("song_12", BundleAssetType.Audio, out _, out var err2));
        Assert.Contains("CRC", err2);
        // Damage to one entry leaves the others readable.
        Assert.True(r2.TryRead("Level_12", BundleAssetType.Text, out _, out _));
    }

    [Fact]
    public void Open_file_reports_missing_file()
    {
        // A random name in the temp folder serves as a path that does not exist.
        Assert.Null(BundleReader.TryOpenFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")), out var err));
        Assert.Contains("not found", err);
    }

    /// <summary>
    /// Gives the first match, or -1 if there is none, which the caller rules out before changing a
    /// byte.
    /// </summary>
    static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle) => hay.AsSpan().IndexOf(needle);
}
