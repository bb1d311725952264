/*
 * Times one content bundle fetched by the game's request class and by curl from a rate-limited
 * nginx child on loopback, and turns the median ratio into an exit code. Run sets the order:
 * content built, server started, an unmeasured pair, the measured pairs, then the verdict. Game
 * and Curl return seconds and throw when they see a failure, which ends the bench instead of
 * adding a bad ratio. ShapedNginx owns the child process and its folder, so it must stay
 * undisposed until the last transfer has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// The game's download path against curl on the same shaped link and file: the README's nginx block, served on
/// loopback with a 10 Mbit/s limit_rate, the largest level bundle. Runs alternate (game, curl, game, …) so both see
/// the same machine; the game's time runs from the request until a 60 Hz frame loop sees it done, as the loading
/// screen does; curl's is its own time_total. Throughput ratio = curl time / game time (target ≥ 0.95).
/// </summary>
public static class DownloadBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        // nginx reads k as 1024, so 1250k is 1,280,000 bytes per second, about 10.2 Mbit/s.
        string rate = args.Length > 1 ? args[1] : "1250k"; // bytes per second: 10 Mbit/s
        if (!File.Exists("/usr/sbin/nginx")) { Console.Error.WriteLine("download: nginx is not installed"); return 2; }
        var options = new Chromabeat.ContentBuilder.ContentBuildOptions { OutDir = ContentProvision.DefaultContentDir(Chromabeat.ContentBuilder.ContentBuildOptions.DefaultSeed) };
        ContentProvision.EnsureBuilt(options, s => Console.Error.WriteLine(s));
        string content = Path.GetFullPath(options.OutDir);
        // The longest transfer lets fixed costs, such as connecting and the last frame's wait,
        // weigh least in the ratio.
        var file = new DirectoryInfo(content).GetFiles("datalevel_*").OrderByDescending(f => f.Length).First();
        using var nginx = ShapedNginx.Start(content, rate);
        string url = nginx.BaseUrl + file.Name;
        var tmp = GameLaunch.TempData("download");
        Console.WriteLine($"download of {file.Name} ({file.Length / 1e6:0.00} MB) through nginx limit_rate {rate}, {runs} interleaved pairs; load {Load()}");
        Game(url, Path.Combine(tmp, "warm")); Curl(url); // connections, JIT and page cache warm
        var ratios = new List<double>();
        var games = new List<double>(); var curls = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            double g = Game(url, Path.Combine(tmp, "g" + i)), c = Curl(url);
            games.Add(g); curls.Add(c); ratios.Add(c / g);
            Console.WriteLine($"  pair {i + 1}: game {g:0.000} s ({file.Length * 8 / g / 1e6:0.00} Mbit/s), curl {c:0.000} s ({file.Length * 8 / c / 1e6:0.00} Mbit/s), ratio {c / g:0.000}");
        }
        // Sorting is what makes the first, middle and last entries the minimum, median and
        // maximum.
        ratios.Sort();
        Console.WriteLine($"  throughput game / curl: min {ratios[0]:0.000}, median {ratios[ratios.Count / 2]:0.000}, max {ratios[^1]:0.000} (target ≥ 0.95); load {Load()}");
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        // With five pairs the median is index 2; with four it is also index 2, the upper of the
        // middle two. A curl time of 1.00 s against 1.04 s for the game gives 0.962 and passes;
        // against 1.06 s it gives 0.943 and returns 1.
        return ratios[ratios.Count / 2] >= 0.95 ? 0 : 1;
    }

    /// <summary>
    /// The time includes the wait until the next poll, so it can exceed the transfer by about 17
    /// ms. It is read before the result check and the file's deletion, which therefore cost
    /// nothing.
    /// </summary>
    static double Game(string url, string path)
    {
        var sw = Stopwatch.StartNew();
        using var req = Platform.WebRequest.GetFile(url, path);
        // the loading screen looks once a frame
        while (!req.isDone) Thread.Sleep(TimeSpan.FromSeconds(1.0 / 60));
        double t = sw.Elapsed.TotalSeconds;
        if (req.result != WebResult.Success) throw new InvalidOperationException("game download failed: " + req.error);
        File.Delete(path);
        return t;
    }

    static double Curl(string url)
    {
        // The body goes to /dev/null, leaving the total time as the sole text on stdout; the
        // doubled braces yield curl's own %{time_total}.
        var psi = new ProcessStartInfo("curl", $"-s -o /dev/null -w %{{time_total}} {url}") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
        return double.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>nginx with the README's server block (tools/nginx/chromabeat-content.conf), its listen and root
    /// set for this machine and a rate limit added, as a child with a private prefix.</summary>
    sealed class ShapedNginx : IDisposable
    {
        readonly Process process;
        readonly string prefix;
        public readonly string BaseUrl;

        ShapedNginx(Process p, string prefix, string url) { process = p; this.prefix = prefix; BaseUrl = url; }

        public static ShapedNginx Start(string root, string rate)
        {
            // Comments go first, or the listen and root patterns below could match text inside
            // them.
            string block = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(FindConf()), "#[^\n]*", "");
            int port = FreePort();
            block = System.Text.RegularExpressions.Regex.Replace(block, @"listen [^;]+;", $"listen 127.0.0.1:{port};");
            // nginx applies limit_rate to each request separately. The root must be absolute, as
            // Run passes it, because nginx resolves a relative one against its prefix.
            block = System.Text.RegularExpressions.Regex.Replace(block, @"root [^;]+;", $"root {root}; limit_rate {rate};");
            string prefix = Path.Combine(Path.GetTempPath(), "cb-nginx-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
            string T(string what) => $"{what}_temp_path {prefix}/tmp/{what};";
            // Doubled braces are C# holes and single ones are nginx's. With daemon and
            // master_process off, the started process is the server itself, so HasExited and Kill
            // act on the right one.
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
                daemon off;
                master_process off;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/error.log warn;
                events { worker_connections 64; }
                http {
                  access_log off;
                  {{T("client_body")}} {{T("proxy")}} {{T("fastcgi")}} {{T("uwsgi")}} {{T("scgi")}}
                {{block}}
                }
                """);
            var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var sw = Stopwatch.StartNew();
            // Returns as soon as a connection is accepted; a refused one means nginx is not
            // listening yet and is retried after 50 ms.
            while (sw.Elapsed.TotalSeconds < 10)
            {
                if (p.HasExited) throw new InvalidOperationException("nginx exited: " + p.StandardError.ReadToEnd());
                try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); break; }
                catch (SocketException) { Thread.Sleep(50); }
            }
            return new ShapedNginx(p, prefix, $"http://127.0.0.1:{port}/");
        }

        static string FindConf()
        {
            // Climbs from the build output folder towards the file system root, where Parent is
            // null.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var f = Path.Combine(d.FullName, "tools", "nginx", "chromabeat-content.conf");
                if (File.Exists(f)) return f;
            }
            throw new FileNotFoundException("tools/nginx/chromabeat-content.conf not found above " + AppContext.BaseDirectory);
        }

        static int FreePort()
        {
            // Port 0 asks the system for an unused port; the listener is stopped so that nginx can
            // bind it.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose()
        {
            // The child is stopped before its folder is deleted, since it holds its log there.
            try { if (!process.HasExited) { process.Kill(); process.WaitForExit(3000); } } catch (InvalidOperationException) { }
            process.Dispose();
            try { Directory.Delete(prefix, true); } catch (IOException) { }
        }
    }
}
