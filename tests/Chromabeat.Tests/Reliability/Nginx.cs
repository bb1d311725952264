/*
 * Runs a private nginx process that offers the same content in several ways, one loopback port per
 * site. The constructor does the work in order: it prepares the folders, picks the ports, writes
 * the config, starts the process and returns only once a connection succeeds. Url then turns a
 * site name into its base address, and Dispose ends the process and removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Chromabeat.Tests.Reliability;

/// <summary>
/// A real nginx, started as this test's own child on loopback ports with a private prefix and config (no system
/// service, nothing outside its temporary folder), serving the built content in the ways real hosts do.
/// </summary>
sealed class Nginx : IDisposable
{
    /// <summary>
    /// These names are the keys of the port table. Each needs a matching Server line in the config,
    /// or its port has no listener.
    /// </summary>
    public static readonly string[] Sites = ["plain", "gzip-on", "gzip-always", "limit-200k", "not-found", "html-200"];

    readonly Process process;
    readonly string prefix;
    readonly Dictionary<string, int> ports = new();

    public static string? Executable() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public Nginx(string contentDir)
    {
        string exe = Executable() ?? throw new InvalidOperationException("nginx is not installed (.ci/run installs it: apt-get install nginx)");
        prefix = Path.Combine(Path.GetTempPath(), "cb-nginx-" + Guid.NewGuid().ToString("N"));
        string gz = Path.Combine(prefix, "gz"), empty = Path.Combine(prefix, "empty");
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        Directory.CreateDirectory(empty);
        CopyWithGzip(contentDir, gz);
        // Ports must be known before the config text is built, because Server looks them up.
        foreach (var s in Sites) ports[s] = FreePort();

        // T("proxy") gives "proxy_temp_path PREFIX/tmp/proxy;". Without these lines nginx would
        // use its built-in temporary folders, outside the prefix.
        string T(string what) => $"{what}_temp_path {prefix}/tmp/{what};";
        string Server(string site, string body) => $"  server {{ listen 127.0.0.1:{ports[site]}; {body} }}\n";
        // Foreground, single-process mode makes the started child the server itself, so killing it
        // in Dispose stops everything. The empty types block makes the default type apply whatever
        // the file extension. In this raw string single braces are nginx's own and double ones
        // insert values; the http block is closed by the last piece appended.
        string conf = $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 512; }
            http {
              access_log off;
              types { }
              default_type application/octet-stream;
              {{T("client_body")}} {{T("proxy")}} {{T("fastcgi")}} {{T("uwsgi")}} {{T("scgi")}}

            """ +
            Server("plain", $"root {contentDir};") +
            Server("gzip-on", $"root {contentDir}; gzip on; gzip_types *; gzip_min_length 0;") +
            Server("gzip-always", $"root {gz}; gzip_static always;") +
            Server("limit-200k", $"root {contentDir}; limit_rate 200k;") +
            Server("not-found", $"root {empty};") +
            Server("html-200", "location / { default_type text/html; return 200 \"<html><body>Sign in to use this network</body></html>\"; }") +
            "}\n";
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), conf);

        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") }) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        WaitListening();
    }

    public string Url(string site) => $"http://127.0.0.1:{ports[site]}/";

    void WaitListening()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Checked before each connection attempt, so a rejected config is reported at once
            // with nginx's own output instead of after 20 seconds.
            if (process.HasExited) throw new InvalidOperationException("nginx exited: " + process.StandardError.ReadToEnd() + ReadLog());
            try
            {
                using var c = new TcpClient();
                // This site is the last server block in the config.
                c.Connect(IPAddress.Loopback, ports["html-200"]);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new InvalidOperationException("nginx did not listen: " + ReadLog());
    }

    /// <summary>
    /// A log that does not exist yet reads as empty, so the caller's own error message still gets
    /// out.
    /// </summary>
    string ReadLog() { try { return File.ReadAllText(Path.Combine(prefix, "error.log")); } catch (IOException) { return ""; } }

    // gzip_static always sends NAME.gz to every client, whatever it asked for
    static void CopyWithGzip(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, f);
            // Skips hidden entries at the top level only: ".cache/x" is left out, "android/.x" is
            // copied.
            if (rel.StartsWith('.')) continue;
            string target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
            File.WriteAllBytes(target + ".gz", HostileBundles.Gzip(File.ReadAllBytes(f)));
        }
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is stopped before returning so
        // that nginx can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Waits up to five seconds for the killed process to end, so it lets go of its files
        // before the folder is deleted.
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); } } catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(prefix, true); } catch (IOException) { }
    }
}
