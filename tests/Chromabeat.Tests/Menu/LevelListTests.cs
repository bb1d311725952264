/*
 * Checks the song list of the menu: tab filters, head pictures and badges, favourites, rank marks,
 * the lock on the play button, and scrolling. Each test builds a MenuRig from an array with one
 * status per row; ids start at 1, so the entry at index i becomes row i + 1. Some presses go
 * through a hit-tested tap, which also covers the button's binding, others call the handler
 * directly. The managers are reached through static instances that the rig resets when created and
 * when disposed, hence the using in each test.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Menu;

public sealed class LevelListTests
{
    [Fact]
    public void Tabs_filter_by_status_and_move_the_highlight()
    {
        // Status 1 puts a row under new and 2 under hot, while 0 puts it in neither: here ids 2
        // and 4 are new, 3 is hot, and 1 and 5 show only in the full list.
        using var rig = new MenuRig(new[] { 0, 1, 2, 1, 0 });
        var lm = rig.levels;
        Assert.Equal(new[] { 2, 4 }, lm.lstLevelNew);
        Assert.Equal(new[] { 3 }, lm.lstLevelHot);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, rig.Visible());

        var tabs = rig.ctx.menuCanvas!.gameObject.Find("LevelList/Tabs")!;
        // The tab is found by its place among the children, and that index is not the tab number:
        // child 2 holds Tab1, which lights frame 1.
        rig.Tap(rig.ButtonIn(tabs.transform.GetChild(2).gameObject, "Tab1"));
        Assert.Equal(new[] { 2, 4 }, rig.Visible());
        Assert.Equal(new[] { false, true, false, false, false }, lm.lstFrameOn.ConvertAll(f => f.activeSelf));

        lm.ButtonMenuTop(2);
        Assert.Equal(new[] { 3 }, rig.Visible());
        Assert.Equal(new[] { false, false, true, false, false }, lm.lstFrameOn.ConvertAll(f => f.activeSelf));
        lm.ButtonMenuTop(2); // the tab that is on applies its filter again
        Assert.Equal(new[] { 3 }, rig.Visible());

        // no favourites yet: an empty tab shows its hint
        var hint = rig.ctx.menuCanvas!.gameObject.Find("LevelList/Scroll/EmptyHint")!;
        lm.ButtonMenuTop(3);
        // The hint is read after a frame has run, whereas the row filters above are checked
        // straight after the call.
        rig.host.Run(1);
        Assert.Empty(rig.Visible());
        Assert.True(hint.activeSelf);

        lm.ButtonMenuTop(0);
        rig.host.Run(1);
        Assert.False(hint.activeSelf);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, rig.Visible());
        Assert.Equal(new[] { true, false, false, false, false }, lm.lstFrameOn.ConvertAll(f => f.activeSelf));
    }

    [Fact]
    public void Rows_get_head_pictures_in_turn_and_badges_only_for_new_and_hot()
    {
        using var rig = new MenuRig(new[] { 0, 1, 2, 0, 0, 0, 0 });
        var heads = rig.levels.lstHead;
        heads.RemoveRange(3, heads.Count - 3); // three pictures only — but the list is built already, so rebuild
        // Row(id) reads lstLevel[id - 1], so an old row left in the list would be found in place
        // of the rebuilt one.
        foreach (var r in rig.levels.lstLevel) GameObject.Destroy(r);
        rig.levels.lstLevel.Clear(); rig.levels.lstLevelNew.Clear(); rig.levels.lstLevelHot.Clear(); rig.levels.lstLevelFavorite.Clear();
        rig.levels.LoadLevel();

        // The picture index is (id - 1) mod 3: row 5 gives 4 mod 3 = 1, the second picture.
        var expected = new[] { 0, 1, 2, 0, 1, 2, 0 };
        for (int id = 1; id <= 7; id++) Assert.Same(heads[expected[id - 1]], rig.Row(id).HEADLEVEL!.sprite);

        // For status 0 both the row's field and the child object under HEADLEVEL must be gone.
        Assert.Null(rig.Row(1).STATUS);
        Assert.Null(rig.levels.lstLevel[0].transform.FindChild("HEADLEVEL")!.FindChild("STATUS"));
        Assert.Same(rig.levels.sprNew, rig.Row(2).STATUS!.sprite);
        Assert.Same(rig.levels.sprHot, rig.Row(3).STATUS!.sprite);
        Assert.Equal("Song 3", rig.Row(3).NAMESONG!.text);
        Assert.Equal("Band 3", rig.Row(3).SINGER!.text);
    }

    [Fact]
    public void Favourites_stay_ascending_and_the_favourite_tab_follows_them()
    {
        using var rig = new MenuRig(new int[8]);
        var lm = rig.levels;
        rig.Tap(rig.ButtonIn(rig.levels.lstLevel[1], "ButtonFAV"));   // through the copied row's own binding
        rig.Row(7).ButtonFAV_Click();
        rig.Row(5).ButtonFAV_Click();
        // The hearts were pressed in the order 2, 7, 5, so plain appending would give 2, 7, 5 and
        // fail here.
        Assert.Equal(new[] { 2, 5, 7 }, lm.lstLevelFavorite);
        Assert.Equal(1, rig.data.GetLevel_Fav(5));
        Assert.Same(rig.Row(5).sprFavOn, rig.Row(5).ButtonFAV!.sprite);

        lm.ButtonMenuTop(3);
        Assert.Equal(new[] { 2, 5, 7 }, rig.Visible());

        // removed while the favourites show: hidden at once
        rig.Row(5).ButtonFAV_Click();
        Assert.Equal(new[] { 2, 7 }, lm.lstLevelFavorite);
        Assert.Equal(new[] { 2, 7 }, rig.Visible());
        Assert.Equal(0, rig.data.GetLevel_Fav(5));

        // removed in another tab: stays
        lm.ButtonMenuTop(0);
        rig.Row(2).ButtonFAV_Click();
        Assert.Equal(new[] { 7 }, lm.lstLevelFavorite);
        // Row 2 has left the favourites, but tab 0 does not filter by them, so all 8 rows still
        // show.
        Assert.Equal(8, rig.Visible().Count);
    }

    [Fact]
    public void Stored_favourites_are_read_when_the_list_is_built()
    {
        // The seed runs before LoadLevel and stores 6 ahead of 3, so the 3, 6 order expected below
        // comes from building the list, not from the order of writing.
        using var rig = new MenuRig(new int[6], seed: d => { d.SetLevel_Fav(6, true); d.SetLevel_Fav(3, true); });
        Assert.Equal(new[] { 3, 6 }, rig.levels.lstLevelFavorite);
        Assert.True(rig.Row(3).isFAV);
        Assert.Same(rig.Row(3).sprFavOn, rig.Row(3).ButtonFAV!.sprite);
        Assert.Same(rig.Row(4).sprFavOff, rig.Row(4).ButtonFAV!.sprite);
    }

    [Fact]
    public void Rank_marks_light_only_at_three_stars_and_the_effect_only_plays_then()
    {
        // Level 2 has 3 stars in mode 1, 2 stars in mode 2 and nothing stored for mode 3. Marks
        // are indexed by mode - 1, so only lstRank[0] may be lit.
        using var rig = new MenuRig(new int[3], seed: d => { d.SetLevel_BestStar_Mode(2, 1, 3); d.SetLevel_BestStar_Mode(2, 2, 2); });
        var row = rig.Row(2);
        Assert.Equal(row.clRankOn, row.lstRank[0].color);
        Assert.Equal(row.clRankOff, row.lstRank[1].color);
        Assert.Equal(row.clRankOff, row.lstRank[2].color);

        // 2 stars: nothing moves
        row.EffRank(2);
        // Three frames are enough to notice a jump: the 3-star case below is already near 1.5
        // after two.
        rig.host.Run(3);
        Assert.Equal(1f, row.lstRank[1].transform.localScale.X);
        Assert.Equal(row.clRankOff, row.lstRank[1].color);

        // a 3-star run in mode 2: the mark jumps to 1.5, eases back and lights
        rig.data.SetLevel_BestStar_Mode(2, 2, 3);
        // Taken before the effect starts, so that Sounds(sfx) lists only what played after this
        // point.
        var sfx = rig.SoundMark;
        row.EffRank(2);
        rig.host.Run(2);
        Assert.InRange(row.lstRank[1].transform.localScale.X, 1.45f, 1.5f);
        // The colour is checked after about 0.6 s and the size after about 1.2 s, as the mark may
        // still be easing back when it lights.
        rig.host.RunSeconds(0.6);
        Assert.Equal(row.clRankOn, row.lstRank[1].color);
        rig.host.RunSeconds(0.6);
        Assert.Equal(1f, row.lstRank[1].transform.localScale.X, 2);
        Assert.Contains("SFX_ModeOn", rig.Sounds(sfx));
    }

    [Fact]
    public void A_second_play_press_waits_until_the_popup_is_closed()
    {
        using var rig = new MenuRig(new int[3]);
        rig.Tap(rig.ButtonIn(rig.levels.lstLevel[0], "ButtonPlay"));
        var mode = rig.menu.MODE!;
        Assert.True(mode.activeSelf);
        Assert.True(InfoLevel.isActiveButton);
        Assert.Same(rig.Row(1), rig.menu.infoLevelPlay);

        // Calls the handler directly while the popup for row 1 is open. The press must be dropped
        // whole: neither infoLevelPlay nor the song name in the popup may change to row 2.
        rig.Row(2).Button_Play_Click();
        Assert.Same(rig.Row(1), rig.menu.infoLevelPlay);
        Assert.Equal("Song 1", ModeController.instance!.txtNameSong!.text);

        rig.host.RunSeconds(0.3);
        ModeController.instance.Close_Click();
        // The lock outlasts the close press: it is still held after 0.1 s and must be free by 0.2
        // s, when the popup is inactive too.
        rig.host.RunSeconds(0.1);
        Assert.True(InfoLevel.isActiveButton); // still closing
        rig.host.RunSeconds(0.1);
        Assert.False(InfoLevel.isActiveButton);
        Assert.False(mode.activeSelf);

        rig.Row(2).Button_Play_Click();
        Assert.Same(rig.Row(2), rig.menu.infoLevelPlay);
        Assert.Equal("Song 2", ModeController.instance.txtNameSong!.text);
    }

    [Fact]
    public void The_list_scrolls_with_the_wheel_and_by_dragging()
    {
        using var rig = new MenuRig(new int[14]);
        var sv = rig.ctx.menuScroll!;
        // Fourteen rows are more than the view holds; with a MaxOffset of 0 neither the wheel nor
        // a drag could move anything.
        Assert.True(sv.MaxOffset > 0);
        var centre = rig.host.CenterOf(sv.GetComponent<Image>()!)!.Value;
        // Wheel takes no position, so the pointer is put over the list first.
        rig.host.PointerMove(centre.X, centre.Y);
        rig.host.Wheel(-2);
        rig.host.Run(2);
        Assert.True(sv.scrollOffset > 100, "wheel did not scroll: " + sv.scrollOffset);

        float before = sv.scrollOffset;
        // The drag lowers y by 200 over 10 frames, and the offset must grow by more than 150 once
        // 30 further frames have run, which leaves some slack against an exact 1:1 follow.
        rig.host.Drag(centre, centre - new System.Numerics.Vector2(0, 200), frames: 10);
        rig.host.Run(30);
        Assert.True(sv.scrollOffset > before + 150, $"drag did not scroll: {before} → {sv.scrollOffset}");
    }
}
