/*
 * Plays one player's path through the real game in a desktop window: open the picker from the
 * empty MINE tab, choose a song, import it, lose its bundle and remove it. The steps build on one
 * another, as the picker's folder, its selection and the catalogue carry over from step to step.
 * Input goes in through the host's key and text overrides and through taps on the images of
 * buttons, and frames are run between an action and its check. Screenshots are saved along the
 * way, but only their success is asserted, not their content.
 */
using Chromabeat.Platform;
using Chromabeat.Tests.Menu;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Import;

/// <summary>In a real window: ADD SONG on the empty "MINE" tab opens the picker on a music folder, presses and keys walk to a song in
/// it, the import panel asks the difficulty, and the song ends as a row of the list; shots of each screen.</summary>
public sealed class SongPickerWindowTests
{
    [SkippableFact]
    public void Add_song_walks_the_music_folder_to_a_song_and_reaches_its_row_in_the_list()
    {
        // Comes before any folder is made, so a skipped run on a machine without a display leaves
        // nothing on disk.
        Require.Display();
        var shots = Environment.GetEnvironmentVariable("CHROMABEAT_SHOTS") ?? Path.Combine(Path.GetTempPath(), "chromabeat-picker-shots");
        Directory.CreateDirectory(shots);
        var dir = Path.Combine(Path.GetTempPath(), "cb-pickwin-" + Guid.NewGuid().ToString("N"));
        var music = Path.Combine(dir, "Music");
        Directory.CreateDirectory(Path.Combine(music, "Live at the Club"));
        Directory.CreateDirectory(Path.Combine(music, "Summer Mixes"));
        // Without tags the level takes its name from the file, which is what the later check for
        // "Night Clicks" relies on. The one-byte files around it are there to be listed and are
        // never chosen.
        File.WriteAllBytes(Path.Combine(music, "Live at the Club", "Night Clicks.wav"), new ClickTrack(Seconds: 60, Title: null, Artist: null).Wav());
        foreach (var n in new[] { "Intro.ogg", "Morning.mp3", "Rain.flac" }) File.WriteAllBytes(Path.Combine(music, "Live at the Club", n), [0]);
        File.WriteAllBytes(Path.Combine(music, "demo.wav"), [0]);
        try
        {
            WindowThread.Run(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" }, host =>
            {
                DataManager.OwnFolder = null;
                using var game = GameDriver.BuildPlayScene(new GameOptions { DataDir = Path.Combine(dir, "data") }, host, seed: 5);
                var ctx = game.ctx;
                // An empty catalogue is filled from the game's embedded resource before the menu
                // is handed over, because the menu builds its rows from it. A catalogue already
                // loaded in this process is kept.
                if (DataManager.listLevels.Count == 0)
                {
                    using var s = typeof(DataManager).Assembly.GetManifestResourceStream(DataManager.CatalogueResource)!;
                    ctx.DATAMANAGER.GetComponent<DataManager>()!.AssetData = new StreamReader(s).ReadToEnd();
                    ctx.DATAMANAGER.SetActive(true);
                    DataManager.getJsonDataLevel();
                }
                MenuRig.HandOver(ctx, null, silentClips: false);
                game.Frames(40);
                var lm = LevelManager.instance!;
                // Taken as a baseline, since the real catalogue's size is not fixed here.
                int before = lm.lstLevel.Count;
                var canvas = ctx.menuCanvas!.gameObject;
                var picker = canvas.GetComponentInChildren<SongPicker>()!;
                var imports = canvas.GetComponent<MenuImports>()!;
                picker.startFolder = () => music;
                Key? down = null;
                host.KeysOverride = k => k == down;
                // Holds the key for one frame and releases it for the next. Without the released
                // frame, two presses of the same key in a row would look like one long hold.
                void Press(Key k) { down = k; game.Frame(); down = null; game.Frame(); }
                // Runs frames until the folder has been read and fails with its own message after
                // ten seconds, so a hang is not mistaken for a wrong list.
                void Settle() => Assert.True(game.Until(() => !picker.Reading, wallSeconds: 10), "the folder was not read");

                // the empty MINE tab's own ADD SONG
                lm.ButtonMenuTop(4);
                game.Frames(20);
                Assert.True(host.Screenshot(Path.Combine(shots, "mine-empty.png")));
                var buttons = new List<Button>();
                canvas.GetComponentsInChildren(buttons);
                Assert.True(game.Tap(buttons.Find(b => b.gameObject.name == "Button_AddSongHint")!.GetComponent<Image>()!));
                Settle();
                game.Frames(20);
                Assert.True(host.Screenshot(Path.Combine(shots, "picker-music.png")));
                Assert.Equal(music, picker.Folder);

                // a press opens the first folder; keys pick the song in it
                Assert.True(game.Tap(picker.rows[1].Back));
                Settle();
                game.Frames(5);
                Assert.True(host.Screenshot(Path.Combine(shots, "picker-album.png")));
                Assert.Equal(new[] { "..", "Intro.ogg", "Morning.mp3", "Night Clicks.wav", "Rain.flac" }, picker.Entries.Select(e => e.Name));
                // The selection starts on Intro.ogg at index 1, so two steps down reach index 3,
                // the song that can really be imported.
                Press(Key.Down);
                Press(Key.Down);
                Assert.Equal("Night Clicks.wav", picker.Entries[picker.Selected].Name);

                // typing a path that leads nowhere says so in the panel
                host.TypedOverride = () => "/nowhere/at/all";
                game.Frame();
                host.TypedOverride = null;
                Press(Key.Enter);
                Settle();
                game.Frames(3);
                Assert.True(host.Screenshot(Path.Combine(shots, "picker-error.png")));
                Assert.StartsWith("There is no folder or file", picker.Message);
                // The first Esc gives up the text field alone. The list and its selection have
                // survived the bad path, so the next Enter picks Night Clicks.
                Press(Key.Escape);
                Assert.True(picker.IsOpen);

                Press(Key.Enter);
                game.Frames(20);
                Assert.False(picker.IsOpen);
                Assert.Equal(MenuImports.Stage.Choosing, imports.Now);
                Assert.True(host.Screenshot(Path.Combine(shots, "picker-choose.png")));
                Assert.True(game.Tap(imports.difficultyButtons[2].GetComponent<Image>()!));
                Assert.True(game.Tap(imports.ButtonStart!.GetComponent<Image>()!));
                game.Frames(3);
                Assert.True(host.Screenshot(Path.Combine(shots, "picker-importing.png")));

                Assert.True(game.Until(() => !imports.Busy, wallSeconds: 60), "the import did not finish");
                Assert.Equal(before + 1, lm.lstLevel.Count);
                Assert.True(lm.lstLevel[^1].activeSelf);
                Assert.Equal("Night Clicks", DataManager.listLevels[^1].nameLevel);
                lm.ButtonMenuTop(4);
                game.Frames(20);
                Assert.True(host.Screenshot(Path.Combine(shots, "picker-mine.png")));

                // its bundle lost: the run's panel offers Remove
                int id = DataManager.listLevels[^1].idLevel;
                // Only the bundle goes while the catalogue entry stays, which is the state that
                // must lead to the offer. Searching by name through all subfolders avoids relying
                // on where the game keeps it.
                foreach (var f in Directory.EnumerateFiles(Path.Combine(dir, "data"), LevelAssets.BundleName(id), SearchOption.AllDirectories)) File.Delete(f);
                // The menu gives way to the play scene before the level is requested, as it would
                // in a run, so that the error panel appears there.
                ctx.GAMEMENU!.SetActive(false);
                ctx.GAMEPLAY!.SetActive(true);
                ASSETBUNDLE.instance!.DownLoadLevel(id);
                Assert.True(game.Until(() => ctx.ErrorNetwork!.activeSelf, wallSeconds: 10));
                game.Frames(20);
                Assert.True(host.Screenshot(Path.Combine(shots, "missing-offer.png")));
                var offer = ctx.ErrorNetwork!.GetComponent<OwnMissingOffer>()!;
                Assert.True(game.Tap(offer.ButtonRemove!.GetComponent<Image>()!));
                Assert.False(ctx.ErrorNetwork.activeSelf);
                // Removal hides the row instead of deleting it, so the rows still match id - 1 and
                // this lookup stays valid.
                Assert.False(lm.lstLevel[id - 1].activeSelf);
            });
        }
        finally
        {
            // Runs after a failed check as well; an IOException from the cleanup is swallowed so
            // that it cannot mask the real failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
