/*
 * Drops files on a menu rig and follows the import panel from the question about difficulty to the
 * new row, the refusal or the cancel. Each test drops, steps a frame so that the panel opens, taps
 * Start and then calls StepUntil, which keeps frames going while the worker runs. The rig starts
 * with three levels, so an imported song becomes number 4. Results are read from the panel, the
 * visible rows, the static DataManager list and the files in the rig's folder.
 */
using System.Diagnostics;
using Chromabeat.Platform;
using Chromabeat.Tests.Menu;

namespace Chromabeat.Tests.Import;

/// <summary>Songs dropped on the window while the menu is up: imported in turn on a worker with the import panel
/// showing, added to the list, a refusal explained until OK, a cancel leaving nothing behind.</summary>
public sealed class DroppedSongTests : IDisposable
{
    readonly string files = Path.Combine(Path.GetTempPath(), $"cb-drop-{Guid.NewGuid():N}");
    readonly MenuRig rig;

    public DroppedSongTests()
    {
        Directory.CreateDirectory(files);
        // OwnFolder is static and may still hold a value from an earlier test, so it is cleared
        // before the rig builds its menu.
        DataManager.OwnFolder = null;
        rig = new MenuRig(new[] { 0, 0, 0 });
    }

    public void Dispose()
    {
        // The rig goes first, so that the dropped files are deleted after the menu that reads them
        // is gone.
        rig.Dispose();
        try { Directory.Delete(files, recursive: true); } catch (IOException) { }
    }

    MenuImports Imports => rig.ctx.menuCanvas!.GetComponent<MenuImports>()!;
    GameObject Panel => Imports.panel!;

    string Song(string name, double seconds = 36)
    {
        var path = Path.Combine(files, name);
        File.WriteAllBytes(path, new ClickTrack(Seconds: seconds).Wav());
        return path;
    }

    /// <summary>Frames go on, as in the game, while the worker runs in real time.</summary>
    void StepUntil(Func<bool> done, double seconds = 60)
    {
        // The limit is measured in real time, because the worker does not follow the simulated
        // frames. The short sleep leaves it processor time and stops the loop from running through
        // thousands of frames.
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "the import did not finish in time");
            rig.host.Step(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Looks for the list of own levels and for chart files in any subfolder, so a half-stored
    /// import counts as stored too.
    /// </summary>
    bool OwnFilesStored() => File.Exists(Path.Combine(rig.dir, OwnLevels.FileName))
        || Directory.EnumerateFileSystemEntries(rig.dir, "datalevel_*", SearchOption.AllDirectories).Any();

    [Fact]
    public void A_dropped_song_shows_its_progress_then_joins_the_list_and_the_mine_tab()
    {
        var lm = rig.levels;
        // The Mine tab is opened before the drop, so the new row has to appear in a tab already on
        // screen.
        lm.ButtonMenuTop(4);
        rig.host.Drop(Song("Clicks.wav"));
        rig.host.Step(1.0 / 60);
        Assert.True(Panel.activeSelf);
        Assert.Equal("Clicks", Imports.txtTitle!.text);
        // the level's difficulty is asked first, Normal offered
        Assert.Equal(MenuImports.Stage.Choosing, Imports.Now);
        Assert.Equal(ImportDifficulty.Normal, Imports.difficulty);
        Assert.Equal(Palette.Accent, Imports.difficultyButtons[1].GetComponent<Image>()!.color);
        rig.Tap(Imports.ButtonStart!);
        // Only the form is checked, as the percentage reached by now depends on the worker's
        // speed.
        Assert.Matches("^Analysing: \\d{1,3}%$", Imports.txtProgress!.text);
        Assert.True(Imports.ButtonCancel!.gameObject.activeSelf);
        Assert.False(Imports.ButtonOk!.gameObject.activeSelf);

        StepUntil(() => !Imports.Busy);
        Assert.False(Panel.activeSelf);
        Assert.Equal(new[] { 4 }, rig.Visible());
        // The singer comes from the artist tag that ClickTrack writes, with the mark for own
        // levels in front.
        Assert.Equal(LevelManager.OwnMark + "The Testers", rig.Row(4).SINGER!.text);
        Assert.Equal("Clicks", DataManager.listLevels[3].nameLevel);
        Assert.True(DataManager.listLevels[3].timesong > 30);
        lm.ButtonMenuTop(0);
        Assert.Equal(new[] { 1, 2, 3, 4 }, rig.Visible());
    }

    [Fact]
    public void A_refused_file_shows_the_reason_until_ok_and_the_next_dropped_file_waits_its_turn()
    {
        var notes = Path.Combine(files, "notes.txt");
        File.WriteAllText(notes, "not a song at all, just some words in a file\n");
        // The expected text comes from the importer itself, run on the same file into a separate
        // folder, so the panel must repeat the real reason and the rig's folder stays untouched.
        string expected = Assert.Throws<ImportRefused>(() => SongImport.Import(notes, new DataFolder(Path.Combine(files, "cli")), 3)).Message;

        rig.host.Drop(notes, Song("Clicks.wav"));
        rig.host.Step(1.0 / 60);
        rig.Tap(Imports.ButtonStart!);
        StepUntil(() => Imports.ButtonOk!.gameObject.activeSelf);
        Assert.True(Panel.activeSelf);
        Assert.Equal(expected, Imports.txtReason!.text);
        Assert.False(Imports.ButtonCancel!.gameObject.activeSelf);
        // Half a second of further frames shows that the second song does not start while the
        // reason is unread.
        rig.host.Run(30);
        Assert.Equal(1, Imports.Waiting);
        Assert.False(OwnFilesStored());

        rig.Tap(Imports.ButtonOk!);
        rig.host.Step(1.0 / 60);
        Assert.Equal(MenuImports.Stage.Choosing, Imports.Now);
        rig.Tap(Imports.ButtonStart!);
        StepUntil(() => !Imports.Busy);
        Assert.False(Panel.activeSelf);
        Assert.Equal(new[] { 1, 2, 3, 4 }, rig.Visible());
    }

    [Fact]
    public void Cancel_stores_nothing_and_leaves_the_list_as_it_was()
    {
        // Four minutes of song make the analysis long enough for the cancel to arrive while it is
        // still running.
        rig.host.Drop(Song("Long.wav", seconds: 240));
        rig.host.Step(1.0 / 60);
        rig.Tap(Imports.ButtonStart!);
        rig.Tap(Imports.ButtonCancel!);
        // The cancel does not end the worker at once, so the checks wait until the panel is no
        // longer busy.
        StepUntil(() => !Imports.Busy);
        Assert.False(Panel.activeSelf);
        Assert.Equal(new[] { 1, 2, 3 }, rig.Visible());
        Assert.Equal(3, DataManager.listLevels.Count);
        Assert.False(OwnFilesStored());
    }
}
