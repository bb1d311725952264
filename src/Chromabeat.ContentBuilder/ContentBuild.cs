using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Chromabeat.ContentBuilder.Art;
using Chromabeat.ContentBuilder.Charts;
using Chromabeat.ContentBuilder.Music;
using Chromabeat.Formats;

namespace Chromabeat.ContentBuilder;

public sealed class ContentBuildOptions
{
    public const long DefaultSeed = 20261223;
    public string OutDir { get; set; } = "content-out";
    public long Seed { get; set; } = DefaultSeed;
    public int Levels { get; set; } = 12;
    /// <summary>When set, also writes the files the game ships with (catalogue, effects, race pictures).</summary>
    public string? GameAssetsDir { get; set; }
    /// <summary>Audio container of the songs: ".qoa" (compact) or ".wav".</summary>
    public string SongFormat { get; set; } = ".qoa";
    /// <summary>The level built first, with its theme and the ads: the one the game's menu opens on.</summary>
    public int FirstLevel { get; set; } = 1;
    /// <summary>Called, from any thread, with each file's name (relative, '/'-separated) once it is whole in place.</summary>
    public Action<string>? FileBuilt { get; set; }
    /// <summary>The share (0..1) of the first level, its theme and the ads built; 1 once all are in place.</summary>
    public Action<double>? FirstScreenProgress { get; set; }
    /// <summary>Take up the songs and pictures an unfinished build of the same options left, instead of making them again.</summary>
    public bool Resume { get; set; }
    /// <summary>Files someone waits for: built before the rest.</summary>
    public BuildWishes? Wishes { get; set; }
}

/// <summary>Names of files a waiting reader asks for, so the build makes them next.</summary>
public sealed class BuildWishes
{
    readonly ConcurrentDictionary<string, byte> _names = new(StringComparer.Ordinal);
    public void Want(string name) => _names.TryAdd(name, 0);
    public bool IsWanted(string name) => _names.ContainsKey(name);
}

public sealed record SongFigures(int Level, string Title, int Bpm, string Key, double LengthSec, double TimeSong, double PeakDb, double RmsDb, int Nodes,
    AnalysisScore Heard, double AnalysisSec, ChartFigures Chart);

public sealed class ContentBuildResult
{
    public required string OutDir { get; init; }
    public required TimeSpan Elapsed { get; init; }
    public required IReadOnlyList<(string Name, long Size)> Files { get; init; }
    public required IReadOnlyList<SongFigures> Songs { get; init; }
}

/// <summary>
/// Builds the content folder the server hands out. Layout:
///   datalevel_N, theme_T                 bundles ("Level_N" chart + "song_N"; "bg_T_1..4" + "other_T_1..4")
///   android/ad_logo.png, ad_content.txt  the house ad ("name_packageid")
///   ads/manifest.json + ads/*.png        creatives of the local ad network (see <see cref="AdArt"/>)
///   catalogue.json                       copy of the shipped level list
///   build.json                           stamp written last: a folder without it is an unfinished build
/// </summary>
public static class ContentBuild
{
    /// <summary>Raised whenever what the builder writes changes, so older builds count as stale.</summary>
    public const int BuilderVersion = 8;
    public const string StampFile = "build.json";

    /// <summary>The code whose change changes what is built: the builder, the bundle format, and the analyser the charts follow.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> FingerprintAssemblies { get; } =
        [typeof(ContentBuild).Assembly, typeof(BundleFormat).Assembly, typeof(Analysis.MusicAnalyser).Assembly];

    /// <summary>
    /// Identifies the code that builds content: the compiled modules of <see cref="FingerprintAssemblies"/> (the
    /// compiler is deterministic, so the same sources give the same value). A cache keyed by it is never
    /// reused by a builder that would write something else.
    /// </summary>
    public static string Fingerprint { get; } = MakeFingerprint();

    static string MakeFingerprint()
    {
        var ids = string.Concat(FingerprintAssemblies.Select(a => a.ManifestModule.ModuleVersionId.ToString("N"))) + BuilderVersion;
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.ASCII.GetBytes(ids)))[..12];
    }

    public static ContentBuildResult Build(ContentBuildOptions options, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Levels < 1 || options.Levels > 99) throw new ArgumentOutOfRangeException(nameof(options), "levels must be 1..99");
        if (options.SongFormat is not (".qoa" or ".wav")) throw new ArgumentOutOfRangeException(nameof(options), "song format must be .qoa or .wav");
        var sw = Stopwatch.StartNew();
        string outDir = Path.GetFullPath(options.OutDir);
        Directory.CreateDirectory(outDir);
        TryDelete(Path.Combine(outDir, StampFile));

        var levels = Catalogue.Levels(options.Levels);
        var files = new ConcurrentDictionary<string, long>();
        var figures = new SongFigures[options.Levels];
        var themes = levels.Select(l => l.Bg).Distinct().Order().ToArray();
        RemoveStaleBundles(outDir, options.Levels, themes);
        var journal = BuildJournal.Open(outDir, StampJson(options), options.Resume);
        int done = 0, total = options.Levels + themes.Length;
        void Report(string what) => progress?.Invoke($"content {Interlocked.Increment(ref done) * 100 / total}%: {what}");

        void Write(string rel, byte[] data)
        {
            string path = Path.Combine(outDir, rel.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, path, overwrite: true);
            files[rel] = data.LongLength;
            journal.Add(rel, data.LongLength);
            options.FileBuilt?.Invoke(rel);
        }
        // a song or theme an unfinished build of the same options already made
        bool Reused(string rel)
        {
            if (!journal.Has(outDir, rel)) return false;
            files[rel] = new FileInfo(Path.Combine(outDir, rel.Replace('/', Path.DirectorySeparatorChar))).Length;
            options.FileBuilt?.Invoke(rel);
            return true;
        }

        // The level list needs no song, and the game's start-up reads it before anything else.
        string catalogue = Catalogue.ToJson(levels);
        Write("catalogue.json", Encoding.UTF8.GetBytes(catalogue));

        // A song in the making holds a few hundred MB of sample buffers: cap how many render at once.
        int slots = Math.Clamp(Environment.ProcessorCount - 2, 1, 6);
        using var songSlots = new SemaphoreSlim(slots);
        void BuildLevel(CatalogueLevel level, Action<double>? stage)
        {
            if (Reused("datalevel_" + level.Id)) { stage?.Invoke(1); Report($"song {level.Id} (made before)"); return; }
            songSlots.Wait();
            try
            {
                var plan = Composer.Compose(level.Id, options.Seed);
                var song = Renderer.Render(plan, options.Seed);
                stage?.Invoke(0.6);
                // listening and encoding are independent: the analyser hears its own mono copy, made before the
                // encoder may trim the peaks in place
                var mono = AnalysisReport.Mono(song);
                double analysisSec = 0;
                var hearing = Task.Run(() =>
                {
                    var clock = Stopwatch.StartNew();
                    var a = Analysis.MusicAnalyser.Analyse(mono, SongPlan.SampleRate);
                    analysisSec = clock.Elapsed.TotalSeconds;
                    return a;
                });
                byte[] audio = EncodeSong(song, options.SongFormat, out double peakDb, out double rmsDb);
                var heard = hearing.GetAwaiter().GetResult();
                stage?.Invoke(0.9);
                double d = options.Levels > 1 ? (level.Id - 1) / (double)(options.Levels - 1) : 0;
                var chart = ChartMaker.Make(plan, heard, d, options.Seed);
                var bundle = BundleWriter.Write(
                [
                    new BundleAsset("Level_" + level.Id, BundleAssetType.Text, $"Level_{level.Id}.json", Encoding.UTF8.GetBytes(ChartMaker.ToJson(chart))),
                    new BundleAsset("song_" + level.Id, BundleAssetType.Audio, $"song_{level.Id}{options.SongFormat}", audio),
                ]);
                Write("datalevel_" + level.Id, bundle);
                figures[level.Id - 1] = new SongFigures(level.Id, level.Name, plan.Bpm, plan.KeyName, plan.Length, level.TimeSong, peakDb, rmsDb, chart.Count,
                    AnalysisScore.Of(plan, heard), analysisSec, ChartFigures.Of(plan, chart));
                stage?.Invoke(1);
                Report($"song {level.Id} \"{level.Name}\"");
            }
            finally { songSlots.Release(); }
            // The song's buffers are garbage now; without a collection here they pile up on the
            // large-object heap until the whole build has several GB resident.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
        void BuildTheme(int theme)
        {
            if (Reused("theme_" + theme)) { Report($"theme {theme} (made before)"); return; }
            var assets = new List<BundleAsset>();
            // Three pictures, one per ball colour; the loader takes a fourth that is never shown.
            var bg = Enumerable.Range(0, 3).Select(k => ThemeArt.Background(theme, k, options.Seed)).ToList();
            var decor = Enumerable.Range(0, 3).Select(k => ThemeArt.Decor(theme, k, options.Seed)).ToList();
            bg.Add(ThemeArt.Spare(bg[0]));
            decor.Add(ThemeArt.Spare(decor[0]));
            for (int k = 1; k <= 4; k++)
                assets.Add(new BundleAsset($"bg_{theme}_{k}", BundleAssetType.Sprite, $"bg_{theme}_{k}.png", bg[k - 1]));
            for (int k = 1; k <= 4; k++)
                assets.Add(new BundleAsset($"other_{theme}_{k}", BundleAssetType.Sprite, $"other_{theme}_{k}.png", decor[k - 1]));
            Write("theme_" + theme, BundleWriter.Write(assets));
            Report($"theme {theme}");
        }

        // First what the game's first screen shows: the level the menu points at, its theme and the ads.
        var first = levels[options.FirstLevel >= 1 && options.FirstLevel <= levels.Count ? options.FirstLevel - 1 : 0];
        double levelShare = 0, restShare = 0;
        void FirstScreen() => options.FirstScreenProgress?.Invoke(Math.Min(0.85 * Volatile.Read(ref levelShare) + 0.15 * Volatile.Read(ref restShare), 1));
        var opening = new List<Action>
        {
            () => BuildLevel(first, s => { Volatile.Write(ref levelShare, s); FirstScreen(); }),
            () => { BuildTheme(first.Bg); Volatile.Write(ref restShare, 0.5); FirstScreen(); },
            () =>
            {
                Write("android/ad_logo.png", AdArt.HouseLogo());
                Write("android/ad_content.txt", Encoding.UTF8.GetBytes(AdArt.HouseContent));
                foreach (var (rel, data) in AdArt.Creatives()) Write(rel, data);
            },
        };
        Parallel.ForEach(opening, a => a());
        Volatile.Write(ref restShare, 1);
        FirstScreen();

        // Then the rest while the player is in the menu: pictures first (quick), songs in level order, and whatever a
        // waiting request asks for before either.
        var rest = new List<(string name, Action work)>();
        foreach (int t in themes) if (t != first.Bg) rest.Add(("theme_" + t, () => BuildTheme(t)));
        foreach (var lv in levels) if (lv != first) rest.Add(("datalevel_" + lv.Id, () => BuildLevel(lv, null)));
        bool failed = false;
        (string, Action)? Next()
        {
            lock (rest)
            {
                // after a failure nothing new is started: the build is over
                if (rest.Count == 0 || failed) return null;
                int i = options.Wishes is { } w ? Math.Max(0, rest.FindIndex(r => w.IsWanted(r.name))) : 0;
                var item = rest[i];
                rest.RemoveAt(i);
                return item;
            }
        }
        // as many workers as song slots, so a wish is taken up by the next worker free, not queued behind a slot
        var workers = Enumerable.Range(0, Math.Max(1, Math.Min(slots, rest.Count))).Select(_ => Task.Run(() =>
        {
            try { while (Next() is { } item) item.Item2(); }
            catch { lock (rest) failed = true; throw; }
        })).ToArray();
        Task.WaitAll(workers);

        if (options.GameAssetsDir is { } gameDir) WriteGameAssets(gameDir, catalogue);
        Write(StampFile, Encoding.UTF8.GetBytes(StampJson(options)));
        journal.Delete();

        progress?.Invoke($"content 100%: built in {sw.Elapsed.TotalSeconds:F1} s");
        return new ContentBuildResult
        {
            OutDir = outDir,
            Elapsed = sw.Elapsed,
            Files = files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (f.Key, f.Value)).ToList(),
            // a song taken up from an unfinished build was not measured in this one
            Songs = figures.Where(f => f != null).ToList(),
        };
    }

    /// <summary>Highest peak a song may have once decoded.</summary>
    public const double MaxSongPeakDb = -1.2;

    /// <summary>
    /// Encodes a mastered song and measures what the player will hear: the lossy encoder can overshoot
    /// the limiter's ceiling on sharp transients, so the decoded peak is checked and the level trimmed.
    /// </summary>
    static byte[] EncodeSong(RenderedSong song, string ext, out double peakDb, out double rmsDb)
    {
        byte[] audio = [];
        peakDb = rmsDb = 0;
        double ceiling = Renderer.CeilingDb;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            audio = Media.EncodeAudio(song.Left, song.Right, SongPlan.SampleRate, ext);
            var decoded = Media.DecodeAudio(audio, ext, out _, out _);
            double peak = 0, sum = 0;
            foreach (float v in decoded) { peak = Math.Max(peak, Math.Abs(v)); sum += v * (double)v; }
            peakDb = 20 * Math.Log10(Math.Max(peak, 1e-9));
            rmsDb = 10 * Math.Log10(Math.Max(sum / decoded.Length, 1e-18));
            if (peakDb <= MaxSongPeakDb) break;
            // Bright songs overshoot most: pull only their peaks down, so they stay as loud as the rest.
            ceiling -= peakDb - MaxSongPeakDb + 0.2;
            Renderer.Limit(song.Left, song.Right, (float)Math.Pow(10, ceiling / 20));
        }
        return audio;
    }

    /// <summary>True when <paramref name="outDir"/> holds a finished build of these options.</summary>
    public static bool IsCurrent(string outDir, ContentBuildOptions options)
    {
        try
        {
            string path = Path.Combine(outDir, StampFile);
            return File.Exists(path) && File.ReadAllText(path) == StampJson(options);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether the folder holds a finished build of the same options and format by any compile of this
    /// builder: a package's content is built by the same source as the game, but the game's own copy of the
    /// builder is compiled again for each platform, so its fingerprint differs.</summary>
    public static bool IsSameRecipe(string outDir, ContentBuildOptions options)
    {
        try
        {
            string path = Path.Combine(outDir, StampFile);
            return File.Exists(path) && WithoutFingerprint(File.ReadAllText(path)) == WithoutFingerprint(StampJson(options));
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>The stamp (build.json) a finished build of these options writes.</summary>
    public static string Stamp(ContentBuildOptions options) => StampJson(options);

    static string WithoutFingerprint(string stamp) =>
        System.Text.RegularExpressions.Regex.Replace(stamp, "\"fingerprint\":\"[0-9a-f]*\",", "");

    static string StampJson(ContentBuildOptions o) =>
        $"{{\"format\":\"chromabeat-content\",\"builder\":{BuilderVersion},\"fingerprint\":\"{Fingerprint}\",\"bundleVersion\":{BundleFormat.Version},\"seed\":{o.Seed},\"levels\":{o.Levels},\"song\":\"{o.SongFormat}\"}}\n";

    /// <summary>The files the game embeds: the catalogue, the fifteen effects and the three race pictures.</summary>
    public static void WriteGameAssets(string dir, string catalogueJson)
    {
        Directory.CreateDirectory(Path.Combine(dir, "sfx"));
        Directory.CreateDirectory(Path.Combine(dir, "race"));
        File.WriteAllText(Path.Combine(dir, "catalogue.json"), catalogueJson);
        var sfx = Sfx.SfxSynth.All();
        Parallel.ForEach(sfx, s => File.WriteAllBytes(Path.Combine(dir, "sfx", s.Name + ".wav"), s.Wav));
        Parallel.For(0, 3, i => File.WriteAllBytes(Path.Combine(dir, "race", $"race_{i + 1}.png"), ThemeArt.Race(i)));
    }

    // Bundles of an earlier, larger build would otherwise still be served.
    static void RemoveStaleBundles(string outDir, int levels, int[] themes)
    {
        foreach (var f in Directory.EnumerateFiles(outDir))
        {
            string name = Path.GetFileName(f);
            bool stale =
                (name.StartsWith("datalevel_", StringComparison.Ordinal) && !(int.TryParse(name.AsSpan(10), out int n) && n >= 1 && n <= levels && name == "datalevel_" + n)) ||
                (name.StartsWith("theme_", StringComparison.Ordinal) && !(int.TryParse(name.AsSpan(6), out int t) && Array.IndexOf(themes, t) >= 0 && name == "theme_" + t)) ||
                name.EndsWith(".tmp", StringComparison.Ordinal);
            if (stale) TryDelete(f);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { }
    }
}
