namespace Chromabeat.Platform;

/// <summary>Audio with no device: every voice keeps time on the host clock and makes no sound.</summary>
public sealed class SilentAudio : IAudioBackend
{
    const int MaxRecorded = 10000;
    readonly Func<double> clock;
    readonly bool record;

    /// <param name="record">Keep every one-shot in <see cref="OneShots"/> (for tests); the list is made at its full
    /// size, so recording allocates nothing while the game plays.</param>
    public SilentAudio(Func<double> clock, bool record = true)
    {
        this.clock = clock;
        this.record = record;
        OneShots = new(record ? MaxRecorded : 0);
    }

    public bool HasDevice => false;
    public int OneShotCount { get; private set; }
    public readonly List<(string clip, float volume)> OneShots;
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
    public void PlayOneShot(AudioClip clip, float volume) { OneShotCount++; if (record && OneShots.Count < MaxRecorded) OneShots.Add((clip.name, volume)); }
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
