/*
 * Builds a headless engine in which the music manager and the effects manager each sit on a game
 * object with an audio source of its own, for tests to drive by stepping game time. The
 * constructor resets the process-wide statics before it adds the managers, then steps one frame,
 * so a test starts with the scene already under way. Clip makes silent songs of a chosen length,
 * and Dispose removes the data folder.
 */
using System.Text;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Audio;

/// <summary>A headless engine with the two sound managers on their own sources.</summary>
sealed class AudioRig : IDisposable
{
    public readonly HeadlessHost host = new(540, 960);
    public readonly Engine engine;
    public readonly MusicManager music;
    public readonly SfxManager sfx;
    public readonly AudioSource musicSource, sfxSource;
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-audio-" + Guid.NewGuid().ToString("N"));

    public AudioRig()
    {
        Directory.CreateDirectory(dir);
        engine = new Engine(host, new EngineOptions { DataDir = dir, Seed = 1, LogToStdout = false });
        host.Engine = engine;
        GameStatics.Reset();
        var m = new GameObject("MUSICMANAGER");
        musicSource = m.AddComponent<AudioSource>();
        music = m.AddComponent<MusicManager>();
        var s = new GameObject("SFXMANAGER");
        sfxSource = s.AddComponent<AudioSource>();
        sfxSource.stream = false;
        sfx = s.AddComponent<SfxManager>();
        host.Step(1.0 / 60);
    }

    /// <summary>A silent mono WAV of the given length.</summary>
    public static AudioClip Clip(string name, float seconds, int rate = 8000)
    {
        // At 8000 Hz, 0.3 s gives 2400 frames, thus 4800 data bytes and a RIFF size of 4836: the
        // 44-byte header less its first 8 bytes, plus the data.
        int frames = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        return AudioClip.FromEncoded(name, ms.ToArray(), ".wav")!;
    }

    public void Seconds(double s) => host.RunSeconds(s);

    public void Dispose()
    {
        // Best effort: a folder that cannot be deleted must not fail a test.
        try { Directory.Delete(dir, true); } catch { }
    }
}
