namespace Chromabeat.Platform;

public interface IAudioBackend
{
    /// <summary>False when there is no audio device: sounds are silent but keep time.</summary>
    bool HasDevice { get; }
    IAudioVoice CreateVoice(AudioClip clip, bool stream);
    /// <summary>Plays an overlapping one-shot.</summary>
    void PlayOneShot(AudioClip clip, float volume);
    void Preload(AudioClip clip);
    void Update();
    void Suspend(bool suspended);
    /// <summary>Count of one-shots started (tests).</summary>
    int OneShotCount { get; }
}
