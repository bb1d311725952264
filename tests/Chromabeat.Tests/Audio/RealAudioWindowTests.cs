/*
 * Plays one level in a real window against a private PulseAudio daemon and judges the sound from a
 * recording of it. The test builds and serves the content, starts the daemon and the recorder, and
 * only then opens the game window, since the audio library must find the daemon's socket in the
 * environment. One stopwatch, started with the recorder, marks when play and loss happen, and
 * those marks become the stretches that sox measures. Autoplay steers until the song has been
 * sampled; then the ball is placed in the lane of a wrong one. The finally block restores the
 * environment and ends the processes.
 */
using System.Diagnostics;
using System.Globalization;
using Chromabeat.ContentBuilder;
using Chromabeat.ContentServer;
using Chromabeat.Platform;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Audio;

/// <summary>
/// A run in a real window with real audio: a PulseAudio null sink stands in for the sound card, its monitor is
/// recorded while the song plays, and sox measures the level during play and after a wrong ball paused it.
/// </summary>
public sealed class RealAudioWindowTests
{
    readonly ITestOutputHelper output;
    public RealAudioWindowTests(ITestOutputHelper output) { this.output = output; }

    // the audio library reads the C environment, which Environment.SetEnvironmentVariable leaves alone on Linux
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    /// <summary>
    /// Sets the variable in both environments: the managed one, which child processes inherit, and
    /// the C one, which the audio library reads. Null removes it from both.
    /// </summary>
    static void SetPulse(string? value)
    {
        Environment.SetEnvironmentVariable("PULSE_SERVER", value);
        if (value == null) UnsetEnv("PULSE_SERVER"); else SetEnv("PULSE_SERVER", value, 1);
    }

    /// <summary>
    /// The given variables are added to the inherited environment, replacing those of the same
    /// name.
    /// </summary>
    static Process Start(string exe, string args, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(exe, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    static string Run(string exe, string args, Dictionary<string, string>? env = null)
    {
        using var p = Start(exe, args, env);
        // Standard error is drained in the background while standard output is read; reading one
        // after the other could block both sides once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20000);
        // Both streams are returned because sox writes its stat report to standard error.
        return outp + err.Result;
    }

    /// <summary>RMS amplitude (0..1) of a stretch of the recording.</summary>
    static double Rms(string wav, double from, double length)
    {
        // The invariant culture keeps a decimal point in the times, which a comma locale would
        // turn into arguments sox misreads.
        var text = Run("sox", string.Format(CultureInfo.InvariantCulture, "{0} -n trim {1:0.###} {2:0.###} stat", wav, from, length));
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("RMS     amplitude:")) ?? throw new InvalidOperationException("sox: " + text);
        return double.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public async Task The_song_is_heard_during_a_run_and_falls_silent_when_a_wrong_ball_pauses_it()
    {
        Require.Display();
        Require.Tool("pulseaudio", "pulseaudio");
        foreach (var exe in new[] { "pactl", "parec" }) Require.Tool(exe, "pulseaudio-utils");
        Require.Tool("sox", "sox");
        var root = Path.Combine(Path.GetTempPath(), "cb-realaudio-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        var data = Path.Combine(root, "data");
        var pa = Path.Combine(root, "pa");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(pa);
        ContentBuild.Build(new ContentBuildOptions { OutDir = content, Levels = 1 });
        // no house ad: its panel would cover the start button
        Directory.Delete(Path.Combine(content, "android"), true);

        var sock = Path.Combine(pa, "native");
        // A runtime folder, home and socket under the test's own root keep this daemon apart from
        // one the user may be running.
        var paEnv = new Dictionary<string, string> { ["PULSE_RUNTIME_PATH"] = pa, ["HOME"] = pa, ["PULSE_SERVER"] = "unix:" + sock };
        // Disposing a Process does not end it, so the finally block has to kill the daemon. With
        // -n no default script is loaded, which leaves only the two modules named here.
        using var daemon = Start("pulseaudio", $"-n --system=false --daemonize=no --exit-idle-time=-1 --disallow-exit " +
            $"--load=\"module-native-protocol-unix socket={sock} auth-anonymous=1\" --load=\"module-null-sink sink_name=game\"", paEnv);
        Process? rec = null;
        var oldPulse = Environment.GetEnvironmentVariable("PULSE_SERVER");
        await using var server = await ContentServerHost.StartAsync(content);
        try
        {
            // The daemon needs a moment before it answers, so it is asked every 100 ms for up to
            // about 10 s.
            var ready = Stopwatch.StartNew();
            while (!Run("pactl", "info", paEnv).Contains("Server Name") && ready.Elapsed.TotalSeconds < 10) Thread.Sleep(100);
            var wav = Path.Combine(root, "rec.wav");
            rec = Start("parec", $"--latency-msec=20 -d game.monitor --file-format=wav {wav}", paEnv);
            // Started right after the recorder, so its seconds roughly match positions in the
            // recording; the measured stretches leave margins for the difference.
            var clock = Stopwatch.StartNew();
            Thread.Sleep(1500); // the null sink holds back the first sound until a recorder is attached a while

            // Has to come before the host is created, which opens the audio device.
            SetPulse("unix:" + sock);
            using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" });
            Assert.True(host.Audio.HasDevice, "the game did not open the null sink");
            using var game = GameDriver.BuildPlayScene(new GameOptions { DataDir = data, ContentUrl = server.BaseUrl, Level = 1, Mode = 1, Autoplay = true }, host, seed: 3);
            var engine = game.engine;

            void Frames(double seconds)
            {
                var until = clock.Elapsed.TotalSeconds + seconds;
                while (clock.Elapsed.TotalSeconds < until) { engine.Frame(); host.EndFrame(60); }
            }
            bool FramesUntil(Func<bool> cond, double limit)
            {
                var until = clock.Elapsed.TotalSeconds + limit;
                while (!cond() && clock.Elapsed.TotalSeconds < until) { engine.Frame(); host.EndFrame(60); }
                return cond();
            }

            // Looks the manager up anew at each call, and gives null as long as there is no
            // instance.
            var music = () => MusicManager.instance?.aSource;
            Assert.True(FramesUntil(() => PlayerController.instance is { isRunNode: true } && music() is { isPlaying: true }, 90),
                "the run did not start");
            double playFrom = clock.Elapsed.TotalSeconds;
            Frames(6);
            double playTo = clock.Elapsed.TotalSeconds;
            output.WriteLine($"song playing at volume {music()!.volume}, {music()!.time:0.00} s in");

            // steer onto the nearest wrong ball ahead and let the track carry it into the ball; effects off so
            // only the song is measured
            SfxManager.instance!.isSetSFX();
            var pc = PlayerController.instance!;
            var auto = new List<Autoplay>();
            foreach (var g in engine.ActiveScene.Roots) g.GetComponentsInChildren(auto);
            // Otherwise autoplay would go on steering and could pull the ball out of the wrong
            // lane.
            foreach (var a in auto) GameObject.Destroy(a.gameObject);   // the developer-entry object carries it
            Frames(0.1);
            var wrong = FindWrongBall(pc.transform.position.Z);
            Assert.NotNull(wrong);
            var p = pc.transform.position;
            // Only the sideways position changes; the run itself still has to carry the ball into
            // the wrong one.
            pc.transform.position = new System.Numerics.Vector3(wrong!.transform.position.X, p.Y, p.Z);
            Assert.True(FramesUntil(() => !music()!.isPlaying, 10), "no wrong ball was hit");
            double lossAt = clock.Elapsed.TotalSeconds;
            // Paused, not merely stopped: the song keeps its place.
            Assert.True(music()!.isPaused);
            Frames(3.5);
            double end = clock.Elapsed.TotalSeconds;

            // An interrupt lets parec end by itself and finish the file before sox reads it, which
            // a kill would not.
            Run("kill", $"-INT {rec.Id}");
            rec.WaitForExit(5000);
            // For 6 s of play this measures 4 s, from 1.5 s after the start to 0.5 s before the
            // end.
            double during = Rms(wav, playFrom + 1.5, playTo - playFrom - 2);
            // Skips 0.8 s after the loss, so sound still on its way to the recorder is not
            // counted, and stops 0.4 s before the end: about 2.3 s of the 3.5.
            double after = Rms(wav, lossAt + 0.8, end - lossAt - 1.2);
            output.WriteLine($"RMS during play {during:0.0000}, after the wrong ball {after:0.0000} (recording {clock.Elapsed.TotalSeconds:0.0} s)");
            Assert.True(during > 0.02, $"the song is not audible: RMS {during}");
            Assert.True(after < 0.002, $"sound goes on after the wrong ball: RMS {after}");
            engine.Log?.Dispose();
        }
        finally
        {
            SetPulse(oldPulse);
            if (rec is { HasExited: false }) rec.Kill();
            if (!daemon.HasExited) daemon.Kill();
            // The level list is static and would otherwise carry over into the next test of this
            // process.
            DataManager.listLevels.Clear();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the nearest active ball tagged "ballfalse" more than 300 units ahead of the player,
    /// or null if there is no pool or no such ball. The distance leaves the track time to bring the
    /// ball up after the player has been moved into its lane.
    /// </summary>
    static GameObject? FindWrongBall(float playerZ)
    {
        var pool = SpawnNode.instance?.Pool;
        if (pool == null) return null;
        GameObject? best = null;
        var cols = new List<Collider>();
        foreach (var node in pool)
        {
            cols.Clear();
            node.gameObject.GetComponentsInChildren(cols, includeInactive: false);
            foreach (var c in cols)
            {
                float z = c.transform.position.Z;
                if (c.gameObject.tag == "ballfalse" && z > playerZ + 300 && (best == null || z < best.transform.position.Z)) best = c.gameObject;
            }
        }
        return best;
    }
}
