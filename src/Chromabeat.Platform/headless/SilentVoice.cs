/*
 * Works out a clip's play position from a clock passed in: the time now, or pausedAt while paused,
 * less startedAt.
 */
namespace Chromabeat.Platform;

/// <summary>A voice that only counts time.</summary>
public sealed class SilentVoice : IAudioVoice
{
    readonly AudioClip clip;
    readonly Func<double> clock;
    double startedAt, pausedAt;
    bool playing, paused, loop;
    public float Volume { get; private set; } = 1;
    public SilentVoice(AudioClip clip, Func<double> clock) { this.clip = clip; this.clock = clock; }
    public void Play() { startedAt = clock(); playing = true; paused = false; }
    public void Pause() { if (playing && !paused) { pausedAt = clock(); paused = true; } }
    /// <summary>
    /// Moves the start on by the length of the pause: started at 10, paused at 12 and resumed at
    /// 15, it becomes 13, so 2 seconds stay played.
    /// </summary>
    public void Resume() { if (paused) { startedAt += clock() - pausedAt; paused = false; } }
    public void Stop() { playing = false; paused = false; }
    public void SetVolume(float v) => Volume = v;
    public void SetLoop(bool l) => loop = l;
    public bool IsPlaying
    {
        get
        {
            if (!playing || paused) return false;
            // The end is noticed only when this is read; from then on TimePlayed gives 0, no
            // longer the clip's length.
            if (!loop && clip.length > 0 && clock() - startedAt >= clip.length) playing = false;
            return playing;
        }
    }
    public double TimePlayed
    {
        get
        {
            if (!playing && !paused) return 0;
            double t = (paused ? pausedAt : clock()) - startedAt;
            // At 23 seconds into a 10-second clip this gives 3 when looping, otherwise 10.
            if (clip.length > 0) t = loop ? t % clip.length : Math.Min(t, clip.length);
            return t;
        }
    }
    public void Dispose() { playing = false; }
}
