/*
 * Checks how the player's own levels give way when the shipped catalogue grows over their ids, and
 * that their files are left alone until they have moved. The first class runs OwnLevelMoves.Settle
 * on a temporary data folder, stops it at named steps, and compares the list, bundles and settings
 * on disk with the one correct end state in AssertMoved. The second class plays the same situation
 * through two launches of the whole game with a move that is blocked at first. The third hands
 * such a folder to ContentStore. The list file is what ties them together: it says which bundle
 * belongs to the player, even halfway through a move.
 */
using System.Text;
using System.Text.Json;
using Chromabeat.Formats;
using Chromabeat.Platform;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Progress;

/// <summary>A catalogue that grows over the ids of the player's own levels: those levels move on to fresh ids with
/// their bundles and progress, and nothing of theirs is lost, left behind on a shipped level, or overwritten.</summary>
public sealed class OwnLevelMovesTests : IDisposable
{
    // made when the game shipped 12 levels; the next one ships 15
    const int OldShipped = 12, NewShipped = 15;
    readonly string dir = Path.Combine(Path.GetTempPath(), $"cb-ownmove-{Guid.NewGuid():N}");
    /// <summary>
    /// Works on the same folder as the settings store, so list, bundles and progress can be checked
    /// together.
    /// </summary>
    readonly DataFolder folder;
    readonly List<string> log = [];
    /// <summary>
    /// Not readonly: a test that plays a restart opens the store again, so that only what reached
    /// the disk counts.
    /// </summary>
    SettingsStore prefs;

    /// <summary>
    /// Encoded once and shared by the tests; they compare against these bytes and do not change
    /// them.
    /// </summary>
    static readonly Lazy<byte[]> Song = new(MakeSong);

    /// <summary>
    /// Leaves the folder as the older game would: "First" on 13 and "Second" on 14, each with a
    /// bundle and records, "Gone" removed from 15, and level 14 selected. Three shipped levels are
    /// about to take 13 to 15.
    /// </summary>
    public OwnLevelMovesTests()
    {
        folder = new DataFolder(dir);
        prefs = OpenPrefs();
        var own = OwnLevels.Read(folder, OldShipped);
        foreach (var title in new[] { "First", "Second", "Gone" })
        {
            var l = own.Add(title, "Me", 40, 2);
            folder.WriteAllBytes(LevelAssets.BundleName(l.Id), Bundle(l.Id));
        }
        // Written before the removal below, which is given only the folder and so has to find the
        // list on disk.
        own.Write(folder);
        // removed before the catalogue grew: its records stay on its id
        prefs.SetInt("KEY_LEVEL_STAR_MODE15_3", 2);
        // Takes the song away but not the record set just before; once 15 is a shipped level, that
        // record must not count for it.
        SongImport.Remove(15, folder, OldShipped);
        // the own songs' records, and a shipped level's
        prefs.SetInt("KEY_LEVEL_STAR_MODE13_1", 3);
        prefs.SetInt("KEY_LEVEL_MODE13_2", 1);
        prefs.SetInt("KEY_LEVEL_FAV14", 1);
        prefs.SetInt("KEY_LEVEL_STAR_MODE14_4", 2);
        prefs.SetInt("KEY_LEVEL_STAR_MODE2_1", 1);
        prefs.SetInt("KEY_LEVEL_FAV2", 1);
        prefs.SetInt(DataManager.KeyLevelSelected, 14);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the file anew, so a value that was only held in memory does not show up.
    /// </summary>
    SettingsStore OpenPrefs() => new(Path.Combine(dir, "settings.dat"));

    /// <summary>
    /// The start position carries the id the chart was made for, 1013 for level 13, so after a move
    /// the chart can still be traced to its song.
    /// </summary>
    static string Chart(int id) => $"{{\"ListNote\":[{{\"id\":0,\"typenode\":1,\"startpos\":{1000 + id}}}]}}";

    /// <summary>
    /// The id appears four times, in the names and the entries of both assets, and a move has to
    /// change each of them.
    /// </summary>
    internal static byte[] Bundle(int id) => BundleWriter.Write([
        new BundleAsset("song_" + id, BundleAssetType.Audio, "song_" + id + ".qoa", Song.Value),
        new BundleAsset("Level_" + id, BundleAssetType.Text, "Level_" + id + ".json", Encoding.UTF8.GetBytes(Chart(id))),
    ]);

    static byte[] MakeSong()
    {
        string path = Path.Combine(Path.GetTempPath(), $"cb-ownmove-{Guid.NewGuid():N}.qoa");
        try
        {
            // The block closes the writer before the file is read back; the path is needed because
            // the writer writes to a file.
            using (var w = new QoaStreamWriter(1, 22050, path))
            {
                // 22050 samples at 22050 Hz, one second of a 440 Hz tone in mono.
                var tone = new float[22050];
                for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / 22050);
                w.Add(tone);
                w.Finish();
            }
            return File.ReadAllBytes(path);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The step callback is called with a step's name once that step is done. By throwing from it a
    /// test stops the move at exactly that point.
    /// </summary>
    OwnLevels Settle(Action<string>? step = null) => OwnLevelMoves.Settle(folder, NewShipped, prefs, log.Add, step);

    /// <summary>
    /// Sorted, because the file system promises no order, and without the settings, which are
    /// checked through their own store.
    /// </summary>
    string[] Files() => Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n != "settings.dat").Order().ToArray()!;

    /// <summary>Where everything must be once both songs have moved: 13 → 16 and 14 → 17.</summary>
    void AssertMoved(OwnLevels own, string? shippedOwn = null)
    {
        Assert.Equal([(16, "First", 0), (17, "Second", 0)], own.Levels.Select(l => (l.Id, l.Name, l.From)));
        Assert.Equal([16, 17], own.Usable(NewShipped).Select(l => l.Id));
        Assert.Equal(18, own.Next);
        Assert.Equal(["datalevel_16", "datalevel_17", OwnLevels.FileName], Files());
        var stored = OwnLevels.Read(folder, NewShipped);
        // The list returned must be the one on disk, or the next start would go on from something
        // else.
        Assert.Equal(own.ToJson(), stored.ToJson());

        foreach (var (from, to) in new[] { (13, 16), (14, 17) })
        {
            var bundle = ContentBundle.LoadFromFile(folder.PathOf(LevelAssets.BundleName(to)), out string error) ?? throw new InvalidOperationException(error);
            Assert.Equal(["Level_" + to, "song_" + to], bundle.Assets.Select(a => a.Name).Order());
            Assert.Equal(["Level_" + to + ".json", "song_" + to + ".qoa"], bundle.Assets.Select(a => a.Entry).Order());
            // Decoding by the new id succeeds only if the names inside the bundle were changed
            // along with its file name.
            var level = LevelAssets.Decode(bundle, to);
            Assert.NotNull(level);
            // The chart still has its old start position: names change, content does not.
            Assert.Equal(Chart(from), level.Chart);
            Assert.True(SongCheck.TryCheck(Song.Value, ".qoa", out var info, out error), error);
            Assert.Equal((info.Frames, 22050), (level.Song.frames, level.Song.sampleRate));
            // Byte for byte the same song, so a move does not encode it again and lose quality.
            Assert.Equal(Song.Value, level.Song.data);
        }

        // fresh from the disk: the records moved with the songs, the shipped level's stayed, none are left on 13 to 15
        var p = OpenPrefs();
        // Each record keeps its mode and changes only its level: the 3 stars of 13_1 are now on
        // 16_1, and the favourite of 14 is on 17.
        Assert.Equal((3, 1, 1, 2), (p.GetInt("KEY_LEVEL_STAR_MODE16_1"), p.GetInt("KEY_LEVEL_MODE16_2"), p.GetInt("KEY_LEVEL_FAV17"), p.GetInt("KEY_LEVEL_STAR_MODE17_4")));
        Assert.Equal((1, 1), (p.GetInt("KEY_LEVEL_STAR_MODE2_1"), p.GetInt("KEY_LEVEL_FAV2")));
        Assert.Equal(17, p.GetInt(DataManager.KeyLevelSelected));
        // 15 is included: nothing moved away from it, but the removed song's record must be gone.
        foreach (int gone in new[] { 13, 14, 15 })
            Assert.All(DataManager.LevelKeys(gone).Where(k => k != shippedOwn), k => Assert.False(p.HasKey(k), k));
    }

    [Fact]
    public void A_catalogue_grown_past_two_own_levels_moves_both_with_their_bundles_and_progress()
    {
        var own = Settle();
        AssertMoved(own);
        // The text matches both 13 and 14, so one line per song is expected.
        Assert.Equal(2, log.Count(l => l.Contains("moved from level 1", StringComparison.Ordinal)));
        // a later start finds nothing to do and writes nothing
        var written = File.GetLastWriteTimeUtc(folder.PathOf(OwnLevels.FileName));
        log.Clear();
        AssertMoved(Settle());
        Assert.Empty(log);
        Assert.Equal(written, File.GetLastWriteTimeUtc(folder.PathOf(OwnLevels.FileName)));
    }

    /// <summary>
    /// A step's name and which time it occurs: "bundle" with 2 stops after the second song's
    /// bundle, when the first song is already home.
    /// </summary>
    public static TheoryData<string, int> Cuts => new()
    {
        { "list", 1 }, { "progress copied", 1 }, { "progress", 1 }, { "bundle", 1 }, { "old bundle", 1 }, { "home", 1 },
        { "progress copied", 2 }, { "bundle", 2 }, { "home", 2 },
    };

    /// <summary>
    /// A type of its own, because an IOException is handled inside Settle as a failed move, whereas
    /// this has to leave it like a sudden stop.
    /// </summary>
    sealed class PowerCut : Exception;

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_move_cut_short_after_any_step_is_finished_at_the_next_start(string cutAfter, int time)
    {
        int seen = 0;
        // The counter goes up only on steps of the wanted name, since the second condition is not
        // evaluated for others.
        Assert.Throws<PowerCut>(() => Settle(s => { if (s == cutAfter && ++seen == time) throw new PowerCut(); }));

        // meanwhile: what the list holds is left out of the level list unless home, and every file it names is its own
        var between = OwnLevels.Read(folder, NewShipped);
        // A From of 0 means the level is home; any other value names the id it is still moving
        // from.
        Assert.All(between.Usable(NewShipped), l => Assert.True(l.Id > NewShipped && l.From == 0));
        // The bundles the list lays claim to. A file outside this set would be left behind for
        // good or taken for a shipped level's.
        var owned = OwnLevelMoves.OwnedBundles(folder);
        foreach (var name in Files().Where(n => n.StartsWith("datalevel_", StringComparison.Ordinal)))
            Assert.Contains(name, owned);

        // A restart has no memory of the cut run, so the settings are opened again from disk.
        prefs = OpenPrefs();
        AssertMoved(Settle());
    }

    [Fact]
    public void A_move_the_disk_refuses_leaves_the_song_out_for_now_with_its_files_and_is_done_at_the_next_start()
    {
        bool full = true;
        // Only the first bundle step fails, as the flag is cleared before throwing. "First" is
        // held up while "Second" still moves, which is why 17 alone is usable.
        var own = Settle(s => { if (s == "bundle" && full) { full = false; throw new IOException("No space left on device"); } });

        Assert.Equal([17], own.Usable(NewShipped).Select(l => l.Id));
        Assert.Contains(log, l => l.Contains("cannot move \"First\" from level 13 to level 16 (No space left on device)", StringComparison.Ordinal));
        Assert.Contains(LevelAssets.BundleName(13), Files());
        Assert.Equal(Bundle(13), File.ReadAllBytes(folder.PathOf(LevelAssets.BundleName(13))));
        // its stars went ahead, so whatever the shipped level 13 earns this run is that level's own
        Assert.Equal((3, false), (prefs.GetInt("KEY_LEVEL_STAR_MODE16_1"), prefs.HasKey("KEY_LEVEL_STAR_MODE13_1")));
        Assert.Contains(LevelAssets.BundleName(13), OwnLevelMoves.OwnedBundles(folder));
        // A record earned by the shipped level 13 after the song's own records have left that id.
        prefs.SetInt("KEY_LEVEL_STAR_MODE13_2", 2);

        // The second run must know that the progress was already moved; copying it again would
        // carry the shipped level's stars over to 16.
        AssertMoved(Settle(), shippedOwn: "KEY_LEVEL_STAR_MODE13_2");
        Assert.Equal((2, false), (OpenPrefs().GetInt("KEY_LEVEL_STAR_MODE13_2"), OpenPrefs().HasKey("KEY_LEVEL_STAR_MODE16_2")));
    }

    [Fact]
    public void Without_a_progress_store_nothing_moves_and_the_songs_in_the_way_are_left_out()
    {
        byte[] before = File.ReadAllBytes(folder.PathOf(OwnLevels.FileName));
        // With no settings store the records could not follow their songs, so nothing is moved and
        // the list is not even rewritten.
        var own = OwnLevelMoves.Settle(folder, NewShipped, null, log.Add);
        Assert.Empty(own.Usable(NewShipped));
        Assert.Empty(own.Entries(NewShipped));
        Assert.Equal(before, File.ReadAllBytes(folder.PathOf(OwnLevels.FileName)));
        Assert.Single(log);
    }

    [Fact]
    public void Two_entries_on_one_id_keep_one_bundle_with_the_first_and_the_second_moves_on_without_it()
    {
        File.WriteAllText(folder.PathOf(OwnLevels.FileName), """
            { "next": 15, "Level": [
              { "id": 13, "name": "First", "singer": "Me", "timesong": 40, "bg": 2 },
              { "id": 13, "name": "Copy", "singer": "Me", "timesong": 40, "bg": 2 } ] }
            """);
        // The list just written no longer names level 14, so its bundle would be a stray file in
        // the check below.
        folder.Delete(LevelAssets.BundleName(14));
        // Run with the old count, under which 13 is not shipped: the shared id alone is the reason
        // to move. "Copy" gets 15, the list's next id.
        var own = OwnLevelMoves.Settle(folder, OldShipped, prefs, log.Add);
        Assert.Equal([(13, "First"), (15, "Copy")], own.Usable(OldShipped).Select(l => (l.Id, l.Name)));
        Assert.Equal(["datalevel_13", OwnLevels.FileName], Files());
        // Progress stays with the entry that keeps the id.
        Assert.Equal(3, prefs.GetInt("KEY_LEVEL_STAR_MODE13_1"));
    }

    [Fact]
    public void A_damaged_own_bundle_moves_byte_for_byte()
    {
        byte[] damaged = Bundle(13);
        // a sample of the song, stored as it is: its digest no longer matches
        damaged[damaged.AsSpan().IndexOf("qoaf"u8) + 200] ^= 0xFF;
        File.WriteAllBytes(folder.PathOf(LevelAssets.BundleName(13)), damaged);
        Settle();
        // Not even the inner names are changed: the damage is carried over as it is, for a later
        // check to find, and the player's file is not lost.
        Assert.Equal(damaged, File.ReadAllBytes(folder.PathOf(LevelAssets.BundleName(16))));
        Assert.False(folder.Exists(LevelAssets.BundleName(13)));
    }

    /// <summary>
    /// The id must match as a whole number: 13 inside 113 is left alone, and so is a name without
    /// an id.
    /// </summary>
    [Theory]
    [InlineData("song_13", "song_16")]
    [InlineData("Level_13.json", "Level_16.json")]
    [InlineData("song_113.qoa", "song_113.qoa")]
    [InlineData("cover.png", "cover.png")]
    public void Inner_names_follow_the_id(string name, string renamed) => Assert.Equal(renamed, OwnLevelMoves.Renamed(name, 13, 16));
}

/// <summary>A launch whose catalogue holds the id of an own level that cannot be moved yet: the shipped level is played
/// from the network, the player's file on its name stays as it is, and the next launch moves the song on.</summary>
public sealed class OwnLevelInTheWayTests : IDisposable
{
    readonly Startup.TempDir data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void An_own_bundle_on_a_shipped_name_is_never_overwritten_by_its_download()
    {
        // Counted and not written down, so the test still holds when the catalogue grows.
        int shipped = OwnSongCommand.ShippedCount();
        var folder = new DataFolder(data.Path);
        // an own level made when level 1 was not shipped yet, and a folder in the way of its move
        File.WriteAllText(folder.PathOf(OwnLevels.FileName), """
            { "next": 2, "Level": [ { "id": 1, "name": "Mine", "singer": "Me", "timesong": 20, "bg": 1 } ] }
            """);
        byte[] mine = Startup.FixtureContent.DataBundle(1);
        File.WriteAllBytes(folder.PathOf("datalevel_1"), mine);
        // A folder with the name of the temporary file makes the atomic write of the moved bundle
        // fail, so the move is refused for as long as it is there.
        string blocked = folder.PathOf(LevelAssets.BundleName(shipped + 1) + AtomicFile.TempSuffix);
        Directory.CreateDirectory(blocked);
        byte[] served = File.ReadAllBytes(Path.Combine(TestContent.Dir, "datalevel_1"));
        // Without this difference, the later check that the file is unchanged would prove nothing.
        Assert.NotEqual(served, mine);

        // The server is shared between tests, so only the increase from here is compared.
        int before = TestContent.Server.Faults.RequestCount("datalevel_1");
        using (var game = Games.Open(data.Path, TestContent.ServerUrl, firstFrame: true))
        {
            Assert.True(game.RunUntil(() => game.LoadingGone, 60), game.Loading);
            Assert.Contains(game.Log, l => l.Contains($"cannot move \"Mine\" from level 1 to level {shipped + 1}", StringComparison.Ordinal));
            // One request shows that the shipped level came from the network and that the file of
            // the same name was not taken as its cached copy.
            Assert.Equal(before + 1, TestContent.Server.Faults.RequestCount("datalevel_1"));
            Assert.DoesNotContain(DataManager.listLevels, l => l.own);
        }
        Assert.Equal(mine, File.ReadAllBytes(folder.PathOf("datalevel_1")));

        // With the folder gone the next launch can write the bundle, so the same data folder now
        // leads to a finished move.
        Directory.Delete(blocked);
        using (var game = Games.Open(data.Path, TestContent.ServerUrl, firstFrame: true))
        {
            Assert.True(game.RunUntil(() => game.LoadingGone, 60), game.Loading);
            // The list starts at level 1, so the index equal to the shipped count is the first
            // level after the shipped ones.
            var entry = DataManager.listLevels[shipped];
            Assert.Equal((shipped + 1, "Mine", true), (entry.idLevel, entry.nameLevel, entry.own));
            Assert.NotNull(ASSETBUNDLE.instance!.Store.OwnLevel(shipped + 1));
        }
        // the name is the shipped level's again, free to be cached
        Assert.False(folder.Exists("datalevel_1"));
        Assert.DoesNotContain("datalevel_1", OwnLevelMoves.OwnedBundles(folder));
    }
}

/// <summary>The content store's hands stay off a file the own list holds, whatever state it is in.</summary>
public sealed class OwnFilesInTheStoreTests : IDisposable
{
    readonly Startup.TempDir data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_own_bundle_on_a_shipped_name_left_opening_or_damaged_is_neither_deleted_nor_taken_for_the_shipped_level(bool damaged)
    {
        var folder = new DataFolder(data.Path);
        // mid-move: the list names level 3 as where "Mine" comes from
        File.WriteAllText(folder.PathOf(OwnLevels.FileName), """
            { "next": 14, "Level": [ { "id": 13, "name": "Mine", "singer": "Me", "timesong": 20, "bg": 1, "from": 3 } ] }
            """);
        byte[] mine = Startup.FixtureContent.DataBundle(3);
        // Changes one byte of the audio, so the damaged case fails the bundle's check while its
        // header still reads.
        if (damaged) mine[mine.AsSpan().IndexOf("RIFF"u8) + 300] ^= 0xFF;
        File.WriteAllBytes(folder.PathOf("datalevel_3"), mine);
        // An empty marker next to a bundle says that opening it was begun and not finished, as
        // after a crash.
        File.WriteAllBytes(folder.PathOf("datalevel_3" + OpeningMarkers.Suffix), []);
        var log = new List<string>();

        var store = new ContentStore(folder, log.Add);
        // Deals with the markers before any level is asked for; here it must drop the marker and
        // keep the bundle.
        store.Recover();
        // Null in the undamaged case too: a sound bundle on the name of level 3 is still the
        // player's song and not the shipped level.
        Assert.Null(store.CachedLevel(3));

        Assert.Equal(mine, File.ReadAllBytes(folder.PathOf("datalevel_3")));
        Assert.False(folder.Exists("datalevel_3" + OpeningMarkers.Suffix));
        // Two messages are expected, one about the interrupted opening and one about the refusal
        // to use the file as the shipped level.
        Assert.Contains(log, l => l.Contains("datalevel_3, the level of your own song, was being opened", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("datalevel_3 is one of your own songs' levels", StringComparison.Ordinal));
    }
}
