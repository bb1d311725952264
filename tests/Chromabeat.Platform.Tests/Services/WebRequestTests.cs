/*
 * Tests WebRequest over real HTTP against a Kestrel server inside the test process. FaultyServer
 * is the class fixture: it starts once before the tests, and its routes send bodies whole, slowly,
 * compressed, cut short or not at all. A test creates a request, polls it until isDone as a frame
 * loop would, and then checks result, error and data. WebRequest also has static state, the stall
 * limit, the body cap and the count of active requests, so tests that change a limit restore it,
 * and some wait for the count to return to 0.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Chromabeat.Platform.Tests.Services;

/// <summary>A Kestrel on 127.0.0.1 with well-behaved and misbehaving routes.</summary>
public sealed class FaultyServer : IAsyncLifetime
{
    WebApplication? _app;
    /// <summary>
    /// Empty until InitializeAsync has finished, which xunit awaits before it runs the tests of the
    /// class.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    public static byte[] Body(int size)
    {
        var b = new byte[size];
        // The pattern repeats after 251 bytes, a prime, so it never lines up with power-of-two
        // buffers, and a block copied to the wrong place does not match. A shorter body is a
        // prefix of a longer one.
        for (int i = 0; i < size; i++) b[i] = (byte)(i * 7 % 251);
        return b;
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free one, so the real address is known only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();

        // N bytes in K flushed pieces with a pause between them, so a client can see progress.
        app.MapGet("/body/{size:int}/{pieces:int}", (RequestDelegate)(async ctx =>
        {
            int size = int.Parse((string)ctx.Request.RouteValues["size"]!);
            int pieces = int.Parse((string)ctx.Request.RouteValues["pieces"]!);
            byte[] body = Body(size);
            ctx.Response.ContentLength = size;
            // Rounds up so that the remainder does not need an extra piece: 3145745 bytes in 24
            // pieces gives steps of 131073 and a last piece of 131066. The number of pieces must
            // be at least 1.
            int step = (size + pieces - 1) / pieces;
            for (int at = 0; at < size; at += step)
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(step, size - at)));
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(15);
            }
        }));
        app.MapGet("/chunked", (RequestDelegate)(async ctx =>
        {
            // No Content-Length is set, so the client learns that the total is 8000 only when the
            // body ends.
            await ctx.Response.Body.WriteAsync(Body(5000));
            await ctx.Response.Body.FlushAsync();
            await ctx.Response.Body.WriteAsync(Body(3000));
        }));
        app.MapGet("/text", (RequestDelegate)(ctx => ctx.Response.Body.WriteAsync(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("ad|https://example.com ♪")).ToArray()).AsTask()));
        app.MapGet("/png", (RequestDelegate)(ctx => ctx.Response.Body.WriteAsync(TestAssets.Png).AsTask()));
        app.MapGet("/missing", (RequestDelegate)(ctx => { ctx.Response.StatusCode = 404; return ctx.Response.WriteAsync("not here"); }));
        app.MapGet("/broken", (RequestDelegate)(ctx => { ctx.Response.StatusCode = 500; return Task.CompletedTask; }));
        // Headers and a little body, then silence.
        app.MapGet("/stall-body", (RequestDelegate)(async ctx =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(Body(100));
            await ctx.Response.Body.FlushAsync();
            // RequestAborted fires when the client goes away. The continuation swallows the
            // cancellation, so the handler ends quietly instead of throwing.
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ContinueWith(_ => { });
        }));
        // Silence before any header.
        app.MapGet("/stall-headers", (RequestDelegate)(ctx => Task.Delay(Timeout.Infinite, ctx.RequestAborted).ContinueWith(_ => { })));
        app.MapGet("/reset", (RequestDelegate)(async ctx =>
        {
            ctx.Response.ContentLength = 100_000;
            await ctx.Response.Body.WriteAsync(Body(1000));
            // The flush and the pause let the headers and first bytes leave before the abort, so
            // the client fails inside the body and not while waiting for a response.
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(20);
            ctx.Abort();
        }));
        // Compressed as a host that always compresses sends it, whatever the request asked for.
        app.MapGet("/gzip/{size:int}", (RequestDelegate)(async ctx =>
        {
            var packed = new MemoryStream();
            // The compressor writes its last block when disposed, so it must be closed before
            // packed.Length is read; the final argument keeps the memory stream open.
            using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, true)) z.Write(Body(int.Parse((string)ctx.Request.RouteValues["size"]!)));
            ctx.Response.Headers.ContentEncoding = "gzip";
            ctx.Response.ContentLength = packed.Length;
            await ctx.Response.Body.WriteAsync(packed.ToArray());
        }));
        app.MapGet("/br", (RequestDelegate)(async ctx =>
        {
            var packed = new MemoryStream();
            using (var z = new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Fastest, true)) z.Write(Body(5000));
            ctx.Response.Headers.ContentEncoding = "br";
            await ctx.Response.Body.WriteAsync(packed.ToArray());
        }));
        app.MapGet("/accept-encoding", (RequestDelegate)(ctx => ctx.Response.WriteAsync(ctx.Request.Headers.AcceptEncoding.ToString())));
        app.MapGet("/redirect", (RequestDelegate)(ctx => { ctx.Response.Redirect(ctx.Request.Query["to"].ToString()); return Task.CompletedTask; }));
        app.MapGet("/loop", (RequestDelegate)(ctx => { ctx.Response.Redirect("/loop"); return Task.CompletedTask; }));
        // Promises more than it sends, then ends the response normally.
        app.MapGet("/short", (RequestDelegate)(async ctx =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(Body(500));
        }));

        await app.StartAsync();
        // Urls now holds the port in use. The trailing slash goes because the routes appended to
        // it begin with one.
        BaseUrl = app.Urls.First().TrimEnd('/');
        // Assigned last, so after a failed start DisposeAsync finds null and does nothing.
        _app = app;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}

// StallLimit and ActiveCount are static: all web tests sit in this one class, in the collection of process-wide state.
[Collection("engine")]
public sealed class WebRequestTests : IClassFixture<FaultyServer>
{
    readonly FaultyServer _server;

    public WebRequestTests(FaultyServer server) => _server = server;

    /// <summary>Polls like a routine does once per frame, keeping every progress value seen.</summary>
    static async Task<List<float>> Poll(WebRequest r, double seconds = 10)
    {
        var seen = new List<float>();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!r.isDone)
        {
            seen.Add(r.downloadProgress);
            // Turns a request that never ends into a failure that tells how far it got.
            Assert.True(DateTime.UtcNow < deadline, $"not done after {seconds} s ({r.bytesReceived} bytes)");
            await Task.Delay(5);
        }
        // One more sample after the end, so the last entry is the final progress even when the
        // request was done before the first poll.
        seen.Add(r.downloadProgress);
        return seen;
    }

    static async Task NoneActive()
    {
        // A request may leave the active count slightly after it reports its end, so this waits up
        // to 400 * 10 ms = 4 s before judging.
        for (int i = 0; i < 400 && WebRequest.ActiveCount != 0; i++) await Task.Delay(10);
        Assert.Equal(0, WebRequest.ActiveCount);
    }

    [Fact]
    public async Task Progress_rises_to_one_and_the_body_arrives_whole()
    {
        const int size = 3 * 1024 * 1024 + 17; // past the first buffer, so it has to grow
        using var r = WebRequest.Get($"{_server.BaseUrl}/body/{size}/24");
        var seen = await Poll(r);

        Assert.Equal(WebResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Null(r.error);
        Assert.Equal(FaultyServer.Body(size), r.data);
        Assert.Equal(size, r.bytesReceived);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress fell at poll {i}");
        // Needs a poll that lands mid-transfer. The server pauses 15 ms after each of 24 pieces,
        // about 360 ms in all, against a poll every 5 ms.
        Assert.Contains(seen, p => p > 0f && p < 1f);
        Assert.Equal(1f, seen[^1]);
        await NoneActive();
    }

    [Fact]
    public async Task A_body_without_length_is_read_to_the_end()
    {
        using var r = WebRequest.Get($"{_server.BaseUrl}/chunked");
        await Poll(r);
        Assert.Equal(WebResult.Success, r.result);
        Assert.Equal(8000, r.data!.Length);
        // Without an announced length there is nothing to divide by while reading, yet a finished
        // request must still report 1.
        Assert.Equal(1f, r.downloadProgress);
    }

    [Fact]
    public async Task Text_is_utf8_without_the_byte_order_mark()
    {
        using var r = WebRequest.Get($"{_server.BaseUrl}/text");
        await Poll(r);
        // The route sends the UTF-8 preamble first; if it were kept, the text would begin with an
        // extra invisible character and differ.
        Assert.Equal("ad|https://example.com ♪", r.text);
    }

    /// <summary>
    /// The text route answers 200 with bytes that are no image, so decoding is what fails. For the
    /// missing route the status decides before any decoding.
    /// </summary>
    [Theory]
    [InlineData("/png", WebResult.Success)]
    [InlineData("/text", WebResult.DataProcessingError)]
    [InlineData("/missing", WebResult.ProtocolError)]
    public async Task Textures_decode_or_fail_as_data_processing(string path, WebResult expected)
    {
        using var r = WebRequest.GetTexture(_server.BaseUrl + path);
        await Poll(r);
        Assert.Equal(expected, r.result);
        Assert.Equal(expected == WebResult.Success, r.texture is not null);
    }

    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/broken", 500)]
    [InlineData("/nothing-routed-here", 404)]
    public async Task Http_errors_are_protocol_errors_with_their_code(string path, int code)
    {
        using var r = WebRequest.Get(_server.BaseUrl + path);
        await Poll(r);
        Assert.Equal(WebResult.ProtocolError, r.result);
        Assert.Equal(code, r.responseCode);
        Assert.Contains(code.ToString(), r.error);
        // The error page of /missing does have a body, but it is not handed out as data.
        Assert.Null(r.data);
    }

    [Theory]
    [InlineData("/reset")]
    [InlineData("/short")]
    public async Task A_body_cut_short_is_a_connection_error(string path)
    {
        using var r = WebRequest.Get(_server.BaseUrl + path);
        await Poll(r);
        Assert.Equal(WebResult.ConnectionError, r.result);
        Assert.Null(r.data);
        // The short route delivers 500 of 1000 announced bytes; a broken transfer must not look
        // complete to a progress bar.
        Assert.True(r.downloadProgress < 1f);
    }

    [Theory]
    [InlineData("/chunked")]     // no length: caught while reading
    [InlineData("/body/5000/1")] // length announced: caught at the headers
    public async Task A_body_over_the_cap_is_refused(string path)
    {
        // The cap is static, so without the finally block a failed assertion would leave later
        // tests with a limit of 1000 bytes.
        long saved = WebRequest.MaxBodyBytes;
        WebRequest.MaxBodyBytes = 1000;
        try
        {
            using var r = WebRequest.Get(_server.BaseUrl + path);
            await Poll(r);
            Assert.Equal(WebResult.DataProcessingError, r.result);
            Assert.Null(r.data);
            Assert.True(r.bytesReceived <= 64 * 1024);
        }
        finally
        {
            WebRequest.MaxBodyBytes = saved;
        }
    }

    [Fact]
    public async Task A_closed_port_is_a_connection_error()
    {
        // Binding to port 0 and stopping again yields a port on which nothing listens, so the
        // connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var r = WebRequest.Get($"http://127.0.0.1:{port}/datalevel_1");
        await Poll(r);
        Assert.Equal(WebResult.ConnectionError, r.result);
        // No response came, so there is no status code to report.
        Assert.Equal(0, r.responseCode);
        Assert.False(string.IsNullOrEmpty(r.error));
    }

    [Fact]
    public void A_proxy_in_the_environment_is_not_used_for_this_machine()
    {
        // The proxy points nowhere: going through it would fail.
        var env = new Dictionary<string, string> { ["http_proxy"] = "http://10.255.255.1:9", ["HTTP_PROXY"] = "http://10.255.255.1:9", ["no_proxy"] = "", ["NO_PROXY"] = "" };
        // Runs in a child process because .NET builds its default proxy from these variables once
        // per process, and this one may already have done so. The empty no_proxy makes sure the
        // environment itself does not exempt the local address.
        using var child = ChildProcess.Start(env, ChildProcess.WebGet, _server.BaseUrl + "/body/1000/1");
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Assert.Equal("Success 1000", output.Trim());
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public void Addresses_that_are_not_http_fail_at_once(string url)
    {
        using var r = WebRequest.Get(url);
        // Checked without polling: the address is refused inside Get, before any transfer starts.
        Assert.True(r.isDone);
        Assert.Equal(WebResult.ConnectionError, r.result);
    }

    [Theory]
    [InlineData("/stall-body", 100)]
    [InlineData("/stall-headers", 0)]
    public async Task A_stalled_transfer_ends_with_a_connection_error_after_the_limit(string path, long bytesBeforeStall)
    {
        var saved = WebRequest.StallLimit;
        // Short enough for a quick test. The two routes show that the limit holds both before the
        // headers and between pieces of a body that has already begun.
        WebRequest.StallLimit = TimeSpan.FromMilliseconds(400);
        try
        {
            using var r = WebRequest.Get(_server.BaseUrl + path);
            await Poll(r, seconds: 15);
            Assert.Equal(WebResult.ConnectionError, r.result);
            Assert.Contains("no data", r.error);
            Assert.Equal(bytesBeforeStall, r.bytesReceived);
        }
        finally
        {
            WebRequest.StallLimit = saved;
        }
        await NoneActive();
    }

    [Fact]
    public async Task Dispose_aborts_a_running_transfer()
    {
        var r = WebRequest.Get(_server.BaseUrl + "/stall-body");
        // Waits for the first bytes, so that Dispose interrupts a body being read and not a
        // connection still being made.
        for (int i = 0; i < 400 && r.bytesReceived == 0; i++) await Task.Delay(10);
        // The count covers the whole process, so a request left running by another test would
        // break this.
        Assert.Equal(1, WebRequest.ActiveCount);
        Assert.False(r.isDone);
        r.Dispose();
        // The abort finishes in the background; the final state is settled only once the count is
        // back to 0.
        await NoneActive();
        Assert.True(r.isDone);
        Assert.Equal(WebResult.ConnectionError, r.result);
        Assert.Null(r.data);
    }

    [Fact]
    public async Task Compressed_bodies_are_asked_for_and_unpacked()
    {
        using var ask = WebRequest.Get(_server.BaseUrl + "/accept-encoding");
        await Poll(ask);
        // The echo route returns the header as received, so this pins both the encodings and their
        // order.
        Assert.Equal("gzip, br", ask.text);
        foreach (var path in new[] { "/gzip/5000", "/br" })
        {
            using var r = WebRequest.Get(_server.BaseUrl + path);
            await Poll(r);
            Assert.Equal(WebResult.Success, r.result);
            Assert.Equal(FaultyServer.Body(5000), r.data);
        }
    }

    /// <summary>
    /// The cap is passed for this one request, so unlike with MaxBodyBytes there is no static value
    /// to restore.
    /// </summary>
    [Fact]
    public async Task The_cap_counts_unpacked_bytes()
    {
        // 4 MB of a repeating pattern packs into a few kilobytes: the wire alone would pass the cap
        using var r = WebRequest.Get(_server.BaseUrl + "/gzip/4000000", maxBytes: 1_000_000);
        await Poll(r);
        Assert.Equal(WebResult.DataProcessingError, r.result);
        Assert.Null(r.data);
    }

    /// <summary>
    /// The first target is relative and resolves to this server, which is allowed although it is
    /// plain http. The loop stays on this machine too, so there it is the number of hops that has
    /// to end it.
    /// </summary>
    [Theory]
    [InlineData("/redirect?to=/body/1000/1", WebResult.Success)]
    [InlineData("/redirect?to=http://example.com/datalevel_1", WebResult.ProtocolError)] // plain http away from this machine
    [InlineData("/loop", WebResult.ProtocolError)]
    public async Task Every_redirect_hop_keeps_to_https_or_this_machine(string path, WebResult expected)
    {
        using var r = WebRequest.Get(_server.BaseUrl + path);
        await Poll(r);
        Assert.Equal(expected, r.result);
        // The message must name the redirect, which tells these failures from an ordinary HTTP
        // error status.
        if (expected != WebResult.Success) Assert.Contains("redirect", r.error);
    }

    [Fact]
    public async Task A_file_body_is_written_as_it_arrives_and_removed_when_it_fails()
    {
        using var dir = new TempDir();
        string path = dir.File("datalevel_1.download.tmp");
        using (var r = WebRequest.GetFile($"{_server.BaseUrl}/body/300000/6", path))
        {
            await Poll(r);
            Assert.Equal(WebResult.Success, r.result);
            Assert.Null(r.data);
            Assert.Equal(path, r.bodyPath);
            // Read inside the using block, because disposing the request deletes the file.
            Assert.Equal(FaultyServer.Body(300000), File.ReadAllBytes(path));
        }
        Assert.False(File.Exists(path)); // not taken by the caller: gone with the request

        // The first two break off in the body, the third is refused by its status. They share one
        // path, so a file left by one would be seen at once.
        foreach (var broken in new[] { "/reset", "/short", "/missing" })
        {
            using var r = WebRequest.GetFile(_server.BaseUrl + broken, path);
            await Poll(r);
            Assert.NotEqual(WebResult.Success, r.result);
            Assert.Null(r.bodyPath);
            Assert.False(File.Exists(path), broken);
        }
        await NoneActive();
    }
}
