using System.Reflection;

namespace Chromabeat.Platform;

/// <summary>
/// The frame loop and the services behind the static façades (Time, Input, Sys, Tweens, Physics).
/// Order of one frame: input → start steps → frame steps → timed routines → delayed calls → tweens →
/// particles → trigger contacts → draw.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] static Engine? threadCurrent;
    static Engine? globalCurrent;
    public static Engine Current => threadCurrent ?? globalCurrent ?? throw new InvalidOperationException("No engine running");
    public static Engine? CurrentOrNull => threadCurrent ?? globalCurrent;

    public readonly IHost Host;
    public readonly TweenManager Tweens;
    public readonly Physics Physics;
    public readonly PointerState Pointer = new();
    public readonly ControlState Controls = new();
    public readonly UiSystem Ui;
    public GameLog? Log;
    public GameRandom Random;
    public SettingsStore? Prefs;
    public DataFolder? Data;
    public readonly Haptics Haptics = new();
    public int TargetFrameRate = 60;
    /// <summary>Longest frame <see cref="Frame"/> plays out; longer gaps are cut to this.</summary>
    public double MaxFrameTime = 1.0;

    readonly Dictionary<string, Action<Engine>> sceneBuilders = new();
    Scene active;
    string? pendingScene;

    readonly List<Component?> registry = new(512);
    int registryNulls;
    readonly List<Component> startQueue = new(64);
    readonly List<Invocation> invokes = new(32);
    readonly Stack<Invocation> invokePool = PooledInvocations(64); // sized up front, as the tweens are
    internal readonly List<ParticleEffect> particles = new(32);
    readonly List<Camera> cameras = new(2);

    /// <summary>The newest camera that is active now.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = cameras.Count - 1; i >= 0; i--) if (cameras[i].isActiveAndEnabled) return cameras[i];
            return null;
        }
    }
    internal readonly List<AudioSource> audioSources = new(16);

    public double TimeNow { get; private set; }
    double startTime;
    double lastFrameTime;
    public float DeltaTime { get; private set; }
    public double DeltaTimeAsDouble { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFrame { get; private set; }
    /// <summary>While true (an ad screen covers the game) the frame loop and audio are held.</summary>
    public bool Paused { get; set; }

    public static Action<Exception, string>? ExceptionHook;

    readonly System.Collections.Concurrent.ConcurrentQueue<Action> mainLoopQueue = new();
    /// <summary>Runs while <see cref="Paused"/> holds the game (the ad screen's own clock and buttons).</summary>
    public Action<float>? PausedStep;

    /// <summary>Queues an action from any thread; it runs on the main loop at the start of the next frame, in order.</summary>
    public void RunOnMainLoop(Action a) => mainLoopQueue.Enqueue(a);

    void DrainMainLoopQueue()
    {
        while (mainLoopQueue.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { ReportException(e, null, "main-loop action"); }
        }
    }

    public Engine(IHost host, EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Host = host;
        Random = new GameRandom(options.Seed);
        Tweens = new TweenManager(this);
        Physics = new Physics();
        Ui = new UiSystem(this);
        active = new Scene("");
        globalCurrent = this;
        threadCurrent = this;
        if (options.DataDir != null)
        {
            Data = new DataFolder(options.DataDir);
            Log = new GameLog(Path.Combine(options.DataDir, "chromabeat.log"));
            Prefs = new SettingsStore(Path.Combine(options.DataDir, "settings.dat"), Log.Write);
        }
        else Log = new GameLog(null);
        startTime = host.Now;
        lastFrameTime = startTime;
        Haptics.Motor = host.Rumble;
    }

    /// <summary>Makes this engine the one the static façades use on this thread (tests with several engines).</summary>
    public void MakeCurrent() { threadCurrent = this; globalCurrent = this; }

    public Scene ActiveScene => active;

    public void RegisterScene(string name, Action<Engine> build) => sceneBuilders[name] = build;

    /// <summary>Loads a scene by name at the end of the current frame (or at once outside a frame).</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) throw new ArgumentException("Unknown scene " + name);
        // inside a frame, or from a component created while a scene is being built: after that
        if (InFrame || buildingScene) pendingScene = name; else DoLoadScene(name);
    }

    bool buildingScene;

    void DoLoadScene(string name)
    {
        var old = active;
        foreach (var r in old.roots.ToArray()) GameObject.Destroy(r);
        Tweens.KillAll(false);
        Ui.ResetPointer();
        for (int k = 0; k < invokes.Count; k++) { var inv = invokes[k]; inv.action = null!; inv.target = null!; invokePool.Push(inv); }
        invokes.Clear();
        active = new Scene(name);
        buildingScene = true;
        try { sceneBuilders[name](this); }
        catch (Exception e) { ReportException(e, null, "building scene " + name); }
        finally { buildingScene = false; }
        if (pendingScene != null && !InFrame) { var s = pendingScene; pendingScene = null; DoLoadScene(s); }
    }

    // ---- registry ----
    internal void Register(Component c)
    {
        c.registryIndex = registry.Count;
        registry.Add(c);
        if (c is ParticleEffect p) particles.Add(p);
        if (c is Camera cam) cameras.Add(cam);
        if (c is AudioSource a) audioSources.Add(a);
        if (c is Collider col) Physics.Add(col);
        // whether the type takes contacts is looked up by reflection once per type: now, not mid-run
        Physics.Learn(c.GetType());
    }

    internal void Unregister(Component c)
    {
        if (c.registryIndex >= 0 && c.registryIndex < registry.Count && registry[c.registryIndex] == c)
        {
            registry[c.registryIndex] = null;
            registryNulls++;
        }
        c.registryIndex = -1;
        if (c is ParticleEffect p) particles.Remove(p);
        if (c is Camera cam) cameras.Remove(cam);
        if (c is AudioSource a) { a.Release(); audioSources.Remove(a); }
        if (c is Collider col) Physics.Remove(col);
    }

    internal void QueueStart(Component c) => startQueue.Add(c);

    public int LiveComponentCount => registry.Count - registryNulls;
    public int ParticleEffectCount => particles.Count;

    // ---- frame loop ----

    /// <summary>Runs one frame with the host's clock.</summary>
    public void Frame()
    {
        double now = Host.Now;
        double dt = now - lastFrameTime;
        lastFrameTime = now;
        if (dt < 0) dt = 0;
        // the real elapsed time, so the track stays with the song through a slow frame; only a gap longer
        // than any frame (debugger, sleep) is cut short
        if (dt > MaxFrameTime) dt = MaxFrameTime;
        Step(dt);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(double dt)
    {
        threadCurrent = this; globalCurrent = this;
        lastFrameTime = Host.Now; // a frame driven with a given dt still ends where the clock is
        Host.PollInput(Pointer);
        Host.PollControls(Controls);
        DrainMainLoopQueue();
        if (Paused)
        {
            // the game is covered: only the covering screen runs; game time and audio stand still
            Host.Audio.Suspend(true);
            Ui.ProcessPointer(Pointer);
            PausedStep?.Invoke((float)dt);
            Host.Render(this);
            if (!Paused) Host.Audio.Suspend(false);
            return;
        }
        InFrame = true;
        FrameCount++;
        DeltaTime = (float)dt;
        DeltaTimeAsDouble = dt;
        TimeNow += dt;

        Ui.ProcessPointer(Pointer);

        // start steps (components activated since the last frame)
        // (a Start that activates more objects appends to the queue; they start in this same pass)
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.enabledNow && !c.started) c.InternalStart();
        }
        int keep = 0;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.started || c.destroyedC) c.startQueued = false;
            else startQueue[keep++] = c; // activated then deactivated before its start: waits for the next activation
        }
        startQueue.RemoveRange(keep, startQueue.Count - keep);

        // frame steps in creation order
        int n = registry.Count;
        for (int i = 0; i < n; i++) registry[i]?.InternalUpdate();

        // timed routines
        for (int i = 0; i < registry.Count; i++)
        {
            var c = registry[i];
            if (c != null && c.routines.Count > 0) c.ResumeRoutines(TimeNow, FrameCount);
        }

        RunInvokes();
        Tweens.Update((float)dt);
        for (int i = 0; i < particles.Count; i++) particles[i].Simulate((float)dt);
        for (int i = 0; i < audioSources.Count; i++) audioSources[i].Tick();
        Physics.Step();
        Host.Audio.Update();
        CompactRegistry();
        InFrame = false;

        Host.Render(this);

        if (pendingScene != null) { var s = pendingScene; pendingScene = null; DoLoadScene(s); }
    }

    void CompactRegistry()
    {
        if (registryNulls < 64) return;
        int w = 0;
        for (int r = 0; r < registry.Count; r++)
        {
            var c = registry[r];
            if (c == null) continue;
            c.registryIndex = w;
            registry[w++] = c;
        }
        registry.RemoveRange(w, registry.Count - w);
        registryNulls = 0;
    }

    /// <summary>Desktop loop: frames at the target rate until the window closes.</summary>
    public void RunLoop(Func<bool>? stop = null)
    {
        while (!Host.ShouldClose && (stop == null || !stop()))
        {
            if (Host.IsSuspended) { Host.Audio.Suspend(true); Host.EndFrame(10); lastFrameTime = Host.Now; continue; }
            Host.Audio.Suspend(Paused);
            Frame();
            Host.EndFrame(TargetFrameRate);
        }
    }

    // ---- delayed calls ----
    sealed class Invocation
    {
        public Component target = null!;
        public string method = "";
        public Action action = null!;
        public double due;
        public double repeat;
        public bool cancelled;
    }

    static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    static Stack<Invocation> PooledInvocations(int n)
    {
        var s = new Stack<Invocation>(n);
        for (int i = 0; i < n; i++) s.Push(new Invocation());
        return s;
    }

    internal void ScheduleInvoke(Component target, string method, float delay, float repeat)
    {
        var action = target.InvokeDelegate(method);
        if (action == null)
        {
            var key = (target.GetType(), method);
            if (!methodCache.TryGetValue(key, out var mi))
            {
                // private operations of base classes count too (GetMethod alone does not see them)
                for (var t = target.GetType(); mi == null && t != null && t != typeof(Component); t = t.BaseType)
                    mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (mi != null && mi.ReturnType != typeof(void)) mi = null;
                methodCache[key] = mi;
            }
            if (mi == null) { Log?.Write($"Invoke: {target.GetType().Name}.{method} not found"); return; }
            action = (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
            target.CacheInvokeDelegate(method, action); // later calls of the same name allocate nothing
        }
        var inv = invokePool.Count > 0 ? invokePool.Pop() : new Invocation();
        inv.target = target;
        inv.method = method;
        inv.action = action;
        inv.due = TimeNow + Seconds(Math.Max(0, delay));
        inv.repeat = repeat > 0 ? Seconds(repeat) : -1;
        inv.cancelled = false;
        invokes.Add(inv);
    }

    internal void CancelInvoke(Component target, string method)
    {
        foreach (var i in invokes) if (i.target == target && i.method == method) i.cancelled = true;
    }

    internal void CancelInvokes(Component target)
    {
        foreach (var i in invokes) if (i.target == target) i.cancelled = true;
    }

    internal bool IsInvoking(Component target, string method)
    {
        foreach (var i in invokes) if (!i.cancelled && i.target == target && i.method == method) return true;
        return false;
    }

    public int PendingInvokeCount { get { int n = 0; foreach (var i in invokes) if (!i.cancelled) n++; return n; } }

    void RunInvokes()
    {
        int count = invokes.Count;
        for (int k = 0; k < count && k < invokes.Count; k++)
        {
            var inv = invokes[k];
            if (inv.cancelled || TimeNow + TimeSlack < inv.due) continue;
            if (inv.repeat > 0) inv.due += inv.repeat; else inv.cancelled = true;
            try { inv.action(); } catch (Exception e) { ReportException(e, inv.target, "Invoke " + inv.method); }
        }
        for (int k = invokes.Count - 1; k >= 0; k--)
            if (invokes[k].cancelled) { var inv = invokes[k]; invokes.RemoveAt(k); inv.action = null!; inv.target = null!; invokePool.Push(inv); }
    }

    /// <summary>Seconds given as a float, as the decimal the caller wrote: 0.1f is 0.1000000015, which would
    /// make a 0.1 s wait miss the frame at exactly 0.1 s.</summary>
    internal static double Seconds(float s) => Math.Round((double)s, 6);
    /// <summary>Due times within this of the clock are due (sums of frame times carry rounding).</summary>
    internal const double TimeSlack = 1e-6;

    // ---- errors ----
    internal static void ReportException(Exception e, Component? c, string where)
    {
        var msg = $"Exception in {c?.GetType().Name}.{where} on '{c?.gameObject?.name}': {e}";
        CurrentOrNull?.Log?.Write(msg);
        ExceptionHook?.Invoke(e, msg);
    }
}
