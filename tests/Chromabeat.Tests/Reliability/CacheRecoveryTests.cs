using Chromabeat.Platform;
using Chromabeat.Tests.Startup;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Reliability;

/// <summary>What a launch does with the cache it finds: a bundle the last process died opening is fetched again, a
/// bundle it cannot read right now is left alone.</summary>
public sealed class CacheRecoveryTests : IDisposable
{
    readonly TempDir data = new();

    public void Dispose() => data.Dispose();

    static byte[] Good => File.ReadAllBytes(Path.Combine(TestContent.Dir, "datalevel_1"));

    [Fact]
    public void A_bundle_left_marked_as_opening_is_deleted_logged_and_downloaded_again()
    {
        // a crash while opening: the (here: harmless) bundle and its marker are what the dead process left
        var left = Good;
        left[^100] ^= 0xFF; // and it is not the server's copy, so a fresh download shows
        File.WriteAllBytes(Path.Combine(data.Path, "datalevel_1"), left);
        File.WriteAllBytes(Path.Combine(data.Path, "datalevel_1" + OpeningMarkers.Suffix), []);

        int before = TestContent.Server.Faults.RequestCount("datalevel_1");
        using var game = Games.Open(data.Path, TestContent.ServerUrl, firstFrame: true);
        Assert.True(game.RunUntil(() => game.LoadingGone, 60), game.Loading);
        Assert.Contains(game.Log, l => l.Contains("datalevel_1 was being opened when the game last stopped", StringComparison.Ordinal));
        Assert.Equal(before + 1, TestContent.Server.Faults.RequestCount("datalevel_1"));
        Assert.Equal(Good, File.ReadAllBytes(Path.Combine(data.Path, "datalevel_1")));
        Assert.Empty(Directory.GetFiles(data.Path, "*" + OpeningMarkers.Suffix));
    }

    [Fact]
    public void A_cached_bundle_another_process_holds_is_not_taken_for_damage()
    {
        string path = Path.Combine(data.Path, "datalevel_1");
        File.WriteAllBytes(path, Good);
        using (var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        using (var game = Games.Open(data.Path, TestContent.ServerUrl, firstFrame: true))
        {
            // the network stands in for the unreadable copy; the copy itself stays
            Assert.True(game.RunUntil(() => game.LoadingGone, 60), game.Loading);
            Assert.Contains(game.Log, l => l.Contains("cannot read cached datalevel_1 now", StringComparison.Ordinal));
            Assert.DoesNotContain(game.Log, l => l.Contains("damaged", StringComparison.Ordinal));
        }
        Assert.Equal(Good, File.ReadAllBytes(path));
    }
}
