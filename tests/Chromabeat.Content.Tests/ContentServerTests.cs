/*
 * Runs a real content server on a loopback port over a small temp folder and checks what clients
 * receive. Most tests go through HttpClient, while path escapes are written to a bare socket and
 * the signal test starts the server as its own process. Fault tests switch on a failure for one
 * file name through the host's Faults and then look at what reaches the client.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Chromabeat.ContentServer;

namespace Chromabeat.Content.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so the folder, the host and its fault settings
/// and request log are not shared between cases.
/// </summary>
public sealed class ContentServerTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "chromabeat-srv-" + Guid.NewGuid().ToString("N"));
    string Content => Path.Combine(_root, "content");
    /// <summary>
    /// Since 31 is odd, the pattern runs through all 256 byte values before repeating (7, 38, 69,
    /// ...), so a range served a few bytes off compares unequal.
    /// </summary>
    readonly byte[] _bundle = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31 + 7)).ToArray();
    ContentServerHost _host = null!;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Content, "android"));
        File.WriteAllBytes(Path.Combine(Content, "datalevel_12"), _bundle);
        File.WriteAllText(Path.Combine(Content, "android", "ad_content.txt"), "Lumen Garden_com.lumenfield.garden");
        File.WriteAllText(Path.Combine(Content, ".hidden"), "nope");
        // Sits beside the content folder, not in it; the escape tests search response bodies for
        // this text.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside the folder");
        // The link's own path lies inside the content folder while its target lies outside, so a
        // check of the path text alone would let it through.
        File.CreateSymbolicLink(Path.Combine(Content, "link"), Path.Combine(_root, "secret.txt"));
        _host = await ContentServerHost.StartAsync(Content);
    }

    public async Task DisposeAsync()
    {
        // The host stops before the folder it serves is deleted.
        await _host.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Serves_files_byte_for_byte_with_length_and_tag()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", _host.BaseUrl);
        using var res = await _http.GetAsync(_host.BaseUrl + "datalevel_12");
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal(_bundle.Length, res.Content.Headers.ContentLength);
        Assert.Equal(_bundle, await res.Content.ReadAsByteArrayAsync());
        var tag = res.Headers.ETag;
        Assert.NotNull(tag);

        Assert.Equal("Lumen Garden_com.lumenfield.garden", await _http.GetStringAsync(_host.BaseUrl + "android/ad_content.txt"));

        using var again = new HttpRequestMessage(HttpMethod.Get, _host.BaseUrl + "datalevel_12");
        // Sending the tag back in If-None-Match tells the server that the client already holds
        // this version, so 304 is expected in place of the bytes.
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await _http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, _host.BaseUrl + "datalevel_12"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // A HEAD answer must announce the 200,000 bytes that a GET would send, yet carry none of
        // them.
        Assert.Equal(_bundle.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        using var post = await _http.PostAsync(_host.BaseUrl + "datalevel_12", new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    /// <summary>
    /// Both ends of a byte range are inclusive, so 10-19 is 10 bytes. An open end runs to the last
    /// byte, 199999, and "-5" means the final five bytes, starting at 199995.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 10, 10)]
    [InlineData("bytes=199990-", 199990, 10)]
    [InlineData("bytes=-5", 199995, 5)]
    public async Task Serves_ranges(string range, int from, int count)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, _host.BaseUrl + "datalevel_12");
        req.Headers.TryAddWithoutValidation("Range", range);
        using var res = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, res.StatusCode);
        Assert.Equal(_bundle.AsSpan(from, count).ToArray(), await res.Content.ReadAsByteArrayAsync());
        // For the first case this reads "bytes 10-19/200000": first byte, last byte, then the full
        // size of the file.
        Assert.Equal($"bytes {from}-{from + count - 1}/{_bundle.Length}", res.Content.Headers.ContentRange!.ToString());

        using var bad = new HttpRequestMessage(HttpMethod.Get, _host.BaseUrl + "datalevel_12");
        // The range starts past the end of the 200,000-byte file, so no part of it can be served
        // and 416 is expected.
        bad.Headers.TryAddWithoutValidation("Range", "bytes=300000-");
        using var badRes = await _http.SendAsync(bad);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, badRes.StatusCode);
    }

    // Sent raw: HttpClient would tidy "../" away before it reached the server.
    async Task<(int status, string body)> Raw(string target)
    {
        var uri = new Uri(_host.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var s = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; without it
        // ReadToEndAsync would go on waiting on a kept-alive connection.
        await s.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        // Latin1 maps each byte to one character, so any body decodes without loss or error.
        using var reader = new StreamReader(s, Encoding.Latin1);
        string text = await reader.ReadToEndAsync();
        // "HTTP/1.1 " is nine characters long, so the three status digits start at index 9. Any
        // other reply gives -1, which fails the callers' status checks.
        int status = text.StartsWith("HTTP/1.1 ") ? int.Parse(text.AsSpan(9, 3)) : -1;
        // The first blank line ends the headers. What follows is returned as sent, so chunk
        // framing, if there were any, would show up in the body.
        int bodyAt = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyAt >= 0 ? text[(bodyAt + 4)..] : "");
    }

    [Theory]
    [InlineData("/nothing")]
    [InlineData("/")]
    [InlineData("/android")]
    [InlineData("/android/")]
    [InlineData("/../secret.txt")]
    [InlineData("/android/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/android%2f..%2f..%2fsecret.txt")]
    [InlineData("//tmp/secret.txt")]
    [InlineData("/C:/Windows/win.ini")]
    [InlineData("/.hidden")]
    [InlineData("/link")]
    [InlineData("/android//ad_content.txt")]
    [InlineData("/datalevel_12%00")]
    public async Task Unknown_names_and_escapes_are_404(string target)
    {
        var (status, body) = await Raw(target);
        // 400 counts as a refusal too, since a malformed target may be turned down before any file
        // lookup.
        Assert.True(status is 404 or 400, $"{target} -> {status}");
        // These are the contents of secret.txt and .hidden, so a leak is caught even when it comes
        // with an error status.
        Assert.DoesNotContain("outside the folder", body);
        Assert.DoesNotContain("nope", body);
    }

    [Fact]
    public async Task Raw_request_for_a_real_name_works()
    {
        var (status, body) = await Raw("/android/ad_content.txt");
        Assert.Equal(200, status);
        Assert.Equal("Lumen Garden_com.lumenfield.garden", body);
    }

    [Theory]
    [InlineData(ContentFaultKind.NotFound, 404)]
    [InlineData(ContentFaultKind.ServerError, 500)]
    public async Task Fault_statuses(ContentFaultKind kind, int status)
    {
        // The fault is bound to one name: the other file must still be served meanwhile, and Clear
        // must bring this one back.
        _host.Faults.Set("datalevel_12", kind);
        using var res = await _http.GetAsync(_host.BaseUrl + "datalevel_12");
        Assert.Equal(status, (int)res.StatusCode);
        Assert.Equal("Lumen Garden_com.lumenfield.garden", await _http.GetStringAsync(_host.BaseUrl + "android/ad_content.txt"));
        _host.Faults.Clear("datalevel_12");
        using var ok = await _http.GetAsync(_host.BaseUrl + "datalevel_12");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [Theory]
    [InlineData(ContentFaultKind.ResetMidBody)]
    [InlineData(ContentFaultKind.WrongLength)]
    [InlineData(ContentFaultKind.Stall)]
    public async Task Broken_bodies_fail_on_the_client(ContentFaultKind kind)
    {
        _host.Faults.Set("datalevel_12", kind);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1.5) };
        // ResponseHeadersRead returns once the headers are in, so the broken body is met in the
        // read loop below and not inside GetAsync.
        using var res = await http.GetAsync(_host.BaseUrl + "datalevel_12", HttpCompletionOption.ResponseHeadersRead);
        // WrongLength announces 4,096 bytes more than the bundle holds, 204,096 in all; the other
        // faults announce the true length.
        Assert.Equal(_bundle.Length + (kind == ContentFaultKind.WrongLength ? 4096 : 0), res.Content.Headers.ContentLength);
        var stream = await res.Content.ReadAsStreamAsync();
        var buf = new byte[16384];
        long got = 0;
        // The client's Timeout no longer covers the body once the headers have been returned, so
        // this token is what ends the read when the server stalls.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1.5));
        var ex = await Record.ExceptionAsync(async () =>
        {
            int n;
            while ((n = await stream.ReadAsync(buf, cts.Token)) > 0) got += n;
        });
        Assert.NotNull(ex);
        // The conditional binds last: (at least half, or WrongLength) ? got <= length : false. So
        // ResetMidBody and Stall must deliver between 100,000 and 200,000 bytes, while WrongLength
        // has only the upper bound.
        Assert.True(got >= _bundle.Length / 2 || kind == ContentFaultKind.WrongLength ? got <= _bundle.Length : false, $"{kind}: {got} bytes");
    }

    [Fact]
    public async Task Trickle_still_delivers_the_whole_body()
    {
        // At 50,000 bytes a chunk the bundle takes four chunks, so the added delay stays far below
        // the client's 10-second timeout.
        _host.Faults.TrickleChunkBytes = 50_000;
        _host.Faults.TrickleDelay = TimeSpan.FromMilliseconds(10);
        _host.Faults.Set("datalevel_12", ContentFaultKind.Trickle);
        Assert.Equal(_bundle, await _http.GetByteArrayAsync(_host.BaseUrl + "datalevel_12"));
    }

    [Fact]
    public async Task Counts_requests_per_name()
    {
        _host.Faults.ResetLog();
        await _http.GetStringAsync(_host.BaseUrl + "android/ad_content.txt");
        using var _ = await _http.GetAsync(_host.BaseUrl + "nothing");
        // Names are logged without the leading slash, and a request that finds no file is counted
        // as well.
        Assert.Equal(1, _host.Faults.RequestCount("android/ad_content.txt"));
        Assert.Equal(1, _host.Faults.RequestCount("nothing"));
        Assert.Equal(0, _host.Faults.RequestCount("datalevel_12"));
        Assert.Equal(["GET android/ad_content.txt", "GET nothing"], _host.Faults.RequestLog);
    }

    [Fact]
    public async Task A_fifo_in_the_folder_is_not_found_and_takes_no_thread_with_it()
    {
        string fifo = Path.Combine(Content, "datalevel_99");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        // File.Exists is true for a pipe, so existence alone cannot tell the server that a name is
        // a regular file.
        Assert.True(File.Exists(fifo));
        // many at once: had any of them opened the pipe, it would wait for a writer that never comes
        var all = Enumerable.Range(0, 100).Select(_ => _http.GetAsync(_host.BaseUrl + "datalevel_99")).ToArray();
        // A request stuck on the pipe would hit the client's 10-second timeout and throw here. The
        // download that follows shows that the server still answers after the burst.
        foreach (var res in await Task.WhenAll(all)) { Assert.Equal(HttpStatusCode.NotFound, res.StatusCode); res.Dispose(); }
        Assert.Equal(_bundle, await _http.GetByteArrayAsync(_host.BaseUrl + "datalevel_12"));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task The_standalone_server_stops_on_a_signal(string signal)
    {
        // Reuses the dotnet that runs the tests when the process is dotnet itself, and otherwise
        // takes the one on the PATH.
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet") ? Environment.ProcessPath : "dotnet")
        { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ContentServerHost).Assembly.Location);
        // Port 0 lets the system pick a free port, so the real address has to be read from the
        // server's output.
        foreach (var a in new[] { "--content", Content, "--urls", "http://127.0.0.1:0" }) psi.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(psi)!;
        try
        {
            string? line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("serving ", line);
            string url = line![(line.IndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(' ')[0];
            Assert.Equal(_bundle, await _http.GetByteArrayAsync(url + "datalevel_12"));

            using (var kill = System.Diagnostics.Process.Start("kill", $"-{signal} {server.Id}")) kill.WaitForExit();
            using var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await server.WaitForExitAsync(stopped.Token);
            // Zero shows that the server handled the signal and shut down by itself; a process
            // killed by an unhandled TERM would report 128 + 15 = 143.
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            // Reached with the server still running when an assertion or a wait failed, so no
            // process outlives the test.
            if (!server.HasExited) server.Kill();
        }
    }
}
