using Chromabeat.ContentBuilder;

namespace Chromabeat.Content.Tests;

/// <summary>A first launch composes what its menu shows first, and a build cut short is taken up by the next one,
/// with the same bytes as a build made in one go.</summary>
[Collection("content")]
public class BuildOrderTests(ContentFixture fx)
{
    // level 5 is on theme 1
    static readonly string[] FirstScreen = ["catalogue.json", "datalevel_5", "theme_1", "android/ad_logo.png", "android/ad_content.txt", "ads/manifest.json", "ads/interstitial.png", "ads/rewarded.png"];

    [Fact]
    public void The_menus_level_comes_first_and_a_build_cut_short_is_resumed_to_the_same_bytes()
    {
        string dir = Path.Combine(fx.Dir, "..", "order-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first build dies at the first file of the rest, as a closed window would leave it.
            var cut = new List<string>();
            var firstShare = new List<double>();
            var options = new ContentBuildOptions
            {
                OutDir = dir, FirstLevel = 5, Resume = true,
                FirstScreenProgress = s => { lock (firstShare) firstShare.Add(s); },
                FileBuilt = name =>
                {
                    lock (cut) cut.Add(name);
                    if (!FirstScreen.Contains(name)) throw new IOException("window closed");
                },
            };
            Assert.ThrowsAny<Exception>(() => ContentBuild.Build(options));
            Assert.Equal("catalogue.json", cut[0]);
            int firstOther = cut.FindIndex(n => !FirstScreen.Contains(n));
            Assert.Equal(FirstScreen.Order(), cut.Take(firstOther).Order());
            Assert.Equal(1.0, firstShare.Max());
            Assert.Equal(firstShare.Order(), firstShare);
            Assert.False(ContentBuild.IsCurrent(dir, options));
            var level5Written = File.GetLastWriteTimeUtc(Path.Combine(dir, "datalevel_5"));

            // The next launch takes up what is there and builds the rest; the result is the one-go build, byte for byte.
            var resumed = new List<string>();
            var wishes = new BuildWishes();
            wishes.Want("datalevel_12");
            var again = new ContentBuildOptions { OutDir = dir, FirstLevel = 5, Resume = true, Wishes = wishes, FileBuilt = n => { lock (resumed) resumed.Add(n); } };
            ContentBuild.Build(again);
            Assert.True(ContentBuild.IsCurrent(dir, again));
            Assert.Equal(level5Written, File.GetLastWriteTimeUtc(Path.Combine(dir, "datalevel_5")));
            Assert.Equal("catalogue.json", resumed[0]);
            Assert.Equal(FirstScreen.Order(), resumed.Take(FirstScreen.Length).Order());
            // a wished-for song is the first of the rest to be started (pictures may finish before it)
            var restLevels = resumed.Where(n => n.StartsWith("datalevel_", StringComparison.Ordinal) && n != "datalevel_5" && !cut.Contains(n)).ToList();
            Assert.Contains("datalevel_12", restLevels.Take(Math.Clamp(Environment.ProcessorCount - 2, 1, 6)));
            Assert.False(File.Exists(Path.Combine(dir, ".build.parts")));

            var built = Files(dir);
            Assert.Equal(Files(fx.Dir), built);
            foreach (var f in built)
                Assert.True(File.ReadAllBytes(Path.Combine(dir, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fx.Dir, f))), f);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_journal_of_other_options_is_not_taken_up()
    {
        string dir = Path.Combine(fx.Dir, "..", "journal-" + Guid.NewGuid().ToString("N"));
        try
        {
            // files left by a cut-short build of another seed, with its journal
            var other = new ContentBuildOptions { OutDir = dir, Seed = 99, Levels = 1, Resume = true, FileBuilt = n => { if (n == "datalevel_1") throw new IOException("cut"); } };
            Assert.ThrowsAny<Exception>(() => ContentBuild.Build(other));
            Assert.True(File.Exists(Path.Combine(dir, ".build.parts")));
            Assert.False(File.ReadAllBytes(Path.Combine(fx.Dir, "theme_1")).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, "theme_1"))));

            ContentBuild.Build(new ContentBuildOptions { OutDir = dir, Levels = 1, Resume = true });
            Assert.True(File.ReadAllBytes(Path.Combine(fx.Dir, "theme_1")).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, "theme_1"))));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string[] Files(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith('.')).Order(StringComparer.Ordinal).ToArray();
}
