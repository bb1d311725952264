/*
 * Checks how the song list treats the player's own songs, and how fast the road of an own level
 * runs. The list tests seed or extend the static DataManager.listLevels through a menu rig, switch
 * tabs with ButtonMenuTop and compare the ids left visible. They rest on id n sitting at index n -
 * 1, with tab 0 as ALL and tab 4 as MINE. The road test needs no menu: it takes its entry straight
 * from OwnLevels.
 */
using Chromabeat.Platform;
using Chromabeat.Tests.Menu;

namespace Chromabeat.Tests.Import;

/// <summary>The player's own songs in the song list: in "ALL" marked as theirs, alone under "MINE", a removed one nowhere.</summary>
public sealed class OwnLevelListTests
{
    [Fact]
    public void Own_songs_show_in_all_marked_and_alone_under_mine_and_a_removed_one_nowhere()
    {
        using var rig = new MenuRig(new[] { 0, 1, 0, 0, 0, 0 }, seed: d =>
        {
            // Index 4 is id 5, so that song is own, removed and a favourite at once. It must then
            // be missing from ALL, from MINE and from the favourites list, even though its
            // favourite flag is still set.
            foreach (var id in new[] { 4, 5, 6 }) DataManager.listLevels[id - 1].own = true;
            DataManager.listLevels[4].hidden = true;
            d.SetLevel_Fav(5, true);
        });
        var lm = rig.levels;
        Assert.Equal(new[] { 1, 2, 3, 4, 6 }, rig.Visible());
        Assert.Equal(LevelManager.OwnMark + "Band 4", rig.Row(4).SINGER!.text);
        Assert.Equal("Band 3", rig.Row(3).SINGER!.text);
        Assert.Empty(lm.lstLevelFavorite);

        lm.ButtonMenuTop(4);
        Assert.Equal(new[] { 4, 6 }, rig.Visible());
        Assert.Equal(new[] { false, false, false, false, true }, lm.lstFrameOn.ConvertAll(f => f.activeSelf));
        lm.ButtonMenuTop(0);
        Assert.Equal(new[] { 1, 2, 3, 4, 6 }, rig.Visible());
    }

    [Fact]
    public void A_song_imported_while_the_menu_is_up_joins_the_list_at_its_id()
    {
        using var rig = new MenuRig(new[] { 0, 0, 0 });
        var lm = rig.levels;
        lm.ButtonMenuTop(4);
        // Three levels exist and the new one has id 5, so a hidden entry fills id 4: the count
        // becomes 5 and index 3 is the hidden one. Without the filler, looking up id 5 at index 4
        // would fail.
        lm.AddOwn(new InfoDataLevel(5, "Late", "Me", 61, 0, 60, 100, 1, 0, 0, 0, 0));
        Assert.Equal(new[] { 5 }, rig.Visible());
        Assert.Equal(5, DataManager.listLevels.Count);
        Assert.True(DataManager.listLevels[3].hidden);
        Assert.Equal(LevelManager.OwnMark + "Me", rig.Row(5).SINGER!.text);
        lm.ButtonMenuTop(0);
        Assert.Equal(new[] { 1, 2, 3, 5 }, rig.Visible());
        lm.ButtonMenuTop(1);
        // Joining must respect the open tab's filter: the song enters the catalogue but stays out
        // of sight under tab 1.
        lm.AddOwn(new InfoDataLevel(6, "Later", "Me", 61, 0, 60, 100, 1, 0, 0, 0, 0));
        Assert.Empty(rig.Visible());
    }

    [Fact]
    public void With_no_own_songs_mine_says_how_to_add_one()
    {
        using var rig = new MenuRig(new[] { 0, 0, 0 });
        rig.levels.ButtonMenuTop(4);
        rig.host.Run(1);
        Assert.Empty(rig.Visible());
        var hint = rig.ctx.menuCanvas!.gameObject.Find("LevelList/Scroll/EmptyHint")!;
        Assert.True(hint.activeSelf);
        var texts = new List<Text>();
        hint.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.text.Contains("drop audio files", StringComparison.Ordinal));
        // the hint's own ADD SONG opens the picker; other tabs' hints have none
        var add = rig.ButtonIn(hint, "Button_AddSongHint");
        rig.Tap(add);
        Assert.True(rig.ctx.menuCanvas.GetComponentInChildren<SongPicker>()!.IsOpen);
        rig.levels.ButtonMenuTop(3);
        rig.host.Run(1);
        Assert.False(add.gameObject.activeSelf);
    }
}

/// <summary>The road an own level is played on.</summary>
public sealed class OwnLevelRoadTests
{
    [Fact]
    public void The_closest_nodes_a_chart_may_have_leave_room_to_change_lanes_between_them()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"cb-ownroad-{Guid.NewGuid():N}");
        var own = OwnLevels.Read(new DataFolder(dir), 12);
        own.Add("Song", "Artist", 180, 1);
        var entry = own.Entries(12).Single();
        // The entry is already in memory, so the folder can go before the assert and a failure
        // leaves nothing behind.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        // Units over milliseconds, times 1000, gives units per second; multiplied by MinGapSec
        // that is the road between the two closest nodes.
        double speed = entry.sizeball * 1000.0 / entry.distanceminnode;
        // The ball must leave one node's contact reach behind before the next one's begins, with a little road
        // left to glide across a lane.
        Assert.True(speed * Chromabeat.Analysis.ChartDesigner.MinGapSec >= 2 * PlayViewBuilder.ContactReach + 20,
            $"{speed} units/s leaves {speed * Chromabeat.Analysis.ChartDesigner.MinGapSec:0} units between the closest nodes");
    }
}
