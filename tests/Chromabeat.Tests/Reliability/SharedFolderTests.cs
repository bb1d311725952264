using Chromabeat.Platform;
using Chromabeat.Tests.Startup;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Reliability;

/// <summary>
/// Launches of the game's own executable that share one data folder: the one that holds the folder plays; every other
/// says so and leaves at once with exit 0, writing nothing, so no progress is lost to a second copy's settings and no
/// cache file is deleted because another process was reading it.
/// </summary>
public sealed class SharedFolderTests
{
    static string[] Play(string dir, string url) => ["--headless", "--data-dir", dir, "--content-url", url, "--level", "1", "--autoplay"];

    [Fact]
    public async Task A_second_launch_on_a_folder_in_use_says_so_and_writes_nothing()
    {
        await using var server = new HostileServer(TestContent.Dir);
        // the first launch downloads slowly, so it holds the folder for a few seconds
        server.Set("slow", "datalevel_1", HostileServer.Trickle(HostileBundles.Clean(TestContent.Dir, "datalevel_1"), 128 * 1024, 100));
        using var dir = new TempDir();
        var first = GameProcess.RunAsync(Play(dir.Path, server.UrlOf("slow")), TimeSpan.FromSeconds(120));
        string log = Path.Combine(dir.Path, "chromabeat.log");
        for (int i = 0; i < 400 && !File.Exists(Path.Combine(dir.Path, "datalevel_1.download" + AtomicFile.TempSuffix)); i++) await Task.Delay(25);

        var before = Snapshot(dir.Path);
        var second = await GameProcess.RunAsync(Play(dir.Path, server.UrlOf("clean")), TimeSpan.FromSeconds(60));
        Assert.Equal(0, second.ExitCode);
        Assert.Equal(DataFolderLock.HeldElsewhereMessage, second.Stdout.Trim());
        // the first one is mid-download: only its own temporary file may have grown meanwhile
        Assert.Equal(before.Where(f => !f.name.EndsWith(AtomicFile.TempSuffix)), Snapshot(dir.Path).Where(f => !f.name.EndsWith(AtomicFile.TempSuffix)));

        var won = await first;
        Assert.True(won.ExitCode == 0, won.Tail);
        Assert.Single(File.ReadAllLines(log), l => l.EndsWith("datalevel_1", StringComparison.Ordinal)); // one process's start-up
    }

    [Fact]
    public async Task Six_launches_on_one_fresh_folder_play_once_and_keep_the_cache_whole()
    {
        using var dir = new TempDir();
        var runs = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => GameProcess.RunAsync(Play(dir.Path, TestContent.ServerUrl), TimeSpan.FromSeconds(120))));
        Assert.All(runs, r => Assert.True(r.ExitCode == 0, r.Tail));
        Assert.Single(runs, r => r.Stdout.Contains("autoplay: score", StringComparison.Ordinal));
        Assert.Equal(5, runs.Count(r => r.Stdout.Trim() == DataFolderLock.HeldElsewhereMessage));
        foreach (var name in new[] { "datalevel_1" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(TestContent.Dir, name)), File.ReadAllBytes(Path.Combine(dir.Path, name)));
    }

    [SkippableFact]
    public async Task A_second_launch_in_a_window_says_so_in_a_window_too_and_leaves_with_0()
    {
        Require.Display();
        using var dir = new TempDir();
        using var held = DataFolderLock.TryTake(dir.Path, out _, out string error);
        Assert.True(held != null, error);
        var before = Snapshot(dir.Path);
        // the picture goes outside the data folder, which a second launch must not touch
        string shot = Path.Combine(Path.GetTempPath(), $"chromabeat-held-{Guid.NewGuid():N}.png");
        try
        {
            var run = await GameProcess.RunAsync(["--data-dir", dir.Path, "--screenshot", shot], TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 0, run.Tail);
            Assert.Equal(DataFolderLock.HeldElsewhereMessage, run.Stdout.Trim());
            Assert.Equal(before, Snapshot(dir.Path));

            // a small window: the message in light text over the dark panel, the OK button below it
            var png = Chromabeat.Tests.EndToEnd.Shots.Load(shot);
            Assert.True(png.width < 1000 && png.height < 400, $"{png.width}x{png.height} is not a message window");
            int Count(int y0, int y1, Func<byte, byte, byte, bool> match)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = 0; x < png.width; x++)
                    {
                        int i = 4 * (y * png.width + x);
                        if (match(png.pixels[i], png.pixels[i + 1], png.pixels[i + 2])) n++;
                    }
                return n;
            }
            Assert.True(Count(0, png.height / 2, (r, g, b) => r > 200 && g > 200 && b > 200) > 300, "no message text drawn");
            Assert.True(Count(png.height / 2, png.height, (r, g, b) => b > 200 && r is > 90 and < 170 && g < 120) > 2000, "no OK button drawn");
        }
        finally { File.Delete(shot); }
    }

    static List<(string name, long size, DateTime written)> Snapshot(string dir) =>
        Directory.GetFiles(dir).Select(f => new FileInfo(f)).Select(f => (f.Name, f.Length, f.LastWriteTimeUtc)).OrderBy(f => f.Name).ToList();
}
