/*
 * Checks the black cover that hides the play view while a level loads, the return to the menu, and
 * the reading of the level catalogue. The cover tests call the play manager's load methods
 * directly, without laying out a chart, and sample the view just before and just after each fade
 * should end. A view starts covered, is uncovered when loading is done, and is covered again on
 * the way home, so the next run begins in the same state. The catalogue test feeds the reader a
 * written text, then the shipped one.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Gameplay;

/// <summary>The play view's cover and loading displays, the way home, and the shipped catalogue's reader.</summary>
public sealed class FlowAndCatalogueTests
{
    [Fact]
    public void A_cached_level_uncovers_in_a_fifth_of_a_second()
    {
        using var rig = new GameplayRig();
        var gpm = rig.gpm;
        var black = gpm.BLACKLOAD!;
        Assert.True(black.gameObject.activeInHierarchy && black.color.a == 1, "the play view starts covered");
        gpm.ShowLoadLocal();
        rig.host.RunSeconds(0.3);
        Assert.Equal(0.75f, gpm.txtLoading!.color.a, 1e-3f);
        Assert.Equal(1f, black.color.a);
        Assert.False(gpm.IsDownloadAB);

        gpm.LoadDoneLevel();
        // The samples at 0.15 s and 0.25 s bracket the 0.2 s fade. The start button appears only
        // once the cover is gone.
        rig.host.RunSeconds(0.15);
        Assert.True(black.gameObject.activeSelf);
        Assert.False(gpm.ButtonStart!.activeSelf);
        rig.host.RunSeconds(0.1);
        Assert.False(black.gameObject.activeSelf);
        Assert.True(gpm.ButtonStart.activeSelf);
        Assert.Equal(0f, gpm.txtLoading.color.a, 1e-3f);
    }

    [Fact]
    public void The_start_button_takes_no_press_until_the_cover_is_off()
    {
        using var rig = new GameplayRig();
        var gpm = rig.gpm;
        // No chart is laid in this test, so the ball is set up by hand with its own material
        // before the run is started.
        rig.pc.SetUpBallPlay(rig.ctx.PLAYER!.GetComponentInChildren<MeshRenderer>()!.material!);
        var button = rig.pc.ButtonStart!.GetComponent<Button>()!;
        Assert.True(button.gameObject.activeInHierarchy, "laid out under the cover");
        // Tap returning true means the button was on screen to be pressed, so the run's failure to
        // start is due to the cover and not to a missed tap.
        Assert.True(rig.host.Tap(button));
        Assert.False(rig.pc.isStartPlay, "a press under the full cover started the run");

        gpm.ShowLoadLocal();
        gpm.LoadDoneLevel();
        // Halfway through the 0.2 s fade; a cover that is partly transparent must still block the
        // press.
        rig.host.RunSeconds(0.1); // fading out, still over the view
        Assert.True(rig.host.Tap(button));
        Assert.False(rig.pc.isStartPlay, "a press under the fading cover started the run");

        rig.host.RunSeconds(0.2);
        // The same button now has to start the run, which shows that the earlier presses were
        // blocked and the button itself works.
        rig.PressStart();
    }

    [Fact]
    public void A_downloaded_level_shows_the_panel_then_covers_and_uncovers()
    {
        using var rig = new GameplayRig();
        var gpm = rig.gpm;
        var black = gpm.BLACKLOAD!;
        // A bare object serves as the panel if the scene has none. It starts hidden, so finding it
        // active later proves that ShowLoadAB opened it.
        var panel = gpm.LoadAB ?? new GameObject("LoadAB", gpm.transform);
        gpm.LoadAB = panel;
        panel.SetActive(false);

        gpm.ShowLoadAB();
        Assert.True(panel.activeSelf);
        rig.host.RunSeconds(0.2);
        Assert.False(black.gameObject.activeSelf, "the cover leaves the download panel visible");

        gpm.LoadDoneLevel();
        // The cover has to close over the panel before opening onto the level. At 0.2 s both are
        // active, at 0.3 s the panel is gone under the cover, and at 0.45 s the cover is gone too.
        rig.host.RunSeconds(0.2);
        Assert.True(black.gameObject.activeSelf && panel.activeSelf);
        rig.host.RunSeconds(0.1); // covered: the panel goes
        Assert.False(panel.activeSelf);
        Assert.True(black.gameObject.activeSelf);
        Assert.False(gpm.ButtonStart!.activeSelf);
        rig.host.RunSeconds(0.15);
        Assert.False(black.gameObject.activeSelf);
        Assert.True(gpm.ButtonStart.activeSelf);
    }

    [Fact]
    public void Going_home_covers_the_view_and_leaves_it_covered_for_the_next_run()
    {
        using var rig = new GameplayRig();
        var gpm = rig.gpm;
        gpm.ShowLoadLocal();
        gpm.LoadDoneLevel();
        rig.host.RunSeconds(0.3);
        Assert.False(gpm.BLACKLOAD!.gameObject.activeSelf);

        // The cover is active at once, but the views change only after it has closed, between 0.1
        // s and 0.25 s, so the player does not see the switch.
        gpm.EndGame_BackMenu(true);
        Assert.True(gpm.BLACKLOAD.gameObject.activeSelf);
        rig.host.RunSeconds(0.1);
        Assert.True(rig.ctx.GAMEPLAY!.activeSelf, "the fade runs first");
        rig.host.RunSeconds(0.15);
        Assert.False(rig.ctx.GAMEPLAY.activeSelf);
        Assert.True(rig.ctx.GAMEMENU is { activeSelf: true }, "the menu is not shown");
        Assert.True(gpm.BLACKLOAD.gameObject.activeSelf);
        // Full opacity is what the next run relies on: its loading starts from a covered view.
        Assert.Equal(1f, gpm.BLACKLOAD.color.a);
    }

    [Fact]
    public void Catalogue_reads_entries_in_order_whatever_the_member_order()
    {
        // The second entry lists its members in reverse and adds an unknown one holding an array,
        // and the root has an unknown member too. The reader must match by name and skip what it
        // does not know.
        const string text = "{\"x\":1,\"Level\":[" +
            "{\"id\":1,\"name\":\"A\",\"singer\":\"S1\",\"timesong\":180,\"status\":1,\"sizeball\":60,\"distanceminnode\":100,\"bg\":2,\"price1\":0,\"price2\":10,\"price3\":20,\"price4\":30}," +
            "{\"price4\":4,\"price3\":3,\"price2\":2,\"price1\":1,\"bg\":3,\"distanceminnode\":90.5,\"sizeball\":55.25,\"status\":2,\"timesong\":99.5,\"singer\":\"S2\",\"name\":\"B\",\"id\":2,\"extra\":[1]}," +
            "{\"id\":3,\"name\":\"C\",\"singer\":\"S3\",\"timesong\":60.0,\"status\":0,\"sizeball\":1,\"distanceminnode\":1,\"bg\":1,\"price1\":0,\"price2\":0,\"price3\":0,\"price4\":0}]}";
        using var rig = new GameplayRig(text);
        var l = DataManager.listLevels;
        Assert.Equal(3, l.Count);
        Assert.Equal(new[] { 1, 2, 3 }, l.Select(x => x.idLevel));
        Assert.Equal(180f, l[0].timesong);
        var b = l[1];
        Assert.Equal(("B", "S2", 99.5f, 2, 55.25f, 90.5f, 3), (b.nameLevel, b.singer, b.timesong, b.status, b.sizeball, b.distanceminnode, b.bg));
        Assert.Equal((1, 2, 3, 4), (b.price1, b.price2, b.price3, b.price4));

        // the shipped catalogue lists ids 1 … N in order, as every reader's lookup needs
        DataManager.LoadCatalogue(DataManager.ReadShippedCatalogue());
        Assert.True(DataManager.listLevels.Count >= 12);
        for (int i = 0; i < DataManager.listLevels.Count; i++)
        {
            var e = DataManager.listLevels[i];
            // Level id n sits at index n - 1. This also shows that loading replaces the list: had
            // the three entries above stayed in front, index 3 would hold id 1 instead of 4.
            Assert.Equal(i + 1, e.idLevel);
            Assert.True(e.timesong > 0 && e.sizeball > 0 && e.distanceminnode > 0, $"level {e.idLevel} has no usable tuning");
        }
    }
}
