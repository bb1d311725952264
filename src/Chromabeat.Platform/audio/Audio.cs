using System.Buffers.Binary;

namespace Chromabeat.Platform;

/// <summary>An encoded sound (QOA, WAV or OGG bytes). Songs are streamed, effects decoded into memory by the back end.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly byte[] data;
    /// <summary>".qoa", ".wav" or ".ogg".</summary>
    public readonly string fileExtension;
    public readonly float length;
    public readonly int sampleRate, channels;
    public readonly long frames;
    /// <summary>Back-end data; owned by the back end.</summary>
    public object? backendHandle;

    AudioClip(string name, byte[] data, string ext, long frames, int rate, int channels)
    {
        this.name = name; this.data = data; fileExtension = ext; this.frames = frames; sampleRate = rate; this.channels = channels;
        length = rate > 0 ? (float)((double)frames / rate) : 0;
    }

    /// <summary>Reads the header for length and format; null when the bytes are not a sound we can play.</summary>
    public static AudioClip? FromEncoded(string name, byte[] bytes, string fileExtension)
    {
        if (bytes == null || bytes.Length < 16) return null;
        var ext = (fileExtension.StartsWith('.') ? fileExtension : "." + fileExtension).ToLowerInvariant();
        try
        {
            if (ext == ".qoa")
            {
                // "qoaf", u32 BE samples per channel; first frame header: u8 channels, u24 rate
                if (bytes[0] != 'q' || bytes[1] != 'o' || bytes[2] != 'a' || bytes[3] != 'f') return null;
                uint samples = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4));
                int ch = bytes[8];
                int rate = (bytes[9] << 16) | (bytes[10] << 8) | bytes[11];
                if (ch <= 0 || rate <= 0) return null;
                return new AudioClip(name, bytes, ext, samples, rate, ch);
            }
            if (ext == ".wav")
            {
                if (bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F') return null;
                int pos = 12, ch = 0, rate = 0, bits = 0;
                while (pos + 8 <= bytes.Length)
                {
                    var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
                    int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
                    if (size < 0) return null;
                    if (id == "fmt ")
                    {
                        ch = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 10));
                        rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 12));
                        bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 22));
                    }
                    else if (id == "data")
                    {
                        if (ch <= 0 || rate <= 0 || bits <= 0) return null;
                        long dataLen = Math.Min(size, bytes.Length - pos - 8);
                        return new AudioClip(name, bytes, ext, dataLen / (ch * (bits / 8)), rate, ch);
                    }
                    pos += 8 + size + (size & 1);
                }
                return null;
            }
            if (ext == ".ogg") return new AudioClip(name, bytes, ext, 0, 44100, 2);
        }
        catch { }
        return null;
    }
}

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
        voice.SetLoop(loop);
        voice.Stop();
        ApplyVolume(true);
        voice.Play();
        paused = false;
    }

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

    protected override void CloneExtra() { voice = null; appliedVolume = -1; }
}
