using Chromabeat.Platform;

namespace Chromabeat.Tests.Menu;

/// <summary>The menu by keys alone: arrows move a focus ring over the buttons that can be pressed, Enter presses
/// the focused one as a tap would, Esc goes back, the list scrolls to keep the focus in view.</summary>
public sealed class MenuFocusTests
{
    static KeyFocus Focus(MenuRig rig) => rig.menu.GetComponent<KeyFocus>()!;

    static Button Play(MenuRig rig, int id) => rig.ButtonIn(rig.Row(id).gameObject, "ButtonPlay");

    /// <summary>Presses <paramref name="k"/> until <paramref name="target"/> has the focus, at most <paramref name="max"/> times.</summary>
    static void MoveTo(MenuRig rig, Key k, Button target, int max = 20)
    {
        for (int i = 0; i < max && Focus(rig).Focused != target; i++) rig.host.KeyTap(k);
        Assert.Same(target, Focus(rig).Focused);
    }

    /// <summary>Down to any button of row <paramref name="id"/>, then right to its play button.</summary>
    static void ToRow(MenuRig rig, int id)
    {
        var row = rig.Row(id).transform;
        for (int i = 0; i < 20 && Focus(rig).Focused?.transform.IsChildOf(row) != true; i++) rig.host.KeyTap(Key.Down);
        MoveTo(rig, Key.Right, Play(rig, id), max: 3);
    }

    [Fact]
    public void Down_to_a_row_Enter_opens_its_modes_and_Enter_on_the_first_mode_starts_the_run()
    {
        using var rig = new MenuRig();
        var focus = Focus(rig);
        Assert.Null(rig.engine.Ui.FocusRing); // nothing shows before a key

        rig.host.KeyTap(Key.Down); // the first key only shows where the focus is
        Assert.True(focus.Showing);
        Assert.Same(focus.Focused, rig.engine.Ui.FocusRing);
        ToRow(rig, 2);

        // left and right between the row's heart and its play button
        var fav = rig.ButtonIn(rig.Row(2).gameObject, "ButtonFAV");
        rig.host.KeyTap(Key.Left);
        Assert.Same(fav, focus.Focused);
        rig.host.KeyTap(Key.Right);
        Assert.Same(Play(rig, 2), focus.Focused);

        rig.host.KeyTap(Key.Enter);
        rig.host.RunSeconds(0.5);
        var mc = ModeController.instance!;
        Assert.True(rig.menu.MODE!.activeInHierarchy);
        Assert.Same(rig.Row(2), rig.menu.infoLevelPlay);

        // the rows under the popup are out of reach: the focus moves inside the popup only
        var first = mc.lstMode[0].ButtonPlay!.GetComponent<Button>()!;
        MoveTo(rig, Key.Down, first);
        Assert.True(focus.Focused!.transform.IsChildOf(rig.menu.MODE.transform));
        rig.host.KeyTap(Key.Space);
        Assert.True(InfoMode.isActiveMode);
        rig.host.RunSeconds(0.5);
        Assert.Equal((2, 1), (GamePlayManager.instance!.idLevelPL, GamePlayManager.instance.idModePL));
    }

    [Fact]
    public void Esc_closes_the_popup_and_the_focus_goes_back_to_the_row_that_opened_it_and_the_mouse_hides_it()
    {
        using var rig = new MenuRig();
        var focus = Focus(rig);
        rig.host.KeyTap(Key.Down);
        ToRow(rig, 3);
        rig.host.KeyTap(Key.Enter);
        rig.host.RunSeconds(0.5);
        Assert.True(rig.menu.MODE!.activeInHierarchy);
        rig.host.KeyTap(Key.Down);
        Assert.True(focus.Focused!.transform.IsChildOf(rig.menu.MODE.transform));

        rig.host.KeyTap(Key.Escape);
        rig.host.RunSeconds(0.5);
        Assert.False(rig.menu.MODE.activeInHierarchy);
        Assert.Same(Play(rig, 3), focus.Focused);
        Assert.Same(Play(rig, 3), rig.engine.Ui.FocusRing);

        rig.host.PointerMove(10, 500);
        rig.host.Step(1.0 / 60);
        Assert.False(focus.Showing);
        Assert.Null(rig.engine.Ui.FocusRing);
        rig.host.KeyTap(Key.Enter); // a key after the mouse shows the focus again, pressing nothing
        Assert.True(focus.Showing);
        Assert.False(rig.menu.MODE.activeInHierarchy);
    }

    [Fact]
    public void Walking_down_a_long_list_scrolls_each_focused_row_into_the_view_and_walking_up_scrolls_back()
    {
        using var rig = new MenuRig(statuses: Enumerable.Repeat(1, 14).ToArray());
        var sv = rig.levels.GetComponentInChildren<ScrollView>() ?? rig.menu.GetComponentInChildren<ScrollView>()!;
        Assert.Equal(0, sv.scrollOffset);
        rig.host.KeyTap(Key.Down);
        ToRow(rig, 1);
        for (int id = 2; id <= 14; id++)
        {
            rig.host.KeyTap(Key.Down);
            Assert.Same(Play(rig, id), Focus(rig).Focused);
            var at = rig.engine.Ui.ScreenCenterOf(Play(rig, id))!.Value;
            Assert.Same(Play(rig, id).gameObject, rig.engine.Ui.HitTest(at)!.gameObject); // on screen, pressable
        }
        Assert.Equal(sv.MaxOffset, sv.scrollOffset, 1f); // the last row goes to the list's very end
        MoveTo(rig, Key.Up, Play(rig, 1), max: 14);
        Assert.Equal(0, sv.scrollOffset, 1f);
    }
}
