// Minimal stand-ins for the platform services (storage, system, haptics) until their full versions land.
// Whoever lands the real classes deletes this file.
using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>
/// Write runs on the caller's thread, and its listeners are called last, once the line is in Lines.
/// </summary>
public sealed class GameLog
{
    readonly string? path;
    readonly List<string> lines = new();
    public GameLog(string? logFilePath) { path = logFilePath; }
    public event Action<string>? LineWritten;
    /// <summary>
    /// This is a live view of the list, so it grows with later writes.
    /// </summary>
    public IReadOnlyList<string> Lines => lines;
    public void Write(string line)
    {
        lines.Add(line);
        Console.WriteLine(line);
        // A failed file write is swallowed so that logging cannot stop the caller; listeners still
        // get the line.
        if (path != null) try { File.AppendAllText(path, line + "\n"); } catch { }
        LineWritten?.Invoke(line);
    }
}

/// <summary>
/// Both ranges and Value draw from one seeded generator, so repeating a sequence takes the same
/// seed and the same order of calls.
/// </summary>
public sealed class GameRandom
{
    readonly Random r;
    public GameRandom(int seed) { r = new Random(seed); }
    public int Range(int minInclusive, int maxExclusive) => r.Next(minInclusive, maxExclusive);
    /// <summary>
    /// The cast to float can round up to 1, so the maximum can occur. Integer arguments pick the
    /// other overload: Range(0, 1) there gives only 0.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (float)r.NextDouble() * (maxInclusive - minInclusive);
    public float Value => (float)r.NextDouble();
}

public sealed class SettingsStore
{
    readonly Dictionary<string, int> d = new();
    public SettingsStore(string filePath, Action<string>? log = null) { }
    /// <summary>
    /// A missing key yields the default without storing it, so HasKey stays false.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => d.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => d[key] = value;
    public bool HasKey(string key) => d.ContainsKey(key);
    public void DeleteKey(string key) => d.Remove(key);
    public void DeleteAll() => d.Clear();
}

public sealed class DataFolder
{
    public DataFolder(string root) { Root = root; Directory.CreateDirectory(root); }
    public string Root { get; }
    public string PathOf(string name) => Path.Combine(Root, name);
}

public sealed class Haptics
{
    readonly List<string> calls = new();
    public bool Enabled { get; set; } = true;
    public void Selection() { if (Enabled) calls.Add("selection"); }
    public void Success() { if (Enabled) calls.Add("success"); }
    public IReadOnlyList<string> Calls => calls;
}

public static class SafeOpener
{
    public static Func<string, bool>? OpenHook;
    /// <summary>
    /// The result is the hook's, or false without one. The reason is set before the hook runs,
    /// whatever it returns.
    /// </summary>
    public static bool TryOpen(string address, out string reason) { reason = "not available yet"; return OpenHook?.Invoke(address) ?? false; }
}

public static class Smoothing
{
    /// <summary>
    /// A damped spring step; the caller must keep velocity between calls. With smoothTime 1,
    /// deltaTime 0.5 and no velocity, going from 10 towards 0 gives x = 1, exp ≈ 0.368, a new
    /// position of about 7.37 and a velocity of about -7.37.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
