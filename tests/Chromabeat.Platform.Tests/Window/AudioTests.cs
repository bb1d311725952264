/*
 * Tests playback time, the end of a song and one-shot counting on two paths. The silent path runs
 * in this process on a clock the test moves by hand, so its times are exact. The device path runs
 * in a child process, because ALSA's configuration is handed over through the environment;
 * AudioChild plays there in real time and reports through printed flags and its exit code, which
 * the parent checks. Both use tones generated in memory.
 */
using System.Diagnostics;
using System.Text;
using Chromabeat.Platform.Tests.Services;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>The raylib audio back end: silent fallback without a device, and a real stream on ALSA's null device (child process).</summary>
[Collection("window")]
public class AudioTests
{
    /// <summary>
    /// Builds a mono 16-bit PCM file in memory: a 44-byte header, then two bytes a sample. Two
    /// seconds at 22050 Hz give 44100 samples and 88200 bytes of sound.
    /// </summary>
    internal static byte[] SineWav(double seconds, int rate = 22050)
    {
        int n = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, hence 36 of the 44 header bytes plus the
        // samples.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + n * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(n * 2);
        // A 440 Hz tone with a peak of 8000, about a quarter of the 16-bit range, so the cast
        // cannot overflow.
        for (int i = 0; i < n; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        return ms.ToArray();
    }

    [SkippableFact]
    public void Without_a_device_voices_are_silent_but_keep_time_on_the_host_clock()
    {
        // ALSA's null device would give raylib a (too fast) device: this checks the path a machine without one takes
        double now = 10;
        // The clock reads the local variable, so adding to now is the only way time passes for
        // this audio.
        var audio = RaylibAudio.Create(() => now);
        bool device = audio.HasDevice;
        // The device is released before the skip, since a skip leaves the method at the next line.
        if (device) (audio as IDisposable)?.Dispose();
        Require.That(!device, "this machine has a sound device: the silent fallback runs only on one without");
        var clip = AudioClip.FromEncoded("song", SineWav(2), ".wav")!;
        var v = audio.CreateVoice(clip, stream: true);
        v.Play();
        now += 0.5;
        audio.Update();
        Assert.Equal(0.5, v.TimePlayed, 6);
        audio.Suspend(true);
        now += 5;                                   // minimised: song time stands still
        Assert.Equal(0.5, v.TimePlayed, 6);
        audio.Suspend(false);
        now += 1;
        // The 5 seconds spent suspended are not caught up: 0.5 before plus 1 after makes 1.5.
        Assert.Equal(1.5, v.TimePlayed, 6);
        Assert.True(v.IsPlaying);
        // This takes the voice to 2.5 seconds, past the end of its 2-second clip.
        now += 1;
        Assert.False(v.IsPlaying);                  // a song that does not loop ends
        audio.PlayOneShot(clip, 1);
        Assert.Equal(1, audio.OneShotCount);
        (audio as IDisposable)?.Dispose();
    }

    [SkippableFact]
    public void A_streamed_song_on_a_real_device_keeps_monotonic_time_and_stops_at_its_end()
    {
        var conf = Path.Combine(Path.GetTempPath(), "chromabeat-null-alsa-" + Environment.ProcessId + ".conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf };
        using var p = ChildProcess.Start(env, AudioChild.Mode);
        var outText = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000), "audio child hung");
        Console.WriteLine(outText);
        // Comes before the other checks because the child exits with 0 when it finds no device and
        // prints none of the flags they look for.
        Require.That(!outText.Contains("no-device"), "no device even with ALSA's null device (apt-get install -y libasound2)");
        Assert.True(p.ExitCode == 0, outText + err);
        Assert.Contains("monotonic=True", outText);
        Assert.Contains("ended=True", outText);
        Assert.Contains("oneshots=ok", outText);
    }
}

/// <summary>Runs in a child process with ALSA pointed at its null device, so raylib opens a real (silent) device.</summary>
public static class AudioChild
{
    public const string Mode = "raylib-audio";

    /// <summary>
    /// Returns 0 when the song ended by itself, its time never ran backwards and never passed the
    /// clip's length, and also when there is no device. The one-shot result is only printed, for
    /// the parent to check.
    /// </summary>
    public static int Run(string[] args)
    {
        var clock = Stopwatch.StartNew();
        var audio = RaylibAudio.Create(() => clock.Elapsed.TotalSeconds);
        if (!audio.HasDevice) { Console.WriteLine("no-device"); return 0; }
        var clip = AudioClip.FromEncoded("song", AudioTests.SineWav(1.0), ".wav")!;
        var fx = AudioClip.FromEncoded("fx", AudioTests.SineWav(0.2), ".wav")!;
        var v = audio.CreateVoice(clip, stream: true);
        v.SetLoop(false);
        v.Play();
        bool monotonic = true, ended = false;
        double last = 0, maxT = 0;
        // Ten seconds for a one-second song: a voice that never ends leaves the loop with ended
        // still false instead of hanging the child.
        var until = clock.Elapsed.TotalSeconds + 10;
        for (int i = 0; i < 8; i++) audio.PlayOneShot(fx, 0.5f);   // more overlapping shots than aliases
        while (clock.Elapsed.TotalSeconds < until)
        {
            audio.Update();
            double t = v.TimePlayed;
            // Equal readings are allowed, as two polls 2 ms apart may see the same position.
            if (t < last) monotonic = false;
            last = t; maxT = Math.Max(maxT, t);
            if (!v.IsPlaying) { ended = true; break; }
            Thread.Sleep(2);
        }
        double after = v.TimePlayed;
        Console.WriteLine($"monotonic={monotonic} ended={ended} max={maxT:0.000} after={after:0.000} oneshots={(audio.OneShotCount == 8 ? "ok" : "bad")}");
        v.Dispose();
        (audio as IDisposable)?.Dispose();
        return ended && monotonic && maxT <= 1.0 + 1e-6 ? 0 : 1;
    }
}
