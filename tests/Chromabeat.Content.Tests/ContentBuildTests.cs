/*
 * Checks built content by reading it back from disk: the catalogue, level and theme bundles,
 * advert files and the assets kept in the source tree. Most tests read the folder held by the
 * shared fixture, and the chart and song tests compose the same level again with the fixture's
 * seed to compare the stored result with its plan. Tests that need a build of their own write to
 * randomly named folders beside the fixture's and delete them afterwards.
 */
using System.Text.Json;
using Chromabeat.ContentBuilder;
using Chromabeat.ContentBuilder.Charts;
using Chromabeat.ContentBuilder.Music;
using Chromabeat.Formats;
using Raylib_cs;

namespace Chromabeat.Content.Tests;

/// <summary>
/// xUnit runs tests of one collection one after another and hands them the same fixture, so a test
/// here must leave the fixture's folder as it found it.
/// </summary>
[Collection("content")]
public class ContentBuildTests(ContentFixture fx)
{
    /// <summary>
    /// The returned elements read from their document and would throw once it is disposed, so it
    /// stays open.
    /// </summary>
    static JsonElement[] CatalogueLevels(string json) => JsonDocument.Parse(json).RootElement.GetProperty("Level").EnumerateArray().ToArray();

    [Fact]
    public void Same_seed_same_bytes_other_seed_other_music()
    {
        // The first two folders get the same seed and the third another, so one test covers both
        // repeatability and the effect of the seed.
        string a = Path.Combine(fx.Dir, "..", Guid.NewGuid().ToString("N"));
        string b = Path.Combine(fx.Dir, "..", Guid.NewGuid().ToString("N"));
        string c = Path.Combine(fx.Dir, "..", Guid.NewGuid().ToString("N"));
        try
        {
            // Left over from an earlier, larger build: must not survive to be served.
            Directory.CreateDirectory(a);
            File.WriteAllText(Path.Combine(a, "datalevel_9"), "old");
            File.WriteAllText(Path.Combine(a, "theme_4"), "old");
            // A build of two levels has no place for datalevel_9 or theme_4, so both planted files
            // must be gone afterwards.
            ContentBuild.Build(new ContentBuildOptions { OutDir = a, Seed = 7, Levels = 2 });
            ContentBuild.Build(new ContentBuildOptions { OutDir = b, Seed = 7, Levels = 2 });
            Assert.False(File.Exists(Path.Combine(a, "datalevel_9")));
            Assert.False(File.Exists(Path.Combine(a, "theme_4")));
            ContentBuild.Build(new ContentBuildOptions { OutDir = c, Seed = 8, Levels = 2 });
            // Relative, sorted paths make the two folders comparable. The lists are matched before
            // the bytes, so an extra or missing file fails here and the loop below can open each
            // name in both.
            var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToArray();
            Assert.Equal(files, Directory.GetFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order());
            foreach (var f in files)
                Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f);

            Assert.NotEqual(File.ReadAllBytes(Path.Combine(a, "datalevel_1")), File.ReadAllBytes(Path.Combine(c, "datalevel_1")));
            // The catalogue depends on the level count only, so the shipped one fits every seed.
            Assert.Equal(File.ReadAllText(Path.Combine(a, "catalogue.json")), File.ReadAllText(Path.Combine(c, "catalogue.json")));
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException. Swallowing it keeps cleanup from hiding the failure that ended the test
            // early.
            foreach (var d in new[] { a, b, c }) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Stamp_tells_whether_a_build_is_current()
    {
        // The stamp must match for the fixture's own options, and fail for another seed, another
        // level count or a folder that does not exist.
        Assert.True(ContentBuild.IsCurrent(fx.Dir, fx.Options));
        Assert.False(ContentBuild.IsCurrent(fx.Dir, new ContentBuildOptions { OutDir = fx.Dir, Seed = fx.Options.Seed + 1 }));
        Assert.False(ContentBuild.IsCurrent(fx.Dir, new ContentBuildOptions { OutDir = fx.Dir, Levels = 11 }));
        Assert.False(ContentBuild.IsCurrent(Path.Combine(fx.Dir, "nowhere"), fx.Options));
        // Every project of ours the builder runs is in the fingerprint: a change to the analyser changes the charts,
        // and content cached by the older one must not pass for current.
        var ours = typeof(ContentBuild).Assembly.GetReferencedAssemblies().Where(a => a.Name!.StartsWith("Chromabeat.", StringComparison.Ordinal)).Select(a => a.Name).ToArray();
        // Assert.All passes on an empty list, so without this line a wrong name prefix would make
        // the next check meaningless.
        Assert.NotEmpty(ours);
        Assert.All(ours, name => Assert.Contains(ContentBuild.FingerprintAssemblies, a => a.GetName().Name == name));
    }

    [Fact]
    public void Shipped_assets_are_current_and_well_formed()
    {
        string shipped = Path.Combine(ContentFixture.RepoRoot(), "src", "Chromabeat", "assets");
        string fresh = Path.Combine(fx.Dir, "..", Guid.NewGuid().ToString("N"));
        try
        {
            // The assets are written afresh and compared byte for byte with the committed ones, so
            // a change to the code that makes them fails here until the builder is run again.
            ContentBuild.WriteGameAssets(fresh, Catalogue.ToJson(Catalogue.Levels(12)));
            foreach (var f in Directory.GetFiles(fresh, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(fresh, f);
                Assert.True(File.Exists(Path.Combine(shipped, rel)), $"{rel} not committed");
                Assert.True(File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, rel))), $"{rel} is stale: rerun the builder with --game-assets");
            }
        }
        finally { try { Directory.Delete(fresh, true); } catch (IOException) { } }

        Assert.Equal(File.ReadAllText(Path.Combine(shipped, "catalogue.json")), File.ReadAllText(Path.Combine(fx.Dir, "catalogue.json")));

        // The folder must hold exactly these names, so adding or removing a sound means changing
        // this list too.
        string[] ops = ["SFX_Click", "SFX_Click_Status", "SFX_Play", "SFX_GoldUp", "SFX_GoldDown", "SFX_GoldNot", "SFX_GoldShow", "SFX_BoxReward",
            "SFX_Count", "SFX_StarEnd", "SFX_ScoreUp", "SFX_StarLine", "SFX_BallDrop", "SFX_EndGame", "SFX_ModeOn"];
        Assert.Equal(ops.Order(), Directory.GetFiles(Path.Combine(shipped, "sfx")).Select(Path.GetFileNameWithoutExtension).Order());
        foreach (var op in ops)
        {
            var bytes = File.ReadAllBytes(Path.Combine(shipped, "sfx", op + ".wav"));
            Assert.True(bytes.Length < 60 * 1024, $"{op} is {bytes.Length} bytes");
            var s = Media.DecodeAudio(bytes, ".wav", out int ch, out int rate);
            Assert.Equal(1, ch);
            Assert.Contains(rate, new[] { 22050, 44100 });
            // The loudest sample must lie above 0.3 and at most 0.9 of full scale, which rejects
            // both near-silent and almost clipped sounds.
            Assert.True(s.Max(Math.Abs) <= 0.9f && s.Max(Math.Abs) > 0.3f, op);
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{op} starts or ends on a click");
        }
        for (int k = 1; k <= 3; k++)
        {
            // Raylib keeps the pixels in native memory that the garbage collector does not free,
            // hence the unload in a finally block even when an assertion throws.
            var img = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(Path.Combine(shipped, "race", $"race_{k}.png")));
            try
            {
                Assert.True(Raylib.GetImageColor(img, 0, 0).A == 0, $"race_{k} needs a transparent background");
                Assert.Equal((1080, 1920), (img.Width, img.Height));
            }
            finally { Raylib.UnloadImage(img); }
        }
    }

    [Fact]
    public void Catalogue_has_the_games_shape()
    {
        var levels = CatalogueLevels(File.ReadAllText(Path.Combine(fx.Dir, "catalogue.json")));
        Assert.Equal(12, levels.Length);
        Assert.Equal(Enumerable.Range(1, 12), levels.Select(l => l.GetProperty("id").GetInt32()));
        Assert.True(levels.Select(l => l.GetProperty("bg").GetInt32()).Distinct().Count() >= 4);
        // Distinct and sorted, the statuses must come to exactly these three: each occurs at least
        // once and no other value does.
        Assert.Equal([0, 1, 2], levels.Select(l => l.GetProperty("status").GetInt32()).Distinct().Order());
        Assert.Equal(12, levels.Select(l => l.GetProperty("name").GetString()).Distinct().Count());
        foreach (var l in levels)
        {
            double t = l.GetProperty("timesong").GetDouble();
            // Speed is derived from two stored fields: a sizeball of 200 with a distanceminnode of
            // 250 gives 200 * 1000 / 250 = 800, inside the range checked below.
            double speed = l.GetProperty("sizeball").GetDouble() * 1000 / l.GetProperty("distanceminnode").GetDouble();
            Assert.InRange(t, 90, 180);
            Assert.InRange(speed, 600, 1200);
            int[] p = [l.GetProperty("price1").GetInt32(), l.GetProperty("price2").GetInt32(), l.GetProperty("price3").GetInt32(), l.GetProperty("price4").GetInt32()];
            // The first price is zero and the others rise strictly, so two equal steps fail.
            Assert.Equal(0, p[0]);
            Assert.True(p[1] > 0 && p[2] > p[1] && p[3] > p[2]);
        }
    }

    [Fact]
    public void Bundles_hold_exactly_the_named_assets()
    {
        var expected = new Dictionary<string, string[]>();
        for (int n = 1; n <= 12; n++) expected["datalevel_" + n] = ["Level_" + n, "song_" + n];
        // Each theme holds eight pictures: theme_1 has bg_1_1 to bg_1_4 and other_1_1 to
        // other_1_4.
        for (int t = 1; t <= 4; t++) expected["theme_" + t] = [.. Enumerable.Range(1, 4).Select(k => $"bg_{t}_{k}"), .. Enumerable.Range(1, 4).Select(k => $"other_{t}_{k}")];
        // Only files with these two prefixes are compared, since the folder also holds others such
        // as catalogue.json.
        var bundles = Directory.GetFiles(fx.Dir).Select(Path.GetFileName).Where(f => f!.StartsWith("datalevel_") || f.StartsWith("theme_"));
        Assert.Equal(expected.Keys.Order(), bundles.Order());
        foreach (var (bundle, names) in expected)
        {
            using var r = BundleReader.TryOpenFile(Path.Combine(fx.Dir, bundle), out var err);
            Assert.True(r is not null, err);
            Assert.Equal(names.Order(), r.Assets.Select(a => a.Name).Order());
            Assert.True(r.VerifyAll(out err), err);
        }
    }

    [Fact]
    public void Theme_pictures_follow_the_ball_colours()
    {
        for (int t = 1; t <= 4; t++)
        {
            using var r = BundleReader.TryOpenFile(Path.Combine(fx.Dir, "theme_" + t), out _)!;
            // Pictures count from 1 and ball colours from 0, so picture k belongs to colour k - 1.
            // The fourth has no colour and is checked separately below.
            for (int k = 1; k <= 3; k++)
            {
                Assert.True(r.TryRead($"bg_{t}_{k}", BundleAssetType.Sprite, out var png, out _));
                var (rr, gg, bb, _) = MeanColour(png, out int w, out int h);
                Assert.Equal((1080, 1920), (w, h));
                // 0 cyan-blue, 1 magenta, 2 amber: the channel that leads must match.
                switch (k)
                {
                    case 1: Assert.True(bb > rr && gg > rr, $"bg_{t}_1 is not blue"); break;
                    case 2: Assert.True(rr > gg && bb > gg, $"bg_{t}_2 is not magenta"); break;
                    case 3: Assert.True(rr > bb && gg > bb, $"bg_{t}_3 is not amber"); break;
                }
                // The three means add up to less than 330, an average of under 110 out of 255 per
                // channel.
                Assert.True(rr + gg + bb < 3 * 110, "a dark scene");

                Assert.True(r.TryRead($"other_{t}_{k}", BundleAssetType.Sprite, out var decor, out _));
                var img = Raylib.LoadImageFromMemory(".png", decor);
                try
                {
                    Assert.Equal(0, Raylib.GetImageColor(img, 0, 0).A);
                    // Faded at its base: no hard edge where the picture ends.
                    Assert.All(Enumerable.Range(0, img.Width), x => Assert.True(Raylib.GetImageColor(img, x, img.Height - 1).A < 16));
                    // In a picture 1920 pixels high this is row 1724. One pixel there must be more
                    // than half opaque, so a picture that is empty or fades out too early fails.
                    Assert.Contains(Enumerable.Range(0, img.Width), x => Raylib.GetImageColor(img, x, img.Height * 9 / 10 - 4).A > 128);
                }
                finally { Raylib.UnloadImage(img); }
            }
            // The fourth picture is loaded but never shown: it may be small, never missing.
            Assert.True(r.TryRead($"bg_{t}_4", BundleAssetType.Sprite, out var spare, out _));
            MeanColour(spare, out int sw, out int sh);
            // The limit is 129600 pixels, which a 270 by 480 picture just meets.
            Assert.True(sw * sh <= 1080 * 1920 / 16, $"bg_{t}_4 is {sw}x{sh}");
        }
    }

    /// <summary>
    /// Averages every eighth pixel in both directions, 135 * 240 = 32400 samples for a 1080 by 1920
    /// picture. Means stay on the 0 to 255 scale, and colour is not weighted by alpha.
    /// </summary>
    static (double r, double g, double b, double a) MeanColour(byte[] png, out int w, out int h)
    {
        var img = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            w = img.Width; h = img.Height;
            double r = 0, g = 0, b = 0, a = 0; int n = 0;
            for (int y = 0; y < h; y += 8)
                for (int x = 0; x < w; x += 8)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    r += c.R; g += c.G; b += c.B; a += c.A; n++;
                }
            return (r / n, g / n, b / n, a / n);
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void House_ad_files()
    {
        string text = File.ReadAllText(Path.Combine(fx.Dir, "android", "ad_content.txt"));
        var fields = text.Split('_');
        // The underscore is the separator, so neither field may contain one.
        Assert.Equal(2, fields.Length);
        // In .NET a dollar sign also matches just before a final newline, so the pattern below
        // would accept a trailing line break. This check rules it out.
        Assert.DoesNotMatch(@"\s$", fields[1]);
        Assert.Matches(@"^[a-z]+(\.[a-z]+)+$", fields[1]);
        var logo = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(Path.Combine(fx.Dir, "android", "ad_logo.png")));
        try { Assert.True(logo.Width >= 128); } finally { Raylib.UnloadImage(logo); }

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(fx.Dir, "ads", "manifest.json")));
        var formats = new HashSet<string>();
        foreach (var c in doc.RootElement.GetProperty("creatives").EnumerateArray())
        {
            formats.Add(c.GetProperty("format").GetString()!);
            Assert.True(File.Exists(Path.Combine(fx.Dir, c.GetProperty("image").GetString()!)));
        }
        // Both formats must occur and no third one may. Repeats are fine because the set drops
        // them.
        Assert.Equal(["interstitial", "rewarded"], formats.Order());
    }

    /// <summary>
    /// Reads the chart out of the level's bundle, so the tests see the stored text and not a
    /// freshly made chart.
    /// </summary>
    static List<ChartNode> Chart(string dir, int n)
    {
        using var r = BundleReader.TryOpenFile(Path.Combine(dir, "datalevel_" + n), out _)!;
        Assert.True(r.TryReadText("Level_" + n, out var json, out _));
        return ChartMaker.Parse(json);
    }

    [Fact]
    public void Charts_sit_on_the_songs_own_hits_and_can_be_played()
    {
        var cat = CatalogueLevels(File.ReadAllText(Path.Combine(fx.Dir, "catalogue.json")));
        // Thirteen slots let the level number be the index; slot 0 stays unused.
        var density = new double[13];
        var wide = new double[13];
        for (int n = 1; n <= 12; n++)
        {
            var nodes = Chart(fx.Dir, n);
            var plan = Composer.Compose(n, fx.Options.Seed);
            Assert.Equal(Enumerable.Range(1, nodes.Count), nodes.Select(x => x.Id));
            Assert.Empty(ChartMaker.Check(nodes));
            float timesong = cat[n - 1].GetProperty("timesong").GetSingle();
            // The song time is read as a float, so it is compared within half a millisecond rather
            // than exactly.
            Assert.Equal(timesong * 1000.0, nodes[^1].StartPos, 0.5);
            Assert.Equal(plan.LastBeatTime * 1000, nodes[^1].StartPos, 1.0);

            var hits = ChartMaker.NodeSources(plan).Select(t => t * 1000).ToArray();
            foreach (var node in nodes)
            {
                // The search needs the hits in ascending order. Without an exact match it returns
                // the complement of the next larger hit's index, so the nearest hit is that one or
                // the one before, and 1e9 stands in for a missing neighbour. With hits at 500 and
                // 1000, a node at 1003 gives i = 2, and only hits[1] counts: 3 ms, within the
                // limit of 5.
                int i = Array.BinarySearch(hits, (double)node.StartPos);
                if (i < 0) i = ~i;
                double d = Math.Min(i < hits.Length ? Math.Abs(hits[i] - node.StartPos) : 1e9, i > 0 ? Math.Abs(hits[i - 1] - node.StartPos) : 1e9);
                Assert.True(d <= 5, $"level {n} node {node.Id} at {node.StartPos} ms is {d:F1} ms from any hit");
            }

            var used = nodes.Select(x => x.TypeNode).ToHashSet();
            Assert.All(Enumerable.Range(1, 10), t => Assert.Contains(t, used));
            // A colour change opens every section after the intro, and only there.
            var sectionStarts = plan.Sections.Skip(1).SkipLast(1).Select(s => (int)Math.Round(s.StartTime * 1000)).ToArray();
            // The final section is left out along with the intro, so a type 0 node at its start
            // would fail. Order and exact millisecond count too.
            Assert.Equal(sectionStarts, nodes.Where(x => x.TypeNode == 0).Select(x => x.StartPos));

            density[n] = nodes.Count / (nodes[^1].StartPos / 1000.0);
            // The share of nodes that lie in another lane than the node before them.
            wide[n] = Enumerable.Range(1, nodes.Count - 1).Count(i => ChartMaker.LaneOf(nodes[i].TypeNode) != ChartMaker.LaneOf(nodes[i - 1].TypeNode)) / (double)nodes.Count;
        }
        // The range end is exclusive: levels 10 to 12 are compared with levels 1 to 3. Averaging
        // three levels lets a single one break the trend.
        Assert.True(density[10..13].Average() > density[1..4].Average() * 1.2, "later levels should be denser");
        Assert.True(wide[10..13].Average() > wide[1..4].Average(), "later levels should move more");
    }

    [Fact]
    public void Songs_are_clean_and_evenly_loud()
    {
        var rms = new List<double>();
        var keys = new HashSet<string>();
        for (int n = 1; n <= 12; n++)
        {
            using var r = BundleReader.TryOpenFile(Path.Combine(fx.Dir, "datalevel_" + n), out _)!;
            var info = r.Assets.Single(a => a.Type == BundleAssetType.Audio);
            Assert.EndsWith(".qoa", info.Entry);
            Assert.True(r.TryRead("song_" + n, BundleAssetType.Audio, out var bytes, out _));
            var s = Media.DecodeAudio(bytes, ".qoa", out int ch, out int rate);
            Assert.Equal(44100, rate);
            // The array holds the samples of all channels, so its length is divided by the channel
            // count first: 10584000 values in stereo at 44100 Hz last 120 s.
            double seconds = s.Length / (double)ch / rate;
            Assert.InRange(seconds, 90, 180);
            double peak = 0, sum = 0;
            foreach (float v in s) { peak = Math.Max(peak, Math.Abs(v)); sum += v * (double)v; }
            // A peak of -1 dBFS is about 0.891 of full scale.
            Assert.True(20 * Math.Log10(peak) <= -1.0, $"song {n} peaks at {20 * Math.Log10(peak):F2} dBFS");
            // Ten times the logarithm of the mean square equals the RMS level in decibels: a mean
            // square of 0.01 gives -20 dB.
            rms.Add(10 * Math.Log10(sum / s.Length));
            Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"song {n} starts or ends on a click");

            var plan = Composer.Compose(n, fx.Options.Seed);
            Assert.InRange(plan.Bpm, 100, 150);
            keys.Add(plan.KeyName);
            var kinds = plan.Sections.Select(x => x.Kind).ToHashSet();
            // The first set is the required minimum; a song may contain further kinds of section.
            Assert.Superset(new HashSet<SectionKind> { SectionKind.Intro, SectionKind.Build, SectionKind.Drop, SectionKind.Break, SectionKind.Outro }, kinds);
        }
        // Compares the loudest song with the quietest, so one outlier is enough to fail.
        Assert.True(rms.Max() - rms.Min() <= 2.0, $"loudness spread {rms.Max() - rms.Min():F2} dB");
        // Twelve different names for twelve songs means that no two share a key.
        Assert.Equal(12, keys.Count);
    }
}
