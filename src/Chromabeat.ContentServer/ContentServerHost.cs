using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Chromabeat.ContentServer;

/// <summary>
/// Serves the files of one content folder by object name ("datalevel_3", "android/ad_logo.png").
/// Only plain names of existing regular files inside the folder are served; anything else (links, FIFOs, devices) is 404.
/// </summary>
/// <remarks>Kestrel runs on its own, without the web host's services, configuration and logging: the game carries
/// this server in its own process, where that stack cost several MB for nothing it uses.</remarks>
public sealed class ContentServerHost : IAsyncDisposable, IHttpApplication<HttpContext>
{
    readonly KestrelServer _server;
    readonly CancellationTokenSource _stopping = new();
    readonly ConcurrentDictionary<string, (long len, DateTime mtime, string etag)> _etags = new(StringComparer.Ordinal);

    public string ContentDir { get; }
    /// <summary>Base URL ending with "/": request URL = base + object name.</summary>
    public string BaseUrl { get; private set; } = "";
    public ContentFaults Faults { get; }
    /// <summary>The folder's build, while it may still be running: files not in place yet are held back.</summary>
    public ContentGate? Gate { get; }
    /// <summary>How long a request for a file still being built waits before it is told to come back (within the
    /// game's own 20 s stall limit).</summary>
    public TimeSpan HoldLimit { get; set; } = TimeSpan.FromSeconds(15);
    public const int RetryAfterSeconds = 2;
    /// <summary>How long a stop waits for requests under way.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(2);

    ContentServerHost(KestrelServer server, string dir, ContentFaults faults, ContentGate? gate)
    {
        _server = server; ContentDir = dir; Faults = faults; Gate = gate;
    }

    public static async Task<ContentServerHost> StartAsync(string contentDir, string urls = "http://127.0.0.1:0", ContentFaults? faults = null, ContentGate? gate = null)
    {
        string root = Path.GetFullPath(contentDir);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder not found: {root}");
        var options = new KestrelServerOptions { AddServerHeader = false, ApplicationServices = Services.Instance };
        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance);
        var server = new KestrelServer(Options.Create(options), transport, NullLoggerFactory.Instance);
        var addresses = server.Features.Get<IServerAddressesFeature>()!;
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) addresses.Addresses.Add(url);
        var host = new ContentServerHost(server, root, faults ?? new ContentFaults(), gate);
        try { await server.StartAsync(host, CancellationToken.None).ConfigureAwait(false); }
        catch { server.Dispose(); throw; }
        host.BaseUrl = addresses.Addresses.First().TrimEnd('/') + "/";
        return host;
    }

    HttpContext IHttpApplication<HttpContext>.CreateContext(IFeatureCollection features) =>
        new DefaultHttpContext(features) { RequestServices = Services.Instance };

    Task IHttpApplication<HttpContext>.ProcessRequestAsync(HttpContext context) => HandleAsync(context);

    void IHttpApplication<HttpContext>.DisposeContext(HttpContext context, Exception? exception) { }

    /// <summary>What the framework's file result asks of a request's services: a logger factory that writes nowhere.</summary>
    sealed class Services : IServiceProvider
    {
        public static readonly Services Instance = new();
        public object? GetService(Type serviceType) => serviceType == typeof(ILoggerFactory) ? NullLoggerFactory.Instance : null;
    }

    /// <summary>
    /// Object name from the raw request target, or null. Names are relative paths of safe characters:
    /// no percent-encoding, no empty or dot-led segments (so no "..", no hidden files), no backslashes.
    /// </summary>
    public static string? ObjectName(string rawTarget)
    {
        if (string.IsNullOrEmpty(rawTarget) || rawTarget[0] != '/') return null;
        int q = rawTarget.IndexOfAny(['?', '#']);
        string path = q >= 0 ? rawTarget[..q] : rawTarget;
        if (path.Length < 2 || path.Length > 256) return null;
        string name = path[1..];
        foreach (char c in name)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.' or '/';
            if (!ok) return null;
        }
        foreach (var seg in name.Split('/'))
            if (seg.Length == 0 || seg[0] == '.') return null;
        return name;
    }

    string? Resolve(string name)
    {
        string full = Path.GetFullPath(Path.Combine(ContentDir, name.Replace('/', Path.DirectorySeparatorChar)));
        string rootWithSep = ContentDir.EndsWith(Path.DirectorySeparatorChar) ? ContentDir : ContentDir + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        // a regular file, not a link, FIFO or device: anything else could block or never end
        if (!RegularFile.Is(full) || full.EndsWith(".tmp", StringComparison.Ordinal)) return null;
        var fi = new FileInfo(full);
        // No symbolic link anywhere on the way down may lead out of the folder.
        for (var d = fi.Directory; d is not null && d.FullName.Length > ContentDir.Length; d = d.Parent)
            if (d.Attributes.HasFlag(FileAttributes.ReparsePoint)) return null;
        return full;
    }

    async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        res.Headers.CacheControl = "no-cache";
        bool head = HttpMethods.IsHead(req.Method);
        if (!head && !HttpMethods.IsGet(req.Method))
        {
            res.StatusCode = StatusCodes.Status405MethodNotAllowed;
            res.Headers.Allow = "GET, HEAD";
            return;
        }
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? req.Path.Value ?? "";
        string? name = ObjectName(raw);
        Faults.Record(req.Method, name ?? raw);
        if (name != null && Gate is { } gate && !gate.IsReady(name) && !await HeldUntilBuiltAsync(ctx, gate, name).ConfigureAwait(false)) return;
        string? path = name is null ? null : Resolve(name);
        var fault = name is null ? ContentFaultKind.None : Faults.For(name);
        if (path is null || fault == ContentFaultKind.NotFound) { res.StatusCode = StatusCodes.Status404NotFound; return; }
        if (fault == ContentFaultKind.ServerError) { res.StatusCode = StatusCodes.Status500InternalServerError; return; }

        var fi = new FileInfo(path);
        string etag = ETagOf(fi);
        if (fault != ContentFaultKind.None && !head)
        {
            await ServeFaultyAsync(ctx, path, fault).ConfigureAwait(false);
            return;
        }
        // The framework's file result does ranges, If-Range, If-None-Match and HEAD correctly.
        var result = Results.File(path, "application/octet-stream", fileDownloadName: null,
            lastModified: new DateTimeOffset(fi.LastWriteTimeUtc), entityTag: new EntityTagHeaderValue(etag), enableRangeProcessing: true);
        await result.ExecuteAsync(ctx).ConfigureAwait(false);
    }

    // Waits for the build to put the file in place; false (with the answer given) when it did not in time.
    async Task<bool> HeldUntilBuiltAsync(HttpContext ctx, ContentGate gate, string name)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        bool ready;
        try { ready = await gate.WaitAsync(name, HoldLimit, cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { ready = false; }
        if (ready) return true;
        ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return false;
    }

    // Content-based tags, so a rebuilt folder with the same bytes keeps its tags; cached per size and time.
    string ETagOf(FileInfo fi)
    {
        if (_etags.TryGetValue(fi.FullName, out var e) && e.len == fi.Length && e.mtime == fi.LastWriteTimeUtc) return e.etag;
        string tag;
        using (var s = fi.OpenRead()) tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(s))[..32] + "\"";
        _etags[fi.FullName] = (fi.Length, fi.LastWriteTimeUtc, tag);
        return tag;
    }

    async Task ServeFaultyAsync(HttpContext ctx, string path, ContentFaultKind fault)
    {
        var res = ctx.Response;
        byte[] body = await File.ReadAllBytesAsync(path, ctx.RequestAborted).ConfigureAwait(false);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        var ct = cts.Token;
        res.StatusCode = 200;
        res.ContentType = "application/octet-stream";
        res.ContentLength = fault == ContentFaultKind.WrongLength ? body.Length + 4096 : body.Length;
        int half = body.Length / 2;
        try
        {
            switch (fault)
            {
                case ContentFaultKind.ResetMidBody:
                    await res.Body.WriteAsync(body.AsMemory(0, half), ct).ConfigureAwait(false);
                    await res.Body.FlushAsync(ct).ConfigureAwait(false);
                    await Task.Delay(50, ct).ConfigureAwait(false);
                    ctx.Abort();
                    break;
                case ContentFaultKind.Stall:
                    await res.Body.WriteAsync(body.AsMemory(0, half), ct).ConfigureAwait(false);
                    await res.Body.FlushAsync(ct).ConfigureAwait(false);
                    await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
                    break;
                case ContentFaultKind.Trickle:
                    for (int off = 0; off < body.Length; off += Faults.TrickleChunkBytes)
                    {
                        int n = Math.Min(Faults.TrickleChunkBytes, body.Length - off);
                        await res.Body.WriteAsync(body.AsMemory(off, n), ct).ConfigureAwait(false);
                        await res.Body.FlushAsync(ct).ConfigureAwait(false);
                        await Task.Delay(Faults.TrickleDelay, ct).ConfigureAwait(false);
                    }
                    break;
                case ContentFaultKind.WrongLength:
                    await res.Body.WriteAsync(body, ct).ConfigureAwait(false);
                    await res.Body.FlushAsync(ct).ConfigureAwait(false);
                    ctx.Abort();
                    break;
            }
        }
        catch (OperationCanceledException) { ctx.Abort(); }
        catch (IOException) { ctx.Abort(); }
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        using (var timeout = new CancellationTokenSource(ShutdownTimeout))
            try { await _server.StopAsync(timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        _server.Dispose();
        _stopping.Dispose();
    }
}
