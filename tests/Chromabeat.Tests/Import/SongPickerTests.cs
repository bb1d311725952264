/*
 * Drives the song picker and the import panel inside a headless menu rig, with key taps, typed
 * text, button taps and the wheel. Folder reading and importing finish over several frames, so a
 * test acts, steps the host until the picker or the import has settled, and only then checks. The
 * path runs from Picker to Imports: choosing a song closes the picker and puts the panel in its
 * Choosing stage, and Start moves it to Running until the song joins the catalogue.
 */
using System.Diagnostics;
using System.Text.Json;
using Chromabeat.Platform;
using Chromabeat.Tests.Menu;

namespace Chromabeat.Tests.Import;

/// <summary>The song picker in the menu, headless: ADD SONG opens it on the music folder, keys and presses walk
/// it, the path field goes elsewhere or says why not, and a picked song asks its difficulty and imports.</summary>
public sealed class SongPickerTests : IDisposable
{
    readonly string music = Path.Combine(Path.GetTempPath(), $"cb-music-{Guid.NewGuid():N}");
    readonly MenuRig rig;

    /// <summary>
    /// Lays out two folders, one song and one file that is no song. The song lasts 36 s to stay
    /// above the 30 s an import demands. The start folder comes last because the picker is found
    /// through the rig's menu, and it keeps the tests away from the machine's real music folder.
    /// </summary>
    public SongPickerTests()
    {
        Directory.CreateDirectory(Path.Combine(music, "Album"));
        Directory.CreateDirectory(Path.Combine(music, "Empty"));
        File.WriteAllBytes(Path.Combine(music, "Album", "Clicks.wav"), new ClickTrack(Seconds: 36).Wav());
        File.WriteAllText(Path.Combine(music, "Album", "cover.txt"), "not listed");
        DataManager.OwnFolder = null;
        rig = new MenuRig(new[] { 0, 0, 0 });
        Picker.startFolder = () => music;
    }

    public void Dispose()
    {
        rig.Dispose();
        try { Directory.Delete(music, recursive: true); } catch (IOException) { }
    }

    SongPicker Picker => rig.ctx.menuCanvas!.gameObject.GetComponentInChildren<SongPicker>()!;
    MenuImports Imports => rig.ctx.menuCanvas!.GetComponent<MenuImports>()!;

    /// <summary>
    /// Steps the game at 60 frames per second until the condition holds. The limit is wall-clock
    /// time and the sleep yields to work on other threads, which simulated time alone would not
    /// wait for. The condition is tested first, so one that already holds costs no step.
    /// </summary>
    void StepUntil(Func<bool> done, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "did not happen in time");
            rig.host.Step(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Needed after each folder change, since entries, selection and message are not final while
    /// the read is under way.
    /// </summary>
    void Settle() => StepUntil(() => !Picker.Reading);
    string SelectedName => Picker.Entries[Picker.Selected].Name;
    /// <summary>
    /// The panel's rows are a fixed set that is reused while scrolling, so inactive ones are left
    /// out and the first name is the top visible row.
    /// </summary>
    string[] RowNames() => Picker.rows.Where(r => r.Back.gameObject.activeSelf).Select(r => r.Name.text).ToArray();

    [Fact]
    public void Keys_walk_into_a_folder_and_back_up_to_it_and_Enter_on_a_song_asks_its_difficulty()
    {
        rig.Tap(rig.ButtonIn(rig.ctx.menuCanvas!.gameObject, "Button_AddSong"));
        Assert.True(Picker.IsOpen);
        Settle();
        Assert.Equal(music, Picker.Folder);
        Assert.Equal(new[] { ".. (up a folder)", "Album", "Empty" }, RowNames());
        // The selection starts on the first entry after the way up, so Enter walks into a folder
        // at once.
        Assert.Equal("Album", SelectedName);
        Assert.Equal("2 folders", Picker.Message);

        rig.host.KeyTap(Key.Enter);
        Settle();
        Assert.Equal(Path.Combine(music, "Album"), Picker.Folder);
        // The text file in the same folder is missing from the rows: only folders and songs are
        // listed.
        Assert.Equal(new[] { ".. (up a folder)", "Clicks.wav" }, RowNames());

        // up again lands on the folder just left
        rig.host.KeyTap(Key.Backspace);
        Settle();
        Assert.Equal(music, Picker.Folder);
        Assert.Equal("Album", SelectedName);
        rig.host.KeyTap(Key.Down);
        Assert.Equal("Empty", SelectedName);
        rig.host.KeyTap(Key.Up);
        rig.host.KeyTap(Key.Enter);
        Settle();
        rig.host.KeyTap(Key.Down); // already on the song: stays
        Assert.Equal("Clicks.wav", SelectedName);
        rig.host.KeyTap(Key.Enter);
        rig.host.Step(1.0 / 60);

        Assert.False(Picker.IsOpen);
        Assert.Equal(MenuImports.Stage.Choosing, Imports.Now);
        Assert.True(Imports.panel!.activeSelf);
        Assert.Equal("Clicks", Imports.txtTitle!.text);
        Assert.False(Imports.bar!.activeSelf);
        // on keys alone: the first Enter shows the focus, which waits on Start; the second starts
        rig.host.KeyTap(Key.Enter);
        Assert.Equal(MenuImports.Stage.Choosing, Imports.Now);
        rig.host.KeyTap(Key.Enter);
        Assert.Equal(MenuImports.Stage.Running, Imports.Now);
        StepUntil(() => !Imports.Busy);
        // The rig began with three levels, so the import became id 4 at index 3 and its row shows
        // without reopening the menu.
        Assert.Equal(new[] { 1, 2, 3, 4 }, rig.Visible());
        Assert.Equal("Clicks", DataManager.listLevels[3].nameLevel);
    }

    [Fact]
    public void The_path_field_goes_to_a_typed_folder_and_says_when_a_path_leads_nowhere()
    {
        Picker.Open();
        Settle();
        // Typing alone starts the edit, with no press on the field first. A bare name is resolved
        // against the folder being shown. The bar at the end of the field's text is the caret.
        rig.host.Type("Empty");
        rig.host.Step(1.0 / 60);
        Assert.True(Picker.Editing);
        Assert.EndsWith("Empty|", Picker.txtPath!.text);
        rig.host.KeyTap(Key.Enter);
        Settle();
        Assert.Equal(Path.Combine(music, "Empty"), Picker.Folder);
        Assert.Equal("No folders or songs here.", Picker.Message);
        Assert.False(Picker.Editing);

        // a path to nowhere: said in the panel, the field keeps the text, the list stays
        rig.host.Type("/no/such/place");
        rig.host.Step(1.0 / 60);
        rig.host.KeyTap(Key.Enter);
        Settle();
        Assert.Contains("no/such/place", Picker.Message);
        Assert.StartsWith("There is no folder or file", Picker.Message);
        Assert.Equal(Palette.Danger, Picker.txtMessage!.color);
        Assert.True(Picker.Editing);
        Assert.Equal(Path.Combine(music, "Empty"), Picker.Folder);

        // Backspace edits while typing; Esc gives the field back, a second Esc closes the picker
        rig.host.KeyTap(Key.Backspace);
        Assert.EndsWith("plac|", Picker.txtPath!.text);
        rig.host.KeyTap(Key.Escape);
        Assert.False(Picker.Editing);
        // Leaving the field also withdraws the error and brings back the message of the folder
        // still on show.
        Assert.Equal("No folders or songs here.", Picker.Message);
        Assert.True(Picker.IsOpen);
        rig.host.KeyTap(Key.Escape);
        Assert.False(Picker.IsOpen);

        // it opens where the player left it, unless that folder has gone since; a typed file goes to the import
        Directory.Delete(Path.Combine(music, "Empty"));
        Picker.Open();
        Settle();
        Assert.Equal(music, Picker.Folder);
        rig.host.Type(Path.Combine(music, "Album", "Clicks.wav"));
        rig.host.Step(1.0 / 60);
        rig.host.KeyTap(Key.Enter);
        StepUntil(() => Imports.Now == MenuImports.Stage.Choosing);
        Assert.False(Picker.IsOpen);
        // Esc on the panel skips the song as Cancel does
        rig.host.KeyTap(Key.Escape);
        Assert.False(Imports.Busy);
        Assert.False(Imports.panel!.activeSelf);
        // A skipped song adds nothing: the catalogue still has the rig's three levels.
        Assert.Equal(3, DataManager.listLevels.Count);
    }

    [Fact]
    public void Rows_take_presses_and_the_wheel_scrolls_a_long_folder()
    {
        var many = Path.Combine(music, "Many");
        Directory.CreateDirectory(many);
        // One byte is enough, as listing goes by file name; these files would fail only when
        // imported.
        for (int i = 1; i <= 25; i++) File.WriteAllBytes(Path.Combine(many, $"Song {i}.wav"), [0]);
        Picker.Open();
        Settle();
        rig.Tap(Picker.rows[2].Button); // "..", "Album", "Empty", "Many": rows 0..3
        Settle();
        Assert.Equal(Path.Combine(music, "Empty"), Picker.Folder);
        rig.Tap(Picker.rows[0].Button);
        Settle();
        rig.Tap(Picker.rows[3].Button);
        Settle();
        Assert.Equal(many, Picker.Folder);
        // Numbers in names sort by value, so Song 2 follows Song 1 and not Song 10. With the way
        // up at index 0, Song n sits at index n, which the scroll checks below use.
        Assert.Equal("Song 1.wav", RowNames()[1]);
        Assert.True(Picker.thumb!.gameObject.activeSelf);

        rig.host.Wheel(-2);
        rig.host.Step(1.0 / 60);
        // Two notches move six rows, three per notch, which brings index 6 and so Song 6 to the
        // top.
        Assert.Equal(6, Picker.Top);
        Assert.Equal("Song 6.wav", RowNames()[0]);
        rig.host.Wheel(-100);
        rig.host.Step(1.0 / 60);
        // The folder has 26 entries, 25 songs and the way up, so an overlong scroll must stop
        // where the last entry fills the last row.
        Assert.Equal(26 - SongPickerPanel.Rows, Picker.Top);
        Assert.Equal("Song 25.wav", RowNames()[^1]);
        // the menu's list under the picker did not move
        Assert.Equal(0, rig.ctx.menuScroll!.scrollOffset);
    }

    [Fact]
    public void The_difficulty_chosen_on_the_panel_reaches_the_stored_chart()
    {
        var song = Path.Combine(music, "Album", "Clicks.wav");
        // Imports the same song at the difficulty of the given button and returns the number of
        // nodes in the stored chart. It reads the last catalogue entry, where a new song is put,
        // so it must wait until the import is no longer busy.
        int Import(string button)
        {
            Imports.Enqueue(song);
            rig.host.Step(1.0 / 60);
            Assert.Equal(MenuImports.Stage.Choosing, Imports.Now);
            rig.Tap(rig.ButtonIn(Imports.panel!, button));
            rig.Tap(Imports.ButtonStart!);
            StepUntil(() => !Imports.Busy);
            int id = DataManager.listLevels[^1].idLevel;
            var chart = ASSETBUNDLE.instance!.Store.OwnLevel(id)!.Chart;
            using var doc = JsonDocument.Parse(chart);
            return doc.RootElement.GetProperty("ListNote").GetArrayLength();
        }

        int hard = Import("ButtonHARD");
        Assert.Equal(ImportDifficulty.Hard, Imports.difficulty);
        int easy = Import("ButtonEASY");
        Assert.True(easy < hard, $"easy {easy} nodes, hard {hard}");
    }
}
