using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chromabeat.Platform;

/// <summary>
/// The desktop back end: a raylib window, a stopwatch clock, mouse/touch input, GL drawing and raylib audio.
/// The window is opened once per process and handed on to the next host after a Dispose: closing it and
/// opening another crashed inside GLFW/Mesa now and then. Drive a host from one thread at a time.
/// </summary>
public sealed unsafe class DesktopHost : IHost, IDisposable
{
    static readonly object gate = new();
    static DesktopHost? open;
    static RaylibRenderer? sharedRenderer;
    static IntPtr glxDisplay, glxDraw, glxRead, glxContext;

    readonly DesktopOptions options;
    int screenshotAtFrame;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly RaylibRenderer renderer;
    readonly IAudioBackend audio;
    double nextFrameDue, lastFrameEnd, lastSwapSeconds;
    int framesDrawn;
    bool drewSinceEndFrame;
    bool closeRequested;
    bool disposed;

    /// <summary>Frames drawn since the window opened.</summary>
    public int FramesDrawn => framesDrawn;
    /// <summary>Stopwatch ticks spent building draw calls and in EndDrawing (flush + swap), for the frame bench.</summary>
    public long DrawTicks, SwapTicks;
    /// <summary>Where the last frame's time went, in seconds, for the pacing bench: the game's update, building the
    /// draw calls, the GL finishing the picture, the wait for its present moment, and the swap.</summary>
    public (double update, double draw, double finish, double wait, double swap) LastSplit;
    /// <summary>Set when the --screenshot picture was written (or failed: see <see cref="ScreenshotError"/>).</summary>
    public bool ScreenshotDone { get; private set; }
    public string? ScreenshotError { get; private set; }

    public DesktopHost(DesktopOptions? options = null)
    {
        this.options = options ?? new DesktopOptions();
        NativeHeap.ReturnLargeBlocks();
        int w = Math.Max(64, this.options.Width), h = Math.Max(64, this.options.Height);
        var title = NativeString.Get(this.options.Title);
        lock (gate)
        {
            if (open != null) throw new InvalidOperationException("Only one desktop window at a time: dispose the other host first");
            if (sharedRenderer == null)
            {
                // MSAA and vsync are fixed when the window first opens
                var flags = ConfigFlags.ResizableWindow;
                if (this.options.Msaa) flags |= ConfigFlags.Msaa4xHint;
                if (this.options.Vsync) flags |= ConfigFlags.VSyncHint;
                RaylibLog.Apply();
                SetConfigFlags(flags);
                InitWindow(w, h, title);
                if (!IsWindowReady()) throw new InvalidOperationException("Could not open a window (no display?)");
                SetWindowMinSize(180, 320);
                SetExitKey(KeyboardKey.Null); // Esc is the game's, not a quit key
                sharedRenderer = new RaylibRenderer();
                SaveContext();
            }
            else
            {
                AcquireContext();
                if (IsWindowMinimized()) RestoreWindow();
                SetWindowTitle(title);
                if (GetScreenWidth() != w || GetScreenHeight() != h) SetWindowSize(w, h);
            }
            open = this;
        }
        renderer = sharedRenderer;
        renderer.SetFit(GetScreenWidth(), GetScreenHeight());
        // an interrupt or a terminate ends the loop like a closed window: the frame finishes, data is saved, the process exits
        signals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
        audio = RaylibAudio.Create(() => Now);
        nextFrameDue = Now;
        screenshotAtFrame = this.options.ScreenshotAfterFrames;
    }

    public double Now => clock.Elapsed.TotalSeconds;
    public int ScreenWidth => Math.Max(1, GetScreenWidth());
    public int ScreenHeight => Math.Max(1, GetScreenHeight());
    public bool ShouldClose => closeRequested || WindowShouldClose();
    public bool IsSuspended
    {
        get
        {
            bool m = IsWindowMinimized();
            if (m) minimisedSeen = true;
            return m;
        }
    }
    bool minimisedSeen;
    public IAudioBackend Audio => audio;
    internal RaylibRenderer Renderer => renderer;

    readonly PosixSignalRegistration[] signals;

    void OnSignal(PosixSignalContext c)
    {
        c.Cancel = true;
        closeRequested = true;
    }

    /// <summary>Asks the loop to end after this frame.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>As --screenshot does: writes frame <paramref name="afterFrames"/> from now to <paramref name="path"/>, then asks the loop to close.</summary>
    public void RequestScreenshot(string path, int afterFrames)
    {
        options.ScreenshotPath = path;
        screenshotAtFrame = framesDrawn + Math.Max(1, afterFrames);
        ScreenshotDone = false;
        ScreenshotError = null;
        closeRequested = false;
    }

    public InputInjection Injection { get; } = new();

    // any thread (the decode-ahead's workers): a picture far larger than the window is kept at the size it is seen
    public Texture? DecodeImage(byte[] bytes, string fileExtension) => RaylibImages.Decode(bytes, fileExtension, renderer.FitWidth, renderer.FitHeight);

    public void PollInput(PointerState pointer)
    {
        frameStartedAt = Now;
        bool pressed = pointerPressed, released = pointerReleased;
        float wheel = wheelMoved;
        pointerPressed = pointerReleased = false;
        wheelMoved = 0;
        if (Injection.Poll(pointer)) return;
        Vector2 pos;
        bool down;
        if (GetTouchPointCount() > 0)
        {
            pos = GetTouchPosition(0);
            down = true;
        }
        else
        {
            pos = GetMousePosition();
            down = IsMouseButtonDown(MouseButton.Left);
        }
        pointer.Apply(pos, down, wheel, pressed, released);
    }

    // Edges of every event poll since the game last read input. raylib keeps only the last poll's edges, and a
    // press and release inside one poll leave no trace at all, so the host polls during the frame wait too and
    // gathers the edges here: a click shorter than a slow frame still counts.
    bool pointerPressed, pointerReleased, f11Pressed, altEnterPressed;
    float wheelMoved;
    readonly bool[] keysLatched = new bool[ControlState.KeyCount];

    /// <summary>Reads the window's events now (between frames) and keeps their edges for the next frame.</summary>
    void Pump()
    {
        PollInputEvents();
        Latch();
    }

    /// <summary>Once after every poll (a second read of one poll would count its wheel twice).</summary>
    void Latch()
    {
        // raylib clears the close flag on its next poll: a close seen by a poll in the frame wait would be lost
        if (WindowShouldClose()) closeRequested = true;
        GatherTyped();
        if (IsMouseButtonPressed(MouseButton.Left)) pointerPressed = true;
        if (IsMouseButtonReleased(MouseButton.Left)) pointerReleased = true;
        wheelMoved += GetMouseWheelMove();
        if (IsKeyPressed(KeyboardKey.F11)) f11Pressed = true;
        if (IsKeyPressed(KeyboardKey.Enter) && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt))) altEnterPressed = true;
        bool pad = IsGamepadAvailable(0);
        for (int i = 0; i < ControlState.KeyCount; i++)
        {
            if (i < keyboardKeys.Length) { if (IsKeyPressed(keyboardKeys[i])) keysLatched[i] = true; }
            else if (pad && IsGamepadButtonPressed(0, padButtons[i - keyboardKeys.Length])) keysLatched[i] = true;
        }
    }

    readonly List<string> dropped = new();
    /// <summary>Files dropped by a tool, handed over with the window's own drops.</summary>
    public void Drop(params string[] paths) => dropped.AddRange(paths);

    public IReadOnlyList<string> TakeDroppedFiles()
    {
        if (IsFileDropped())
        {
            var list = LoadDroppedFiles();
            try
            {
                for (uint i = 0; i < list.Count; i++)
                    if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) dropped.Add(path);
            }
            finally { UnloadDroppedFiles(list); }
        }
        if (dropped.Count == 0) return Array.Empty<string>();
        var taken = dropped.ToArray();
        dropped.Clear();
        return taken;
    }

    /// <summary>When set, replaces the keyboard and gamepad with scripted keys (held now).</summary>
    public Func<Key, bool>? KeysOverride;

    static readonly KeyboardKey[] keyboardKeys =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.A, KeyboardKey.D,
        KeyboardKey.W, KeyboardKey.S, KeyboardKey.Enter, KeyboardKey.Space, KeyboardKey.Escape, KeyboardKey.P,
        KeyboardKey.Backspace, KeyboardKey.PageUp, KeyboardKey.PageDown,
    ];
    static readonly GamepadButton[] padButtons =
    [
        GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.MiddleRight,
    ];
    readonly bool[] keysDown = new bool[ControlState.KeyCount], keysPressed = new bool[ControlState.KeyCount];

    static readonly int EnterKey = Array.IndexOf(keyboardKeys, KeyboardKey.Enter);

    public void PollControls(ControlState controls)
    {
        TrackPlacement();
        bool altEnter = KeysOverride == null && altEnterPressed;
        if (KeysOverride == null && (f11Pressed || altEnter)) ToggleFullscreen();
        f11Pressed = altEnterPressed = false;
        bool pad = KeysOverride == null && IsGamepadAvailable(0);
        for (int i = 0; i < ControlState.KeyCount; i++)
        {
            var k = (Key)i;
            bool latched = keysLatched[i];
            keysLatched[i] = false;
            if (KeysOverride is { } scripted) { keysDown[i] = scripted(k); keysPressed[i] = false; continue; }
            keysDown[i] = i < keyboardKeys.Length ? IsKeyDown(keyboardKeys[i]) : pad && IsGamepadButtonDown(0, padButtons[i - keyboardKeys.Length]);
            keysPressed[i] = latched;
        }
        // Alt+Enter is the window's: it presses no button
        if (altEnter) keysDown[EnterKey] = keysPressed[EnterKey] = false;
        float stick = pad ? GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0;
        bool lost = minimisedSeen;
        minimisedSeen = false;
        controls.Apply(keysDown, stick, pad, IsWindowFocused() && !IsWindowMinimized(), lost, keysPressed);
        TakeTyped(controls);
    }

    /// <summary>When set, typed text comes from here instead of the keyboard (taken once per frame).</summary>
    public Func<string?>? TypedOverride;

    readonly char[] typedSince = new char[ControlState.TypedCapacity];
    int typedCount;

    /// <summary>Keeps the text typed in the last event poll: raylib forgets it at the next one, so this runs once
    /// after every poll.</summary>
    void GatherTyped()
    {
        // raylib hands over typed text as code points, one a call, until its queue is empty
        for (int cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
        {
            if (!System.Text.Rune.TryCreate(cp, out var rune) || typedCount + 2 > typedSince.Length) continue;
            typedCount += rune.EncodeToUtf16(typedSince.AsSpan(typedCount));
        }
        // Ctrl+V pastes as typing; the clipboard is only read on the keys
        if ((IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl)) && IsKeyPressed(KeyboardKey.V)
            && GetClipboardText_() is { Length: > 0 } pasted)
        {
            int take = Math.Min(pasted.Length, typedSince.Length - typedCount);
            pasted.AsSpan(0, take).CopyTo(typedSince.AsSpan(typedCount));
            typedCount += take;
        }
    }

    void TakeTyped(ControlState controls)
    {
        if (TypedOverride is { } scripted)
        {
            controls.SetTyped(scripted() ?? "");
            return;
        }
        controls.SetTyped(typedSince.AsSpan(0, typedCount));
        typedCount = 0;
    }

    WindowPlacement windowed;

    bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();

    /// <summary>The windowed rect as last seen (kept while fullscreen) and the fullscreen state.</summary>
    public WindowPlacement Placement
    {
        get
        {
            TrackPlacement();
            return windowed with { Fullscreen = IsFullscreen };
        }
    }

    void TrackPlacement()
    {
        if (IsFullscreen || IsWindowMinimized()) return;
        var at = GetWindowPosition();
        windowed = new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), false);
    }

    /// <summary>Fullscreen on the window's monitor (borderless, at the desktop's resolution), or back to the window.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) TrackPlacement();
        ToggleBorderlessWindowed();
    }

    /// <summary>Puts the window where a placement says, kept on a monitor and no larger than it.</summary>
    public void Restore(WindowPlacement p)
    {
        if (IsFullscreen) ToggleBorderlessWindowed();
        // the monitor the saved place lies on; one unplugged since leaves the window on the current one
        int m = Math.Max(0, GetCurrentMonitor());
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var o = GetMonitorPosition(i);
            if (p.X >= o.X && p.Y >= o.Y && p.X < o.X + GetMonitorWidth(i) && p.Y < o.Y + GetMonitorHeight(i)) { m = i; break; }
        }
        var origin = GetMonitorPosition(m);
        int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
        int w = p.Width, h = p.Height;
        if (mw > 0 && mh > 0) { w = Math.Min(w, mw); h = Math.Min(h, mh); }
        w = Math.Max(180, w); h = Math.Max(320, h);
        SetWindowSize(w, h);
        int x = p.X, y = p.Y;
        if (mw > 0 && mh > 0)
        {
            x = Math.Clamp(x, (int)origin.X, (int)origin.X + Math.Max(0, mw - w));
            y = Math.Clamp(y, (int)origin.Y, (int)origin.Y + Math.Max(0, mh - h));
        }
        SetWindowPosition(x, y);
        windowed = new WindowPlacement(x, y, w, h, false);
        if (p.Fullscreen) ToggleBorderlessWindowed();
    }

    public void Rumble(float strength, float seconds)
    {
        if (!IsGamepadAvailable(0)) return;
        float s = Math.Clamp(strength, 0, 1);
        SetGamepadVibration(0, s, s, Math.Max(0, seconds));
    }

    public void Upload(Texture texture) => renderer.Gpu(texture);

    public void Render(Engine engine)
    {
        long t0 = Stopwatch.GetTimestamp();
        double update = Now - frameStartedAt;
        BeginDrawing();
        renderer.Draw(engine, ScreenWidth, ScreenHeight);
        long t1 = Stopwatch.GetTimestamp();
        DrawTicks += t1 - t0;
        framesDrawn++;
        if (options.ScreenshotPath != null && !ScreenshotDone && framesDrawn >= screenshotAtFrame)
        {
            ScreenshotDone = true;
            if (!Capture(options.ScreenshotPath)) ScreenshotError = "could not write " + options.ScreenshotPath;
            closeRequested = true;
        }
        // a frame run unpaced after a planned one (a host that skips ahead) has no moment to wait for
        bool onTimer = presentPlanned && !displayPaces && !double.IsNaN(presentAt);
        presentPlanned = false;
        long tf = t1;
        // a paced frame is finished before its swap, on the display's pacing too: a software GL draws inside the
        // swap otherwise, and its drawing time would read as a wait for the display
        if (onTimer || (pacedLoop && options.Vsync))
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish();
            tf = Stopwatch.GetTimestamp();
        }
        if (onTimer)
        {
            // hand the finished picture over at its planned moment: the picture is shown on a steady beat
            // whatever this frame's work took, and the track was placed for that moment
            NoteWork(Now - frameStartedAt);
            PreciseWaitUntil(presentAt - swapCost);
        }
        long t2 = Stopwatch.GetTimestamp();
        EndDrawing();
        Latch();
        long t3 = Stopwatch.GetTimestamp();
        SwapTicks += t3 - t1;
        lastSwapSeconds = (t3 - t2) / (double)Stopwatch.Frequency;
        double tick = 1.0 / Stopwatch.Frequency;
        LastSplit = (update, (t1 - t0) * tick, (tf - t1) * tick, (t2 - tf) * tick, lastSwapSeconds);
        double shown = Now;
        if (onTimer)
        {
            swapCost += 0.1 * (Math.Min(lastSwapSeconds, 0.01) - swapCost);
            NoteLate(shown - presentAt);
        }
        else shownAfterStart += 0.1 * (Math.Clamp(shown - frameStartedAt, 0, 0.1) - shownAfterStart);
        drewSinceEndFrame = true;
    }

    // ---- pacing ----
    // With the display pacing (vsync), the swap waits for the refresh and frames follow it. Without (no vsync, a
    // virtual display), frames are shown on a timer: each has a present moment on a steady beat, its work starts a
    // budget before it (the recent slow end of frame work), and the finished picture is held until that moment.
    double frameStartedAt, presentAt = double.NaN, swapCost = 0.0005, shownAfterStart = 0.008;
    bool presentPlanned, displayPaces, pacedLoop;
    int pacedFrames, blockedSwaps;
    readonly double[] works = new double[64];
    readonly double[] worksSorted = new double[64];
    int workCount, workNext;

    /// <summary>Seconds from now until the frame being built is on screen: the track is placed for that moment.</summary>
    public double UntilShown
    {
        get
        {
            double at = !displayPaces && !double.IsNaN(presentAt) && presentAt > frameStartedAt ? presentAt + typicalLate : frameStartedAt + shownAfterStart;
            return Math.Max(0, at - Now);
        }
    }

    // how late pictures reached the screen past their planned moment lately (a busy X server or a frame whose work
    // outran its budget shows it late); the median of the last 64, so the track is placed for when frames show
    readonly double[] lates = new double[64];
    readonly double[] latesSorted = new double[64];
    int lateCount, lateNext;
    double typicalLate;

    void NoteLate(double seconds)
    {
        lates[lateNext] = Math.Clamp(seconds, -0.01, 0.1);
        lateNext = (lateNext + 1) % lates.Length;
        if (lateCount < lates.Length) lateCount++;
        Array.Copy(lates, latesSorted, lateCount);
        Array.Sort(latesSorted, 0, lateCount);
        typicalLate = latesSorted[lateCount / 2];
    }

    void NoteWork(double seconds)
    {
        works[workNext] = seconds;
        workNext = (workNext + 1) % works.Length;
        if (workCount < works.Length) workCount++;
    }

    /// <summary>Time to allow a frame's work before its present: nearly all recent frames fit in it. It may be
    /// longer than the period: a machine that cannot keep the rate shows its frames on a slower steady beat,
    /// each when it was planned, rather than late by a varying amount.</summary>
    double WorkBudget(double period)
    {
        if (workCount < 8) return 0.8 * period;
        Array.Copy(works, worksSorted, workCount);
        Array.Sort(worksSorted, 0, workCount);
        double slow = worksSorted[(int)(workCount * 0.95)];
        // the margin over the slow end: a millisecond, less at high rates, where a whole one would take a seventh of
        // the period and alone push a frame that fits past its beat
        return Math.Clamp(slow + Math.Min(0.001, 0.075 * period), 0.002, MaxBudget);
    }

    const double MaxBudget = 0.1;

    public void EndFrame(int targetFrameRate)
    {
        // a frame that drew nothing (minimised) still has to read window events, or it never un-minimises
        if (!drewSinceEndFrame) Pump();
        bool drew = drewSinceEndFrame;
        drewSinceEndFrame = false;
        double now = Now;
        double frameTook = now - lastFrameEnd;
        pacedLoop = targetFrameRate > 0;
        if (targetFrameRate <= 0) { nextFrameDue = lastFrameEnd = now; presentAt = double.NaN; presentPlanned = false; return; }
        double period = 1.0 / targetFrameRate;
        // a swap that waited for the display paced this frame already: waiting on the timer as well would
        // push the next frame past its refresh now and then; keep the timer's rhythm on the display's
        bool waited = options.Vsync && drew && lastSwapSeconds >= 0.3 * period && frameTook >= 0.8 * period;
        // one long swap is a busy X server or a slow copy, not a display: only a run of them says the display paces
        blockedSwaps = waited ? blockedSwaps + 1 : 0;
        if (blockedSwaps >= 5) pacedFrames = 30; else if (drew && !waited && pacedFrames > 0) pacedFrames--;
        displayPaces = pacedFrames > 0;
        if (displayPaces)
        {
            nextFrameDue += period;
            if (waited) nextFrameDue = now;
            if (nextFrameDue < now - period) nextFrameDue = now;
            PreciseWaitUntil(nextFrameDue);
            presentAt = double.NaN;
        }
        else
        {
            double budget = WorkBudget(period);
            // never a present sooner than the work can make: the track is placed for this moment, and a frame
            // shown after it would put the picture behind the sound; fallen behind, the beat starts again from now
            double next = double.IsNaN(presentAt) ? now + budget : Math.Max(presentAt + period, now + budget);
            PreciseWaitUntil(next - budget);
            presentAt = next;
            presentPlanned = true;
        }
        lastFrameEnd = Now;
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")] static extern void glFinishLinux();
    static bool noGlFinish = !OperatingSystem.IsLinux();

    /// <summary>Waits for the GL to finish the frame (a software GL draws at the flush, not at the swap).</summary>
    static void GlFinish()
    {
        if (noGlFinish) return;
        try { glFinishLinux(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { noGlFinish = true; }
    }

    /// <summary>Spin time left at the end of a wait: the OS sleep overshoots by up to about a millisecond.</summary>
    public const double SpinSeconds = 0.0012;

    /// <summary>How late the timed waits ended past their moment (for the pacing bench): the largest and the sum.</summary>
    public double WaitLateMax, WaitLateSum;
    public int Waits;

    void PreciseWaitUntil(double due)
    {
        if (double.IsNaN(due)) return;
        bool waited = false;
        while (true)
        {
            double left = due - Now;
            if (left <= 0)
            {
                if (waited) { Waits++; WaitLateSum -= left; if (-left > WaitLateMax) WaitLateMax = -left; }
                return;
            }
            waited = true;
            if (left > SpinSeconds)
            {
                // sleep in short steps, reading the window's events between them
                Pump();
                left = due - Now;
                if (left > SpinSeconds) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(0.001, left - SpinSeconds)));
            }
            else Thread.SpinWait(20);
        }
    }

    /// <summary>Writes a PNG of the last drawn frame.</summary>
    public bool Screenshot(string path)
    {
        if (framesDrawn == 0) return false;
        return Capture(path);
    }

    bool Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            try
            {
                var p = NativeString.Alloc(full);
                try { return ExportImage(img, (sbyte*)p); }
                finally { Marshal.FreeHGlobal(p); }
            }
            finally { UnloadImage(img); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var r in signals) r.Dispose();
        (audio as IDisposable)?.Dispose();
        // the pictures stay on the GPU for the next host (the window and its context do); the ones let go are given back
        renderer.SweepTextures();
        // the window (with its shader, meshes and font atlases) stays for the next host (or the end of the process); let another thread take the GL context
        Rlgl.DrawRenderBatchActive();
        ReleaseContext();
        lock (gate) open = null;
    }

    // ---- handing the GL context between threads (GLX) ----
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentReadDrawable();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentContext();
    [DllImport("libGL.so.1")] static extern int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

    static void SaveContext()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            glxDisplay = glXGetCurrentDisplay(); glxDraw = glXGetCurrentDrawable(); glxRead = glXGetCurrentReadDrawable(); glxContext = glXGetCurrentContext();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { glxDisplay = IntPtr.Zero; }
    }

    static void ReleaseContext()
    {
        if (glxDisplay == IntPtr.Zero) return;
        glXMakeContextCurrent(glxDisplay, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
    }

    static void AcquireContext()
    {
        if (glxDisplay == IntPtr.Zero) return;
        if (glXMakeContextCurrent(glxDisplay, glxDraw, glxRead, glxContext) == 0)
            throw new InvalidOperationException("Could not take over the window's GL context");
    }

    // ---- display probe ----
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can open: on Linux, DISPLAY is set and an X server answers on it.</summary>
    public static bool IsDisplayAvailable
    {
        get
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
            try
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) return false;
                XCloseDisplay(d);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }
    }
}

/// <summary>Zero-terminated UTF-8 copies of strings for raylib calls, kept for the life of the process.</summary>
internal static unsafe class NativeString
{
    static readonly Dictionary<string, IntPtr> cache = new();

    /// <summary>A cached native copy (for the few constant strings: titles, uniform names).</summary>
    public static sbyte* Get(string s)
    {
        if (!cache.TryGetValue(s, out var p)) { p = Alloc(s); cache[s] = p; }
        return (sbyte*)p;
    }

    public static IntPtr Alloc(string s)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        var p = Marshal.AllocHGlobal(n + 1);
        var span = new Span<byte>((void*)p, n + 1);
        System.Text.Encoding.UTF8.GetBytes(s, span);
        span[n] = 0;
        return p;
    }
}
