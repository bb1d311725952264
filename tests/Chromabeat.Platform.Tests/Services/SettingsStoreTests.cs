/*
 * Checks SettingsStore against real files in a temporary folder. Values go in through one instance
 * and are read back through a fresh one on the same path, so the assertions see what reached the
 * disk and not what is cached in memory. Around that round trip the tests place the ways it can go
 * wrong: damaged content, a path that cannot be written, a half-written temporary file and a
 * process killed while writing. In the failing cases the store must not throw; it reports through
 * the log callback and stays usable.
 */
using System.Text;

namespace Chromabeat.Platform.Tests.Services;

public class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_new_instance_and_delete_all_is_stored_too()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        var a = new SettingsStore(path);
        // A missing key reads as 0 unless the caller passes its own default.
        Assert.Equal(0, a.GetInt("KEY_MONEY_GOLD"));
        Assert.Equal(7, a.GetInt("KEY_MONEY_GOLD", 7));
        a.SetInt("KEY_MONEY_GOLD", 150);
        a.SetInt("KEY_LEVEL_FAV7", 1);
        a.SetInt("KEY_LEVEL_MODE10_2", int.MinValue);
        a.DeleteKey("KEY_LEVEL_FAV7");

        // Nothing saved, flushed or disposed the first instance, so SetInt and DeleteKey must have
        // written the file before they returned.
        var b = new SettingsStore(path);
        Assert.Equal(150, b.GetInt("KEY_MONEY_GOLD"));
        Assert.Equal(int.MinValue, b.GetInt("KEY_LEVEL_MODE10_2"));
        Assert.False(b.HasKey("KEY_LEVEL_FAV7"));
        Assert.Equal(0, b.GetInt("KEY_LEVEL_FAV7"));

        b.DeleteAll();
        var c = new SettingsStore(path);
        Assert.Equal(0, c.Count);
        // A count of 0 would also follow from a file judged damaged, so the absence of a .bad-
        // copy shows that the emptied store was read back normally.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
    }

    /// <summary>
    /// The array, string, fraction and beyond-int32 rows are well-formed JSON, so parsing alone is
    /// not enough: the store must also check the shape and the type and range of the values.
    /// 4294967296 is 2^32, which a careless cast to 32 bits would turn into 0.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "empty", [] },
        { "truncated", "{\"KEY_MONEY_GOLD\":15"u8.ToArray() },
        { "array", "[1,2,3]"u8.ToArray() },
        { "string value", "{\"KEY_MONEY_GOLD\":\"150\"}"u8.ToArray() },
        { "fraction", "{\"KEY_MONEY_GOLD\":1.5}"u8.ToArray() },
        { "beyond int32", "{\"KEY_MONEY_GOLD\":4294967296}"u8.ToArray() },
        { "binary", [0x00, 0xFF, 0xFE, 0x7B, 0x80, 0x00] },
        { "not UTF-8", [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_logged_and_the_store_starts_empty(string what, byte[] content)
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        File.WriteAllBytes(path, content);
        var log = new List<string>();

        var store = new SettingsStore(path, log.Add);

        Assert.Equal(0, store.Count);
        // The copy must match byte for byte, so nothing is lost even when the content cannot be
        // understood.
        Assert.Equal(content, File.ReadAllBytes(path + ".bad-1"));
        Assert.Contains(log, l => l.Contains("damaged") && l.Contains(".bad-1"));
        Assert.False(File.Exists(path), what);

        // Writing works again, and the next damaged file does not overwrite the first one kept.
        store.SetInt("KEY_OPENGAME", 9998);
        Assert.Equal(9998, new SettingsStore(path).GetInt("KEY_OPENGAME"));
        // The same path is damaged a second time while .bad-1 exists, so the store has to pick the
        // next number.
        File.WriteAllBytes(path, content);
        _ = new SettingsStore(path, log.Add);
        Assert.True(File.Exists(path + ".bad-2"));
        Assert.Equal(content, File.ReadAllBytes(path + ".bad-1"));
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_logged_and_the_value_kept_in_memory()
    {
        using var dir = new TempDir();
        // An ordinary file stands where the path needs a folder, so writing below it fails
        // whatever rights the test user has.
        string blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var log = new List<string>();
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), log.Add);

        store.SetInt("KEY_MONEY_GOLD", 5);

        Assert.Equal(5, store.GetInt("KEY_MONEY_GOLD"));
        Assert.Contains(log, l => l.Contains("cannot write"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_an_interrupted_write_is_ignored_and_replaced()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        new SettingsStore(path).SetInt("KEY_LEVEL_SELECTED", 4);
        // Imitates a write that stopped halfway. The store has to take 4 from the main file and
        // neither read this fragment nor stumble over it on the next write.
        File.WriteAllText(path + AtomicFile.TempSuffix, "{\"KEY_LEVEL_SEL");

        var store = new SettingsStore(path);
        Assert.Equal(4, store.GetInt("KEY_LEVEL_SELECTED"));
        store.SetInt("KEY_LEVEL_SELECTED", 5);
        Assert.Equal(5, new SettingsStore(path).GetInt("KEY_LEVEL_SELECTED"));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }

    [Fact]
    public void Keys_with_quotes_and_non_ascii_letters_round_trip()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        string[] keys = ["a\"b", "tiếng Việt", "back\\slash", "new\nline"];
        var a = new SettingsStore(path);
        for (int i = 0; i < keys.Length; i++) a.SetInt(keys[i], i + 1);
        var b = new SettingsStore(path);
        // Stored values start at 1, because a lost key would read as 0 and could otherwise pass
        // for the first one.
        for (int i = 0; i < keys.Length; i++) Assert.Equal(i + 1, b.GetInt(keys[i]));
        // GetString keeps a byte order mark as a character, so this also shows that the file
        // starts without one.
        Assert.True(Encoding.UTF8.GetString(File.ReadAllBytes(path)).StartsWith('{'));
    }

    [Fact]
    public void Settings_survive_a_process_killed_with_sigkill_in_a_write_loop()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        int expectedAtLeast = 0;
        // Kill at a few different points; each round continues from what the last one left.
        foreach (int writes in new[] { 40, 157, 23 })
        {
            using var child = ChildProcess.Start(ChildProcess.SettingsWriteLoop, path);
            // A hung child must fail the test, not hang it: killing it ends ReadLine with null.
            using var guard = new Timer(_ => { try { child.Kill(); } catch (InvalidOperationException) { } }, null, 25_000, Timeout.Infinite);
            int last = 0;
            // This deadline is tested between lines only. A ReadLine that blocks is ended by the
            // 25 s timer instead, which is why that one is longer.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (last < expectedAtLeast + writes)
            {
                Assert.True(DateTime.UtcNow < deadline, $"child too slow: at {last} of {expectedAtLeast + writes}");
                string? line = child.StandardOutput.ReadLine();
                Assert.NotNull(line);
                last = int.Parse(line);
            }
            child.Kill(); // SIGKILL on Unix: no finally blocks, no flush
            // The child must be gone before the file is opened, or it could write again between
            // reading the pipe and comparing.
            child.WaitForExit();
            // The child runs ahead of our reading: its last printed value is the last line in the pipe.
            foreach (var rest in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                last = int.Parse(rest);

            var log = new List<string>();
            var store = new SettingsStore(path, log.Add);
            int counter = store.GetInt("counter");
            // The write after the last printed one may have finished before the kill.
            Assert.InRange(counter, last, last + 1);
            // Filler keys hold their own index, so a torn or mixed file shows up as a wrong or
            // missing value.
            for (int k = 0; k < ChildProcess.FillerKeys; k++)
                Assert.Equal(k, store.GetInt($"KEY_LEVEL_STAR_MODE{k}_1"));
            Assert.Empty(log);
            // The next round counts from here: if the first ends at 44, the second kills the child
            // once it has printed at least 44 + 157 = 201.
            expectedAtLeast = counter;
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
    }
}
