/*
 * Turns the scene's canvases into a flat list of placed elements in draw order, then answers
 * pointer and key-focus questions from that list. Hit tests, focus searches and ScrollIntoView
 * first call EnsureLayout, which rebuilds the list when it is out of date. ProcessPointer takes
 * one pointer state and carries the pressed button and the dragged scroll view from press to
 * release. Positions in the pointer code are window pixels with Y down, while element rects are
 * canvas units with Y up.
 */
using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Lays out canvases, hands pointer presses to the top-most widget and runs buttons and scroll views.</summary>
public sealed class UiSystem
{
    readonly Engine engine;
    /// <summary>
    /// Parents come before their children and earlier canvases before later ones, so the last entry
    /// lies on top. The list is refilled in place at each layout.
    /// </summary>
    public readonly List<UiDrawItem> items = new(256);
    readonly List<Canvas> canvases = new(8);
    int layoutPose = -1, layoutHier = -1, layoutW, layoutH, layoutFrame = -1;

    /// <summary>
    /// Set by a press on a live button, and dropped at the release or as soon as the gesture
    /// becomes a scroll.
    /// </summary>
    Button? pressedButton;
    ScrollView? dragScroll;
    Vector2 pressPos;
    float lastDragY;
    bool dragStarted;
    /// <summary>
    /// In window pixels, not canvas units, so it does not vary with the canvas scale.
    /// </summary>
    public const float DragThreshold = 12;

    /// <summary>The widget that took the last press (tests).</summary>
    public Widget? LastPressTarget { get; private set; }

    internal UiSystem(Engine e) { engine = e; }

    public void EnsureLayout()
    {
        int w = engine.Host.ScreenWidth, h = engine.Host.ScreenHeight;
        // The first call in a new frame rebuilds the list; later calls in that frame reuse it
        // unless a pose, the hierarchy or the window size changed.
        if (layoutFrame == engine.FrameCount && layoutPose == Transform.PoseVersion && layoutHier == Transform.HierarchyVersion && w == layoutW && h == layoutH) return;
        layoutFrame = engine.FrameCount; layoutPose = Transform.PoseVersion; layoutHier = Transform.HierarchyVersion; layoutW = w; layoutH = h;
        items.Clear();
        canvases.Clear();
        var roots = engine.ActiveScene.roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i].transform);
        SortCanvases();
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            c.Compute(w, h, out float scale, out var size);
            // The negative Y scale turns Y-up canvas units into Y-down pixels, and the shift puts
            // the origin at the window's centre. At scale 1 in a 1080 × 1920 window, canvas point
            // (0, 960) lands on pixel (540, 0).
            var m = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(w / 2f, h / 2f);
            var rmin = -size / 2; var rmax = size / 2;
            var noClip = new Vector4(1, 1, 0, 0);
            LayoutChildren(c.transform, m, rmin, rmax, 1, true, true, noClip, c.sortingOrder, c.behindWorld);
        }
    }

    /// <summary>Stable insertion sort (few canvases; equal orders keep scene order so nothing flickers):
    /// canvases behind the world first, then by sorting order.</summary>
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var x = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(x, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = x;
        }
        // The world flag outranks the order: a background canvas of order 5 still precedes a front
        // one of order 0. Equal canvases give false both ways, which is what keeps the sort
        // stable.
        static bool Before(Canvas a, Canvas b) => a.behindWorld != b.behindWorld ? a.behindWorld : a.sortingOrder < b.sortingOrder;
    }

    void CollectCanvases(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var c = t.gameObject.GetComponent<Canvas>();
        // The search ends at a canvas, shown or hidden, so a canvas nested in another is not
        // collected as a root of its own.
        if (c != null) { if (c.visible) canvases.Add(c); return; }
        for (int i = 0; i < t.children.Count; i++) CollectCanvases(t.children[i]);
    }

    /// <summary>
    /// Recurses depth first, handing down the parent's matrix and rect, the combined group state
    /// and the clip, so each element is placed from its parent's results alone.
    /// </summary>
    void LayoutChildren(Transform parent, Matrix3x2 pm, Vector2 pmin, Vector2 pmax, float alpha, bool inter, bool blocks, Vector4 clip, int order, bool behind)
    {
        var ch = parent.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var t = ch[i];
            var go = t.gameObject;
            if (!go.activeInHierarchy) continue;
            Vector2 min, max;
            Matrix3x2 m;
            var lp = t.localPosition;
            var s = t.localScale;
            if (t.stretch)
            {
                var centre = (pmin + pmax) / 2;
                var half = (pmax - pmin) / 2;
                // Applied left to right: scale, rotation about the pivot, offset in the parent,
                // then the parent's own matrix. A stretched element takes the parent's size and
                // ignores its anchor, pivot and sizeDelta.
                m = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(t.localEulerAngles.Z * MathF.PI / 180) * Matrix3x2.CreateTranslation(centre.X + lp.X, centre.Y + lp.Y) * pm;
                min = -half; max = half;
            }
            else
            {
                // The anchor is a fraction of the parent's rect: across a parent from -540 to 540,
                // 0.5 gives 0 and 1 gives 540.
                var ap = pmin + (pmax - pmin) * t.anchor;
                m = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(t.localEulerAngles.Z * MathF.PI / 180) * Matrix3x2.CreateTranslation(ap.X + lp.X, ap.Y + lp.Y) * pm;
                // The pivot is the local origin: a 200 × 100 element with pivot (0.5, 1) spans
                // (-100, -100) to (100, 0).
                min = -t.pivot * t.sizeDelta; max = (Vector2.One - t.pivot) * t.sizeDelta;
            }
            float a = alpha; bool it = inter, bl = blocks;
            var cg = go.GetComponent<CanvasGroup>();
            // Groups only narrow the flags, so a nested group cannot unlock what an outer one
            // locked. Alphas multiply: 0.5 inside 0.5 gives 0.25.
            if (cg != null) { a *= cg.alpha; it &= cg.interactable; bl &= cg.blocksRaycasts; }
            var comps = go.components;
            Button? button = null;
            for (int k = 0; k < comps.Count; k++) if (comps[k] is Button b) { button = b; break; }
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Widget or ParticleEffect)
                    items.Add(new UiDrawItem { element = comps[k], button = button, toScreen = m, min = min, max = max, alpha = a, interactable = it, blocksRaycasts = bl, clip = clip, canvasOrder = order, behindWorld = behind });
            }
            var childClip = clip;
            var sv = go.GetComponent<ScrollView>();
            if (sv != null)
            {
                // MaxOffset relies on this height, so the view's scroll range is known only once a
                // layout has reached it.
                sv.viewportHeight = max.Y - min.Y;
                var p0 = Vector2.Transform(min, m); var p1 = Vector2.Transform(max, m);
                var r = new Vector4(Math.Min(p0.X, p1.X), Math.Min(p0.Y, p1.Y), Math.Max(p0.X, p1.X), Math.Max(p0.Y, p1.Y));
                // A view inside another is cut to the overlap of both: spans 0 to 800 and 600 to
                // 1000 leave 600 to 800. The view's own widgets were added above with the outer
                // clip.
                childClip = clip.Z < clip.X ? r : new Vector4(Math.Max(r.X, clip.X), Math.Max(r.Y, clip.Y), Math.Min(r.Z, clip.Z), Math.Min(r.W, clip.W));
            }
            LayoutChildren(t, m, min, max, a, it, bl, childClip, order, behind);
        }
    }

    /// <summary>The top-most widget under a pixel that takes presses, or null.</summary>
    public Widget? HitTest(Vector2 px) => HitTest(px, out _);

    /// <summary>As <see cref="HitTest(Vector2)"/>; <paramref name="interactable"/> tells whether buttons there respond.</summary>
    public Widget? HitTest(Vector2 px, out bool interactable)
    {
        EnsureLayout();
        interactable = false;
        // Runs backwards through the draw order, so the first match is the one seen on top.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.element is not Widget w || !w.raycastTarget || !it.blocksRaycasts) continue;
            if (it.clip.Z >= it.clip.X && (px.X < it.clip.X || px.X > it.clip.Z || px.Y < it.clip.Y || px.Y > it.clip.W)) continue;
            // The pixel is taken back into the element's own units, so rotated and scaled elements
            // are tested exactly. A matrix without an inverse, as at scale 0, cannot be hit.
            if (!Matrix3x2.Invert(it.toScreen, out var inv)) continue;
            var lp = Vector2.Transform(px, inv);
            if (lp.X >= it.min.X && lp.X <= it.max.X && lp.Y >= it.min.Y && lp.Y <= it.max.Y) { interactable = it.interactable; return w; }
        }
        return null;
    }

    /// <summary>Pixel centre of a widget's rect (tests and autoplay press there).</summary>
    public Vector2? ScreenCenterOf(Component c)
    {
        EnsureLayout();
        foreach (var it in items)
            if (it.element.gameObject == c.gameObject)
                return Vector2.Transform((it.min + it.max) / 2, it.toScreen);
        return null;
    }

    /// <summary>
    /// Starts at the transform itself, so a widget on the button's own object finds that button as
    /// readily as a child label does.
    /// </summary>
    static T? FindUp<T>(Transform? t) where T : class
    {
        for (; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Forgets a press in progress (the scene it belonged to is gone).</summary>
    internal void ResetPointer()
    {
        FocusRing = null;
        // The flags live on the button and the view, so they are cleared before the references go;
        // a view left dragging would skip its own Update.
        if (pressedButton != null) pressedButton.pressed = false;
        if (dragScroll != null) dragScroll.dragging = false;
        pressedButton = null; dragScroll = null; dragStarted = false; LastPressTarget = null;
    }

    /// <summary>
    /// Press and release are tested separately, so a tap that begins and ends within one frame
    /// still clicks. Wheel input is handled whatever the press state.
    /// </summary>
    internal void ProcessPointer(PointerState p)
    {
        if (p.pressedThisFrame)
        {
            var w = HitTest(p.position, out bool live);
            LastPressTarget = w;
            pressedButton = null; dragScroll = null; dragStarted = false;
            if (w != null)
            {
                var b = FindUp<Button>(w.transform);
                // A locked button is not remembered, yet the scroll view around it still is, so a
                // drag may start on it.
                if (b != null && b.interactable && live) { pressedButton = b; b.pressed = true; }
                dragScroll = FindUp<ScrollView>(w.transform);
                if (dragScroll != null) { dragScroll.velocity = 0; }
            }
            pressPos = p.position;
            lastDragY = p.position.Y;
        }
        else if (p.held)
        {
            if (dragScroll != null)
            {
                if (!dragStarted && MathF.Abs(p.position.Y - pressPos.Y) > DragThreshold)
                {
                    dragStarted = true;
                    dragScroll.dragging = true;
                    lastDragY = pressPos.Y; // the content stays under the finger from the press on
                    // Once the gesture is a scroll, its release must not click the button it began
                    // on.
                    if (pressedButton != null) { pressedButton.pressed = false; pressedButton = null; }
                }
                if (dragStarted)
                {
                    float scale = CanvasScaleOf(dragScroll.transform);
                    // At scale 0.5, a finger moving 10 pixels up gives dy = -20 and raises the
                    // offset by 20. The offset is not limited here, so a drag may pull past an end
                    // until ScrollView.Update brings it back.
                    float dy = (p.position.Y - lastDragY) / scale; // pixels down = content up
                    dragScroll.scrollOffset -= dy;
                    // The floor keeps a zero or tiny frame time from making the release velocity
                    // infinite or huge.
                    float dt = Math.Max(1e-3f, engine.DeltaTime);
                    dragScroll.velocity = -dy / dt;
                    dragScroll.Apply();
                }
            }
            lastDragY = p.position.Y;
        }
        if (p.releasedThisFrame)
        {
            if (dragScroll != null) dragScroll.dragging = false;
            var b = pressedButton;
            pressedButton = null;
            if (b != null)
            {
                b.pressed = false;
                var w = HitTest(p.position, out bool live);
                // A click needs the release to land on the same button, and its state is checked
                // again because it may have been locked or hidden since the press.
                if (w != null && live && FindUp<Button>(w.transform) == b && b.interactable && b.gameObject.activeInHierarchy)
                    b.onClick.Invoke();
            }
            dragScroll = null;
        }
        if (p.wheel != 0)
        {
            var w = HitTest(p.position);
            var sv = w != null ? FindUp<ScrollView>(w.transform) : null;
            // A positive wheel value moves towards the top: one unit at step 160 takes offset 400
            // to 240. Unlike a drag, the wheel stops hard at both ends.
            if (sv != null) { sv.scrollOffset -= p.wheel * sv.wheelStep; sv.velocity = 0; sv.scrollOffset = Math.Clamp(sv.scrollOffset, 0, sv.MaxOffset); sv.Apply(); }
        }
    }

    /// <summary>The button a key focus ring is drawn around, or null.</summary>
    public Button? FocusRing { get; set; }

    /// <summary>
    /// The centre is in window pixels, so a smaller Y is higher up; view is the nearest scroll view
    /// around the button, or null.
    /// </summary>
    public readonly record struct FocusTarget(Button button, Vector2 centre, ScrollView? view);

    /// <summary>Buttons a pointer could press now (live, not covered by a popup or panel), with their pixel centres;
    /// a button in a scroll view counts when the view itself can be reached, as scrolling brings it in.</summary>
    public void FocusTargets(List<FocusTarget> into)
    {
        // Laid out before the loop, so the hit tests made inside it find the layout current and
        // leave items alone while it is being walked.
        EnsureLayout();
        into.Clear();
        int w = engine.Host.ScreenWidth, h = engine.Host.ScreenHeight;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var b = it.button;
            // Only a button with a raycast widget on its own object qualifies; one that is pressed
            // solely through a child's widget is not listed.
            if (b == null || it.element.gameObject != b.gameObject || it.element is not Widget wd || !wd.raycastTarget) continue;
            if (!it.interactable || !it.blocksRaycasts || !b.interactable || !b.gameObject.activeInHierarchy) continue;
            bool dup = false;
            // Several widgets on one object give several items with the same button, which may be
            // listed once only.
            foreach (var t in into) if (t.button == b) { dup = true; break; }
            if (dup) continue;
            var centre = Vector2.Transform((it.min + it.max) / 2, it.toScreen);
            var sv = FindUp<ScrollView>(b.transform);
            // More than 2 pixels each way leaves room for the 1-pixel inset below, whose Clamp
            // would throw if its lower bound passed the upper.
            bool clipped = sv != null && it.clip.Z > it.clip.X + 2 && it.clip.W > it.clip.Y + 2;
            bool reach = (!clipped || centre.Y >= it.clip.Y && centre.Y <= it.clip.W) && Reaches(centre, b, null, w, h);
            // a row scrolled out of sight (or under a header over the view's edge) counts when the view's middle can be
            // reached, as scrolling brings it there
            if (!reach && clipped)
                reach = Reaches(new Vector2(Math.Clamp(centre.X, it.clip.X + 1, it.clip.Z - 1), (it.clip.Y + it.clip.W) / 2), b, sv, w, h);
            if (reach)
                into.Add(new FocusTarget(b, centre, sv));
        }
    }

    /// <summary>
    /// Without a view the probe must land on the button itself; with one, a live widget anywhere in
    /// that view is enough. A probe outside the window fails at once.
    /// </summary>
    bool Reaches(Vector2 probe, Button b, ScrollView? sv, int w, int h)
    {
        if (probe.X < 0 || probe.Y < 0 || probe.X > w || probe.Y > h) return false;
        var hit = HitTest(probe, out bool live);
        if (hit == null || !live) return false;
        return FindUp<Button>(hit.transform) == b || sv != null && FindUp<ScrollView>(hit.transform) == sv;
    }

    /// <summary>Scrolls the view holding <paramref name="b"/> so the button shows whole (a little margin around it).</summary>
    /// <param name="first">the list's first row: the view goes to its top, insets and all (and likewise <paramref name="last"/>)</param>
    public void ScrollIntoView(Button b, bool first = false, bool last = false)
    {
        EnsureLayout();
        var sv = FindUp<ScrollView>(b.transform);
        if (sv == null) return;
        if (first) { sv.ScrollTo(0); return; }
        if (last) { sv.ScrollTo(sv.MaxOffset); return; }
        foreach (var it in items)
        {
            if (it.element.gameObject != b.gameObject || it.clip.Z < it.clip.X) continue;
            var p0 = Vector2.Transform(it.min, it.toScreen); var p1 = Vector2.Transform(it.max, it.toScreen);
            float top = Math.Min(p0.Y, p1.Y), bottom = Math.Max(p0.Y, p1.Y);
            float scale = CanvasScaleOf(sv.transform);
            const float margin = 8;
            float px = 0;
            // With the button's bottom at 1000 and the clip's at 990, px is 18, and at scale 0.5
            // the offset grows by 36. A button too tall for the view is aligned by its bottom
            // edge.
            if (bottom + margin > it.clip.W) px = bottom + margin - it.clip.W;
            else if (top - margin < it.clip.Y) px = top - margin - it.clip.Y;
            if (px != 0) sv.ScrollTo(sv.scrollOffset + px / scale);
            return;
        }
    }

    /// <summary>
    /// Gives pixels per canvas unit for the nearest canvas at or above the transform, or 1 when
    /// there is none, so callers can divide by it.
    /// </summary>
    float CanvasScaleOf(Transform t)
    {
        var c = FindUp<Canvas>(t);
        if (c == null) return 1;
        c.Compute(engine.Host.ScreenWidth, engine.Host.ScreenHeight, out var s, out _);
        return s;
    }
}
