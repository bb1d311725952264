using System.Net;
using System.Net.Sockets;
using Chromabeat.ContentBuilder;
using Chromabeat.ContentServer;

namespace Chromabeat;

/// <summary>Makes sure there is a content server for this launch: the one given on the command line, or the
/// embedded server over the locally built content. With --offline the address leads nowhere, so every
/// download fails as it would without a network.</summary>
public sealed class ContentProvision : IDisposable
{
    public string? Error { get; private set; }
    public string? BaseUrl { get; private set; }
    /// <summary>The embedded server, when this launch runs one.</summary>
    public ContentServerHost? Server { get; private set; }
    public string? ContentDir { get; private set; }
    /// <summary>The build still running behind the window, when this launch started one there.</summary>
    public ContentCompose? Compose { get; private set; }

    /// <summary>How long a second launch waits for another one that is building the same folder.</summary>
    public static TimeSpan BuildLockWait = TimeSpan.FromMinutes(5);
    const string LockFile = ".build.lock";

    /// <param name="inBackground">Build missing content on a worker thread while the server already listens
    /// (it reads files as they are asked for), so a window can open first.</param>
    public static ContentProvision Start(GameOptions o, Action<string>? progress = null, bool inBackground = false)
    {
        progress ??= Console.WriteLine;
        var p = new ContentProvision();
        try
        {
            if (o.Offline) p.BaseUrl = UnreachableUrl();
            else if (!string.IsNullOrEmpty(o.ContentUrl)) p.BaseUrl = GAMEMANAGER.ContentUrlFor(o);
            else p.StartEmbedded(o, progress, inBackground);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SocketException or InvalidOperationException)
        {
            p.Error = "content: cannot provide content: " + ex.Message;
            p.Dispose();
            return p;
        }
        if (p.BaseUrl != null && !GAMEMANAGER.IsAllowedContentUrl(p.BaseUrl, out string reason))
        {
            p.Error = "content: " + reason;
            return p;
        }
        // a server still starting puts its address in place itself, once it listens
        if (p.BaseUrl == null) return p;
        o.ContentUrl = p.BaseUrl;
        GAMEMANAGER.urlABN = p.BaseUrl;
        return p;
    }

    /// <summary><c>$XDG_CACHE_HOME/chromabeat/content-seedN-F</c>, or <c>~/.cache/chromabeat/content-seedN-F</c>, where F
    /// is the builder's fingerprint: content from another version of the builder is never taken for this one's.</summary>
    public static string DefaultContentDir(long seed)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home ? home : Path.GetTempPath(), ".cache");
        return Path.Combine(root, "chromabeat", $"content-seed{seed}-{ContentBuild.Fingerprint}");
    }

    /// <summary>The content an installed game carries beside its program (<c>content/</c>, built when the package
    /// was made), when it is a finished build of the default options; null for a developer build.</summary>
    public static string? ShippedContentDir() => ShippedContentDir(AppContext.BaseDirectory);

    public static string? ShippedContentDir(string programDir)
    {
        string dir = Path.Combine(programDir, "content");
        return ContentBuild.IsSameRecipe(dir, new ContentBuildOptions { OutDir = dir }) ? dir : null;
    }

    /// <summary>Builds the folder unless it holds a finished build of the same options; one process builds
    /// at a time, a second one waits and then reuses the result.</summary>
    public static void EnsureBuilt(ContentBuildOptions options, Action<string> progress)
    {
        if (ContentBuild.IsCurrent(options.OutDir, options)) return;
        Directory.CreateDirectory(options.OutDir);
        using var lockStream = TakeBuildLock(options.OutDir);
        if (ContentBuild.IsCurrent(options.OutDir, options)) return;
        progress($"content: building the game's songs and pictures in {options.OutDir} (once)");
        ContentBuild.Build(options, progress);
    }

    void StartEmbedded(GameOptions o, Action<string> progress, bool inBackground)
    {
        string? shipped = o.ContentDir == null ? ShippedContentDir() : null;
        // a launch closed mid-build leaves the songs made so far for the next one
        var options = new ContentBuildOptions { OutDir = o.ContentDir ?? shipped ?? DefaultContentDir(ContentBuildOptions.DefaultSeed), Resume = true };
        ContentDir = Path.GetFullPath(options.OutDir);
        if (!inBackground)
        {
            if (shipped == null) EnsureBuilt(options, progress);
            Server = ContentServerHost.StartAsync(ContentDir).GetAwaiter().GetResult();
            BaseUrl = Server.BaseUrl;
            return;
        }
        // The window opens first: the server starts on a worker and, on a developer's first launch, the content is
        // composed behind the loading screen, what the menu shows first; the server holds back every file until
        // this build has put it in place.
        Compose = new ContentCompose();
        ContentGate? gate = null;
        // an installed game's folder is read-only and finished: never built again
        if (shipped == null && !ContentBuild.IsCurrent(options.OutDir, options))
        {
            Directory.CreateDirectory(options.OutDir);
            gate = new ContentGate();
            var wishes = new BuildWishes();
            gate.Wanted += wishes.Want;
            options.Wishes = wishes;
            options.FileBuilt = gate.Built;
            options.FirstLevel = MenuLevel(o.DataDir);
            var shown = Compose;
            options.FirstScreenProgress = share =>
            {
                shown.ReportFirstScreen(share);
                StartupTrace.Mark($"first screen's content {share:P0}");
            };
            var compose = Compose;
            Compose.Run(sink => EnsureBuilt(options, sink), progress, failed =>
            {
                gate.End(failed);
                if (failed) Console.Error.WriteLine(compose.Error);
            });
        }
        else Compose.Run(_ => { });
        var starting = Task.Run(async () =>
        {
            Server = await ContentServerHost.StartAsync(ContentDir, gate: gate).ConfigureAwait(false);
            StartupTrace.Mark("content server listening");
            await WarmUp(Server.BaseUrl).ConfigureAwait(false);
            StartupTrace.Mark("content server warmed up");
        });
        Compose.Serving(starting, () =>
        {
            BaseUrl = Server!.BaseUrl;
            o.ContentUrl = BaseUrl;
            GAMEMANAGER.urlABN = BaseUrl;
            Console.WriteLine($"content folder: {ContentDir} (served at {BaseUrl})");
        });
    }

    /// <summary>One small download from the new server, through the game's own client, while the window opens: the first
    /// download of a process spends a few hundred milliseconds compiling both ends of HTTP and the file writing, which
    /// the menu's level would otherwise wait for.</summary>
    static async Task WarmUp(string baseUrl)
    {
        string tmp = Path.Combine(Path.GetTempPath(), $"chromabeat-warm-up-{Environment.ProcessId}.tmp");
        using (var req = Chromabeat.Platform.WebRequest.GetFile(baseUrl + "catalogue.json", tmp))
            for (int i = 0; i < 500 && !req.isDone; i++) await Task.Delay(10).ConfigureAwait(false);
        try { File.Delete(tmp); } catch (IOException) { }
    }

    /// <summary>The shipped level the menu of this data folder opens on (level 1 on a new folder): built first.</summary>
    public static int MenuLevel(string? dataDir)
    {
        if (dataDir == null) return 1;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "settings.dat")));
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("KEY_LEVEL_SELECTED", out var v) && v.TryGetInt32(out int level) && level >= 1)
                return level;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
        return 1;
    }

    static FileStream TakeBuildLock(string dir)
    {
        string path = Path.Combine(dir, LockFile);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose); }
            catch (IOException) when (waited.Elapsed < BuildLockWait) { Thread.Sleep(200); }
        }
    }

    /// <summary>An address on this machine where nothing listens: a port the system just handed out and took back.</summary>
    public static string UnreachableUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>Called between frames.</summary>
    public void Pump() { }

    public void Dispose()
    {
        // a build cut short by closing the window leaves no stamp, so the next launch builds again
        if (Compose != null) try { Compose.ServerStarting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        var s = Server;
        Server = null;
        s?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
