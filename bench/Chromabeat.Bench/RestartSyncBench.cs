using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// Modes 3 and 4 under autoplay through the real start, triggers and song restarts: the song position at the
/// moment each node reaches the ball (interpolated between frames), against the node's beat in its pass's song.
/// Headless the song position is the silent voice's; with "window" it is the audio stream's, as the game reads it.
/// </summary>
public static class RestartSyncBench
{
    public static int Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out var l) ? l : 1;
        bool window = args.Contains("window");
        int worst = 0;
        foreach (int mode in new[] { 3, 4 })
        {
            double w = Measure(level, mode, window);
            if (double.IsNaN(w) || w > 20) worst = 1;
        }
        return worst;
    }

    static double Measure(int level, int mode, bool window)
    {
        using var content = GameLaunch.Content();
        var data = GameLaunch.TempData("restart");
        IHost host = window ? new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" }) : new HeadlessHost(540, 960);
        try
        {
            using var g = GameLaunch.Open(host, data, content.BaseUrl!);
            if (!g.Until(() => g.MenuInteractive, 60, network: true)) { Console.Error.WriteLine("the menu did not come up"); return double.NaN; }
            DataManager.instance!.SetLevel_Mode(level, mode); // the mode is open, as if bought
            g.StartRun(level, mode);
            if (!g.Until(() => g.StartButtonShown, 60, network: true)) { Console.Error.WriteLine("the run did not load"); return double.NaN; }
            var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
            if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return double.NaN; }
            var src = MusicManager.instance!.aSource!;
            var probe = new GameObject("SongProbe").AddComponent<SongProbe>();
            probe.src = src;
            var pc = PlayerController.instance!;
            var sp = SpawnNode.instance!;
            var nodes = sp.DataNodes;
            int n = sp.ChartCount, passes = nodes.Count / n;
            double baseSpeed = sp.SpeedSong;
            var offsets = new List<double>[passes];
            for (int k = 0; k < passes; k++) offsets[k] = new List<double>();
            var prevZ = new float[sp.Pool.Count];
            var prevEntry = new int[sp.Pool.Count];
            Array.Fill(prevEntry, -1);
            double prevSong = double.NaN;
            var wall = Stopwatch.StartNew();
            while (pc.isStartPlay && wall.Elapsed.TotalSeconds < 900)
            {
                g.Frame();
                double song = probe.at;
                Autoplay.BetweenFrames();
                double s = pc.sCountingNode;
                for (int i = 0; i < sp.Pool.Count; i++)
                {
                    var node = sp.Pool[i];
                    if (!node.gameObject.activeInHierarchy) { prevEntry[i] = -1; continue; }
                    float z = node.transform.localPosition.Z;
                    int entry = Nearest(nodes, z + s);
                    if (entry == prevEntry[i] && prevZ[i] > 0 && z <= 0 && !double.IsNaN(song) && !double.IsNaN(prevSong) && song >= prevSong)
                    {
                        double at = prevSong + (song - prevSong) * prevZ[i] / (prevZ[i] - z);
                        // the node's beat: its chart entry's time in the song, the same in every pass
                        double beat = nodes[entry % n].posnode / baseSpeed;
                        offsets[entry / n].Add((at - beat) * 1000);
                    }
                    prevZ[i] = z;
                    prevEntry[i] = entry;
                }
                prevSong = song;
            }
            GameObject.Destroy(auto.gameObject);
            GameObject.Destroy(probe.gameObject);
            Console.WriteLine($"{(window ? "window" : "headless")} host, level {level} mode {mode}: {n} nodes a pass, {passes} passes, " +
                              $"passed {sp.PoolCount} of {nodes.Count}, score {OnGameEffect.instance!.iScore}");
            double worst = 0;
            for (int k = 0; k < passes; k++)
            {
                var o = offsets[k];
                if (o.Count == 0) { Console.WriteLine($"  pass {k + 1}: no node reached the ball"); worst = double.NaN; continue; }
                double mean = o.Average(), min = o.Min(), max = o.Max();
                worst = Math.Max(worst, Math.Max(Math.Abs(min), Math.Abs(max)));
                Console.WriteLine($"  pass {k + 1}: {o.Count} nodes, song minus beat at the ball: mean {mean:+0.00;-0.00;0.00} ms, min {min:+0.00;-0.00;0.00} ms, max {max:+0.00;-0.00;0.00} ms");
            }
            Console.WriteLine($"  largest |offset| {worst:0.00} ms (target <= 20)");
            return worst;
        }
        finally
        {
            (host as IDisposable)?.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static int Nearest(IReadOnlyList<InfoDataNode> nodes, double pos)
    {
        int lo = 0, hi = nodes.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (nodes[mid].posnode < pos) lo = mid + 1; else hi = mid;
        }
        if (lo > 0 && Math.Abs(nodes[lo - 1].posnode - pos) < Math.Abs(nodes[lo].posnode - pos)) lo--;
        return lo;
    }
}

/// <summary>Reads the song's place during the frame's steps, where the track reads it: a reading after the frame
/// would add the frame's drawing time (and in the window its wait) to every figure.</summary>
sealed class SongProbe : Behaviour
{
    public AudioSource? src;
    public double at = double.NaN;

    protected override void Update() => at = src is { isPlaying: true } ? src.timeAsDouble : double.NaN;
}
