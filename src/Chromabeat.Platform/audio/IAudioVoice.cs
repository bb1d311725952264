namespace Chromabeat.Platform;

/// <summary>A playing sound of the back end.</summary>
public interface IAudioVoice
{
    void Play();
    void Pause();
    void Resume();
    void Stop();
    void SetVolume(float v);
    void SetLoop(bool loop);
    bool IsPlaying { get; }
    /// <summary>Seconds played since the start of the clip; never goes backwards while playing.</summary>
    double TimePlayed { get; }
    void Dispose();
}
