using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chromabeat.Platform;

/// <summary>
/// raylib audio: songs streamed from memory, effects decoded once with a small pool of aliases for overlapping
/// one-shots. With no audio device every voice is silent but keeps time on the host clock.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    const int AliasesPerClip = 4;

    readonly Func<double> clock;
    readonly SilentAudio? silent;
    readonly List<StreamVoice> streams = new();
    readonly List<SoundVoice> soundVoices = new();
    readonly Dictionary<AudioClip, SoundPool> pools = new();
    bool suspended;
    bool disposed;

    public bool HasDevice => silent == null;
    public int OneShotCount { get; private set; }

    RaylibAudio(Func<double> clock, bool device)
    {
        this.clock = clock;
        if (!device) silent = new SilentAudio(clock, record: false);
    }

    public const int SongBufferFrames = 16384;

    /// <summary>Opens the audio device; a machine without one gets silent voices that still keep time.</summary>
    public static IAudioBackend Create(Func<double> clock)
    {
        bool ok = false;
        try
        {
            RaylibLog.Apply();
            QuietAlsa(true);
            InitAudioDevice();
            ok = IsAudioDeviceReady();
            QuietAlsa(false);
            // raylib's default song buffer (4096 frames, under 0.1 s) runs dry whenever a frame or the machine
            // stalls that long, and every dry spell sets the song back against the track; 0.37 s rides them out
            if (ok) SetAudioStreamBufferSizeDefault(SongBufferFrames);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ok = false;
        }
        if (!ok) Note("No audio device: sound is off, songs keep time silently");
        var audio = new RaylibAudio(clock, ok);
        // asked once, off the main thread: the device's stream is open (and playing silence) from here on
        if (ok) new Thread(() => Volatile.Write(ref audio.outputLatency, DeviceLatency.Query())) { IsBackground = true, Name = "audio latency" }.Start();
        return audio;
    }

    public IAudioVoice CreateVoice(AudioClip clip, bool stream)
    {
        if (silent != null) return silent.CreateVoice(clip, stream);
        if (stream)
        {
            var v = StreamVoice.Open(this, clip);
            if (v != null) { streams.Add(v); return v; }
        }
        else
        {
            var pool = Pool(clip);
            if (pool != null)
            {
                var v = new SoundVoice(this, pool);
                soundVoices.Add(v);
                return v;
            }
        }
        // bytes raylib cannot decode: keep the game's timing, make no sound
        Note("Audio clip does not decode: " + clip.name);
        return new SilentVoice(clip, clock);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        OneShotCount++;
        if (silent != null) { silent.PlayOneShot(clip, volume); return; }
        if (suspended) return;
        var pool = Pool(clip);
        if (pool == null) return;
        var s = pool.Next();
        SetSoundVolume(s, Math.Clamp(volume, 0, 1));
        PlaySound(s);
    }

    public void Preload(AudioClip clip) { if (silent == null) Pool(clip); }

    SoundPool? Pool(AudioClip clip)
    {
        if (pools.TryGetValue(clip, out var p)) return p;
        p = SoundPool.Load(clip);
        pools[clip] = p!; // a clip that fails stays null: no retry every shot
        return p;
    }

    public void Update()
    {
        if (silent != null) return;
        for (int i = 0; i < streams.Count; i++) streams[i].Update();
    }

    public void Suspend(bool value)
    {
        if (silent != null) { silent.Suspend(value); return; }
        if (value == suspended) return;
        suspended = value;
        for (int i = 0; i < streams.Count; i++) streams[i].Hold(value);
        for (int i = 0; i < soundVoices.Count; i++) soundVoices[i].Hold(value);
    }

    [DllImport("libasound.so.2")] static extern int snd_lib_error_set_handler(IntPtr handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>
    /// ALSA prints dozens of lines to stderr while probing a machine with no sound card; raylib reports the outcome itself.
    /// The handler is managed code, so it is removed again at once: ALSA must not call into the runtime while the process exits.
    /// </summary>
    static void QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> h = &IgnoreAlsaError;
            snd_lib_error_set_handler(quiet ? (IntPtr)h : IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static void Note(string line)
    {
        // the host opens audio before an engine (and its log) exists
        if (Engine.CurrentOrNull?.Log != null) Sys.Log(line); else Console.Error.WriteLine(line);
    }

    internal void Forget(StreamVoice v) => streams.Remove(v);
    internal void Forget(SoundVoice v) => soundVoices.Remove(v);
    internal double Clock => clock();

    double outputLatency = double.NaN;
    /// <summary>Seconds from the mixer to the speaker as the sound server reports them (NaN until known or where it does not).</summary>
    public double OutputLatency => Volatile.Read(ref outputLatency);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (silent != null) return;
        foreach (var s in streams.ToArray()) s.Dispose();
        foreach (var v in soundVoices.ToArray()) v.Dispose(); // aliases go before the sounds they share
        foreach (var p in pools.Values) p?.Dispose();
        pools.Clear();
        CloseAudioDevice();
    }

    /// <summary>A decoded effect with aliases that share its samples, so several copies can sound at once.</summary>
    internal sealed class SoundPool
    {
        public readonly Sound source;
        readonly Sound[] aliases;
        int next;

        SoundPool(Sound s)
        {
            source = s;
            aliases = new Sound[AliasesPerClip];
            for (int i = 0; i < aliases.Length; i++) aliases[i] = LoadSoundAlias(s);
        }

        public static SoundPool? Load(AudioClip clip)
        {
            Wave wave;
            fixed (byte* p = clip.data)
                wave = LoadWaveFromMemory(NativeString.Get(clip.fileExtension), p, clip.data.Length);
            if (!IsWaveValid(wave)) return null;
            var s = LoadSoundFromWave(wave);
            UnloadWave(wave);
            if (!IsSoundValid(s)) return null;
            return new SoundPool(s);
        }

        /// <summary>The alias that is free (or the one started longest ago).</summary>
        public Sound Next()
        {
            for (int i = 0; i < aliases.Length; i++)
            {
                var a = aliases[(next + i) % aliases.Length];
                if (!IsSoundPlaying(a)) { next = (next + i + 1) % aliases.Length; return a; }
            }
            var s = aliases[next];
            next = (next + 1) % aliases.Length;
            StopSound(s);
            return s;
        }

        public void Dispose()
        {
            foreach (var a in aliases) UnloadSoundAlias(a);
            UnloadSound(source);
        }
    }

    /// <summary>A non-streamed source voice (the whole clip in memory).</summary>
    internal sealed class SoundVoice : IAudioVoice
    {
        readonly RaylibAudio owner;
        readonly Sound sound;
        readonly Stopwatch played = new();
        bool playing, paused, held, loop;

        public SoundVoice(RaylibAudio owner, SoundPool pool)
        {
            this.owner = owner;
            sound = LoadSoundAlias(pool.source);
        }

        public void Play() { StopSound(sound); PlaySound(sound); played.Restart(); playing = true; paused = false; }
        public void Pause() { if (playing && !paused) { PauseSound(sound); played.Stop(); paused = true; } }
        public void Resume() { if (paused) { ResumeSound(sound); played.Start(); paused = false; } }
        public void Stop() { StopSound(sound); played.Reset(); playing = false; paused = false; }
        public void SetVolume(float v) => SetSoundVolume(sound, Math.Clamp(v, 0, 1));
        public void SetLoop(bool l) => loop = l;
        public bool IsPlaying
        {
            get
            {
                if (!playing || paused) return false;
                if (!held && !IsSoundPlaying(sound))
                {
                    if (loop) { PlaySound(sound); played.Restart(); }
                    else playing = false;
                }
                return playing;
            }
        }
        public double TimePlayed => playing || paused ? played.Elapsed.TotalSeconds : 0;

        internal void Hold(bool on)
        {
            if (on == held) return;
            held = on;
            if (!playing || paused) return;
            if (on) { PauseSound(sound); played.Stop(); } else { ResumeSound(sound); played.Start(); }
        }

        bool disposed;
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            StopSound(sound); UnloadSoundAlias(sound); owner.Forget(this);
        }
    }

    /// <summary>A streamed song. The encoded bytes stay pinned for the life of the stream: raylib decodes from them.</summary>
    internal sealed class StreamVoice : IAudioVoice
    {
        readonly RaylibAudio owner;
        readonly GCHandle pin;
        Music music;
        readonly double length;
        bool playing, paused, held, loop, disposed;
        readonly StreamClock clock = new();
        StreamVoice(RaylibAudio owner, GCHandle pin, Music music, double length)
        {
            this.owner = owner; this.pin = pin; this.music = music; this.length = length;
        }

        public static StreamVoice? Open(RaylibAudio owner, AudioClip clip)
        {
            // raylib 5.5 streams QOA from memory with a wrong data offset and crashes a second or two in;
            // from a file it streams right
            if (clip.fileExtension == ".qoa") return OpenFromFile(owner, clip);
            var pin = GCHandle.Alloc(clip.data, GCHandleType.Pinned);
            var m = LoadMusicStreamFromMemory(NativeString.Get(clip.fileExtension), (byte*)pin.AddrOfPinnedObject(), clip.data.Length);
            if (!IsMusicValid(m)) { pin.Free(); return null; }
            m.Looping = false;
            double len = GetMusicTimeLength(m);
            return new StreamVoice(owner, pin, m, len > 0 ? len : clip.length);
        }

        static int tempCount;

        static StreamVoice? OpenFromFile(RaylibAudio owner, AudioClip clip)
        {
            // the clip's own file, written once: replays stream from it again, and the bytes leave the managed heap
            string path;
            try { path = clip.Spilled ?? clip.Spill(Path.Combine(Path.GetTempPath(), $"chromabeat-{Environment.ProcessId}-{Interlocked.Increment(ref tempCount)}{clip.fileExtension}")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Sys.Log("song not streamable: " + e.Message); return null; }
            var name = NativeString.Alloc(path);
            Music m;
            try { m = LoadMusicStream((sbyte*)name); }
            finally { Marshal.FreeHGlobal(name); }
            if (!IsMusicValid(m)) return null;
            m.Looping = false;
            double len = GetMusicTimeLength(m);
            return new StreamVoice(owner, default, m, len > 0 ? len : clip.length);
        }


        public void Play()
        {
            StopMusicStream(music);
            music.Looping = loop;
            PlayMusicStream(music);
            playing = true; paused = false;
            clock.Reset(0);
            if (held) PauseMusicStream(music);
        }

        public void Pause() { if (playing && !paused) { clock.Reset(TimePlayed); PauseMusicStream(music); paused = true; } }
        public void Resume() { if (paused) { paused = false; if (!held) ResumeMusicStream(music); clock.Reset(clock.Reported); } }
        public void Stop() { StopMusicStream(music); playing = false; paused = false; clock.Reset(0); }
        public void SetVolume(float v) => SetMusicVolume(music, Math.Clamp(v, 0, 1));
        public void SetLoop(bool l) { loop = l; music.Looping = l; }

        public bool IsPlaying => playing && !paused;

        internal void Update()
        {
            if (!playing || paused || held) return;
            UpdateMusicStream(music);
            if (!loop && !IsMusicStreamPlaying(music))
            {
                // reached the end of a song that does not loop
                playing = false;
                clock.Reset(length);
            }
        }

        public double TimePlayed
        {
            get
            {
                if (!playing || paused || held) return clock.Reported;
                clock.OutputLatency = owner.OutputLatency;
                double t = clock.Read(GetMusicTimePlayed(music), owner.Clock);
                return length > 0 && !loop ? Math.Min(t, length) : t;
            }
        }

        internal void Hold(bool on)
        {
            if (on == held) return;
            if (on && playing && !paused) clock.Reset(TimePlayed);
            held = on;
            if (!playing || paused) return;
            if (on) PauseMusicStream(music); else { ResumeMusicStream(music); clock.Reset(clock.Reported); }
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            StopMusicStream(music);
            UnloadMusicStream(music);
            if (pin.IsAllocated) pin.Free();
            owner.Forget(this);
        }
    }
}
