using System.Collections;
using System.Numerics;

namespace Chromabeat.Platform.Tests.Engine;

/// <summary>A fresh headless engine per test (the engine's façades read the current one).</summary>
public sealed class Rig
{
    public readonly HeadlessHost Host;
    public readonly Platform.Engine Engine;
    public readonly List<string> Errors = new();

    public Rig(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        Engine = new Platform.Engine(Host, new EngineOptions { Seed = 7, LogToStdout = false });
        Host.Engine = Engine;
        Platform.Engine.ExceptionHook = (_, msg) => Errors.Add(msg);
    }

    public void Step(double dt = 1.0 / 60) => Host.Step(dt);
    public void Run(int frames, double dt = 1.0 / 60) => Host.Run(frames, dt);
}

/// <summary>Records its lifecycle and contacts into a shared log, prefixed with its object's name.</summary>
public class Probe : Behaviour
{
    /// <summary>The log the next probe writes to (set before AddComponent so Awake is logged there too).</summary>
    [ThreadStatic] public static List<string>? NextLog;
    public List<string> log = NextLog ?? new();
    public Action<Probe>? onUpdate, onStart, onAwake;
    protected override void Awake() { log.Add(name + ":awake"); onAwake?.Invoke(this); }
    protected override void Start() { log.Add(name + ":start"); onStart?.Invoke(this); }
    protected override void Update() { log.Add(name + ":update"); onUpdate?.Invoke(this); }
    protected internal override void OnTriggerEnter(Collider other) => log.Add(name + ":hit:" + other.tag);
    public void Later() => log.Add(name + ":later");
    public int Count(string entry) => log.FindAll(s => s == entry).Count;
}

static class Vec
{
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

/// <summary>Tests of process-wide state, run one at a time: the engine's current instance (the ad network's
/// worker finds the engine through it), the ad network, and the web client's transfer count and limits.</summary>
[CollectionDefinition("engine")]
public sealed class EngineCollection { }
