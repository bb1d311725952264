namespace Chromabeat.Platform;

/// <summary>Vibration pulses: recorded while switched on, and run on a gamepad's motors where one is connected.</summary>
public sealed class Haptics
{
    const int KeptCalls = 1000;
    readonly List<string> _calls = new();

    public bool Enabled { get; set; } = true;

    public IReadOnlyList<string> Calls => _calls;

    /// <summary>A gamepad's motors (strength 0–1, seconds), run with every pulse while switched on.</summary>
    public Action<float, float>? Motor { get; set; }

    public void Selection() => Record("Selection", 0.35f, 0.08f);

    public void Success() => Record("Success", 0.8f, 0.25f);

    /// <summary>A strong short jolt (a run lost).</summary>
    public void Impact() => Record("Impact", 1f, 0.3f);

    void Record(string pulse, float strength, float seconds)
    {
        if (!Enabled) return;
        Motor?.Invoke(strength, seconds);
        if (_calls.Count == KeptCalls) _calls.RemoveAt(0);
        _calls.Add(pulse);
    }
}
