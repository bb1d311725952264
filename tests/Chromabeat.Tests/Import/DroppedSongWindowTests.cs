/*
 * Runs one import in the real game scene on a desktop window, from the drop to the last row of the
 * list. The window thread calls the body with its host; the body builds the play scene, makes sure
 * there is a catalogue, hands over to the menu and then drops the song. Frames are stepped between
 * actions so that the scene can react, and screenshots are saved at the choice, during the import
 * and in the Mine tab.
 */
using Chromabeat.Platform;
using Chromabeat.Tests.Menu;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Import;

/// <summary>A song dropped on a real window (through the window host's drop seam) ends as a row of the list.</summary>
public sealed class DroppedSongWindowTests
{
    [SkippableFact]
    public void A_song_dropped_on_the_window_imports_with_its_panel_and_reaches_the_list()
    {
        Require.Display();
        // The screenshots go to a folder outside the one deleted at the end, so they can be looked
        // at after the run.
        var shots = Environment.GetEnvironmentVariable("CHROMABEAT_SHOTS") ?? Path.Combine(Path.GetTempPath(), "chromabeat-drop-shots");
        Directory.CreateDirectory(shots);
        var dir = Path.Combine(Path.GetTempPath(), "cb-dropwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var song = Path.Combine(dir, "Window Clicks.wav");
        // Without tags the song has to take its name from the file, which the check for "Window
        // Clicks" relies on.
        File.WriteAllBytes(song, new ClickTrack(Seconds: 60, Title: null, Artist: null).Wav());
        try
        {
            WindowThread.Run(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" }, host =>
            {
                DataManager.OwnFolder = null;
                using var game = GameDriver.BuildPlayScene(new GameOptions { DataDir = Path.Combine(dir, "data") }, host, seed: 5);
                var ctx = game.ctx;
                // The list is static and may be filled already. If it is empty, the catalogue
                // embedded in the game's assembly is loaded; AssetData must be set before
                // getJsonDataLevel reads it.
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
                // The size of the catalogue is not assumed, so the new row is found by comparing
                // with this count and by taking the last entry.
                int before = lm.lstLevel.Count;
                var imports = ctx.menuCanvas!.GetComponent<MenuImports>()!;

                host.Drop(song);
                // Two frames let the scene take up the drop and draw the panel before the
                // screenshot.
                game.Frames(2);
                Assert.True(imports.panel!.activeSelf);
                Assert.True(host.Screenshot(Path.Combine(shots, "drop-choose.png")));
                imports.ButtonStart!.Click();
                game.Frames(2);
                Assert.Matches("^Analysing: \\d{1,3}%$", imports.txtProgress!.text);
                Assert.True(host.Screenshot(Path.Combine(shots, "drop-importing.png")));

                // The limit is in wall-clock time, since the import works in real time whatever
                // the frame rate.
                Assert.True(game.Until(() => !imports.Busy, wallSeconds: 60), "the import did not finish");
                Assert.False(imports.panel.activeSelf);
                Assert.Equal(before + 1, lm.lstLevel.Count);
                var row = lm.lstLevel[^1].GetComponent<InfoLevel>()!;
                Assert.True(lm.lstLevel[^1].activeSelf);
                Assert.StartsWith(LevelManager.OwnMark, row.SINGER!.text, StringComparison.Ordinal);
                Assert.Equal("Window Clicks", DataManager.listLevels[^1].nameLevel);
                lm.ButtonMenuTop(4);
                game.Frames(20);
                Assert.True(host.Screenshot(Path.Combine(shots, "drop-mine.png")));
            });
        }
        finally
        {
            // Runs after the body has disposed of the game, which kept its data in this folder; a
            // file still in use is left behind without failing the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
