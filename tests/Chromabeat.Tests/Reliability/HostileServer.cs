using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Chromabeat.Tests.Reliability;

/// <summary>How the hostile server answers one request; written straight to the socket.</summary>
delegate Task Reply(Stream s, Socket socket, CancellationToken ct);

/// <summary>
/// A small HTTP/1.1 server on loopback that answers as badly as asked: every case has its own path prefix
/// ("/CASE/NAME"), so cases can run side by side against one server. A name without a reply of its own is served from
/// the clean folder, so a case spoils one object and leaves the rest as a good host would. One request per connection.
/// </summary>
sealed class HostileServer : IAsyncDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Dictionary<(string, string), Reply> replies = new();
    readonly string cleanDir;
    readonly Task loop;

    public HostileServer(string cleanDir)
    {
        this.cleanDir = cleanDir;
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>The base address of one case.</summary>
    public string UrlOf(string caseName) => BaseUrl + caseName + "/";

    public void Set(string caseName, string objectName, Reply reply)
    {
        lock (replies) replies[(caseName, objectName)] = reply;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(socket));
        }
    }

    async Task Serve(Socket socket)
    {
        using var _ = socket;
        await using var s = new NetworkStream(socket, ownsSocket: false);
        try
        {
            string? target = await ReadRequestTarget(s, stop.Token);
            if (target == null) return;
            var parts = target.TrimStart('/').Split('/', 2);
            Reply? reply = null;
            if (parts.Length == 2) lock (replies) replies.TryGetValue((parts[0], parts[1]), out reply);
            if (reply == null)
            {
                string path = parts.Length == 2 ? Path.Combine(cleanDir, parts[1]) : "";
                reply = parts.Length == 2 && !parts[1].Contains("..") && File.Exists(path) ? Body(File.ReadAllBytes(path)) : Status(404);
            }
            await reply(s, socket, stop.Token);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    static async Task<string?> ReadRequestTarget(Stream s, CancellationToken ct)
    {
        var head = new StringBuilder();
        var buf = new byte[1];
        while (head.Length < 16384)
        {
            if (await s.ReadAsync(buf, ct) == 0) return null;
            head.Append((char)buf[0]);
            if (head.Length >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r') break;
        }
        var line = head.ToString().Split("\r\n")[0].Split(' ');
        return line.Length >= 2 ? line[1] : null;
    }

    static Task Write(Stream s, string text, CancellationToken ct) => s.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    static string Head(int code, long? length, string extra = "") =>
        $"HTTP/1.1 {code} X\r\nConnection: close\r\n{(length is { } n ? $"Content-Length: {n}\r\n" : "")}{extra}\r\n";

    // ---- replies ----

    public static Reply Body(byte[] body, string extraHeaders = "") => async (s, _, ct) =>
    {
        await Write(s, Head(200, body.Length, extraHeaders), ct);
        await s.WriteAsync(body, ct);
    };

    public static Reply Status(int code, string body = "") => async (s, _, ct) =>
    {
        await Write(s, Head(code, body.Length, body.Length > 0 ? "Content-Type: text/html\r\n" : ""), ct);
        await Write(s, body, ct);
    };

    public static Reply Redirect(string location) => (s, _, ct) => Write(s, Head(302, 0, $"Location: {location}\r\n"), ct);

    /// <summary>Half the body, then a TCP reset.</summary>
    public static Reply Reset(byte[] body) => async (s, socket, ct) =>
    {
        await Write(s, Head(200, body.Length), ct);
        await s.WriteAsync(body.AsMemory(0, body.Length / 2), ct);
        await Task.Delay(50, ct);
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    };

    /// <summary>Half the body, then silence until the client gives up.</summary>
    public static Reply Stall(byte[] body) => async (s, _, ct) =>
    {
        await Write(s, Head(200, body.Length), ct);
        await s.WriteAsync(body.AsMemory(0, body.Length / 2), ct);
        var one = new byte[1];
        await s.ReadAsync(one, ct); // returns when the client closes
    };

    /// <summary>The whole body in small pieces with pauses: slow, not broken.</summary>
    public static Reply Trickle(byte[] body, int piece, int pauseMs) => async (s, _, ct) =>
    {
        await Write(s, Head(200, body.Length), ct);
        for (int at = 0; at < body.Length; at += piece)
        {
            await s.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)), ct);
            await Task.Delay(pauseMs, ct);
        }
    };

    /// <summary>A length larger than the body, the body, then close.</summary>
    public static Reply Truncated(byte[] body) => async (s, _, ct) =>
    {
        await Write(s, Head(200, body.Length + 4096), ct);
        await s.WriteAsync(body, ct);
    };

    /// <summary>Zeros for ever, chunked or with no length at all (the body ends only when the connection does).</summary>
    public static Reply Endless(bool chunked) => async (s, _, ct) =>
    {
        await Write(s, Head(200, null, chunked ? "Transfer-Encoding: chunked\r\n" : ""), ct);
        var zeros = new byte[64 * 1024];
        var prefix = Encoding.ASCII.GetBytes($"{zeros.Length:x}\r\n");
        var crlf = "\r\n"u8.ToArray();
        while (!ct.IsCancellationRequested)
        {
            if (chunked) await s.WriteAsync(prefix, ct);
            await s.WriteAsync(zeros, ct);
            if (chunked) await s.WriteAsync(crlf, ct);
        }
    };

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        try { await loop; } catch (Exception) { }
        stop.Dispose();
    }
}
