using System.Net;
using System.Text;

namespace Chromabeat.Platform;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// An HTTP GET whose body is kept in memory. The transfer runs on the thread pool; the main thread polls
/// the fields once per frame. Everything the main thread reads is settled in one step on that thread when
/// it first sees the transfer finished, so <see cref="isDone"/>, <see cref="result"/> and the body never
/// disagree, and a texture is decoded on the thread that will draw it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>A request that receives no bytes for this long ends with a connection error.</summary>
    public static TimeSpan StallLimit = TimeSpan.FromSeconds(20);

    /// <summary>Largest body kept in memory; a longer one is refused rather than exhausting memory.</summary>
    public static long MaxBodyBytes = 512L * 1024 * 1024;

    const int ChunkBytes = 64 * 1024;
    const int FirstBufferBytes = 1 << 20;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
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

    /// <summary>Transfers still running (tests check that nothing is left behind).</summary>
    public static int ActiveCount => Volatile.Read(ref _active);

    readonly bool _asTexture;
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

    WebRequest(string url, bool asTexture)
    {
        this.url = url;
        _asTexture = asTexture;
    }

    public static WebRequest Get(string url) => Start(url, asTexture: false);

    /// <summary>Like <see cref="Get"/>, then decodes the body as a picture (PNG).</summary>
    public static WebRequest GetTexture(string url) => Start(url, asTexture: true);

    static WebRequest Start(string url, bool asTexture)
    {
        var r = new WebRequest(url ?? "", asTexture);
        if (!Uri.TryCreate(r.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            r.Finish(WebResult.ConnectionError, 0, $"not an http or https address: '{r.url}'", null);
            return r;
        }
        Interlocked.Increment(ref _active);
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

    /// <summary>The body, once the request succeeded.</summary>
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
    }

    async Task Transfer(Uri uri)
    {
        WebResult result = WebResult.ConnectionError;
        long code = 0;
        string? error = null;
        byte[]? body = null;
        var token = _cts.Token;
        try
        {
            Arm();
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            Volatile.Write(ref _workerCode, code);
            if (code >= 400)
            {
                result = WebResult.ProtocolError;
                error = $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
                return;
            }
            long length = response.Content.Headers.ContentLength ?? -1;
            if (length > MaxBodyBytes)
            {
                result = WebResult.DataProcessingError;
                error = $"body of {length} bytes is larger than {MaxBodyBytes}";
                return;
            }
            Interlocked.Exchange(ref _length, length);

            Arm();
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // Grown as bytes arrive: a header alone must not make us reserve hundreds of megabytes.
            byte[] buffer = new byte[length >= 0 ? Math.Min(length, FirstBufferBytes) : Math.Min(ChunkBytes, MaxBodyBytes + 1)];
            long filled = 0;
            while (true)
            {
                if (filled == buffer.LongLength)
                {
                    if (filled == length)
                    {
                        // The server promised this many; anything more would be a broken framing.
                        Arm();
                        if (await ReadProbe(stream, token).ConfigureAwait(false) > 0)
                        {
                            result = WebResult.ConnectionError;
                            error = "more bytes than Content-Length";
                            return;
                        }
                        break;
                    }
                    // One byte past the cap is room enough to see that a body without length is too long.
                    long cap = length >= 0 ? length : MaxBodyBytes + 1;
                    Array.Resize(ref buffer, (int)Math.Min(cap, Math.Min(Array.MaxLength, Math.Max(ChunkBytes, buffer.LongLength * 2))));
                }
                Arm();
                int want = (int)Math.Min(ChunkBytes, buffer.LongLength - filled);
                int n = await stream.ReadAsync(buffer.AsMemory((int)filled, want), token).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
                Interlocked.Exchange(ref _received, filled);
                if (filled > MaxBodyBytes)
                {
                    result = WebResult.DataProcessingError;
                    error = $"body is larger than {MaxBodyBytes} bytes";
                    return;
                }
            }
            if (length >= 0 && filled != length)
            {
                result = WebResult.ConnectionError;
                error = $"connection closed after {filled} of {length} bytes";
                return;
            }
            if (filled != buffer.LongLength) Array.Resize(ref buffer, (int)filled);
            body = buffer;
            result = WebResult.Success;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            result = WebResult.ConnectionError;
            error = _disposed ? "request aborted" : $"no data for {StallLimit.TotalSeconds:0.###} s";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            result = WebResult.ConnectionError;
            error = Describe(ex);
        }
        catch (Exception ex) when (ex is OutOfMemoryException or InvalidOperationException or NotSupportedException)
        {
            result = WebResult.DataProcessingError;
            error = ex.Message;
        }
        finally
        {
            lock (_ctsGate)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
            Finish(result, code, error, _disposed ? null : body);
            Interlocked.Decrement(ref _active);
        }
    }

    static async ValueTask<int> ReadProbe(Stream s, CancellationToken token)
    {
        byte[] one = new byte[1];
        return await s.ReadAsync(one, token).ConfigureAwait(false);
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
            _texture = Texture.FromEncoded(_data, ".png");
            if (_texture is null)
            {
                _result = WebResult.DataProcessingError;
                _error = "body is not a picture that can be decoded";
            }
        }
    }
}

/// <summary>The user's proxy for the world, never for this machine: the content server may run in-process.</summary>
sealed class LoopbackDirect(IWebProxy inner) : IWebProxy
{
    public ICredentials? Credentials { get => inner.Credentials; set => inner.Credentials = value; }
    public Uri? GetProxy(Uri destination) => destination.IsLoopback ? destination : inner.GetProxy(destination);
    public bool IsBypassed(Uri host) => host.IsLoopback || inner.IsBypassed(host);
}
