/*
 * Drives the UI with simulated pointer input and checks which widget takes a press, when a button
 * clicks, how a scroll view moves and how a canvas is fitted to the window. Tests that need the
 * engine create a Rig first, build widgets with the static helpers, act through rig.Host and then
 * read the state of the widgets or of the engine. Raw pointer events are followed by rig.Step() so
 * that a frame handles them before anything is asserted. Positions are written in canvas units and
 * turned into window pixels by Px, which holds only for a 540 × 960 window.
 */
using System.Numerics;

namespace Chromabeat.Platform.Tests.Engine;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other. That matters because the
/// objects built here are never handed to the rig explicitly.
/// </summary>
[Collection("engine")]
public class UiTests
{
    static Canvas MakeCanvas(int order = 0, float match = 0)
    {
        var c = new GameObject("canvas").AddComponent<Canvas>();
        c.sortingOrder = order;
        c.matchWidthOrHeight = match;
        return c;
    }

    /// <summary>
    /// Size and position are in canvas units. With pos left out the widget sits on its parent's
    /// centre, which the overlapping layouts below rely on.
    /// </summary>
    static T Widget<T>(string name, Transform parent, Vector2 size, Vector2 pos = default) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        go.transform.sizeDelta = size;
        go.transform.localPosition = new Vector3(pos, 0);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The Image on the same object gives the button an area to press. The returned list is the
    /// live one the listener appends to, so its count is the number of clicks so far.
    /// </summary>
    static (Button button, List<string> clicks) MakeButton(string name, Transform parent, Vector2 size, Vector2 pos = default)
    {
        var img = Widget<Image>(name, parent, size, pos);
        var b = img.gameObject.AddComponent<Button>();
        var clicks = new List<string>();
        b.onClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    // 540 × 960 window: canvas scale 0.5, canvas (0, 0) at pixel (270, 480), +Y up
    static Vector2 Px(float x, float y) => new(270 + x / 2, 480 - y / 2);

    [Fact]
    public void The_top_most_widget_under_the_pointer_takes_the_press()
    {
        var rig = new Rig();
        var back = MakeCanvas(0);
        var under = Widget<Image>("under", back.transform, new(400, 400));
        var over = Widget<Image>("over", back.transform, new(200, 200));       // later sibling: drawn on top
        var label = Widget<Text>("label", over.transform, new(200, 200));      // texts do not take presses
        var front = MakeCanvas(5);
        var popup = Widget<Image>("popup", front.transform, new(100, 100), new(150, 0));
        var ghost = Widget<Image>("ghost", front.transform, new(1000, 1000));
        ghost.raycastTarget = false;

        (Vector2 at, string? expected)[] cases =
        {
            (Px(0, 0), "over"),
            (Px(-150, 0), "under"),
            (Px(150, 0), "popup"),       // higher sorting order wins over the earlier canvas
            (Px(450, 0), null),
        };
        // At x = 0 both "under" (±200) and "over" (±100) are hit, and at -150 only "under". At 150
        // "popup" (100 to 200) covers "under". At 450 only "ghost" (±500) is there, and it is no
        // raycast target, so the press finds nothing.
        foreach (var (at, expected) in cases)
        {
            rig.Host.TapAt(at);
            Assert.Equal(expected, rig.Engine.Ui.LastPressTarget?.name);
        }
        Assert.Equal("canvas/over", rig.Host.WidgetPathAt(Px(0, 0)));
        // TapExactly throws when another widget would take the press, and its message names that
        // widget, so a covered target cannot pass unnoticed.
        var ex = Assert.Throws<InvalidOperationException>(() => rig.Host.TapExactly(under));
        Assert.Contains("'canvas/over'", ex.Message);
        // Sibling order decides within one canvas: once "over" is first, "under" is drawn after it
        // and takes the same press.
        over.transform.SetAsFirstSibling();
        rig.Host.TapAt(Px(0, 0));
        Assert.Equal("under", rig.Engine.Ui.LastPressTarget?.name);
        // With the back canvas inactive only "ghost" covers the centre. The null also shows that a
        // press on nothing clears the previous target.
        back.gameObject.SetActive(false);
        rig.Host.TapAt(Px(0, 0));
        Assert.Null(rig.Engine.Ui.LastPressTarget);
        Assert.Empty(label.text);
    }

    // (press at, release at) in canvas units: a click needs press and release over the button itself
    [Theory]
    [InlineData(0, 0, 10, 10, 1)]
    [InlineData(0, 0, 300, 0, 0)]     // slid off
    [InlineData(300, 0, 0, 0, 0)]     // pressed elsewhere
    [InlineData(0, 0, -400, 0, 0)]    // released over another button
    public void A_button_clicks_on_release_over_itself_only(float px, float py, float rx, float ry, int clicks)
    {
        var rig = new Rig();
        var c = MakeCanvas();
        var (b, log) = MakeButton("ok", c.transform, new(200, 100));
        var (_, other) = MakeButton("other", c.transform, new(200, 100), new(-400, 0));
        // Press, move and release each get a frame of their own, so the button is seen in its
        // pressed state between them.
        rig.Host.PointerDown(Px(px, py).X, Px(px, py).Y);
        rig.Step();
        // Works because the rows press either at x = 0, on the button, or at 300, beyond its ±100
        // half width. A row pressing at, say, 50 would need another condition here.
        Assert.Equal(px == 0, b.IsPressed);
        rig.Host.PointerMove(Px(rx, ry).X, Px(rx, ry).Y);
        rig.Step();
        rig.Host.PointerUp();
        rig.Step();
        Assert.Equal(clicks, log.Count);
        // The second button spans -500 to -300, so the release at -400 is over it. It must not
        // click, since the press began elsewhere.
        Assert.Empty(other);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_tap_pressed_and_released_inside_one_slow_frame_still_clicks()
    {
        var rig = new Rig();
        var c = MakeCanvas();
        var (b, log) = MakeButton("ok", c.transform, new(200, 100));
        rig.Step();
        // Press and release both arrive before the frame is handled. Code that only compared the
        // held state from frame to frame would see no change and lose the click.
        rig.Host.TapInOneFrame(rig.Host.CenterOf(b)!.Value, 0.2);
        Assert.Single(log);
        Assert.False(b.IsPressed);
        Assert.False(rig.Engine.Pointer.held);
        // One more frame shows that the click is delivered once and not repeated.
        rig.Step();
        Assert.Single(log);
    }

    [Fact]
    public void A_locked_group_swallows_presses_and_only_a_non_blocking_group_lets_them_through()
    {
        var rig = new Rig();
        var c = MakeCanvas();
        var (beneath, below) = MakeButton("beneath", c.transform, new(400, 400));
        var (b, log) = MakeButton("ok", c.transform, new(200, 100));
        var group = b.gameObject.AddComponent<CanvasGroup>();
        // The group still blocks raycasts, so the press stops at it: neither its own button nor
        // the one beneath gets a click.
        group.interactable = false;                 // e.g. a popup while it animates open
        rig.Host.Tap(b);
        Assert.Empty(log);
        Assert.Empty(below);
        // Now the group is passed over and the same tap lands on "beneath", which shares the
        // centre.
        group.blocksRaycasts = false;
        rig.Host.Tap(b);
        Assert.Single(below);
        group.interactable = true; group.blocksRaycasts = true;
        rig.Host.Tap(b);
        Assert.Single(log);
        // The button's own flag is enough to stop clicks even in an interactive group; the count
        // stays at the one from the tap before.
        b.interactable = false;
        rig.Host.Tap(b);
        Assert.Single(log);
    }

    /// <summary>
    /// Builds a 600 high view over 2000 high content, so the offset can run from 0 to 1400. The
    /// content hangs from the view's top edge, and a row button fills the content's first 200
    /// units.
    /// </summary>
    static (ScrollView view, Transform content, Button button, List<string> clicks) MakeScroll(Rig rig)
    {
        var c = MakeCanvas();
        var view = Widget<Image>("view", c.transform, new(800, 600)).gameObject.AddComponent<ScrollView>();
        var content = new GameObject("content", view.transform).transform;
        content.anchor = new(0.5f, 1); content.pivot = new(0.5f, 1);
        content.sizeDelta = new(800, 2000);
        view.content = content;
        var (b, clicks) = MakeButton("row", content, new(800, 200), new(0, -100));
        // Makes the row's -100 count from the content's top edge. Its centre is then at canvas y
        // 300 - 100 = 200, which is pixel y 480 - 100 = 380.
        b.transform.anchor = new(0.5f, 1);
        rig.Step();
        return (view, content, b, clicks);
    }

    [Fact]
    public void A_scroll_view_drags_and_a_drag_does_not_click_the_button_it_started_on()
    {
        var rig = new Rig();
        var (view, content, button, clicks) = MakeScroll(rig);
        var start = rig.Host.CenterOf(button)!.Value;                 // the row at the top of the view: pixel y 380
        // Pixel y grows downwards, so subtracting 100 drags up. The pointer stays down so that the
        // offset can be read before any coasting adds to it.
        rig.Host.Drag(start, start - new Vector2(0, 100), frames: 10, release: false);
        Assert.Equal(200, view.scrollOffset, 1);                      // 100 px up = 200 canvas units
        Assert.Equal(200, content.localPosition.Y, 1);
        Assert.False(button.IsPressed);
        rig.Host.PointerUp();
        rig.Run(120);                                                 // coasts, then rests inside its range
        Assert.Empty(clicks);
        Assert.InRange(view.scrollOffset, 200, view.MaxOffset);
        Assert.Equal(view.scrollOffset, content.localPosition.Y, 3);

        view.ScrollTo(0);
        // From offset 0 this pulls the content 200 units beyond its top edge, so only the return
        // to the range can bring the offset back to 0.
        rig.Host.Drag(start, start + new Vector2(0, 100), frames: 10); // past the top: springs back
        rig.Run(60);
        Assert.Equal(0, view.scrollOffset, 3);
        Assert.Equal(1400, view.MaxOffset, 1);                        // 2000 content − 600 viewport
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_view_under_the_pointer_within_its_range()
    {
        var rig = new Rig();
        var (view, _, _, _) = MakeScroll(rig);
        rig.Host.PointerMove(Px(0, 0).X, Px(0, 0).Y);
        (float wheel, float offset)[] steps = { (-1, 160), (-2, 480), (1, 320), (5, 0), (-100, 1400) };
        // Offsets build on each other at 160 units a notch, and a negative wheel moves further
        // down: 0 + 160, + 320 = 480, - 160 = 320. Then 320 - 800 stops at 0, and the last step
        // stops at 1400.
        foreach (var (wheel, offset) in steps)
        {
            rig.Host.Wheel(wheel);
            rig.Step();
            Assert.Equal(offset, view.scrollOffset, 2);
        }
        // Canvas y 800 is pixel y 80: inside the window but above the view's top edge at 300. Had
        // the wheel reached the view, three notches would have moved it to 920.
        rig.Host.PointerMove(Px(0, 800).X, Px(0, 800).Y);             // outside the view
        rig.Host.Wheel(3);
        rig.Step();
        Assert.Equal(1400, view.scrollOffset, 2);
    }

    // window, match → scale and visible canvas rect
    [Theory]
    [InlineData(1080, 1920, 0f, 1f, 1080, 1920)]
    [InlineData(540, 960, 0f, 0.5f, 1080, 1920)]
    [InlineData(540, 1200, 0f, 0.5f, 1080, 2400)]      // fits the width: taller canvas
    [InlineData(540, 1200, 1f, 0.625f, 864, 1920)]     // fits the height: narrower canvas
    [InlineData(540, 1200, 0.5f, 0.5590f, 966, 2147)]  // blended in log space
    [InlineData(1920, 1080, 0f, 0.5625f, 1080, 1920)]  // landscape: by height, centred
    public void Canvas_scaling(int w, int h, float match, float scale, float rw, float rh)
    {
        // Compute needs no GameObject or rig. For 540 × 1200 the width ratio is 540 / 1080 = 0.5
        // and the height ratio 1200 / 1920 = 0.625; match 0.5 gives √(0.5 × 0.625) ≈ 0.559, and
        // 540 / 0.559 ≈ 966.
        var c = new Canvas { matchWidthOrHeight = match };
        c.Compute(w, h, out var s, out var rect);
        Assert.Equal(scale, s, 3);
        Assert.Equal(rw, rect.X, 0);
        Assert.Equal(rh, rect.Y, 0);
    }

    [Fact]
    public void A_landscape_window_shows_the_portrait_canvas_centred()
    {
        var rig = new Rig(1920, 1080);
        var c = MakeCanvas();
        var full = new GameObject("full", c.transform).AddComponent<Image>();
        // Stretched over the whole canvas, this image's corners are the canvas edges, which is
        // what the item's min and max are read for below.
        full.transform.stretch = true;
        var centre = Widget<Image>("centre", c.transform, new(100, 100));
        rig.Step();
        Assert.Equal(new Vector2(960, 540), rig.Host.CenterOf(centre));
        var ui = rig.Engine.Ui;
        var item = ui.items.Find(i => i.element == full);
        var left = Vector2.Transform(item.min, item.toScreen);
        var right = Vector2.Transform(item.max, item.toScreen);
        // The canvas is 1080 × 0.5625 = 607.5 pixels wide, so it runs from 656.25 to 1263.75 with
        // equal margins on both sides.
        Assert.Equal(960 - 1080 * 0.5625f / 2, left.X, 2);
        Assert.Equal(960 + 1080 * 0.5625f / 2, right.X, 2);
        Assert.Equal(1080, left.Y, 2);                              // bottom of the window (+Y up in canvas)
        Assert.Equal(0, right.Y, 2);
    }
}
