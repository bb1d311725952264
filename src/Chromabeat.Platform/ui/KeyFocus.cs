using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Key and gamepad navigation over the buttons a pointer could reach now: arrows or the d-pad move a focus
/// ring, Enter, Space or pad A click the focused button the way a tap's release does, so every button keeps its
/// own behaviour. The ring shows only after a key and hides again when the mouse is used.</summary>
public sealed class KeyFocus : Behaviour
{
    const int HistoryLength = 8;
    readonly List<UiSystem.FocusTarget> targets = new(64);
    // buttons focused before, newest last: when a popup closes, focus goes back to what opened it
    readonly List<Button> history = new(HistoryLength);
    Vector2 lastPointer;
    bool pointerSeen;
    Button? shownLast;

    /// <summary>While true a screen reads Enter, Space and the arrows itself: the ring hides and keys pass it by.</summary>
    public Func<bool>? keysTaken;

    public Button? Focused { get; private set; }
    public bool Showing { get; private set; }

    /// <summary>Moves focus to <paramref name="b"/> (a panel's likely next press); the ring shows at the next key as usual.</summary>
    public void FocusOn(Button b) => Focused = b;

    protected override void OnDisable() { Showing = false; Publish(); }

    protected override void Update()
    {
        var engine = Engine.Current;
        var p = engine.Pointer;
        if (pointerSeen && (p.pressedThisFrame || p.held || p.wheel != 0 || p.position != lastPointer)) Showing = false;
        lastPointer = p.position; pointerSeen = true;
        if (keysTaken?.Invoke() == true) { Showing = false; Publish(); return; }

        int dx = 0, dy = 0;
        if (Keys.Pressed(Key.Left) || Keys.Pressed(Key.PadLeft)) dx = -1;
        else if (Keys.Pressed(Key.Right) || Keys.Pressed(Key.PadRight)) dx = 1;
        else if (Keys.Pressed(Key.Up) || Keys.Pressed(Key.PadUp)) dy = -1;
        else if (Keys.Pressed(Key.Down) || Keys.Pressed(Key.PadDown)) dy = 1;
        bool press = Keys.Pressed(Key.Enter) || Keys.Pressed(Key.Space) || Keys.Pressed(Key.PadA);

        if (dx != 0 || dy != 0 || press || Showing)
        {
            var ui = engine.Ui;
            ui.FocusTargets(targets);
            int cur = IndexOf(Focused);
            if (cur < 0)
            {
                // the focused button went away (a popup opened or closed): back to an earlier one, else the first
                Focused = null;
                for (int i = history.Count - 1; i >= 0 && Focused == null; i--)
                    if (IndexOf(history[i]) >= 0) Focused = history[i];
                Focused ??= First();
                if (dx != 0 || dy != 0 || press) { Showing = true; press = false; dx = dy = 0; } // the first key only shows where focus is
            }
            else if (!Showing && (dx != 0 || dy != 0 || press)) { Showing = true; press = false; dx = dy = 0; }

            if ((dx != 0 || dy != 0) && Focused != null)
            {
                var from = targets[IndexOf(Focused)];
                // a list keeps the focus to its end: rows scrolled away above may lie behind the header's buttons
                var next = (from.view != null ? Nearest(from.centre, new Vector2(dx, dy), from.view) : null)
                    ?? Nearest(from.centre, new Vector2(dx, dy), null);
                if (next != null) { Remember(Focused); Focused = next; }
            }
            if (Focused != null && Showing && Focused != shownLast)
            {
                var at = targets[IndexOf(Focused)];
                bool first = at.view != null && Nearest(at.centre, new Vector2(0, -1), at.view) == null;
                bool last = at.view != null && Nearest(at.centre, new Vector2(0, 1), at.view) == null;
                ui.ScrollIntoView(Focused, first, last);
            }
            shownLast = Showing ? Focused : null;
            if (press && Focused != null) { Remember(Focused); Focused.Click(); }
        }
        Publish();
    }

    void Publish()
    {
        var e = Engine.CurrentOrNull;
        if (e == null) return;
        e.Ui.FocusRing = Showing ? Focused : null;
    }

    void Remember(Button b)
    {
        history.Remove(b);
        if (history.Count == HistoryLength) history.RemoveAt(0);
        history.Add(b);
    }

    int IndexOf(Button? b)
    {
        if (b == null) return -1;
        for (int i = 0; i < targets.Count; i++) if (targets[i].button == b) return i;
        return -1;
    }

    /// <summary>Reading order: the top-most row of buttons, its left-most.</summary>
    Button? First()
    {
        Button? best = null; Vector2 bc = default;
        foreach (var t in targets)
            if (best == null || t.centre.Y < bc.Y - 4 || MathF.Abs(t.centre.Y - bc.Y) <= 4 && t.centre.X < bc.X) { best = t.button; bc = t.centre; }
        return best;
    }

    /// <summary>The closest button ahead in a direction; sideways distance counts double so a straight line wins.</summary>
    Button? Nearest(Vector2 from, Vector2 dir, ScrollView? within)
    {
        Button? best = null; float bestScore = float.MaxValue;
        foreach (var t in targets)
        {
            if (within != null && t.view != within) continue;
            var d = t.centre - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = t.button; }
        }
        return best;
    }
}
