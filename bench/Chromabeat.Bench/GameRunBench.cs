/*
 * Measures the game in a desktop window on Linux. Run plays a song inside this process and
 * compares the track with the audio clock, Rss starts the game as a child process and polls its
 * memory through /proc, and Memory prints the resident set and managed heap at successive stages.
 * The first two start a private PulseAudio daemon through StartPulse before anything opens a sound
 * device, and carry on without one when it is not installed. With no display the benches return 2
 * at once; 1 stands for a failed start or, in Rss, a missed memory target.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// The longest song of the catalogue played to its win in the window with autoplay and real-time audio (a
/// PulseAudio null sink when pulseaudio is installed): song/track drift (audio position against
/// sCountingNode / SpeedSong) along the run and at its end, and the process's peak resident memory.
/// </summary>
public static class GameRunBench
{
    /// <summary>
    /// Changes the native environment of this process, which Environment.SetEnvironmentVariable
    /// does not reach on Unix; a native audio library loaded here reads that one. A non-zero
    /// overwrite replaces a value already set.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Returns 0 once the figures are printed: the targets in the text are for the reader and do
    /// not affect the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!DesktopHost.IsDisplayAvailable) { Console.WriteLine("game-run bench: no X display; run it under xvfb-run"); return 2; }
        // Zero means "pick the longest song"; a missing or unreadable first argument gives it as
        // well.
        int forced = args.Length > 0 && int.TryParse(args[0], out var l) ? l : 0;
        // Has to come before the host is built, so that PULSE_SERVER is already set when the audio
        // device is opened.
        Process? pulse = StartPulse(out string? paDir);
        try
        {
            using var content = GameLaunch.Content();
            var data = GameLaunch.TempData("run");
            // Taken before the window exists, so the later figures can be set against the bench
            // and content server alone.
            double rssBefore = GameLaunch.RssMb();
            using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" });
            Console.WriteLine($"audio device: {(host.Audio.HasDevice ? "yes" : "none (silent voices keep time)")}{(pulse != null ? ", PulseAudio null sink" : "")}");
            using var g = GameLaunch.Open(host, data, content.BaseUrl!);
            if (!g.Until(() => g.MenuInteractive, 120)) { Console.Error.WriteLine("no menu"); return 1; }
            int level = forced;
            if (level == 0)
            {
                // The list is read only after the menu is up. The strict comparison keeps the
                // earliest of equally long songs.
                float longest = 0;
                foreach (var d in DataManager.listLevels) if (d.timesong > longest) { longest = d.timesong; level = d.idLevel; }
            }
            // Relies on ids running 1, 2, 3 in list order: level 3 is read from index 2.
            var entry = DataManager.listLevels[level - 1];
            Console.WriteLine($"level {level} \"{entry.nameLevel}\", timesong {entry.timesong:0.0} s; RSS before the window {rssBefore:0} MB, at the menu {GameLaunch.RssMb():0} MB");
            g.StartRun(level, 1);
            if (!g.Until(() => g.StartButtonShown, 120)) { Console.Error.WriteLine("the run did not load"); return 1; }
            new GameObject("Autoplay").AddComponent<Autoplay>();
            var pc = PlayerController.instance!;
            var music = MusicManager.instance!.aSource!;
            // Waits for both the track and the music, since the drift compares their two clocks.
            if (!g.Until(() => pc.isRunNode && music.isPlaying, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }

            var sp = SpawnNode.instance!;
            // NaN marks the baseline as not yet taken; zero could not, being a valid drift.
            double maxAbs = 0, first = double.NaN, last = 0, lastAudio = 0, peakRss = 0;
            int frames = 0;
            var samples = new List<(double audio, double drift)>();
            var all = new List<(double audio, double drift)>(20000);
            var wall = Stopwatch.StartNew();
            // The wall-clock limit ends a run that hangs: a 120 s song is given up after 180 s.
            while (pc.isRunNode && wall.Elapsed.TotalSeconds < entry.timesong + 60)
            {
                g.Frame();
                frames++;
                // With no music there is no clock to compare, and a zero speed would break the
                // division below. Such frames still count towards the frame rate.
                if (!music.isPlaying || sp.SpeedSong <= 0) continue;
                double audio = music.timeAsDouble;
                // Distance over speed gives seconds of track. A distance of 50 at speed 10 is 5 s;
                // with the audio at 4.996 s the drift is +4 ms, so a positive value means the
                // track is ahead.
                double track = pc.sCountingNode / sp.SpeedSong;
                double drift = (track - audio) * 1000;
                if (audio < entry.timesong) all.Add((audio, drift));
                // Must stay before the next line: the baseline is set under the same audio > 1
                // condition, so the subtraction there never sees NaN, which Math.Max would then
                // carry to the end.
                if (double.IsNaN(first) && audio > 1) first = drift;
                if (audio > 1 && audio < entry.timesong) maxAbs = Math.Max(maxAbs, Math.Abs(drift - first));
                last = drift; lastAudio = audio;
                // About one sample per 10 s at 60 fps, which keeps the /proc reads rare inside the
                // measured loop.
                if (frames % 600 == 0) { samples.Add((audio, drift)); peakRss = Math.Max(peakRss, GameLaunch.RssMb()); }
            }
            // Tells a run that stopped by itself from one cut off by the wall-clock limit.
            bool won = !pc.isRunNode && OnGameEffect.instance != null;
            Console.WriteLine($"  run {(won ? "ended" : "did not end")} after {wall.Elapsed.TotalSeconds:0.0} s wall, {frames} frames ({frames / wall.Elapsed.TotalSeconds:0.0} fps); score {OnGameEffect.instance?.iScore}");
            foreach (var (a, d) in samples) Console.Write($" {a:0}s:{d:+0.0;-0.0}");
            Console.WriteLine();
            // the audio position moves in steps (interpolated between them): means over two seconds
            double Mean(double from, double to) { double sum = 0; int k = 0; foreach (var (a, d) in all) if (a >= from && a < to) { sum += d; k++; } return k > 0 ? sum / k : double.NaN; }
            // For a 120 s song the windows are 1 to 3 s and 117.9 to 119.9 s. Subtracting the two
            // means cancels a constant offset between the clocks and leaves what built up during
            // the song. A window without frames gives NaN.
            double startMean = Mean(1, 3), endMean = Mean(entry.timesong - 2.1, entry.timesong - 0.1);
            Console.WriteLine($"  track minus song, mean over 2 s: at the start {startMean:+0.0;-0.0} ms, before the last node ({entry.timesong:0.0} s) {endMean:+0.0;-0.0} ms: drift {endMean - startMean:+0.0;-0.0} ms (target <= 5 ms)");
            Console.WriteLine($"  track minus song at the song's first second {first:+0.0;-0.0} ms, at its end ({lastAudio:0.0} s) {last:+0.0;-0.0} ms");
            Console.WriteLine($"  single frames: {maxAbs:0.0} ms at worst from the first second's value (the audio position's step jitter included)");
            Console.WriteLine($"  peak RSS (VmHWM) {GameLaunch.PeakRssMb():0} MB, largest RSS sampled during the run {peakRss:0} MB (target <= 200 MB)");
            // A folder that cannot be removed should not spoil a finished measurement, so the
            // IOException is dropped.
            try { Directory.Delete(data, true); } catch (IOException) { }
            return 0;
        }
        finally
        {
            // Reached on the early returns too, and after the using variables of the try block are
            // disposed, so the window closes before its sound server is stopped.
            if (pulse is { HasExited: false }) pulse.Kill();
            if (paDir != null) try { Directory.Delete(paDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Peak resident memory of the game as a player runs it: a child process (the game's own program, no
    /// bench in it) playing the longest level with autoplay to its win, over the content server here, or with
    /// <c>--embedded</c> over its own built-in server (the README's run from source) on the same content.</summary>
    public static int Rss(string[] args)
    {
        bool embedded = args.Contains("--embedded");
        // The flag is removed before the positions are read, so "3 --embedded 200" still means
        // level 3 with a limit of 200 s.
        args = args.Where(a => a != "--embedded").ToArray();
        if (!DesktopHost.IsDisplayAvailable) { Console.WriteLine("game-rss bench: no X display; run it under xvfb-run"); return 2; }
        var dll = Path.Combine(AppContext.BaseDirectory, "Chromabeat.dll");
        using var content = GameLaunch.Content();
        var data = GameLaunch.TempData("rss");
        // Zero, a negative number or no number selects the longest song, looked up in the content
        // folder because no game is running in this process to fill the list.
        int level = args.Length > 0 && int.TryParse(args[0], out var l) && l > 0 ? l : LongestLevel(content.ContentDir!);
        double limit = args.Length > 1 && double.TryParse(args[1], out var lim) ? lim : 400;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var source = embedded ? new[] { "--content-dir", content.ContentDir! } : new[] { "--content-url", content.BaseUrl! };
        // The assembly path goes first because dotnet takes it as the program to run and hands
        // what follows to the game.
        foreach (var a in source.Concat(new[] { "--data-dir", data, "--level", level.ToString(), "--autoplay" }).Prepend(dll)) psi.ArgumentList.Add(a);
        // a player's machine has a sound device: its buffers count, and a streamed song's bytes go to its file
        using var pulse = new PulseSink();
        if (pulse.Server != null) psi.Environment["PULSE_SERVER"] = pulse.Server;
        using var p = Process.Start(psi)!;
        bool won = false;
        // Set from the output reader's callback while the loop below polls it; the line must be
        // exactly WIN.
        p.OutputDataReceived += (_, e) => { if (e.Data == "WIN") won = true; };
        // Reads and discards the error stream: left unread, a full pipe would block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        double peak = 0, atStart = 0;
        var samples = new List<(double t, double mb)>();
        while (!p.HasExited && !won && sw.Elapsed.TotalSeconds < limit)
        {
            Thread.Sleep(500);
            double rss = Status(p.Id, "VmRSS:");
            // The kernel keeps this high-water mark itself, so a spike between two polls is still
            // seen.
            peak = Math.Max(peak, Status(p.Id, "VmHWM:"));
            if (atStart == 0 && File.Exists(Path.Combine(data, "theme_1"))) atStart = rss;
            // Spaces the printed samples by the limit: 400 s gives one per 20 s, 60 s gives one
            // per 10 s.
            if (samples.Count == 0 || sw.Elapsed.TotalSeconds - samples[^1].t >= Math.Min(20, limit / 6)) samples.Add((sw.Elapsed.TotalSeconds, rss));
        }
        // The last reading must precede the kill, because the process's status disappears with it.
        if (!p.HasExited) { peak = Math.Max(peak, Status(p.Id, "VmHWM:")); p.Kill(); }
        Console.WriteLine($"game process{(embedded ? " with its built-in content server" : " over an outside content server")}, level {level} mode 1 with autoplay, {(won ? "won" : "not won")} after {sw.Elapsed.TotalSeconds:0} s{(pulse.Server != null ? ", sound to a PulseAudio null sink" : ", no sound device")}:");
        Console.WriteLine("  RSS over time:" + string.Concat(samples.Select(s => $" {s.t:0}s:{s.mb:0}MB")));
        // the same machine, the same moment: a bare Raylib-cs window drawing a frame of the same kind
        var bare = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        // When the bench was started through the dotnet host, the process path is dotnet itself
        // and needs the bench assembly as its first argument; the bench's own executable does not.
        if (!Environment.ProcessPath!.EndsWith("Chromabeat.Bench")) bare.ArgumentList.Add(typeof(GameRunBench).Assembly.Location);
        bare.ArgumentList.Add("bare-window"); bare.ArgumentList.Add("8");
        bare.ArgumentList.Add(Path.Combine(content.ContentDir!, "theme_" + ThemeOf(content.ContentDir!, level)));
        using var b = Process.Start(bare)!;
        // Stays NaN if the child prints no figure; the comparison at the end is then false and the
        // bench returns 1.
        double barePeak = double.NaN;
        // Reading to the end before WaitForExit avoids a deadlock on a full pipe. "peak-rss-mb
        // 143.5" yields 143.5 once the 12-character prefix is cut.
        foreach (var line in b.StandardOutput.ReadToEnd().Split('\n'))
            if (line.StartsWith("peak-rss-mb ")) barePeak = double.Parse(line[12..], System.Globalization.CultureInfo.InvariantCulture);
        b.WaitForExit();
        Console.WriteLine($"  peak RSS (VmHWM) {peak:0} MB; a bare Raylib-cs window drawing the same kind of frame {barePeak:0} MB; above it {peak - barePeak:0} MB (target <= 60)");
        try { Directory.Delete(data, true); } catch (IOException) { }
        // A game peak of 230 MB over a bare window of 180 MB leaves 50 and passes; 250 MB leaves
        // 70 and fails.
        return peak - barePeak <= 60 ? 0 : 1;
    }

    /// <summary>Where the memory of a run goes: resident set against the managed heap at each stage.</summary>
    public static int Memory(string[] args)
    {
        if (!DesktopHost.IsDisplayAvailable) { Console.WriteLine("game-memory bench: no X display"); return 2; }
        using var content = GameLaunch.Content();
        var data = GameLaunch.TempData("mem");
        void Line(string stage)
        {
            // The second collection frees objects whose finalizers ran after the first, so the
            // heap figure is close to what is really in use.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var info = GC.GetGCMemoryInfo();
            Console.WriteLine($"  {stage,-28} RSS {GameLaunch.RssMb(),5:0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0,5:0} MB (committed {info.TotalCommittedBytes / 1048576.0:0} MB)");
        }
        Line("bench and content server");
        using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" });
        Line("window open");
        using var g = GameLaunch.Open(host, data, content.BaseUrl!);
        if (!g.Until(() => g.MenuInteractive, 120)) return 1;
        // Lets the menu run for a while, so its figure is not taken at the moment it first
        // responds.
        for (int i = 0; i < 120; i++) g.Frame();
        Line("menu");
        g.StartRun(1, 1);
        if (!g.Until(() => g.StartButtonShown, 120)) return 1;
        new GameObject("Autoplay").AddComponent<Autoplay>();
        for (int i = 0; i < 600; i++) g.Frame();
        Line("10 s into level 1");
        return 0;
    }

    /// <summary>
    /// Borrows the static level list and leaves it empty, so it must not run while a game in this
    /// process uses that list. A level missing from the catalogue gets theme 1.
    /// </summary>
    static int ThemeOf(string contentDir, int level)
    {
        DataManager.listLevels.Clear();
        DataManager.LoadCatalogue(File.ReadAllText(Path.Combine(contentDir, "catalogue.json")));
        int theme = DataManager.listLevels.FirstOrDefault(d => d.idLevel == level)?.bg ?? 1;
        DataManager.listLevels.Clear();
        return theme;
    }

    /// <summary>
    /// Also empties the shared level list. Times of 90, 150 and 150 select the second level; with
    /// no positive time the answer is 1.
    /// </summary>
    static int LongestLevel(string contentDir)
    {
        DataManager.listLevels.Clear();
        DataManager.LoadCatalogue(File.ReadAllText(Path.Combine(contentDir, "catalogue.json")));
        int best = 1; float longest = 0;
        foreach (var d in DataManager.listLevels) if (d.timesong > longest) { longest = d.timesong; best = d.idLevel; }
        DataManager.listLevels.Clear();
        return best;
    }

    /// <summary>
    /// Gives megabytes from a line in kB: "VmRSS: 204800 kB" becomes 200. A process that has gone,
    /// or a line that is absent, gives 0, which leaves a peak kept with Math.Max unchanged.
    /// </summary>
    static double Status(int pid, string key)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(key)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>A null-sink daemon for a child process, stopped on dispose.</summary>
    sealed class PulseSink : IDisposable
    {
        readonly Process? daemon;
        readonly string? dir;
        /// <summary>
        /// Null when no daemon was started; the child then keeps the environment it inherits.
        /// </summary>
        public readonly string? Server;
        public PulseSink()
        {
            daemon = StartPulse(out dir);
            // the daemon's socket (setenv above is not seen by .NET's own copy of the environment)
            Server = daemon != null && dir != null ? "unix:" + Path.Combine(dir, "native") : null;
        }
        public void Dispose()
        {
            // Waits for the daemon to end, for 5 s at most, so that it no longer uses the folder
            // deleted below.
            if (daemon is { HasExited: false }) { daemon.Kill(); daemon.WaitForExit(5000); }
            daemon?.Dispose();
            if (dir != null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A PulseAudio daemon with a null sink, so the audio clock runs in real time without a sound card.</summary>
    static Process? StartPulse(out string? dir)
    {
        dir = null;
        if (!File.Exists("/usr/bin/pulseaudio")) return null;
        // Named by process id, so benches running side by side do not share a socket; within one
        // process only one daemon can be up at a time.
        dir = Path.Combine(Path.GetTempPath(), "cb-bench-pa-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var sock = Path.Combine(dir, "native");
        // -n skips the default startup script, so the two modules listed here are what gets
        // loaded; the negative idle time keeps the daemon up while no client is connected.
        var psi = new ProcessStartInfo("pulseaudio", "-n --system=false --daemonize=no --exit-idle-time=-1 --disallow-exit " +
            $"--load=\"module-native-protocol-unix socket={sock} auth-anonymous=1\" --load=\"module-null-sink sink_name=game\"")
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Keeps the daemon's runtime files and settings out of the user's own home.
        psi.Environment["PULSE_RUNTIME_PATH"] = dir; psi.Environment["HOME"] = dir;
        var p = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (!File.Exists(sock) && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(50);
        // The socket belongs to the first module, so its file can appear before the sink is
        // loaded; the pause gives the sink time to follow.
        Thread.Sleep(300);
        SetEnv("PULSE_SERVER", "unix:" + sock, 1);
        return p;
    }
}
