/*
 * Plays the game in child processes against spoiled or oddly configured hosts and judges each
 * launch by exit code, error text, peak memory and the files it leaves. HostileCases describes
 * each answer as a Case; the loopback test registers the replies of case i under the path prefix
 * "c" + i, while the nginx test pairs its cases with ready addresses. Both pass the pairs to
 * RunAll, which launches the game twice on one fresh folder, first at the case's address and then
 * at an unspoiled one, and then has CacheProblem read that folder. Faults from the parallel cases
 * are gathered and asserted once at the end.
 */
using System.Collections.Concurrent;
using System.Text;
using Chromabeat.Platform;
using Chromabeat.Tests.Startup;
using Chromabeat.Tests.Support;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Reliability;

/// <summary>
/// The game's own executable as a child process (headless, autoplay of level 1: the start-up download, the run start's
/// theme download, the house ad) against a real nginx serving the built content the ways real hosts do, and against
/// a hostile server in this process. Each case must end in its clear message or a clean win, with no crash (the
/// child's exit code), a peak resident memory of at most 400 MB, nothing damaged in the cache, and a clean win on the
/// same data folder when it next meets a good host. Cases run side by side in separate processes.
/// </summary>
public sealed class HostileContentTests(ITestOutputHelper output)
{
    /// <summary>
    /// In kB, the unit of PeakRssKb: 400 * 1024 = 409,600.
    /// </summary>
    const long RssLimitKb = 400 * 1024;
    /// <summary>
    /// Matched as case-sensitive substrings of standard error, so a change to the game's wording
    /// has to be repeated here.
    /// </summary>
    const string StartupText = "could not start", ThemeText = "Download Theme Error!";
    /// <summary>
    /// Given to each launch separately, so the two launches of one case may take up to 300 s
    /// together.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    static string Clean => TestContent.Dir;
    /// <summary>
    /// Taken from the first level of the shipped catalogue, so the cases follow when that level
    /// gets another theme.
    /// </summary>
    static int Theme1 => System.Text.Json.JsonDocument.Parse(DataManager.ReadShippedCatalogue()).RootElement.GetProperty("Level")[0].GetProperty("bg").GetInt32();

    /// <summary>One way a host can answer: the spoiled objects, and what the game must end with.</summary>
    sealed record Case(string Name, string? Expect, string? Reason, Action<HostileServer, string>? Spoil = null);

    // Expect: null = a clean win (exit 0); otherwise the text on standard error of a launch that could not go on (exit 3).
    static IEnumerable<Case> HostileCases()
    {
        // Shared by the replies below; the song changes work on a clone or a slice, so one case
        // cannot alter the bytes another one uses.
        byte[] data = HostileBundles.Clean(Clean, "datalevel_1");
        string theme = "theme_" + Theme1;
        // The reply comes as a function so that its bundle is built only when Spoil runs, not
        // while the cases are listed.
        Case OnData(string name, string? expect, string? reason, Func<Reply> reply) => new(name, expect, reason, (s, c) => s.Set(c, "datalevel_1", reply()));

        yield return OnData("song: 255 channels, digests matching", StartupText, "channels", () => HostileServer.Body(HostileBundles.WithAsset(data, "song_1", HostileBundles.SongChannels255)));
        yield return OnData("song: frame size 0xFFFF", StartupText, "qoa", () => HostileServer.Body(HostileBundles.WithAsset(data, "song_1", HostileBundles.SongFrameSizeFFFF)));
        yield return OnData("song: cut to 1000 bytes", StartupText, "cut short", () => HostileServer.Body(HostileBundles.WithAsset(data, "song_1", HostileBundles.SongCut1000)));
        // The logo is a bare PNG, so the picture is changed directly. A win is expected: an ad
        // that cannot be shown must not stop the game.
        yield return new("house-ad logo of 20000 × 20000", null, null, (s, c) =>
            s.Set(c, "android/ad_logo.png", HostileServer.Body(HostileBundles.HugePicture(HostileBundles.Clean(Clean, "android/ad_logo.png")))));
        // This picture sits inside a bundle, so WithAsset has to rewrite the digests or the digest
        // check would reject it first. Themes load at the run start, hence ThemeText and not
        // StartupText.
        yield return new("theme background of 20000 × 20000", ThemeText, "larger than", (s, c) =>
            s.Set(c, theme, HostileServer.Body(HostileBundles.WithAsset(HostileBundles.Clean(Clean, theme), $"bg_{Theme1}_1", HostileBundles.HugePicture))));
        // Unpacked, the extras come to 20 × 64 MB = 1280 MB, more than three times the memory
        // limit, so they must be refused before they are all held in memory.
        yield return OnData("zip bomb: 20 listed assets of 64 MB zeros", StartupText, "unpack", () => HostileServer.Body(File.ReadAllBytes(HostileBundles.ZipBomb(data, 20))));
        yield return OnData("500,000 empty archive entries", StartupText, "64-bit archive", () => HostileServer.Body(File.ReadAllBytes(HostileBundles.ManyEntries(data, 500_000))));
        foreach (int mb in new[] { 1, 10 })
            yield return new($"house-ad name of {mb} MB", null, null, (s, c) =>
                s.Set(c, "android/ad_content.txt", HostileServer.Body(Encoding.ASCII.GetBytes(new string('W', mb << 20) + "_com.lumenfield.garden"))));
        // Neither endless reply declares a length, so the client can find the body too large only
        // by counting what arrives.
        yield return OnData("endless body, chunked", StartupText, "larger than", () => HostileServer.Endless(chunked: true));
        yield return OnData("endless body, no length until close", StartupText, "larger than", () => HostileServer.Endless(chunked: false));
        // Body never looks at the request, so the encoding header is sent whether or not the
        // client offered gzip; its Content-Length is the packed size.
        yield return new("every object gzip whatever was asked", null, null, (s, c) =>
        {
            foreach (var name in new[] { "datalevel_1", theme, "android/ad_logo.png", "android/ad_content.txt" })
                s.Set(c, name, HostileServer.Body(HostileBundles.Gzip(HostileBundles.Clean(Clean, name)), "Content-Encoding: gzip\r\n"));
        });
        yield return OnData("redirect to plain http off this machine", StartupText, "redirect", () => HostileServer.Redirect("http://192.0.2.1/datalevel_1"));
        // No reply is ever set under "clean", so the redirect lands on the server's fallback, the
        // file from the content folder.
        yield return new("redirect on this machine", null, null, (s, c) => s.Set(c, "datalevel_1", HostileServer.Redirect(s.UrlOf("clean") + "datalevel_1")));
        yield return OnData("404", StartupText, "404", () => HostileServer.Status(404));
        yield return OnData("500", StartupText, "500", () => HostileServer.Status(500));
        yield return OnData("reset mid-body", StartupText, "datalevel_1 failed", () => HostileServer.Reset(data));
        yield return OnData("stall mid-body", StartupText, "no data for", () => HostileServer.Stall(data));
        // Pieces of 256 KiB with 20 ms pauses: a 1 MiB body goes out in 4 pieces over at least 80
        // ms. Slow delivery alone must not count as a stall.
        yield return OnData("trickle", null, null, () => HostileServer.Trickle(data, 256 * 1024, 20));
        yield return OnData("truncated (length larger than body)", StartupText, "datalevel_1 failed", () => HostileServer.Truncated(data));
        // This bundle is whole and its digests match, so the launch has to fail on the song_1 that
        // level 1 needs.
        yield return OnData("swapped (level 2's bundle)", StartupText, "song_1", () => HostileServer.Body(HostileBundles.Clean(Clean, "datalevel_2")));
    }

    [Fact]
    public async Task Every_hostile_answer_ends_in_its_message_or_a_win_with_bounded_memory_and_a_clean_cache()
    {
        await using var server = new HostileServer(Clean);
        var cases = HostileCases().ToList();
        // The replies must be set before any game starts, and the prefix must be the one used for
        // the addresses below; otherwise a case would be served unspoiled files.
        for (int i = 0; i < cases.Count; i++) cases[i].Spoil?.Invoke(server, "c" + i);
        await RunAll(cases.Select((c, i) => (c, server.UrlOf("c" + i))).ToList(), server.UrlOf("clean"));
    }

    [Fact]
    public async Task Real_nginx_hosts_end_in_a_win_or_the_start_up_message()
    {
        using var nginx = new Nginx(Clean);
        var cases = new List<(Case, string)>
        {
            (new("nginx plain", null, null), nginx.Url("plain")),
            (new("nginx gzip on", null, null), nginx.Url("gzip-on")),
            (new("nginx gzip_static always", null, null), nginx.Url("gzip-always")),
            (new("nginx limit_rate 200k", null, null), nginx.Url("limit-200k")),
            (new("nginx 404", StartupText, "404"), nginx.Url("not-found")),
            (new("nginx HTML 200 error page", StartupText, "not a usable bundle"), nginx.Url("html-200")),
        };
        await RunAll(cases, nginx.Url("plain"));
    }

    /// <summary>
    /// Runs the cases side by side, prints one table row for each and fails with the joined list of
    /// faults.
    /// </summary>
    async Task RunAll(List<(Case c, string url)> cases, string cleanUrl)
    {
        // Keyed by position in the list, because cases finish in any order and the table is sorted
        // back by key.
        var rows = new ConcurrentDictionary<int, string>();
        var faults = new ConcurrentBag<string>();
        // Half the processors, held between 2 and 8: 2 cores give 2 lanes, 12 give 6 and 32 give
        // 8.
        using var lanes = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 2, 2, 8));
        await Task.WhenAll(cases.Select(async (x, i) =>
        {
            // Waits outside the try, so the finally block releases only a slot that was really
            // taken.
            await lanes.WaitAsync();
            using var dir = new TempDir();
            try
            {
                var run = await GameProcess.PlayAsync(dir.Path, x.url, Limit);
                var again = await GameProcess.PlayAsync(dir.Path, cleanUrl, Limit);
                // Read after the second launch, so it judges what is left once the game has met a
                // good host again.
                string cached = CacheProblem(dir.Path);
                rows[i] = $"| {x.c.Name} | exit {run.ExitCode}: {Outcome(run)} | {run.PeakRssKb / 1024} MB | {run.Seconds:0.0} s | next clean launch exit {again.ExitCode}, {again.PeakRssKb / 1024} MB |";
                // Records the fault instead of throwing, so the remaining checks and the other
                // cases still report.
                void Check(bool ok, string what) { if (!ok) faults.Add($"{x.c.Name}: {what}"); }
                Check(!run.TimedOut, "did not end in time");
                Check(run.ExitCode == (x.c.Expect == null ? 0 : 3), $"exit {run.ExitCode}: {run.Tail}");
                if (x.c.Expect != null)
                {
                    Check(run.Stderr.Contains(x.c.Expect), $"no '{x.c.Expect}' in: {run.Tail}");
                    // Each case with an Expect text must give a Reason too, or Contains would be
                    // handed null here.
                    Check(run.Stderr.Contains(x.c.Reason!), $"no reason '{x.c.Reason}' in: {run.Tail}");
                }
                // The lower bound rejects a reading of 0, which would otherwise pass as a very
                // small peak.
                Check(run.PeakRssKb is > 0 and <= RssLimitKb, $"peak RSS {run.PeakRssKb} kB");
                Check(again.ExitCode == 0 && !again.TimedOut, $"next clean launch: exit {again.ExitCode}: {again.Tail}");
                Check(cached.Length == 0, cached);
            }
            finally { lanes.Release(); }
        }));
        // Written before the assertion, so the table is in the output of a failing run as well.
        output.WriteLine("| case | what the game did | peak RSS | wall | then |");
        foreach (var r in rows.OrderBy(r => r.Key)) output.WriteLine(r.Value);
        Assert.True(faults.IsEmpty, string.Join("\n", faults));
    }

    /// <summary>
    /// A win shows the last "autoplay:" line, or "won" if there is none; other exits show the last
    /// line of standard error, which is empty when nothing was written.
    /// </summary>
    static string Outcome(GameRun r) => r.ExitCode == 0
        ? (r.Stdout.Split('\n').LastOrDefault(l => l.StartsWith("autoplay:", StringComparison.Ordinal))?.Trim() ?? "won")
        : r.Stderr.Trim().Split('\n')[^1].Trim();

    /// <summary>What is wrong with the data folder's cache: a bundle that is not the clean one, or a leftover.</summary>
    static string CacheProblem(string dataDir)
    {
        // Stays empty when nothing is wrong, and the caller tests the joined text for length 0.
        var bad = new List<string>();
        foreach (var f in Directory.GetFiles(dataDir))
        {
            string name = Path.GetFileName(f);
            if (name.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal) || name.EndsWith(OpeningMarkers.Suffix, StringComparison.Ordinal)) bad.Add("left over: " + name);
            else if (name.StartsWith("datalevel_", StringComparison.Ordinal) || name.StartsWith("theme_", StringComparison.Ordinal))
            {
                string clean = Path.Combine(Clean, name);
                // A cached bundle whose name the content folder does not have counts as damaged
                // too.
                if (!File.Exists(clean) || !File.ReadAllBytes(clean).AsSpan().SequenceEqual(File.ReadAllBytes(f))) bad.Add("damaged in the cache: " + name);
            }
        }
        return string.Join(", ", bad);
    }
}
