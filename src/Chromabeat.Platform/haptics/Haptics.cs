namespace Chromabeat.Platform;

/// <summary>Vibration pulses. A desktop has no motor: the pulses are recorded, while switched on.</summary>
public sealed class Haptics
{
    const int KeptCalls = 1000;
    readonly List<string> _calls = new();

    public bool Enabled { get; set; } = true;

    public IReadOnlyList<string> Calls => _calls;

    public void Selection() => Record("Selection");

    public void Success() => Record("Success");

    void Record(string pulse)
    {
        if (!Enabled) return;
        if (_calls.Count == KeptCalls) _calls.RemoveAt(0);
        _calls.Add(pulse);
    }
}
