using System.Net;
using Chromabeat.ContentServer;

namespace Chromabeat.Content.Tests;

/// <summary>The embedded server over a folder still being built: a file is served only once this build has put it
/// in place whole; a request for it waits, and past the hold limit it is told to come back.</summary>
public sealed class HeldContentTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "chromabeat-held-" + Guid.NewGuid().ToString("N"));
    readonly byte[] _bundle = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 13 + 1)).ToArray();
    readonly ContentGate _gate = new();
    readonly List<string> _wanted = new();
    ContentServerHost _host = null!;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        // a file an earlier, unfinished build left: not this build's, so not to be served
        File.WriteAllBytes(Path.Combine(_dir, "datalevel_2"), [1, 2, 3]);
        _gate.Wanted += n => { lock (_wanted) _wanted.Add(n); };
        _host = await ContentServerHost.StartAsync(_dir, gate: _gate);
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    bool Wanted(string name) { lock (_wanted) return _wanted.Contains(name); }

    [Fact]
    public async Task A_request_for_a_file_being_built_waits_and_gets_exactly_the_built_bytes()
    {
        var get = _http.GetAsync(_host.BaseUrl + "datalevel_1");
        // the ask reaches the builder's queue however slowly a busy machine carries the request
        var asked = System.Diagnostics.Stopwatch.StartNew();
        while (!Wanted("datalevel_1") && asked.Elapsed < TimeSpan.FromSeconds(15)) await Task.Delay(20);
        Assert.True(Wanted("datalevel_1"), "the request never asked the build for its file");
        await Task.Delay(200);
        Assert.False(get.IsCompleted);

        // written as the builder writes: beside, then moved in place, then announced
        string path = Path.Combine(_dir, "datalevel_1");
        File.WriteAllBytes(path + ".tmp", _bundle);
        File.Move(path + ".tmp", path);
        _gate.Built("datalevel_1");
        using var res = await get;
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal(_bundle, await res.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Past_the_hold_limit_an_unbuilt_file_is_503_with_retry_after_not_the_old_bytes()
    {
        _host.HoldLimit = TimeSpan.FromMilliseconds(300);
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var res = await _http.SendAsync(new HttpRequestMessage(method, _host.BaseUrl + "datalevel_2"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(ContentServerHost.RetryAfterSeconds), res.Headers.RetryAfter?.Delta);
            Assert.Empty(await res.Content.ReadAsByteArrayAsync());
        }
    }

    [Theory]
    [InlineData(false, HttpStatusCode.OK)]
    [InlineData(true, HttpStatusCode.ServiceUnavailable)]
    public async Task When_the_build_ends_waiting_requests_are_answered_at_once(bool failed, HttpStatusCode expected)
    {
        var get = _http.GetAsync(_host.BaseUrl + "datalevel_2");
        await Task.Delay(200);
        Assert.False(get.IsCompleted);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        _gate.End(failed);
        using var res = await get;
        Assert.Equal(expected, res.StatusCode);
        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the request kept waiting after the build ended");
        Assert.Equal(failed ? [] : new byte[] { 1, 2, 3 }, await res.Content.ReadAsByteArrayAsync());
        // and later requests are not held at all
        using var later = await _http.GetAsync(_host.BaseUrl + "datalevel_2");
        Assert.Equal(expected, later.StatusCode);
    }
}
