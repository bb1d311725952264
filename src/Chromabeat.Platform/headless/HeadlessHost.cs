using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Back end for tests and simulation: no window, a virtual clock, injected pointer, silent audio that keeps time.</summary>
public sealed class HeadlessHost : IHost
{
    double now;
    Vector2 pointerPos;
    bool pointerDown;
    float wheel;
    public readonly SilentAudio SilentAudio;
    public Engine? Engine;
    public int RenderCount;

    public HeadlessHost(int width = 540, int height = 960)
    {
        ScreenWidth = width; ScreenHeight = height;
        SilentAudio = new SilentAudio(() => now);
    }

    public double Now => now;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool ShouldClose { get; set; }
    public bool IsSuspended => false;
    public IAudioBackend Audio => SilentAudio;

    public InputInjection Injection { get; } = new();

    /// <summary>Decodes as the window does, so pictures have the same pixels without one.</summary>
    public Texture? DecodeImage(byte[] bytes, string fileExtension) => RaylibImages.Decode(bytes, fileExtension);

    bool pressEdge, releaseEdge;
    public void PollInput(PointerState pointer)
    {
        if (Injection.Poll(pointer)) { wheel = 0; pressEdge = releaseEdge = false; return; }
        pointer.Apply(pointerPos, pointerDown, wheel, pressEdge, releaseEdge);
        wheel = 0; pressEdge = releaseEdge = false;
    }

    readonly bool[] keysDown = new bool[ControlState.KeyCount], keysPressed = new bool[ControlState.KeyCount];
    float stickX;
    bool padConnected, focused = true, focusLostEdge;
    /// <summary>Rumbles asked for, as (strength, seconds).</summary>
    public readonly List<(float strength, float seconds)> Rumbles = new();

    public void PollControls(ControlState controls)
    {
        controls.Apply(keysDown, stickX, padConnected, focused, focusLostEdge, keysPressed);
        controls.SetTyped(typed);
        typed = "";
        Array.Clear(keysPressed);
        focusLostEdge = false;
    }

    public void Rumble(float strength, float seconds) { if (padConnected) Rumbles.Add((strength, seconds)); }

    string typed = "";
    /// <summary>Text typed on the keyboard, seen by the next frame.</summary>
    public void Type(string text) => typed += text;

    public void KeyDown(Key k) { keysDown[(int)k] = true; keysPressed[(int)k] = true; }
    public void KeyUp(Key k) => keysDown[(int)k] = false;
    /// <summary>A key pressed and released between two frames, then one frame.</summary>
    public void KeyTap(Key k, double dt = 1.0 / 60) { keysPressed[(int)k] = true; keysDown[(int)k] = false; Step(dt); }
    /// <summary>A gamepad plugged in (or out) with its left stick at <paramref name="x"/>.</summary>
    public void Gamepad(bool connected, float x = 0) { padConnected = connected; stickX = connected ? x : 0; }
    /// <summary>The window gains or loses focus; a loss is seen by the next frame even if focus is back by then.</summary>
    public void Focus(bool value) { if (focused && !value) focusLostEdge = true; focused = value; }

    /// <summary>A press and its release both between two frames (a quick tap in a slow frame), then one frame.</summary>
    public void TapInOneFrame(Vector2 px, double dt = 1.0 / 60)
    {
        pointerPos = px;
        pointerDown = false;
        pressEdge = releaseEdge = true;
        Step(dt);
    }
    /// <summary>Lays the UI out as the desktop does before drawing (so scroll views know their size), draws nothing.</summary>
    readonly List<string> dropped = new();
    /// <summary>Files dropped on the window, handed to the game at its next look.</summary>
    public void Drop(params string[] paths) => dropped.AddRange(paths);
    public IReadOnlyList<string> TakeDroppedFiles()
    {
        if (dropped.Count == 0) return Array.Empty<string>();
        var taken = dropped.ToArray();
        dropped.Clear();
        return taken;
    }

    public void Render(Engine engine) { RenderCount++; engine.Ui.EnsureLayout(); }
    public void EndFrame(int targetFrameRate) { }
    public bool Screenshot(string path) => false;

    // ---- driving ----
    /// <summary>Advances the virtual clock by dt and runs one frame.</summary>
    public void Step(double dt)
    {
        now += dt;
        (Engine ?? Platform.Engine.Current).Step(dt);
    }

    /// <summary>Moves the virtual clock by <paramref name="elapsed"/> and runs one frame the way the desktop loop
    /// does (the engine measures the frame from the clock).</summary>
    public void Tick(double elapsed)
    {
        now += elapsed;
        (Engine ?? Platform.Engine.Current).Frame();
    }

    /// <summary>Runs frames of fixed dt.</summary>
    public void Run(int frames, double dt = 1.0 / 60) { for (int i = 0; i < frames; i++) Step(dt); }

    /// <summary>Runs frames until the condition holds (true) or the frame limit is reached (false).</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000, double dt = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    public void RunSeconds(double seconds, double dt = 1.0 / 60)
    {
        int n = (int)Math.Round(seconds / dt);
        Run(n, dt);
    }

    public void PointerDown(float x, float y) { pointerPos = new Vector2(x, y); pointerDown = true; }
    public void PointerMove(float x, float y) { pointerPos = new Vector2(x, y); }
    public void PointerUp() { pointerDown = false; }
    public void Wheel(float delta) { wheel += delta; }
    public Vector2 PointerPosition => pointerPos;

    Engine Eng => Engine ?? Platform.Engine.Current;

    /// <summary>Pixel centre of a widget as laid out now, or null when it is not shown.</summary>
    public Vector2? CenterOf(Component widget) => Eng.Ui.ScreenCenterOf(widget);

    /// <summary>Taps a widget: press on its centre for one frame, release the next.</summary>
    public bool Tap(Component widget, double dt = 1.0 / 60)
    {
        var c = CenterOf(widget);
        if (c == null) return false;
        TapAt(c.Value, dt);
        return true;
    }

    /// <summary>Path of names ("Canvas/Panel/Button") of the top-most widget that would take a press at a pixel.</summary>
    public string? WidgetPathAt(Vector2 px)
    {
        var w = Eng.Ui.HitTest(px);
        if (w == null) return null;
        var path = w.name;
        for (var t = w.transform.parent; t != null; t = t.parent) path = t.name + "/" + path;
        return path;
    }

    /// <summary>Taps a widget and fails loudly when it is not shown or something else lies on top of it
    /// (a cover or a popup left taking presses), naming what took the press.</summary>
    public void TapExactly(Component widget, double dt = 1.0 / 60,
        [System.Runtime.CompilerServices.CallerFilePath] string? file = null,
        [System.Runtime.CompilerServices.CallerLineNumber] int line = 0)
    {
        var c = CenterOf(widget) ?? throw new InvalidOperationException($"'{widget.name}' is not on screen ({Path.GetFileName(file)}:{line})");
        var hit = Eng.Ui.HitTest(c);
        if (hit == null || !hit.transform.IsChildOf(widget.transform) && !widget.transform.IsChildOf(hit.transform))
            throw new InvalidOperationException($"a press on '{widget.name}' would go to '{WidgetPathAt(c) ?? "nothing"}' ({Path.GetFileName(file)}:{line})");
        TapAt(c, dt);
    }

    /// <summary>Press at a pixel for one frame, release the next.</summary>
    public void TapAt(Vector2 px, double dt = 1.0 / 60)
    {
        PointerDown(px.X, px.Y);
        Step(dt);
        PointerUp();
        Step(dt);
    }

    /// <summary>Presses at <paramref name="from"/> (one frame), moves in a straight line to <paramref name="to"/>
    /// over <paramref name="frames"/> frames, then releases (one more frame) unless <paramref name="release"/> is false.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, double dt = 1.0 / 60, bool release = true)
    {
        PointerDown(from.X, from.Y);
        Step(dt);
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / frames);
            PointerMove(p.X, p.Y);
            Step(dt);
        }
        if (!release) return;
        PointerUp();
        Step(dt);
    }

    /// <summary>Runs frames until the condition holds; throws with the caller's line when it does not within
    /// <paramref name="maxFrames"/> (scenario steps read better than a bare false).</summary>
    public void WaitFor(Func<bool> condition, int maxFrames = 600, double dt = 1.0 / 60,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null,
        [System.Runtime.CompilerServices.CallerFilePath] string? file = null,
        [System.Runtime.CompilerServices.CallerLineNumber] int line = 0)
    {
        if (!RunUntil(condition, maxFrames, dt))
            throw new TimeoutException($"'{what}' did not hold within {maxFrames} frames ({Path.GetFileName(file)}:{line})");
    }
}
