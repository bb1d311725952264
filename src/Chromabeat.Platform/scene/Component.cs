using System.Collections;
using System.Reflection;

namespace Chromabeat.Platform;

/// <summary>
/// Base of every component. Lifecycle: Awake once when first active in the hierarchy (singletons register
/// there), OnEnable/OnDisable on activation changes, Start before the first Update, Update every frame while
/// active, OnTriggerEnter on a contact begin. Deactivation stops the component's timed routines.
/// </summary>
public abstract class Component
{
    public GameObject gameObject = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal bool awoken, started, enabledNow, destroyedC, startQueued;
    // while the engine resumes this component's routines, stopping only marks them (the list is compacted after)
    bool resumingRoutines;
    internal int registryIndex = -1;
    internal readonly List<Routine> routines = new(0);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Another trigger volume began to overlap one of this object's trigger volumes.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called when attached to an object (also for copies), before Awake.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called on a copy after its references have been remapped.</summary>
    protected internal virtual void AfterInstantiate() { }

    internal virtual Component CloneForInstantiate()
    {
        var c = (Component)MemberwiseClone();
        c.awoken = c.started = c.enabledNow = c.destroyedC = c.startQueued = c.resumingRoutines = false;
        c.registryIndex = -1;
        c.invokeDelegates = null; // bound to the template
        typeof(Component).GetField(nameof(routines), BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(c, new List<Routine>(0));
        c.CloneExtra();
        return c;
    }

    /// <summary>Deep-copy per-instance mutable state (lists, arrays) in a copy.</summary>
    protected virtual void CloneExtra() { }

    public bool isActiveAndEnabled => enabledNow;

    internal void InternalActivate()
    {
        if (destroyedC || enabledNow) return;
        var eng = Engine.CurrentOrNull;
        if (!awoken)
        {
            awoken = true;
            eng?.Register(this);
            try { Awake(); } catch (Exception e) { Engine.ReportException(e, this, "Awake"); }
            if (!gameObject.activeInHierarchy || destroyedC) { StopAllCoroutines(); return; } // Awake deactivated us
        }
        enabledNow = true;
        try { OnEnable(); } catch (Exception e) { Engine.ReportException(e, this, "OnEnable"); }
        if (!started && !startQueued && eng != null) { startQueued = true; eng.QueueStart(this); }
    }

    internal void InternalDeactivate()
    {
        if (!enabledNow) return;
        enabledNow = false;
        StopAllCoroutines();
        try { OnDisable(); } catch (Exception e) { Engine.ReportException(e, this, "OnDisable"); }
    }

    internal void InternalDestroy()
    {
        if (destroyedC) return;
        if (enabledNow) InternalDeactivate();
        destroyedC = true;
        if (awoken) { try { OnDestroy(); } catch (Exception e) { Engine.ReportException(e, this, "OnDestroy"); } }
        Engine.CurrentOrNull?.Unregister(this);
        Engine.CurrentOrNull?.CancelInvokes(this);
    }

    internal void InternalStart()
    {
        if (started || !enabledNow) return;
        started = true;
        try { Start(); } catch (Exception e) { Engine.ReportException(e, this, "Start"); }
    }

    internal void InternalUpdate()
    {
        if (!enabledNow || !started) return;
        try { Update(); } catch (Exception e) { Engine.ReportException(e, this, "Update"); }
    }

    internal virtual void EngineStep(float dt) { }

    // ---- timed routines ----

    /// <summary>Starts a timed routine: it runs at once up to its first wait. Waits: null (next frame),
    /// <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, or a nested IEnumerator.</summary>
    public Routine StartCoroutine(IEnumerator routine, string? routineName = null)
    {
        var r = new Routine(this, routine, routineName);
        // (inside Awake the component is not yet enabled, but its object is active: routines may start there)
        if (destroyedC || !(enabledNow || (awoken && gameObject.activeInHierarchy)))
        {
            // an inactive object cannot run routines
            Engine.CurrentOrNull?.Log?.Write($"Routine {routineName} not started: {gameObject.name} is inactive");
            r.done = true;
            return r;
        }
        routines.Add(r);
        r.Advance(Engine.CurrentOrNull?.TimeNow ?? 0);
        if (r.done && !resumingRoutines) routines.Remove(r);
        return r;
    }

    public void StopCoroutine(string routineName)
    {
        for (int i = routines.Count - 1; i >= 0; i--)
            if (routines[i].name == routineName)
            {
                routines[i].done = true;
                if (!resumingRoutines) routines.RemoveAt(i);
            }
    }

    public void StopCoroutine(Routine? r)
    {
        if (r == null || r.owner != this) return;
        r.done = true;
        if (!resumingRoutines) routines.Remove(r);
    }

    public void StopAllCoroutines()
    {
        for (int i = 0; i < routines.Count; i++) routines[i].done = true;
        if (!resumingRoutines) routines.Clear();
    }

    public int RunningRoutineCount
    {
        get { int n = 0; for (int i = 0; i < routines.Count; i++) if (!routines[i].done) n++; return n; }
    }

    /// <summary>Whether a routine started under this name is still running.</summary>
    public bool IsRoutineRunning(string routineName)
    {
        for (int i = 0; i < routines.Count; i++) if (!routines[i].done && routines[i].name == routineName) return true;
        return false;
    }

    internal void ResumeRoutines(double now, int frame)
    {
        resumingRoutines = true;
        try
        {
            // routines started during this pass were appended and already ran to their first wait
            for (int i = 0; i < routines.Count; i++)
            {
                var r = routines[i];
                if (r.done || r.startedFrame == frame || r.resumedFrame == frame) continue;
                r.Advance(now);
            }
        }
        finally { resumingRoutines = false; }
        for (int i = routines.Count - 1; i >= 0; i--) if (routines[i].done) routines.RemoveAt(i);
    }

    // ---- delayed calls by name ----

    /// <summary>Calls the named parameterless operation of this component after <paramref name="delay"/> seconds.
    /// Keeps running while the object is inactive; cancel with <see cref="CancelInvoke(string)"/>.</summary>
    public void Invoke(string methodName, float delay) => Engine.Current.ScheduleInvoke(this, methodName, delay, -1);
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Current.ScheduleInvoke(this, methodName, delay, rate);
    public void CancelInvoke(string methodName) => Engine.Current.CancelInvoke(this, methodName);
    public void CancelInvoke() => Engine.Current.CancelInvokes(this);
    public bool IsInvoking(string methodName) => Engine.Current.IsInvoking(this, methodName);

    List<KeyValuePair<string, Action>>? invokeDelegates;

    internal Action? InvokeDelegate(string method)
    {
        if (invokeDelegates == null) return null;
        for (int i = 0; i < invokeDelegates.Count; i++) if (invokeDelegates[i].Key == method) return invokeDelegates[i].Value;
        return null;
    }

    internal void CacheInvokeDelegate(string method, Action a) => (invokeDelegates ??= new(2)).Add(new(method, a));

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();
}
