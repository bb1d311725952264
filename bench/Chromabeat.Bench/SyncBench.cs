using System.Diagnostics;
using System.Globalization;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Sound against picture, judged from outside the game: the sound server's null sink is recorded (parec) while a
/// whole song is played in the real window under autoplay; aubioonset finds the note onsets in the recording;
/// each moment a node's ball reaches the player's ball on screen (the frame that shows it crossing, interpolated)
/// is matched with the nearest onset. The recording's timeline is first checked against clicks whose playing time
/// the sound server itself reports, and its error taken off. The offset is picture minus sound (positive: the
/// picture is late), before any player calibration. Needs PULSE_SERVER pointing at a server with a null sink named "game".
/// </summary>
public static class SyncBench
{
    public static int Run(string[] args)
    {
        var rest = args.Where(a => !a.StartsWith("--")).ToArray();
        int level = rest.Length > 0 && int.TryParse(rest[0], out var l) ? l : 1;
        int fps = rest.Length > 1 && int.TryParse(rest[1], out var f) ? f : 60;
        if (!DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("sync: no X display; run under xvfb-run"); return 2; }
        // the recorder's own error first, on the same sink: what it puts on its timeline is this much early
        var recBias = RecorderBias(8);
        if (recBias == null) return 2;
        using var server = OutsideServer.Start();
        var data = GameLaunch.TempData("sync");
        var wav = Path.Combine(data, "rec.wav");
        using var rec = Recorder.Start("game.monitor");
        Thread.Sleep(1500); // a client on the monitor first: an idle null sink holds back the first sound
        using var host = new DesktopHost(new DesktopOptions());
        using var g = GameLaunch.Open(host, data, server.BaseUrl);
        if (!host.Audio.HasDevice) { Console.Error.WriteLine("sync: no audio device (is PULSE_SERVER set?)"); return 2; }
        if (!g.Until(() => g.MenuInteractive, 60)) { Console.Error.WriteLine("the menu did not come up"); return 1; }
        // effects off: the recording is the song alone (a hit's sound starts on the frame of the contact, and the
        // detector would take it for the note)
        if (SfxManager.instance is { isOn: true } sfx) sfx.isSetSFX();
        g.StartRun(level, 1);
        if (!g.Until(() => g.StartButtonShown, 60)) { Console.Error.WriteLine("the run did not load"); return 1; }
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }
        g.engine.TargetFrameRate = fps;
        var pc = PlayerController.instance!;
        var spawn = SpawnNode.instance!;
        var layout = spawn.Layout!;
        var src = MusicManager.instance!.aSource!;
        var clip = src.clip!;
        var frameStart = new List<double>(60 * 400); var frameShown = new List<double>(60 * 400);
        var frameTrack = new List<double>(60 * 400); var frameSong = new List<double>(60 * 400);
        var frameRaw = new List<double>(60 * 400);
        var voice = typeof(AudioSource).GetField("voice", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(src)!;
        var musicField = voice.GetType().GetField("music", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var wall = Stopwatch.StartNew();
        while (pc.isStartPlay && src.isPlaying && wall.Elapsed.TotalSeconds < 420)
        {
            double started = Recorder.Now;
            g.engine.Frame();
            double shown = Recorder.Now; // the frame is on screen once the swap returned
            // a node sits at its distance less the distance run so far: it is at the ball when the distance reaches it
            frameStart.Add(started); frameShown.Add(shown); frameTrack.Add(spawn.Motion.Distance); frameSong.Add(src.timeAsDouble);
            frameRaw.Add(Raylib_cs.Raylib.GetMusicTimePlayed((Raylib_cs.Music)musicField.GetValue(voice)!));
            host.EndFrame(fps);
        }
        GameObject.Destroy(auto.gameObject);
        for (int i = 0; i < 30; i++) g.Frame();
        rec.StopInto(wav);

        // when each node reached the ball on screen, and the song time it stands for
        var reach = new List<(double wall, double beat)>(layout.Nodes.Count);
        int fi = 1;
        var order = Enumerable.Range(0, layout.Nodes.Count).Where(i => layout.PassOf(i) == 0).OrderBy(i => layout.Nodes[i].posnode);
        foreach (int ni in order)
        {
            double pos = layout.Nodes[ni].posnode;
            while (fi < frameTrack.Count && frameTrack[fi] < pos) fi++;
            if (fi >= frameTrack.Count) break;
            if (frameTrack[fi - 1] >= pos || frameTrack[fi] <= frameTrack[fi - 1]) continue;
            double k = (pos - frameTrack[fi - 1]) / (frameTrack[fi] - frameTrack[fi - 1]);
            reach.Add((frameShown[fi - 1] + k * (frameShown[fi] - frameShown[fi - 1]), layout.BeatOf(ni)));
        }

        // the detector's own reading of each note, from the clean song: a note's onset is found a little after
        // (or before) its true start depending on its attack; the same note read from the recording has the same bias
        var clean = Path.Combine(data, "clean.wav");
        WriteCleanWave(clip, clean);
        var cleanOnsets = Onsets(clean);
        var onsets = Onsets(wav).Select(t => rec.WallTimeOf(t) - recBias.Value.median).ToArray();
        var raw = new List<double>(); var calibrated = new List<double>();
        var soundLine = new List<(double beat, double wall)>();
        foreach (var (r, beat) in reach)
        {
            double rawBest = Nearest(onsets, r);
            if (Math.Abs(rawBest) <= 0.08) raw.Add(rawBest);
            double c = Nearest(cleanOnsets, beat);
            if (Math.Abs(c) > 0.03) continue; // the detector does not see this note on its own
            double bias = -c; // onset − beat
            // the recorded onset of this note: near where the picture put it
            double expect = r + bias;
            double o = expect - Nearest(onsets, expect);
            double heardAt = o - bias;
            if (Math.Abs(r - heardAt) > 0.08) continue;
            calibrated.Add(r - heardAt);
            soundLine.Add((beat, heardAt));
        }
        double reachedFps = frameShown.Count / Math.Max(1e-9, frameShown[^1] - frameShown[0]);
        var intervals = new List<double>(frameShown.Count);
        for (int i = 1; i < frameShown.Count; i++) intervals.Add(frameShown[i] - frameShown[i - 1]);
        intervals.Sort();
        Console.WriteLine($"sync, level {level}, {fps} fps target ({reachedFps:0.0} reached), song {clip.length:0.0} s; " +
                          $"{reach.Count} balls reached, {onsets.Length} onsets in the recording ({cleanOnsets.Length} in the clean song), " +
                          $"{raw.Count} matched within 80 ms, {calibrated.Count} with the detector's bias taken off; device latency {(host.Audio as RaylibAudio)?.OutputLatency * 1000:0.0} ms; " +
                          $"recorder's own error {recBias.Value.median * 1000:+0.00;-0.00} ms (p1 {recBias.Value.p1 * 1000:+0.00;-0.00}, p99 {recBias.Value.p99 * 1000:+0.00;-0.00}, taken off); load {Load()}");
        if (raw.Count < 10 || calibrated.Count < 10) { Console.Error.WriteLine("too few matches to judge"); return 1; }
        var (rawMedian, rawP99, _) = Spread(raw);
        var (allMedian, allP99, _) = Spread(calibrated);
        // The song streams at a steady rate, so every note is heard on one line of wall time against song time.
        // A note read off that line (judged from the recording alone, never from the picture) is one the detector
        // reads differently in the recording than in the clean song; a few such notes are left out and listed.
        // Many would mean the sound itself stalled, and then every note counts.
        var (lw0, lrate) = Fit(soundLine);
        var offLine = new List<int>();
        for (int i = 0; i < soundLine.Count; i++)
            if (Math.Abs(soundLine[i].wall - (lw0 + lrate * soundLine[i].beat)) > 0.005) offLine.Add(i);
        bool steadySound = offLine.Count <= soundLine.Count / 20;
        var judged = steadySound ? calibrated.Where((_, i) => !offLine.Contains(i)).ToList() : calibrated;
        var (median, p99, p50) = Spread(judged);
        Console.WriteLine($"  notes off the sound's own line by over 5 ms: {offLine.Count} of {soundLine.Count}" +
                          (offLine.Count == 0 ? "" : " (" + string.Join(", ", offLine.Select(i => FormattableString.Invariant($"beat {soundLine[i].beat:0.00} s {(soundLine[i].wall - lw0 - lrate * soundLine[i].beat) * 1000:+0.0;-0.0} ms"))) + ")") +
                          (steadySound ? ", left out" : ", too many: the sound was not steady, all notes judged"));
        Console.WriteLine($"  offset picture − sound: median {median * 1000:+0.0;-0.0} ms (target |x| ≤ 5), jitter p99 {p99 * 1000:0.0} ms (target ≤ 10), p50 {p50 * 1000:0.0} ms" +
                          $"  [every note: median {allMedian * 1000:+0.0;-0.0}, p99 {allP99 * 1000:0.0}; nearest onset alone: median {rawMedian * 1000:+0.0;-0.0}, p99 {rawP99 * 1000:0.0}]");
        Console.WriteLine($"  frame interval p50 {intervals[intervals.Count / 2] * 1000:0.00} ms, p99 {intervals[(int)(intervals.Count * 0.99)] * 1000:0.00} ms, max {intervals[^1] * 1000:0.0} (target ≤ {1200.0 / fps:0.0})");

        // where the error comes from, frame by frame: the song heard at a wall time (a line through the calibrated notes)
        var (w0, rate) = Fit(soundLine);
        double speed = layout.Passes[0].Speed;
        var work = new List<double>(); var songErr = new List<double>(); var trackErr = new List<double>(); var picErr = new List<double>();
        for (int i = 0; i < frameShown.Count; i++)
        {
            if (frameTrack[i] <= 0) continue;
            double heardAtStart = (frameStart[i] - w0) / rate, heardAtShown = (frameShown[i] - w0) / rate;
            work.Add(frameShown[i] - frameStart[i]);
            songErr.Add(frameSong[i] - heardAtStart);            // the song clock against the sound, at the frame's start
            trackErr.Add(frameTrack[i] / speed - heardAtStart);  // the track against the sound, at the frame's start
            picErr.Add(frameTrack[i] / speed - heardAtShown);    // what is on screen against what is heard then
        }
        Console.WriteLine($"  per frame (ms, p1/p50/p99): frame start→shown {P(work)}; song clock − heard {P(songErr)}; track − heard at start {P(trackErr)}; on screen − heard {P(picErr)}; sound rate {rate:0.00000}");
        if (args.FirstOrDefault(a => a.StartsWith("--csv=")) is { } csv)
        {
            using var w = new StreamWriter(csv["--csv=".Length..]);
            w.WriteLine("start,shown,track,song,raw");
            for (int i = 0; i < frameShown.Count; i++) w.WriteLine(FormattableString.Invariant($"{frameStart[i]:0.000000},{frameShown[i]:0.000000},{frameTrack[i] / speed:0.000000},{frameSong[i]:0.000000},{frameRaw[i]:0.000000}"));
            using var n = new StreamWriter(csv["--csv=".Length..] + ".nodes");
            n.WriteLine("beat,heard");
            foreach (var (beat, heard) in soundLine) n.WriteLine(FormattableString.Invariant($"{beat:0.000000},{heard:0.000000}"));
            using var rr = new StreamWriter(csv["--csv=".Length..] + ".rec");
            foreach (var (at, bytes) in rec.Reads) rr.WriteLine(FormattableString.Invariant($"{at:0.000000},{bytes}"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return Math.Abs(median) <= 0.005 && p99 <= 0.010 ? 0 : 1;
    }

    /// <summary>Prints the recorder's own error (<see cref="RecorderBias"/>) over <c>seconds</c> of clicks.</summary>
    public static int Check(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var sArg) ? sArg : 20;
        var bias = RecorderBias(seconds);
        if (bias == null) return 1;
        Console.WriteLine($"sync-check: {bias.Value.clicks} clicks; load {Load()}");
        Console.WriteLine(FormattableString.Invariant($"  recording − when the server had them due (ms): p1 {bias.Value.p1 * 1000:+0.00;-0.00}, median {bias.Value.median * 1000:+0.00;-0.00}, p99 {bias.Value.p99 * 1000:+0.00;-0.00}"));
        return 0;
    }

    /// <summary>The recorder's own error, from a case whose answer is known: clicks written straight to the sound
    /// server, each due when the server says what was written before it will have played (the latency it reports,
    /// buffer and sink), are found in a recording of the monitor and placed on its timeline the way the song's notes
    /// are. Recording minus due: negative when the recording hears early (a sink renders ahead of its clock, and its
    /// monitor gets the samples then). Null when the server cannot be reached or the clicks are not found.</summary>
    static (double median, double p1, double p99, int clicks)? RecorderBias(int seconds)
    {
        const int Rate = 44100, Block = 441;
        var data = GameLaunch.TempData("sync-check");
        var wav = Path.Combine(data, "clicks.wav");
        try
        {
            using var rec = Recorder.Start("game.monitor");
            Thread.Sleep(1500);
            var ss = new PaSampleSpec { format = 3, rate = Rate, channels = 1 }; // s16le mono
            // a stream about as deep as the game's (18.7 ms)
            var attr = new PaBufferAttr { maxlength = uint.MaxValue, tlength = 826 * 2, prebuf = uint.MaxValue, minreq = uint.MaxValue, fragsize = uint.MaxValue };
            IntPtr s = pa_simple_new(null, "Chromabeat sync check", 1, null, "clicks", ref ss, IntPtr.Zero, ref attr, out int err);
            if (s == IntPtr.Zero) { Console.Error.WriteLine($"sync-check: no sound server (error {err}; is PULSE_SERVER set?)"); return null; }
            var buf = new short[Block];
            var due = new List<double>();
            for (int b = 0; b < seconds * Rate / Block; b++)
            {
                Array.Clear(buf);
                bool click = b % 25 == 10; // four a second
                int at = b * 37 % Block;   // at a different place in its block each time
                if (click) buf[at] = 24000;
                ulong lat = pa_simple_get_latency(s, out err);
                double now = Recorder.Now;
                if (click) due.Add(now + lat / 1e6 + at / (double)Rate);
                pa_simple_write(s, buf, (nuint)(Block * 2), out err);
            }
            pa_simple_drain(s, out err);
            pa_simple_free(s);
            Thread.Sleep(300);
            rec.StopInto(wav);
            var pcm = File.ReadAllBytes(wav);
            var found = new List<double>();
            for (int i = 44, quiet = 0; i + 1 < pcm.Length; i += 2)
            {
                int v = Math.Abs((int)BitConverter.ToInt16(pcm, i));
                if (v > 8000 && quiet > Rate / 20) found.Add(rec.WallTimeOf((i - 44) / 2 / (double)Rate));
                quiet = v > 8000 ? 0 : quiet + 1;
            }
            var foundArr = found.ToArray();
            var errs = due.Select(d => -Nearest(foundArr, d)).Where(e => Math.Abs(e) < 0.05).Order().ToArray();
            if (errs.Length < Math.Max(10, due.Count * 9 / 10)) { Console.Error.WriteLine($"sync-check: {errs.Length} of {due.Count} clicks found in the recording"); return null; }
            return (errs[errs.Length / 2], errs[(int)(errs.Length * 0.01)], errs[(int)(errs.Length * 0.99)], errs.Length);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct PaSampleSpec { public int format; public uint rate; public byte channels; }
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct PaBufferAttr { public uint maxlength, tlength, prebuf, minreq, fragsize; }
    [System.Runtime.InteropServices.DllImport("libpulse-simple.so.0")]
    static extern IntPtr pa_simple_new(string? server, string name, int dir, string? dev, string streamName, ref PaSampleSpec ss, IntPtr map, ref PaBufferAttr attr, out int error);
    [System.Runtime.InteropServices.DllImport("libpulse-simple.so.0")]
    static extern int pa_simple_write(IntPtr s, short[] data, nuint bytes, out int error);
    [System.Runtime.InteropServices.DllImport("libpulse-simple.so.0")]
    static extern ulong pa_simple_get_latency(IntPtr s, out int error);
    [System.Runtime.InteropServices.DllImport("libpulse-simple.so.0")]
    static extern int pa_simple_drain(IntPtr s, out int error);
    [System.Runtime.InteropServices.DllImport("libpulse-simple.so.0")]
    static extern void pa_simple_free(IntPtr s);

    static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>Signed distance from <paramref name="t"/> to the nearest of sorted <paramref name="xs"/> (t − x).</summary>
    static double Nearest(double[] xs, double t)
    {
        int k = Array.BinarySearch(xs, t);
        if (k < 0) k = ~k;
        double best = double.MaxValue;
        for (int j = Math.Max(0, k - 1); j <= Math.Min(xs.Length - 1, k); j++)
            if (Math.Abs(t - xs[j]) < Math.Abs(best)) best = t - xs[j];
        return best;
    }

    static (double median, double p99, double p50) Spread(List<double> xs)
    {
        var s = xs.Order().ToArray();
        double median = s[s.Length / 2];
        var dev = s.Select(o => Math.Abs(o - median)).Order().ToArray();
        return (median, dev[(int)(dev.Length * 0.99)], dev[dev.Length / 2]);
    }

    static string P(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return FormattableString.Invariant($"{s[(int)(s.Length * 0.01)] * 1000:0.0}/{s[s.Length / 2] * 1000:0.0}/{s[(int)(s.Length * 0.99)] * 1000:0.0}");
    }

    /// <summary>Least-squares wall = w0 + beat × rate.</summary>
    static (double w0, double rate) Fit(List<(double beat, double wall)> pts)
    {
        double mx = pts.Average(p => p.beat), my = pts.Average(p => p.wall);
        double sxy = pts.Sum(p => (p.beat - mx) * (p.wall - my)), sxx = pts.Sum(p => (p.beat - mx) * (p.beat - mx));
        double rate = sxx > 0 ? sxy / sxx : 1;
        return (my - rate * mx, rate);
    }

    /// <summary>The song as the game decodes it, as a plain WAV for the detector.</summary>
    static unsafe void WriteCleanWave(AudioClip clip, string path)
    {
        var encoded = Path.ChangeExtension(path, clip.fileExtension);
        File.WriteAllBytes(encoded, clip.data);
        var wave = Raylib_cs.Raylib.LoadWave(encoded);
        if (!Raylib_cs.Raylib.ExportWave(wave, path)) throw new IOException("could not write " + path);
        Raylib_cs.Raylib.UnloadWave(wave);
    }

    static double[] Onsets(string wav)
    {
        // a 64-sample hop (1.5 ms): the default 256 would quantise every onset to 5.8 ms
        var psi = new ProcessStartInfo("aubioonset", $"-B 512 -H 64 -i {wav}") { RedirectStandardOutput = true, UseShellExecute = false, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => double.Parse(s.Trim(), CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>parec's raw samples read as they come. A read never arrives before its samples were captured, so
    /// the wall time of sample 0 is the least (arrival − samples before it) over a second of reads; taken per second,
    /// because the sink's clock runs a little off the wall clock (0.02 % here, half a second an hour).</summary>
    sealed class Recorder : IDisposable
    {
        const int Rate = 44100;
        readonly Process p;
        readonly Thread reader;
        readonly MemoryStream pcm = new();
        double first = double.MaxValue;
        static readonly Stopwatch clock = Stopwatch.StartNew();
        public static double Now => clock.Elapsed.TotalSeconds;
        public double FirstSampleAt => first;

        /// <summary>Wall time of the sample <paramref name="t"/> seconds into the recording.</summary>
        public double WallTimeOf(double t)
        {
            envelope ??= Envelope();
            double x = t - 0.5;
            int i = (int)Math.Floor(x);
            if (i < 0) return t + envelope[0];
            if (i >= envelope.Length - 1) return t + envelope[^1];
            return t + envelope[i] + (x - i) * (envelope[i + 1] - envelope[i]);
        }

        double[]? envelope;

        double[] Envelope()
        {
            int seconds = (int)(Reads[^1].bytes / 2 / Rate) + 1;
            var e = new double[seconds];
            Array.Fill(e, double.MaxValue);
            foreach (var (at, bytes) in Reads)
            {
                double end = bytes / 2.0 / Rate;
                int k = Math.Min(seconds - 1, (int)end);
                e[k] = Math.Min(e[k], at - end);
            }
            for (int k = 0; k < seconds; k++) if (e[k] == double.MaxValue) e[k] = k > 0 ? e[k - 1] : first;
            return e;
        }
        public readonly List<(double at, long bytes)> Reads = new(100000);

        Recorder(Process p)
        {
            this.p = p;
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        public static Recorder Start(string source)
        {
            var psi = new ProcessStartInfo("parec", $"-d {source} --raw --format=s16le --rate={Rate} --channels=1 --latency-msec=5")
            { RedirectStandardOutput = true, UseShellExecute = false, RedirectStandardError = true };
            return new Recorder(Process.Start(psi)!);
        }

        void Read()
        {
            var s = p.StandardOutput.BaseStream;
            var buf = new byte[4096];
            long bytes = 0;
            int n;
            while ((n = s.Read(buf, 0, buf.Length)) > 0)
            {
                double at = Now;
                bytes += n;
                double start = at - bytes / 2.0 / Rate;
                lock (pcm) { pcm.Write(buf, 0, n); if (start < first) first = start; Reads.Add((at, bytes)); }
            }
        }

        public void StopInto(string wav)
        {
            p.Kill();
            reader.Join(2000);
            byte[] data;
            lock (pcm) data = pcm.ToArray();
            using var w = new BinaryWriter(File.Create(wav));
            w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(data.Length); w.Write(data);
        }

        public void Dispose() { try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { } p.Dispose(); }
    }
}
