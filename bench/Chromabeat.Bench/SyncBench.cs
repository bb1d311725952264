using System.Diagnostics;
using System.Globalization;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Sound against picture, judged from outside the game: the sound server's null sink is recorded (parec) while a
/// whole song is played in the real window under autoplay; aubioonset finds the note onsets in the recording;
/// each moment a node's ball reaches the player's ball on screen (the frame that shows it crossing, interpolated)
/// is matched with the nearest onset. The offset is picture minus sound (positive: the picture is late), before
/// any player calibration. Needs PULSE_SERVER pointing at a server with a null sink named "game".
/// </summary>
public static class SyncBench
{
    public static int Run(string[] args)
    {
        var rest = args.Where(a => !a.StartsWith("--")).ToArray();
        int level = rest.Length > 0 && int.TryParse(rest[0], out var l) ? l : 1;
        int fps = rest.Length > 1 && int.TryParse(rest[1], out var f) ? f : 60;
        if (!DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("sync: no X display; run under xvfb-run"); return 2; }
        using var server = OutsideServer.Start();
        var data = GameLaunch.TempData("sync");
        var wav = Path.Combine(data, "rec.wav");
        using var rec = Recorder.Start("game.monitor");
        Thread.Sleep(1500); // a client on the monitor first: an idle null sink holds back the first sound
        using var host = new DesktopHost(new DesktopOptions());
        using var g = GameLaunch.Open(host, data, server.BaseUrl);
        if (!host.Audio.HasDevice) { Console.Error.WriteLine("sync: no audio device (is PULSE_SERVER set?)"); return 2; }
        if (!g.Until(() => g.MenuInteractive, 60)) { Console.Error.WriteLine("the menu did not come up"); return 1; }
        g.StartRun(level, 1);
        if (!g.Until(() => g.StartButtonShown, 60)) { Console.Error.WriteLine("the run did not load"); return 1; }
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }
        g.engine.TargetFrameRate = fps;
        var pc = PlayerController.instance!;
        var nodes = SpawnNode.instance!.DataNodes;
        var src = MusicManager.instance!.aSource!;
        var frameShown = new List<double>(60 * 400); var frameTrack = new List<double>(60 * 400);
        var intervals = new List<double>(60 * 400);
        double prevShown = double.NaN;
        var wall = Stopwatch.StartNew();
        while (pc.isStartPlay && src.isPlaying && wall.Elapsed.TotalSeconds < 420)
        {
            g.engine.Frame();
            double shown = Recorder.Now; // the frame is on screen once the swap returned
            if (!double.IsNaN(prevShown)) intervals.Add(shown - prevShown);
            prevShown = shown;
            // a node sits at its distance less the distance counted so far: it is at the ball when the count reaches it
            frameShown.Add(shown); frameTrack.Add(pc.sCountingNode);
            host.EndFrame(fps);
        }
        GameObject.Destroy(auto.gameObject);
        for (int i = 0; i < 30; i++) g.Frame();
        var reach = new List<double>(nodes.Count);
        int fi = 1;
        foreach (var node in nodes.OrderBy(d => d.posnode))
        {
            while (fi < frameTrack.Count && frameTrack[fi] < node.posnode) fi++;
            if (fi >= frameTrack.Count) break;
            if (frameTrack[fi - 1] >= node.posnode || frameTrack[fi] <= frameTrack[fi - 1]) continue;
            double k = (node.posnode - frameTrack[fi - 1]) / (frameTrack[fi] - frameTrack[fi - 1]);
            reach.Add(frameShown[fi - 1] + k * (frameShown[fi] - frameShown[fi - 1]));
        }
        rec.StopInto(wav);
        double startWall = rec.FirstSampleAt;
        var onsets = Onsets(wav).Select(t => startWall + t).ToArray();
        var offsets = new List<double>();
        foreach (var r in reach)
        {
            int k = Array.BinarySearch(onsets, r);
            if (k < 0) k = ~k;
            double best = double.MaxValue;
            for (int j = Math.Max(0, k - 1); j <= Math.Min(onsets.Length - 1, k); j++)
                if (Math.Abs(r - onsets[j]) < Math.Abs(best)) best = r - onsets[j];
            if (Math.Abs(best) <= 0.08) offsets.Add(best);
        }
        intervals.Sort();
        Console.WriteLine($"sync, level {level}, {fps} fps target ({intervals.Count / Math.Max(1, wall.Elapsed.TotalSeconds):0} reached), song {src.clip?.length:0.0} s; " +
                          $"{reach.Count} balls reached, {onsets.Length} onsets in the recording, {offsets.Count} matched within 80 ms; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        if (offsets.Count < 10) { Console.Error.WriteLine("too few matches to judge"); return 1; }
        offsets.Sort();
        double median = offsets[offsets.Count / 2];
        var dev = offsets.Select(o => Math.Abs(o - median)).Order().ToArray();
        Console.WriteLine($"  offset picture − sound: median {median * 1000:+0.0;-0.0} ms (target |x| ≤ 5), jitter p99 {dev[(int)(dev.Length * 0.99)] * 1000:0.0} ms (target ≤ 10), " +
                          $"p50 {dev[dev.Length / 2] * 1000:0.0} ms");
        Console.WriteLine($"  frame interval p50 {intervals[intervals.Count / 2] * 1000:0.0} ms, p99 {intervals[(int)(intervals.Count * 0.99)] * 1000:0.0} ms (target ≤ {1200.0 / fps:0.0})");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return Math.Abs(median) <= 0.005 && dev[(int)(dev.Length * 0.99)] <= 0.010 ? 0 : 1;
    }

    static double[] Onsets(string wav)
    {
        var psi = new ProcessStartInfo("aubioonset", $"-i {wav}") { RedirectStandardOutput = true, UseShellExecute = false, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => double.Parse(s.Trim(), CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>parec's raw samples read as they come; the wall time of the first sample is the least of
    /// (arrival − samples before it) over every read: a read never arrives before its samples were captured.</summary>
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
                lock (pcm) { pcm.Write(buf, 0, n); if (start < first) first = start; }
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
