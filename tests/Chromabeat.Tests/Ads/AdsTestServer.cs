/*
 * Runs a small web application on a loopback port and answers requests from an in-memory table.
 * StartAsync brings it up, then builds the object that holds its address. Files and Hits are
 * concurrent because request threads use them while the test thread reads and writes them.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Chromabeat.Tests.Ads;

/// <summary>A loopback server whose files a test sets; unknown names answer 404. Counts requests per path.</summary>
public sealed class AdsTestServer : IAsyncDisposable
{
    readonly WebApplication app;
    public readonly ConcurrentDictionary<string, byte[]> Files = new();
    public readonly ConcurrentDictionary<string, int> Hits = new();
    public string BaseUrl { get; }

    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    AdsTestServer(WebApplication app, string url) { this.app = app; BaseUrl = url; }

    public static async Task<AdsTestServer> StartAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        // The real address is known only once the application has started.
        b.WebHost.UseUrls("http://127.0.0.1:0");
        var app = b.Build();
        // The handler captures this variable before it has a value. It is assigned right after the
        // start, before the caller can learn the address.
        AdsTestServer? self = null;
        app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value!.TrimStart('/');
            // Counted before the lookup, so a request answered with 404 is a hit too.
            self!.Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (self.Files.TryGetValue(path, out var body)) await ctx.Response.Body.WriteAsync(body);
            else ctx.Response.StatusCode = 404;
        });
        await app.StartAsync();
        // The closing slash lets clients append names such as ads/i.png directly. The handler
        // trims the leading slash to get the same key.
        self = new AdsTestServer(app, app.Urls.First() + "/");
        return self;
    }

    public void ServeCreatives()
    {
        Files["ads/manifest.json"] = System.Text.Encoding.UTF8.GetBytes(
            "{\"creatives\":[{\"format\":\"interstitial\",\"image\":\"ads/i.png\",\"title\":\"I\"},{\"format\":\"rewarded\",\"image\":\"ads/r.png\",\"title\":\"R\"}]}");
        Files["ads/i.png"] = Png;
        Files["ads/r.png"] = Png;
    }

    public int HitsOf(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
