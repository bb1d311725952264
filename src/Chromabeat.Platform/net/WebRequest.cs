using System.IO.Compression;
using System.Net;
using System.Text;

namespace Chromabeat.Platform;

/// <summary>
/// An HTTP GET whose body is kept in memory, or streamed to a file for large bodies. The transfer runs on the thread pool; the main thread polls
/// the fields once per frame. Everything the main thread reads is settled in one step on that thread when
/// it first sees the transfer finished, so <see cref="isDone"/>, <see cref="result"/> and the body never
/// disagree, and a texture is decoded on the thread that will draw it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>A request that receives no bytes for this long ends with a connection error.</summary>
    public static TimeSpan StallLimit = TimeSpan.FromSeconds(20);

    /// <summary>Largest body accepted (after decompression); a longer one is refused, and never held whole in memory
    /// unless it is small enough for <see cref="Get"/>'s own cap.</summary>
    public static long MaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>Redirects followed; each hop must keep to <see cref="UrlRule.IsHttpsOrLoopback"/>.</summary>
    public const int MaxRedirects = 5;

    const int ChunkBytes = 64 * 1024;
    const int FirstBufferBytes = 1 << 20;

    // One client while transfers run, let go when the last one ends: an idle connection pool keeps a scavenging
    // timer allocating on the thread pool every few seconds for as long as it lives, and downloads come in bursts
    // (a bundle and its theme) with long quiet play between them.
    static readonly object clientGate = new();
    static HttpClient? client;

    static HttpClient NewClient() => new(new SocketsHttpHandler
    {
        // Decompressed here, under the body cap and with progress counted on the wire bytes.
        AutomaticDecompression = DecompressionMethods.None,
        // Followed here, so every hop is checked, not only the first address.
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        Proxy = new LoopbackDirect(HttpClient.DefaultProxy),
    })
    {
        // Our own stall limit replaces the client's overall timeout: a large bundle may take long, but
        // must never stop moving.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static int _active;
    HttpClient? _client;

    /// <summary>Transfers still running (tests check that nothing is left behind).</summary>
    public static int ActiveCount => Volatile.Read(ref _active);

    readonly bool _asTexture;
    readonly long _maxBytes;
    readonly string? _filePath;
    readonly CancellationTokenSource _cts = new();
    readonly object _ctsGate = new();
    bool _ctsDisposed;
    volatile bool _disposed;

    // Written by the transfer, published by _transferDone.
    long _received;
    long _length = -1;
    long _workerCode;
    WebResult _workerResult;
    string? _workerError;
    byte[]? _workerData;
    volatile bool _transferDone;

    // Main thread only.
    bool _settled;
    WebResult _result;
    long _code;
    string? _error;
    byte[]? _data;
    string? _text;
    Texture? _texture;

    public string url { get; }

    WebRequest(string url, bool asTexture, long maxBytes, string? filePath)
    {
        this.url = url;
        _asTexture = asTexture;
        _maxBytes = maxBytes;
        _filePath = filePath;
    }

    /// <summary>A GET whose body is kept in memory, refused past <paramref name="maxBytes"/> (and <see cref="MaxBodyBytes"/>).</summary>
    public static WebRequest Get(string url, long maxBytes = long.MaxValue) => Start(url, false, maxBytes, null);

    /// <summary>Like <see cref="Get"/>, then decodes the body as a picture (a checked PNG).</summary>
    public static WebRequest GetTexture(string url, long maxBytes = 8L * 1024 * 1024) => Start(url, true, maxBytes, null);

    /// <summary>
    /// A GET whose body is written to <paramref name="path"/> as it arrives (created or replaced), never held in memory.
    /// On success the file is there for the caller to move; after a failure, or on <see cref="Dispose"/> while it is
    /// still there, it is deleted.
    /// </summary>
    public static WebRequest GetFile(string url, string path) => Start(url, false, long.MaxValue, Path.GetFullPath(path));

    static WebRequest Start(string url, bool asTexture, long maxBytes, string? filePath)
    {
        var r = new WebRequest(url ?? "", asTexture, maxBytes, filePath);
        if (!Uri.TryCreate(r.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            r.Finish(WebResult.ConnectionError, 0, $"not an http or https address: '{r.url}'", null);
            return r;
        }
        lock (clientGate)
        {
            r._client = client ??= NewClient();
            Interlocked.Increment(ref _active);
        }
        _ = Task.Run(() => r.Transfer(uri));
        return r;
    }

    public bool isDone { get { Settle(); return _settled; } }

    public WebResult result { get { Settle(); return _settled ? _result : WebResult.InProgress; } }

    public long responseCode { get { Settle(); return _settled ? _code : Volatile.Read(ref _workerCode); } }

    public string? error { get { Settle(); return _settled ? _error : null; } }

    public long bytesReceived => Interlocked.Read(ref _received);

    /// <summary>0..1 from Content-Length while running (0 when the server sends none); 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            Settle();
            if (_settled && _result == WebResult.Success) return 1f;
            long length = Interlocked.Read(ref _length);
            if (length <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref _received) / length), 0f, 1f);
        }
    }

    /// <summary>The file holding the body of a <see cref="GetFile"/> request, once it succeeded.</summary>
    public string? bodyPath { get { Settle(); return _settled && _result == WebResult.Success ? _filePath : null; } }

    /// <summary>The body, once the request succeeded (memory requests only).</summary>
    public byte[]? data { get { Settle(); return _settled ? _data : null; } }

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string? text
    {
        get
        {
            Settle();
            if (_text is null && _data is not null)
            {
                var span = _data.AsSpan();
                if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
                _text = Encoding.UTF8.GetString(span);
            }
            return _text;
        }
    }

    /// <summary>The decoded picture of a <see cref="GetTexture"/> request; it outlives the request.</summary>
    public Texture? texture { get { Settle(); return _texture; } }

    /// <summary>Aborts a running transfer and drops the body. A texture already handed out stays valid.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_ctsGate)
        {
            if (!_ctsDisposed) _cts.Cancel();
        }
        _data = null;
        _workerData = null;
        _text = null;
        if (_filePath != null && _transferDone) DeleteFile(_filePath);
    }

    static void DeleteFile(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    async Task Transfer(Uri uri)
    {
        WebResult result = WebResult.ConnectionError;
        long code = 0;
        string? error = null;
        byte[]? body = null;
        var token = _cts.Token;
        long cap = Math.Min(_maxBytes, MaxBodyBytes);
        FileStream? file = null;
        try
        {
            HttpResponseMessage? response = null;
            for (int hop = 0; ; hop++)
            {
                Arm();
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, br");
                response = await _client!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                code = (long)response.StatusCode;
                if (code is not (301 or 302 or 303 or 307 or 308)) break;
                var next = response.Headers.Location is { } loc ? (loc.IsAbsoluteUri ? loc : new Uri(uri, loc)) : null;
                response.Dispose();
                if (next == null) { result = WebResult.ProtocolError; error = $"redirect {code} without a Location"; return; }
                if (!UrlRule.IsHttpsOrLoopback(next)) { result = WebResult.ProtocolError; error = $"redirect to '{next}' refused: https is required (plain http only to this machine)"; return; }
                if (hop + 1 >= MaxRedirects) { result = WebResult.ProtocolError; error = $"more than {MaxRedirects} redirects"; return; }
                uri = next;
            }
            using var _ = response;
            Volatile.Write(ref _workerCode, code);
            if (code >= 400)
            {
                result = WebResult.ProtocolError;
                error = $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
                return;
            }
            long length = response.Content.Headers.ContentLength ?? -1;
            var encodings = response.Content.Headers.ContentEncoding;
            string encoding = encodings.Count == 0 ? "identity" : string.Join(",", encodings).ToLowerInvariant();
            if (encoding is not ("identity" or "gzip" or "x-gzip" or "br"))
            {
                result = WebResult.DataProcessingError;
                error = $"body in an encoding not asked for: {encoding}";
                return;
            }
            if (length > cap)
            {
                result = WebResult.DataProcessingError;
                error = $"body of {length} bytes is larger than {cap}";
                return;
            }
            Interlocked.Exchange(ref _length, length);

            Arm();
            var wire = new CountingStream(await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false), n => Interlocked.Exchange(ref _received, n));
            await using Stream stream = encoding switch
            {
                "gzip" or "x-gzip" => new GZipStream(wire, CompressionMode.Decompress),
                "br" => new BrotliStream(wire, CompressionMode.Decompress),
                _ => wire,
            };
            if (_filePath != null) file = new FileStream(_filePath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            // Grown as bytes arrive: a header alone must not make us reserve much.
            byte[] buffer = new byte[file != null ? ChunkBytes : (int)Math.Min(length >= 0 && encoding == "identity" ? length : ChunkBytes, Math.Min(cap + 1, FirstBufferBytes))];
            long filled = 0, inBuffer = 0;
            while (true)
            {
                if (inBuffer == buffer.LongLength)
                {
                    if (file != null)
                    {
                        await file.WriteAsync(buffer, token).ConfigureAwait(false);
                        inBuffer = 0;
                    }
                    else Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, Math.Min(cap + 1, Math.Max(ChunkBytes, buffer.LongLength * 2))));
                }
                Arm();
                int want = (int)Math.Min(ChunkBytes, buffer.LongLength - inBuffer);
                int n = await stream.ReadAsync(buffer.AsMemory((int)inBuffer, want), token).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
                inBuffer += n;
                if (filled > cap)
                {
                    result = WebResult.DataProcessingError;
                    error = $"body is larger than {cap} bytes";
                    return;
                }
            }
            if (length >= 0 && wire.Count != length)
            {
                result = WebResult.ConnectionError;
                error = $"connection closed after {wire.Count} of {length} bytes";
                return;
            }
            if (file != null)
            {
                await file.WriteAsync(buffer.AsMemory(0, (int)inBuffer), token).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
            else
            {
                if (filled != buffer.LongLength) Array.Resize(ref buffer, (int)filled);
                body = buffer;
            }
            result = WebResult.Success;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            result = WebResult.ConnectionError;
            error = _disposed ? "request aborted" : $"no data for {StallLimit.TotalSeconds:0.###} s";
        }
        catch (InvalidDataException ex)
        {
            result = WebResult.DataProcessingError;
            error = "body does not decompress: " + ex.Message;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            result = WebResult.ConnectionError;
            error = Describe(ex);
        }
        catch (Exception ex) when (ex is OutOfMemoryException or InvalidOperationException or NotSupportedException or UnauthorizedAccessException)
        {
            result = WebResult.DataProcessingError;
            error = ex.Message;
        }
        finally
        {
            file?.Dispose();
            if (_filePath != null && (result != WebResult.Success || _disposed)) DeleteFile(_filePath);
            lock (_ctsGate)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
            Finish(result, code, error, _disposed ? null : body);
            HttpClient? idle = null;
            lock (clientGate)
            {
                if (Interlocked.Decrement(ref _active) == 0) { idle = client; client = null; }
            }
            idle?.Dispose();
        }
    }

    // (Re)starts the stall clock: every step that waits on the peer must make progress within the limit.
    void Arm()
    {
        lock (_ctsGate)
        {
            if (!_ctsDisposed) _cts.CancelAfter(StallLimit);
        }
    }

    static string Describe(Exception ex)
    {
        var msg = new StringBuilder(ex.Message);
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
            msg.Append(" (").Append(inner.Message).Append(')');
        return msg.ToString();
    }

    void Finish(WebResult result, long code, string? error, byte[]? body)
    {
        _workerResult = result;
        _workerCode = code;
        _workerError = error;
        _workerData = body;
        _transferDone = true;
        transferred.TrySetResult();
    }

    readonly TaskCompletionSource transferred = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the transfer has finished, for a worker that waits on it instead of polling.</summary>
    internal Task Transferred => transferred.Task;

    void Settle()
    {
        if (_settled || !_transferDone) return;
        _settled = true;
        _result = _workerResult;
        _code = _workerCode;
        _error = _workerError;
        _data = _disposed ? null : _workerData;
        _workerData = null;
        if (_asTexture && _result == WebResult.Success && _data is not null)
        {
            _texture = PictureDecoder.Decode(_data, out string why);
            if (_texture is null)
            {
                _result = WebResult.DataProcessingError;
                _error = "body is not a picture that can be decoded: " + why;
            }
        }
    }
}
