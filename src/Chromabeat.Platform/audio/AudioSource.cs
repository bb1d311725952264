/*
 * Plays one clip through a back-end voice that the first Play creates and later ones reuse, until
 * the clip changes or Release disposes it. Volume and mute are plain fields, so a change reaches a
 * playing voice only at the next Tick. One-shots go straight to the back end, untouched by Pause
 * and Stop.
 */
namespace Chromabeat.Platform;

/// <summary>An audio source: one clip with volume, play, pause, resume, stop, and overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    AudioClip? clipValue;
    IAudioVoice? voice;
    public float volume = 1;
    public bool mute;
    public bool loop;
    /// <summary>Stream the clip (songs) instead of decoding it whole.</summary>
    public bool stream = true;
    bool paused;
    float appliedVolume = -1;

    public AudioClip? clip
    {
        get => clipValue;
        set { if (clipValue == value) return; Stop(); voice?.Dispose(); voice = null; clipValue = value; }
    }

    static IAudioBackend Backend => Engine.Current.Host.Audio;

    public void Play()
    {
        if (clipValue == null) return;
        voice ??= Backend.CreateVoice(clipValue, stream);
        // Loop is read only here; a change during playback waits for the next Play.
        voice.SetLoop(loop);
        voice.Stop();
        // Forced, because a new voice hasn't been given the volume even when appliedVolume already
        // matches.
        ApplyVolume(true);
        voice.Play();
        paused = false;
    }

    /// <summary>
    /// Only a playing voice is marked paused, so UnPause can't start a stopped one.
    /// </summary>
    public void Pause() { if (voice != null && voice.IsPlaying) { voice.Pause(); paused = true; } }
    public void UnPause() { if (voice != null && paused) { voice.Resume(); paused = false; } }
    public void Stop() { voice?.Stop(); paused = false; }
    public bool isPlaying => voice != null && voice.IsPlaying;
    public bool isPaused => paused;
    public float time => voice != null ? (float)voice.TimePlayed : 0;
    public double timeAsDouble => voice?.TimePlayed ?? 0;

    public void PlayOneShot(AudioClip? c, float volumeScale = 1)
    {
        if (c == null) return;
        Backend.PlayOneShot(c, mute ? 0 : volume * volumeScale);
    }

    void ApplyVolume(bool force)
    {
        float v = mute ? 0 : volume;
        if (!force && v == appliedVolume) return;
        appliedVolume = v;
        voice?.SetVolume(v);
    }

    internal void Tick() => ApplyVolume(false);

    internal void Release() { voice?.Dispose(); voice = null; }

    /// <summary>
    /// Drops the voice without disposing it, unlike Release; the next Play creates a new one.
    /// </summary>
    protected override void CloneExtra() { voice = null; appliedVolume = -1; }
}
