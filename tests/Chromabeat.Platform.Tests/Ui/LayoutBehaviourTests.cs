/*
 * Checks the layout components and the text mirror through a headless rig: each test builds a
 * small object tree, steps the engine, and reads sizes, positions or text back from the
 * transforms. Nothing is laid out at the moment a field is set, so every change is followed by a
 * Step before its result is read. The expected numbers are written as sums of margins, rows and
 * gaps to show where each comes from.
 */
using System.Numerics;
using Chromabeat.Platform.Tests.Engine;

namespace Chromabeat.Platform.Tests.Ui;

[Collection("engine")]
public class LayoutBehaviourTests
{
    /// <summary>
    /// The height given here is what the list stacks by; the width of 100 plays no part in the sums
    /// below.
    /// </summary>
    static GameObject Row(Transform parent, string name, float height)
    {
        var go = new GameObject(name, parent);
        go.transform.sizeDelta = new Vector2(100, height);
        return go;
    }

    [Fact]
    public void List_stacks_shown_rows_and_lays_out_again_only_after_a_change()
    {
        var rig = new Rig();
        var content = new GameObject("content");
        var list = content.AddComponent<ListLayout>();
        list.top = 8; list.spacing = 20; list.bottom = 40;
        var a = Row(content.transform, "a", 100);
        var b = Row(content.transform, "b", 50);
        var c = Row(content.transform, "c", 70);
        var heard = new List<int>();
        list.LaidOut += heard.Add;
        rig.Step();

        // Y runs downwards as negative: the first row starts at the top margin, -8, the next at -8
        // - 100 - 20 = -128, the last at -128 - 50 - 20 = -198.
        Assert.Equal(new[] { -8f, -128f, -198f }, new[] { a, b, c }.Select(r => r.transform.localPosition.Y));
        Assert.Equal(8 + 100 + 20 + 50 + 20 + 70 + 40, content.transform.sizeDelta.Y);

        rig.Run(5);
        Assert.Equal(new[] { 3 }, heard);                       // nothing changed: no further layout

        b.SetActive(false);
        rig.Step();
        // With b hidden its height and its gap both go, so c moves up from -198 to the place b
        // had.
        Assert.Equal(-128f, c.transform.localPosition.Y);
        Assert.Equal(8 + 100 + 20 + 70 + 40, content.transform.sizeDelta.Y);

        a.SetActive(false); c.SetActive(false);
        rig.Step();
        // Hiding two rows before one step gives a single layout, so the rows heard go from 2
        // straight to 0 with no 1 between.
        Assert.Equal(new[] { 3, 2, 0 }, heard);
        Assert.Equal(8 - 20 + 40, content.transform.sizeDelta.Y);   // empty: the margins, less the last gap
    }

    [Fact]
    public void Fill_window_and_fit_height_follow_a_resized_window()
    {
        var rig = new Rig(540, 960);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var cover = new GameObject("cover", canvas.transform);
        cover.transform.stretch = true;
        cover.AddComponent<FillWindow>();
        var top = new GameObject("top", canvas.transform);
        top.transform.anchor = new Vector2(0.5f, 1);
        top.transform.localPosition = new Vector3(0, -500, 0);
        var list = new GameObject("list", top.transform);
        list.transform.anchor = new Vector2(0.5f, 1);
        list.transform.pivot = new Vector2(0.5f, 1);
        list.transform.localPosition = new Vector3(0, -60, 0);
        list.transform.sizeDelta = new Vector2(1080, 10);
        list.AddComponent<FitHeight>().bottomMargin = 20;
        rig.Step();

        // 540 × 960 shows the 1080 × 1920 canvas at half size
        Assert.Equal(new Vector2(1084, 1924), cover.transform.sizeDelta);
        Assert.False(cover.transform.stretch);
        // The list's top lies 500 + 60 = 560 below the canvas top, and 20 stay free beneath it,
        // which leaves 1340.
        Assert.Equal(1920 - 560 - 20, list.transform.sizeDelta.Y);

        // a wide window: the canvas scales by height and the cover spans the whole width
        rig.Host.ScreenWidth = 1920; rig.Host.ScreenHeight = 1080;
        rig.Step();
        // The scale is 1080 / 1920 = 0.5625, so 1920 pixels span about 3413.3 canvas units; the
        // cover adds 4 to that, as it does to the height.
        Assert.Equal(new Vector2(1920 / (1080f / 1920) + 4, 1924), cover.transform.sizeDelta);
        Assert.Equal(1920 - 560 - 20, list.transform.sizeDelta.Y);

        // a window taller than the canvas's shape: more canvas below the list
        rig.Host.ScreenWidth = 540; rig.Host.ScreenHeight = 1200;
        rig.Step();
        // The width sets the scale here, 540 / 1080 = 0.5, so 1200 pixels are 2400 units and the
        // list grows to 1820.
        Assert.Equal(2400 - 560 - 20, list.transform.sizeDelta.Y);
    }

    [Fact]
    public void Text_mirror_copies_its_source_when_it_changes()
    {
        var rig = new Rig();
        var source = new GameObject("source").AddComponent<Text>();
        source.text = "Downloading 10%";
        var target = new GameObject("target").AddComponent<Text>();
        var mirror = target.gameObject.AddComponent<TextMirror>();
        mirror.source = source; mirror.target = target;
        rig.Step();
        Assert.Equal("Downloading 10%", target.text);

        source.text = "Cannot reach the server";
        rig.Step();
        Assert.Equal("Cannot reach the server", target.text);
    }
}
