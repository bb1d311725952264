/*
 * Imports generated click tracks into a temporary data folder and checks what is stored: the level
 * bundle, its chart and audio, and the entry in the list of own songs. Most tests call SongImport
 * directly, then read the result back from disk through Chart, ReadEntry or OwnLevels.Read, so
 * they test the files and not only the returned values. Song files are written to the root folder
 * and results go to its data subfolder, which lets a test list that subfolder to see exactly what
 * an import left. The last test also loads the static DataManager catalogue and has to restore it.
 */
using System.Text.Json;
using Chromabeat.Formats;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Import;

/// <summary>A player's song becomes a level that follows it; a song that cannot be one leaves the data folder as it was.</summary>
public sealed class SongImportTests : IDisposable
{
    /// <summary>
    /// Own ids start right after this count, so expected ids are written relative to it and survive
    /// a change in the number of shipped levels.
    /// </summary>
    static readonly int Shipped = OwnSongCommand.ShippedCount();
    readonly string root = Path.Combine(Path.GetTempPath(), $"cb-import-{Guid.NewGuid():N}");
    readonly string dataDir;
    readonly DataFolder folder;

    public SongImportTests()
    {
        dataDir = Path.Combine(root, "data");
        // Nothing else here creates root, so SongFile relies on this constructor having made the
        // data folder beneath it.
        folder = new DataFolder(dataDir);
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes beside the data folder, not in it, so the source never shows up among the stored
    /// files. The same name overwrites the earlier file, and the name matters where a song has no
    /// title tag.
    /// </summary>
    string SongFile(byte[] bytes, string name = "my_song.wav")
    {
        string path = Path.Combine(root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Reads the chart back from the stored bundle as pairs of node type and start in milliseconds,
    /// in stored order. A missing bundle or chart throws, so a broken import fails here and not as
    /// an empty chart. The pairs are copied out with ToList before the document and the bundle are
    /// released.
    /// </summary>
    List<(int Type, int Ms)> Chart(int id)
    {
        var b = ContentBundle.LoadFromFile(folder.PathOf(LevelAssets.BundleName(id)), out var err) ?? throw new InvalidOperationException(err);
        try
        {
            using var doc = JsonDocument.Parse(b.LoadText("Level_" + id) ?? throw new InvalidOperationException("no chart"));
            return doc.RootElement.GetProperty("ListNote").EnumerateArray()
                .Select(n => (n.GetProperty("typenode").GetInt32(), n.GetProperty("startpos").GetInt32())).ToList();
        }
        finally { b.Unload(false); }
    }

    [Fact]
    public void A_click_track_becomes_a_level_on_its_clicks_denser_where_it_is_loud()
    {
        var track = new ClickTrack();
        var r = SongImport.Import(SongFile(track.Wav()), folder, Shipped);

        Assert.Equal(Shipped + 1, r.Id);
        Assert.Equal(("Clicks", "The Testers"), (r.Title, r.Artist));
        // Two percent either way allows 117.6 to 122.4 for a track that clicks at 120.
        Assert.InRange(r.Bpm, 120 * 0.98, 120 * 1.02);
        Assert.Equal($"imported level {r.Id}: \"Clicks\" by \"The Testers\", {r.Nodes} nodes, {r.Bpm:0.#} bpm", r.Line());

        var chart = Chart(r.Id);
        Assert.Equal(r.Nodes, chart.Count);
        var clicks = track.Clicks();
        // Clicks are in seconds and nodes in milliseconds. Each node is held to its nearest click,
        // so a click without a node is fine but a node away from the clicks is not.
        foreach (var (_, ms) in chart)
            Assert.True(clicks.Min(c => Math.Abs(c * 1000 - ms)) <= 30, $"node at {ms} ms is on no click");
        for (int i = 1; i < chart.Count; i++) Assert.True(chart[i].Ms - chart[i - 1].Ms >= 250, $"nodes at {chart[i - 1].Ms} and {chart[i].Ms}");
        // Nodes per second before the loud part. Three seconds are taken off the divisor but no
        // nodes off the count, so with LoudFrom at 10 the count is divided by 7. That can only
        // raise the quiet rate, which makes the 1.5 times demand below stricter.
        double quiet = chart.Count(n => n.Ms < track.LoudFrom * 1000) / (track.LoudFrom - 3);
        double loud = chart.Count(n => n.Ms >= track.LoudFrom * 1000) / (track.Seconds - track.LoudFrom);
        Assert.True(loud >= 1.5 * quiet, $"{loud:0.00} nodes/s where loud, {quiet:0.00} where quiet");

        // the entry: after the shipped levels, ends on the last node, costs nothing
        var entry = Assert.Single(OwnLevels.Read(folder, Shipped).Entries(Shipped));
        Assert.True(entry.own);
        // The chart counts in milliseconds and the entry in seconds: a last node at 61500 must
        // give 61.5. The level therefore ends with its last node, not with the audio.
        Assert.Equal(chart[^1].Ms / 1000f, entry.timesong, 3);
        Assert.Equal([0, 0, 0, 0], new[] { entry.price1, entry.price2, entry.price3, entry.price4 });
        Assert.InRange(entry.bg, 1, 4);

        // the song is kept as a whole, checked QOA of the same length
        var bytes = ReadEntry(r.Id, ".qoa");
        Assert.True(QoaCheck.TryCheck(bytes, out var info, out string error), error);
        Assert.Equal(track.Seconds, info.Seconds, 2);
        // An exact match of the folder's content, so a leftover temporary file would fail it. Both
        // sides are sorted because GetFiles promises no order.
        Assert.Equal(new[] { LevelAssets.BundleName(r.Id), OwnLevels.FileName }.Order(), Directory.GetFiles(dataDir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Opens the bundle as a plain zip, past the game's own loader, to get at the stored bytes of
    /// the song unchanged.
    /// </summary>
    byte[] ReadEntry(int id, string ext)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(folder.PathOf(LevelAssets.BundleName(id)));
        using var s = zip.GetEntry($"song_{id}{ext}")!.Open();
        var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    [Fact]
    public void The_players_choice_sets_how_dense_and_a_song_without_tags_takes_its_file_name()
    {
        var wav = new ClickTrack(Title: null, Artist: null, Channels: 2).Wav();
        // Both imports read the same bytes under the same name, so difficulty alone can explain
        // the differing node counts. Importing a song twice is allowed and makes a second level
        // with the next id.
        var easy = SongImport.Import(SongFile(wav, "night_drive.wav"), folder, Shipped, ImportDifficulty.Easy);
        var hard = SongImport.Import(SongFile(wav, "night_drive.wav"), folder, Shipped, ImportDifficulty.Hard);
        Assert.True(hard.Nodes > easy.Nodes, $"hard {hard.Nodes} nodes, easy {easy.Nodes}");
        Assert.Equal(("night drive", "Unknown artist"), (easy.Title, easy.Artist));
        Assert.Equal(easy.Id + 1, hard.Id);
    }

    /// <summary>
    /// Each kind names a way to spoil the import and pairs it with a fragment its message must
    /// contain. A new kind also needs an arm in the test's switch, or it falls to the default there
    /// and imports a good song.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "text", "not an audio file" },
        { "mp3", "damaged (mp3: " },
        { "truncated", "damaged" },
        { "float-format", "damaged (wav: 16-bit float samples)" },
        { "short", "only 20 s long; songs of at least 30 s" },
        { "long", "16:00 long; songs of up to 15 minutes" },
        { "silent", "silent" },
        { "missing", "does not exist" },
        { "vanishes", "vanished during the import" },
        { "disk-full", "the disk is full" },
        { "list-damaged", "your songs' list cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_song_that_cannot_be_a_level_is_refused_with_its_reason_and_nothing_is_stored(string kind, string message)
    {
        var good = new ClickTrack().Wav();
        Action<string, Action<Stream>>? write = null;
        IProgress<double>? progress = null;
        // The first kinds spoil the song file itself. The ones that reach the default arm use a
        // good song and fail later, through the progress, write or list set up below.
        string path = kind switch
        {
            "text" => SongFile("just some notes\n"u8.ToArray(), "notes.wav"),
            "mp3" => SongFile([.. "ID3"u8, 4, 0, 0, 0, 0, 0, 0, .. new byte[4000]], "song.mp3"),
            "truncated" => SongFile(good[..(good.Length / 2)]),
            "float-format" => SongFile(ClickTrack.Wave(22050, 1, 16, new byte[22050 * 2 * 40], format: 3)),
            "short" => SongFile(new ClickTrack(Seconds: 20, LoudFrom: 10).Wav()),
            // sixteen minutes, 8-bit at the lowest rate the checks take: the header says how long before any decoding
            "long" => SongFile(ClickTrack.Wave(8000, 1, 8, Enumerable.Repeat((byte)128, 8000 * 16 * 60).ToArray())),
            "silent" => SongFile(new ClickTrack(Gain: 0).Wav()),
            "missing" => Path.Combine(root, "gone.wav"),
            _ => SongFile(good),
        };
        // Removes the file in the middle of the import, after it has been opened successfully
        // once, which a missing path cannot test.
        if (kind == "vanishes") progress = new Deleting(path);
        if (kind == "disk-full") write = (name, bytes) => throw new IOException("No space left on device", 28);
        // The JSON breaks off inside its first entry. It must be refused and not taken for an
        // empty list, since writing a new list over it would lose the player's songs.
        byte[]? list = kind == "list-damaged" ? "{ \"Level\": [ {\"id\": 1"u8.ToArray() : null;
        if (list != null) File.WriteAllBytes(folder.PathOf(OwnLevels.FileName), list);

        var e = Assert.Throws<ImportRefused>(() => SongImport.Import(path, folder, Shipped, progress: progress, write: write));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // A refusal leaves no bundle and no new list; a damaged list that was there before must
        // remain byte for byte.
        Assert.Equal(list != null ? [OwnLevels.FileName] : [], Directory.GetFiles(dataDir).Select(Path.GetFileName));
        if (list != null) Assert.Equal(list, File.ReadAllBytes(folder.PathOf(OwnLevels.FileName)));
    }

    /// <summary>Takes the song away while the analyser listens to it.</summary>
    sealed class Deleting(string path) : IProgress<double>
    {
        /// <summary>
        /// Reports may go on after the deletion; File.Delete does nothing for a file that is
        /// already gone, so repeated calls do no harm.
        /// </summary>
        public void Report(double value) { if (value > 0.5) File.Delete(path); }
    }

    [Fact]
    public void Removing_a_song_takes_its_bundle_and_entry_and_nothing_else_and_its_id_is_not_given_again()
    {
        var wav = new ClickTrack(Title: null).Wav();
        var first = SongImport.Import(SongFile(wav, "one.wav"), folder, Shipped);
        var second = SongImport.Import(SongFile(wav, "two.wav"), folder, Shipped);
        string other = folder.PathOf("settings.json");
        // Stands for unrelated player data in the same folder, which a removal has to leave
        // untouched, even though it holds progress keyed by level.
        File.WriteAllText(other, "{\"KEY_LEVEL_STAR_MODE13_1\": 3}");
        string secondBundle = folder.PathOf(LevelAssets.BundleName(second.Id));
        byte[] secondBytes = File.ReadAllBytes(secondBundle);

        var gone = SongImport.Remove(first.Id, folder, Shipped);

        Assert.Equal("one", gone.Name);
        Assert.False(File.Exists(folder.PathOf(LevelAssets.BundleName(first.Id))));
        Assert.Equal(secondBytes, File.ReadAllBytes(secondBundle));
        Assert.Equal("{\"KEY_LEVEL_STAR_MODE13_1\": 3}", File.ReadAllText(other));
        // the removed one's place stays in the list, hidden, so the second keeps its id and its place
        var entries = OwnLevels.Read(folder, Shipped).Entries(Shipped);
        Assert.Equal([(first.Id, true), (second.Id, false)], entries.Select(x => (x.idLevel, x.hidden)));
        // With ids 13 and 14 given and 13 removed, the next song gets 15. Reusing 13 would tie the
        // new song to whatever is still stored under the old id.
        Assert.Equal(second.Id + 1, SongImport.Import(SongFile(wav, "three.wav"), folder, Shipped).Id);

        Assert.Contains("not one of your songs", Assert.Throws<ImportRefused>(() => SongImport.Remove(first.Id, folder, Shipped)).Message);
        Assert.Contains("shipped level", Assert.Throws<ImportRefused>(() => SongImport.Remove(1, folder, Shipped)).Message);
    }

    [Fact]
    public void The_level_list_holds_own_levels_after_the_shipped_ones_and_skips_what_is_not_one()
    {
        // The first entry uses an id inside the shipped range and must be dropped. The second is
        // put at Shipped + 2, leaving a gap at Shipped + 1 that has to become a hidden entry to
        // keep ids and positions in step. The text "15" occurs once, in that id, so the
        // replacement changes nothing else.
        File.WriteAllText(folder.PathOf(OwnLevels.FileName), """
            { "next": 20, "Level": [
              { "id": 3, "name": "claims a shipped id", "singer": "x", "timesong": 40, "bg": 1 },
              { "id": 15, "name": "Mine", "singer": "Me", "timesong": 61.5, "bg": 2 } ] }
            """.Replace("15", (Shipped + 2).ToString()));
        DataManager.OwnFolder = folder;
        try
        {
            DataManager.LoadCatalogue(DataManager.ReadShippedCatalogue());
            var levels = DataManager.listLevels;
            Assert.Equal(Shipped + 2, levels.Count);
            Assert.Equal(Shipped, DataManager.ShippedCount);
            Assert.All(levels.Take(Shipped), l => Assert.False(l.own));
            Assert.True(levels[Shipped].hidden);
            Assert.Equal(("Mine", Shipped + 2, true, false), (levels[^1].nameLevel, levels[^1].idLevel, levels[^1].own, levels[^1].hidden));
            // The stored next id wins over the highest id in use, so ids of songs deleted from the
            // end are not handed out again.
            Assert.Equal(20, OwnLevels.Read(folder, Shipped).Next);
        }
        finally
        {
            // The folder and the catalogue are static. Clearing the folder first makes the reload
            // produce shipped levels alone; otherwise the own song would leak into other tests.
            DataManager.OwnFolder = null;
            DataManager.LoadCatalogue(DataManager.ReadShippedCatalogue());
        }
    }
}
