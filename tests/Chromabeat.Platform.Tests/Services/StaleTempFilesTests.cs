/*
 * Checks which temporary files StaleTempFiles.Sweep deletes, by filling a folder with named and
 * dated files and comparing what is left with a table. The clock and the test for running
 * processes are passed in, so the outcome does not depend on the machine.
 */
namespace Chromabeat.Platform.Tests.Services;

public sealed class StaleTempFilesTests
{
    [Fact]
    public void Only_old_files_of_processes_that_are_gone_are_deleted()
    {
        using var dir = new TempDir();
        var now = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        var old = now - TimeSpan.FromHours(1);
        // The predicate given to Sweep calls just 4002 alive, so this old file survives only if
        // Sweep recognises its own process id.
        string self = $"chromabeat-{Environment.ProcessId}-1.qoa";
        var files = new (string name, DateTime written, bool deleted)[]
        {
            ("chromabeat-4001-1.qoa", old, true),
            ("chromabeat-song-4001-0a1b.qoa", old, true),
            ("chromabeat-import-4001-0a1b.qoa", old, true),
            ("chromabeat-warm-up-4001.tmp", old, true),
            ("chromabeat-4002-1.qoa", old, false),                 // its process still runs
            ("chromabeat-4001-2.qoa", now - TimeSpan.FromSeconds(5), false), // too young to judge
            (self, old, false),
            ("chromabeat-notes.txt", old, false),                  // not one of ours by its name
            ("chromabeat-x4001-1.qoa", old, false),
            ("other-4001-1.qoa", old, false),
        };
        foreach (var (name, written, _) in files)
        {
            File.WriteAllText(dir.File(name), "x");
            // Set after the write, which would otherwise stamp the current time.
            File.SetLastWriteTimeUtc(dir.File(name), written);
        }

        int removed = StaleTempFiles.Sweep(dir.Path, pid => pid == 4002, now);

        Assert.Equal(files.Count(f => f.deleted), removed);
        foreach (var (name, _, deleted) in files) Assert.True(File.Exists(dir.File(name)) != deleted, name);
    }

    [Fact]
    public void A_missing_folder_is_no_error() =>
        Assert.Equal(0, StaleTempFiles.Sweep(Path.Combine(Path.GetTempPath(), "cb-none-" + Guid.NewGuid().ToString("N"))));
}
