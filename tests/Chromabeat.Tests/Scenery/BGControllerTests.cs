/*
 * Drives BGController on the headless rig and reads picture names and alpha after set amounts of
 * stepped time. A change puts the new background on BGSau at once while BGTruoc fades out above it
 * and then takes the same picture, whereas the two race layers swap the visible role. Fades last a
 * second, so tests step 1.05 s where they need a finished change.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Scenery;

public class BGControllerTests
{
    static string? N(SpriteRenderer? r) => r?.sprite?.name;

    [Fact]
    public void First_change_cross_fades_both_pairs_linearly()
    {
        using var r = new SceneryRig(0.01f, 600);
        var bg = r.bg;
        bg.ConvertBG();
        Assert.Equal("bg1", N(bg.BGSau));       // revealed underneath at once
        Assert.Equal("bg0", N(bg.BGTruoc));
        Assert.Equal("race1", N(bg.RaceSau));
        // Half of the one-second fade; comparing to one decimal leaves room for the frame steps.
        r.Seconds(0.5);
        Assert.Equal(0.5f, bg.BGTruoc!.color.a, 1);
        Assert.Equal(0.5f, bg.RaceTruoc!.color.a, 1);
        Assert.Equal(0.5f, bg.RaceSau!.color.a, 1);
        Assert.Equal("race0", N(bg.RaceTruoc));
    }

    [Fact]
    public void Four_colour_changes_walk_the_state_table()
    {
        using var r = new SceneryRig(0.01f, 600);
        var bg = r.bg;
        var shown = new HashSet<string?>();
        // idBG after the change, and whether the second race layer is the visible one
        (int id, bool sau)[] steps = { (1, true), (2, false), (0, true), (1, false) };
        // The picture index runs 1, 2, 0, 1 while the race flag flips at each change, so index 1
        // is met once with each race layer visible.
        foreach (var (id, sau) in steps)
        {
            bg.ConvertBG();
            r.Seconds(1.05);
            Assert.Equal(id, bg.idBG);
            Assert.Equal(sau, bg.isRaceTemp);
            Assert.Equal($"bg{id}", N(bg.BGTruoc));
            Assert.Equal(1f, bg.BGTruoc!.color.a);
            // Once the fade is over both background layers hold the same picture, so bringing
            // BGTruoc back to full alpha causes no visible jump.
            Assert.Equal($"bg{id}", N(bg.BGSau));
            var visible = sau ? bg.RaceSau! : bg.RaceTruoc!;
            var hidden = sau ? bg.RaceTruoc! : bg.RaceSau!;
            Assert.Equal($"race{id}", N(visible));
            Assert.Equal(1f, visible.color.a, 3);
            Assert.Equal(0f, hidden.color.a, 3);
            shown.Add(N(bg.BGTruoc)); shown.Add(N(bg.BGSau));
            // the decor went along with it
            Assert.Equal($"other{id}", r.Decor(0).srOther!.sprite!.name);
        }
        Assert.DoesNotContain("bg3", shown);      // a theme's fourth picture is never shown
    }

    [Fact]
    public void Replay_after_colour_two_shows_index_zero_at_once_and_the_decor_fades_back()
    {
        using var r = new SceneryRig(0.01f, 600);
        var bg = r.bg;
        r.other.ResetOther();
        // Two finished changes bring the index to 2, with the first race layer visible again.
        bg.ConvertBG(); r.Seconds(1.05);
        bg.ConvertBG(); r.Seconds(1.05);
        Assert.Equal(2, bg.idBG);
        var decor = r.Decor(0);
        Assert.Equal("other2", decor.srOther!.sprite!.name);

        // The backgrounds and race layers are right with no time stepped. The decor instead keeps
        // other2 on srOther and receives other0 on its overlay, and srOther takes that picture
        // only when the fade ends.
        bg.ResetBG();
        Assert.Equal(0, bg.idBG);
        Assert.False(bg.isRaceTemp);
        Assert.Equal("bg0", N(bg.BGTruoc));
        Assert.Equal("bg1", N(bg.BGSau));
        Assert.Equal(1f, bg.BGTruoc!.color.a);
        Assert.Equal(("race0", 1f), (N(bg.RaceTruoc), bg.RaceTruoc!.color.a));
        Assert.Equal(("race1", 0f), (N(bg.RaceSau), bg.RaceSau!.color.a));

        Assert.Equal("other0", decor.srOtherTruoc!.sprite!.name);
        Assert.Equal("other2", decor.srOther.sprite.name);
        r.Seconds(1.05);
        Assert.Equal("other0", decor.srOther.sprite.name);
        Assert.Equal(0f, decor.srOtherTruoc.color.a);
    }

    [Fact]
    public void Short_theme_does_not_throw()
    {
        using var r = new SceneryRig(0.01f, 600);
        // One background and no decor pictures at all: the three changes have no second picture to
        // move to, so the index stays at 0.
        r.bg.LoadBG(new List<Sprite> { r.theme[0] });
        r.other.LoadOther(new List<Sprite>());
        for (int i = 0; i < 3; i++) { r.bg.ConvertBG(); r.Seconds(1.05); }
        Assert.Equal(0, r.bg.idBG);
        Assert.Equal("bg0", N(r.bg.BGTruoc));
    }
}
