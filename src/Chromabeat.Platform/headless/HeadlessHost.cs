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

    public void PollInput(PointerState pointer) { pointer.Apply(pointerPos, pointerDown, wheel); wheel = 0; }
    public void Render(Engine engine) { RenderCount++; }
    public void EndFrame(int targetFrameRate) { }
    public bool Screenshot(string path) => false;

    // ---- driving ----
    /// <summary>Advances the virtual clock by dt and runs one frame.</summary>
    public void Step(double dt)
    {
        now += dt;
        (Engine ?? Platform.Engine.Current).Step(dt);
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

    /// <summary>Taps a widget: press on its centre for one frame, release the next.</summary>
    public bool Tap(Component widget, double dt = 1.0 / 60)
    {
        var eng = Engine ?? Platform.Engine.Current;
        var c = eng.Ui.ScreenCenterOf(widget);
        if (c == null) return false;
        PointerDown(c.Value.X, c.Value.Y);
        Step(dt);
        PointerUp();
        Step(dt);
        return true;
    }
}

/// <summary>Audio with no device: every voice keeps time on the host clock and makes no sound.</summary>
public sealed class SilentAudio : IAudioBackend
{
    readonly Func<double> clock;
    public SilentAudio(Func<double> clock) { this.clock = clock; }
    public bool HasDevice => false;
    public int OneShotCount { get; private set; }
    public readonly List<(string clip, float volume)> OneShots = new();
    readonly List<WeakReference<SilentVoice>> voices = new();
    readonly List<SilentVoice> held = new();
    bool suspended;
    public IAudioVoice CreateVoice(AudioClip clip, bool stream)
    {
        var v = new SilentVoice(clip, clock);
        voices.RemoveAll(w => !w.TryGetTarget(out _));
        voices.Add(new WeakReference<SilentVoice>(v));
        return v;
    }
    public void PlayOneShot(AudioClip clip, float volume) { OneShotCount++; if (OneShots.Count < 10000) OneShots.Add((clip.name, volume)); }
    public void Preload(AudioClip clip) { }
    public void Update() { }
    /// <summary>Holds every playing voice while suspended (minimised window, a covering ad), so song time stands still.</summary>
    public void Suspend(bool value)
    {
        if (value == suspended) return;
        suspended = value;
        if (value)
        {
            foreach (var w in voices)
                if (w.TryGetTarget(out var v) && v.IsPlaying) { v.Pause(); held.Add(v); }
        }
        else
        {
            foreach (var v in held) v.Resume();
            held.Clear();
        }
    }
    public bool IsSuspended => suspended;
}

/// <summary>A voice that only counts time.</summary>
public sealed class SilentVoice : IAudioVoice
{
    readonly AudioClip clip;
    readonly Func<double> clock;
    double startedAt, pausedAt;
    bool playing, paused, loop;
    public float Volume { get; private set; } = 1;
    public SilentVoice(AudioClip clip, Func<double> clock) { this.clip = clip; this.clock = clock; }
    public void Play() { startedAt = clock(); playing = true; paused = false; }
    public void Pause() { if (playing && !paused) { pausedAt = clock(); paused = true; } }
    public void Resume() { if (paused) { startedAt += clock() - pausedAt; paused = false; } }
    public void Stop() { playing = false; paused = false; }
    public void SetVolume(float v) => Volume = v;
    public void SetLoop(bool l) => loop = l;
    public bool IsPlaying
    {
        get
        {
            if (!playing || paused) return false;
            if (!loop && clip.length > 0 && clock() - startedAt >= clip.length) playing = false;
            return playing;
        }
    }
    public double TimePlayed
    {
        get
        {
            if (!playing && !paused) return 0;
            double t = (paused ? pausedAt : clock()) - startedAt;
            if (clip.length > 0) t = loop ? t % clip.length : Math.Min(t, clip.length);
            return t;
        }
    }
    public void Dispose() { playing = false; }
}
