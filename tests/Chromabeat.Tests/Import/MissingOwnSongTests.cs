/*
 * Drives the menu through MenuRig to import a song, delete its level file and try to play it, then
 * checks the error panel that appears. ImportAndLoseItsBundle does this for both tests and returns
 * the level's id; the tests go on to tap Remove or Back and look at the panel, the visible rows
 * and the stored list.
 */
using System.Diagnostics;
using Chromabeat.Platform;
using Chromabeat.Tests.Menu;

namespace Chromabeat.Tests.Import;

/// <summary>An own song whose level file is gone: the run's panel names it and offers Remove, which takes the
/// entry away and the row off the list; a removal the data folder refuses says why and leaves the way out.</summary>
public sealed class MissingOwnSongTests : IDisposable
{
    readonly string files = Path.Combine(Path.GetTempPath(), $"cb-missing-{Guid.NewGuid():N}");
    readonly MenuRig rig;

    public MissingOwnSongTests()
    {
        Directory.CreateDirectory(files);
        // Static state that an earlier test may have set, cleared before the rig is built.
        DataManager.OwnFolder = null;
        // Three entries stand for three shipped levels, hence the rows 1, 2, 3 and the 3 passed to
        // OwnLevels.Read.
        rig = new MenuRig(new[] { 0, 0, 0 });
    }

    public void Dispose()
    {
        rig.Dispose();
        try { Directory.Delete(files, recursive: true); } catch (IOException) { }
    }

    MenuImports Imports => rig.ctx.menuCanvas!.GetComponent<MenuImports>()!;
    OwnMissingOffer Offer => rig.ctx.ErrorNetwork!.GetComponent<OwnMissingOffer>()!;
    DataFolder Folder => new(rig.dir);

    int ImportAndLoseItsBundle()
    {
        var song = Path.Combine(files, "Clicks.wav");
        File.WriteAllBytes(song, new ClickTrack().Wav());
        Imports.Enqueue(song);
        rig.host.Step(1.0 / 60);
        rig.Tap(Imports.ButtonStart!);
        var sw = Stopwatch.StartNew();
        // The import moves on only while frames are stepped; the short sleep leaves time to its
        // worker, and the limit stops a stuck import from hanging the run.
        while (Imports.Busy)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 60, "the import did not finish");
            rig.host.Step(1.0 / 60);
            Thread.Sleep(1);
        }
        int id = DataManager.listLevels[^1].idLevel;
        // Only the bundle goes; the entry in the songs' list stays, which is the state under test.
        foreach (var f in Directory.EnumerateFiles(rig.dir, LevelAssets.BundleName(id), SearchOption.AllDirectories)) File.Delete(f);
        // Marked as a favourite in the saved data and in the shown list, so that a removal has
        // both to clean up. Ids count from 1, hence id - 1.
        rig.data.SetLevel_Fav(id, true);
        rig.levels.ChangeFav(id, true, rig.levels.lstLevel[id - 1]);
        ASSETBUNDLE.instance!.DownLoadLevel(id);
        // Gives the failed load time to reach the panel.
        rig.host.RunSeconds(2);
        return id;
    }

    [Fact]
    public void Remove_on_the_missing_panel_takes_the_song_away_and_back_to_the_menu()
    {
        int id = ImportAndLoseItsBundle();
        Assert.True(rig.ctx.ErrorNetwork!.activeSelf);
        Assert.Equal(ASSETBUNDLE.OwnMissingText, ASSETBUNDLE.instance!.txtDownloading!.text);
        Assert.True(Offer.Offered);
        Assert.Contains("\"Clicks\"", Offer.txtDetail!.text);

        rig.Tap(Offer.ButtonRemove!);
        Assert.False(rig.ctx.ErrorNetwork.activeSelf);
        Assert.False(Offer.Offered);
        Assert.Empty(OwnLevels.Read(Folder, 3).Levels);
        Assert.Equal(new[] { 1, 2, 3 }, rig.Visible());
        Assert.DoesNotContain(id, rig.levels.lstLevelFavorite);
        rig.levels.ButtonMenuTop(4);
        Assert.Empty(rig.Visible());
        // a shipped level's error panel has no Remove
        ASSETBUNDLE.instance.idLevel = 1;
        ASSETBUNDLE.instance.ShowError("Download Data Error!");
        Assert.False(Offer.Offered);
    }

    [Fact]
    public void A_removal_the_data_folder_refuses_says_why_and_Back_to_menu_still_leads_out()
    {
        int id = ImportAndLoseItsBundle();
        // An unreadable list makes the removal fail; it is spoilt only now because the import
        // needed it whole.
        File.WriteAllText(Path.Combine(rig.dir, OwnLevels.FileName), "{ damaged");
        rig.Tap(Offer.ButtonRemove!);
        Assert.True(rig.ctx.ErrorNetwork!.activeSelf);
        Assert.StartsWith("It could not be removed: your songs' list cannot be read", Offer.txtDetail!.text);
        Assert.False(Offer.ButtonRemove!.gameObject.activeSelf);
        // A refused removal must leave the row in place.
        Assert.Contains(id, rig.Visible());
        rig.Tap(Offer.ButtonBack!);
        Assert.False(rig.ctx.ErrorNetwork.activeSelf);

        // an own chart that cannot be laid out is a damaged own level too, never a download error
        ASSETBUNDLE.instance!.idLevel = id;
        ASSETBUNDLE.instance.ShowError(SpawnNode.ChartErrorText);
        Assert.Equal(ASSETBUNDLE.OwnMissingText, ASSETBUNDLE.instance.txtDownloading!.text);
        Assert.True(Offer.Offered);
    }
}
