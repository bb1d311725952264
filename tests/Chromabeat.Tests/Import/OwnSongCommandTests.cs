/*
 * Runs the game as a child process to check importing, playing and removing a song from the
 * command line, and parses the same options in process. The process tests share nothing between
 * launches but the data folder passed with --data-dir, so what a later launch knows must have been
 * written to disk by an earlier one. They judge a launch by its exit code and its output, then
 * look at the files left in the folder. The option tests only call CommandLine.Parse and start no
 * process.
 */
using Chromabeat.Platform;
using Chromabeat.Tests.Reliability;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Import;

/// <summary>The command line's contract, on the real game as a child process: import, play to a win in a later
/// launch, a missing bundle named as such, removal, and a refusal as one line with exit 3.</summary>
public sealed class OwnSongCommandTests : IDisposable
{
    /// <summary>
    /// A fresh folder per test instance, because xUnit builds the class anew for each test and
    /// parallel runs must not meet in one data folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), $"cb-ownsong-{Guid.NewGuid():N}");

    public OwnSongCommandTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Applies to each launch separately, so a test with several launches may take a multiple of
    /// it.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    [Fact]
    public async Task An_imported_song_wins_in_a_later_launch_says_when_its_bundle_is_gone_and_can_be_removed()
    {
        string data = Path.Combine(root, "data"), song = Path.Combine(root, "clicks.wav");
        File.WriteAllBytes(song, new ClickTrack().Wav());
        // Own songs are numbered after the shipped levels, so the first import into an empty data
        // folder gets this id.
        int id = OwnSongCommand.ShippedCount() + 1;

        var import = await GameProcess.RunAsync(["--headless", "--import", song, "--difficulty", "hard", "--data-dir", data], Limit);
        Assert.True(import.ExitCode == 0, import.Tail);
        // The tempo pattern accepts 120 to 129.9, with or without a decimal, since the estimate
        // need not be exact and a whole number prints without one.
        Assert.Matches($"^imported level {id}: \"Clicks\" by \"The Testers\", \\d+ nodes, 12\\d(\\.\\d)? bpm$", import.Stdout.Trim());

        // the test server holds themes 1 and 2 only; the theme a song gets is the importer's business
        string list = Path.Combine(data, OwnLevels.FileName);
        File.WriteAllText(list, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(list), "\"bg\": \\d", "\"bg\": 1"));

        // Builds the arguments for one unattended run of the imported level; the mode is the only
        // part that varies between the launches below.
        string[] Play(int mode) => ["--headless", "--autoplay", "--level", id.ToString(), "--mode", mode.ToString(), "--data-dir", data, "--content-url", TestContent.ServerUrl];
        var win = await GameProcess.RunAsync(Play(4), Limit);
        Assert.True(win.ExitCode == 0, win.Tail);
        Assert.Contains("WIN", win.Stdout.Split('\n').Select(l => l.Trim()));

        string bundle = Path.Combine(data, LevelAssets.BundleName(id));
        // Moved aside instead of deleted, because the removal further down needs the bundle back
        // to prove that it deletes it. Meanwhile the list still names the song, so the game must
        // report a lost bundle and not a failed download.
        File.Move(bundle, bundle + ".aside");
        var missing = await GameProcess.RunAsync(Play(1), Limit);
        Assert.Equal(3, missing.ExitCode);
        Assert.Contains(ASSETBUNDLE.OwnMissingText, missing.Stderr);
        Assert.DoesNotContain("Download Data Error!", missing.Stderr);
        File.Move(bundle + ".aside", bundle);

        var remove = await GameProcess.RunAsync(["--headless", "--remove-song", id.ToString(), "--data-dir", data], Limit);
        Assert.True(remove.ExitCode == 0, remove.Tail);
        Assert.Equal($"removed level {id}: \"Clicks\" by \"The Testers\"", remove.Stdout.Trim());
        Assert.False(File.Exists(bundle));
        // The same launch now gives another message than with the bundle missing: the song has
        // left the list, so its id is unknown altogether.
        var gone = await GameProcess.RunAsync(Play(1), Limit);
        Assert.Equal(3, gone.ExitCode);
        Assert.Contains($"level {id} is not in the catalogue", gone.Stderr);
    }

    [Fact]
    public async Task Removal_by_an_id_a_grown_catalogue_took_points_to_where_the_song_moved()
    {
        // made when the game shipped one level fewer: the song sits on the id the last shipped level now has
        int shipped = OwnSongCommand.ShippedCount();
        string data = Path.Combine(root, "data");
        var folder = new DataFolder(data);
        // Reading with one level fewer makes Add hand out the id the last shipped level holds
        // today. With 12 shipped levels, the song is stored as 12, and the child process, which
        // counts 12 of its own, has to move it to 13.
        var own = OwnLevels.Read(folder, shipped - 1);
        var mine = own.Add("Mine", "Me", 40, 2);
        folder.WriteAllBytes(LevelAssets.BundleName(mine.Id), Chromabeat.Tests.Progress.OwnLevelMovesTests.Bundle(mine.Id));
        own.Write(folder);

        var refused = await GameProcess.RunAsync(["--headless", "--remove-song", shipped.ToString(), "--data-dir", data], Limit);
        Assert.Equal(3, refused.ExitCode);
        Assert.Equal($"chromabeat: level {shipped} is a shipped level now: your song \"Mine\" moved to level {shipped + 1}", refused.Stderr.Trim());
        // The refused command has still carried out the move: the bundle now lies under the new id
        // and the old name is free. The second removal depends on this.
        Assert.True(File.Exists(Path.Combine(data, LevelAssets.BundleName(shipped + 1))));
        Assert.False(File.Exists(Path.Combine(data, LevelAssets.BundleName(shipped))));

        var removed = await GameProcess.RunAsync(["--headless", "--remove-song", (shipped + 1).ToString(), "--data-dir", data], Limit);
        Assert.True(removed.ExitCode == 0, removed.Tail);
        Assert.Equal($"removed level {shipped + 1}: \"Mine\" by \"Me\"", removed.Stdout.Trim());
        Assert.False(File.Exists(Path.Combine(data, LevelAssets.BundleName(shipped + 1))));
    }

    [Fact]
    public async Task A_refused_import_is_one_line_with_exit_3_and_leaves_the_data_folder_empty()
    {
        string data = Path.Combine(root, "data"), song = Path.Combine(root, "notes.wav");
        Directory.CreateDirectory(data);
        File.WriteAllText(song, "not a song");
        var r = await GameProcess.RunAsync(["--headless", "--import", song, "--data-dir", data], Limit);
        Assert.Equal(3, r.ExitCode);
        Assert.Equal("chromabeat: not an audio file (WAV, OGG, MP3, FLAC or QOA)", r.Stderr.Trim());
        Assert.Equal("", r.Stdout.Trim());
        // The lock file is left out of the check, as a launch may leave it behind without having
        // stored anything of the song.
        Assert.Empty(Directory.GetFiles(data).Select(Path.GetFileName).Where(n => n != ".lock"));
    }
}

/// <summary>The own-song options on the command line: what they take and what they refuse.</summary>
public sealed class OwnSongOptionTests
{
    [Theory]
    [InlineData(new[] { "--import", "a.wav" }, "a.wav", ImportDifficulty.Normal, 0)]
    [InlineData(new[] { "--import=a.wav", "--difficulty", "EASY" }, "a.wav", ImportDifficulty.Easy, 0)]
    [InlineData(new[] { "--difficulty=hard", "--import", "b c.wav" }, "b c.wav", ImportDifficulty.Hard, 0)]
    [InlineData(new[] { "--remove-song", "13" }, null, ImportDifficulty.Normal, 13)]
    public void Taken(string[] args, string? import, ImportDifficulty difficulty, int remove)
    {
        var o = CommandLine.Parse(args).Options!;
        Assert.Equal((import, difficulty, remove), (o.Import, o.Difficulty, o.RemoveSong));
    }

    /// <summary>
    /// A number is refused for the difficulty although .NET's enum parsing would accept "1", so a
    /// plain Enum.TryParse would not satisfy the first case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--difficulty", "1" }, "--difficulty takes Easy, Normal or Hard, not '1'")]
    [InlineData(new[] { "--difficulty", "brutal" }, "--difficulty takes Easy, Normal or Hard, not 'brutal'")]
    [InlineData(new[] { "--import", "" }, "--import needs a non-empty value")]
    [InlineData(new[] { "--remove-song", "0" }, "--remove-song must be at least 1, not 0")]
    public void Refused(string[] args, string error)
    {
        var r = CommandLine.Parse(args);
        // Bad usage exits with 2 and points to the help, whereas a well-formed command that cannot
        // be carried out exits with 3.
        Assert.Equal((2, $"chromabeat: {error} (see --help)"), (r.ExitCode, r.Error));
    }
}
