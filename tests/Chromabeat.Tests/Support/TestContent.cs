using Chromabeat.ContentBuilder;
using Chromabeat.ContentServer;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Support;

/// <summary>
/// Built content shared by every test that needs real charts, songs or themes: one build with the real builder
/// (a few levels), reused across test runs while the builder's stamp says it is current, and on demand a
/// content server over it. Builds are guarded by a lock file, so test processes running side by side wait for
/// one another instead of writing the same folder.
/// </summary>
public static class TestContent
{
    public const int Levels = 2;

    static readonly ContentBuildOptions options = new()
    {
        // named by the builder's code too: a checkout with other builder code must not rebuild the folder under a
        // test run of this one
        OutDir = Path.Combine(Path.GetTempPath(), $"chromabeat-testcontent-b{ContentBuild.BuilderVersion}-{ContentBuild.Fingerprint[..12]}-l{Levels}-s{ContentBuildOptions.DefaultSeed}"),
        Levels = Levels,
    };

    static readonly Lazy<string> dir = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<ContentServerHost> server = new(
        () => ContentServerHost.StartAsync(Dir).GetAwaiter().GetResult(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The built content folder (datalevel_N, theme_T, catalogue.json, house-ad files).</summary>
    public static string Dir => dir.Value;

    /// <summary>Base URL (ending in "/") of a content server over <see cref="Dir"/>, started on first use.</summary>
    public static string ServerUrl => server.Value.BaseUrl;

    public static ContentServerHost Server => server.Value;

    static string Build()
    {
        string outDir = options.OutDir;
        Directory.CreateDirectory(Path.GetDirectoryName(outDir)!);
        using var gate = Lock(outDir + ".lock");
        if (!ContentBuild.IsCurrent(outDir, options)) ContentBuild.Build(options);
        return outDir;
    }

    static FileStream Lock(string path)
    {
        for (int i = 0; ; i++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (i < 1200) { Thread.Sleep(100); }
        }
    }

    /// <summary>The catalogue of the built levels (the same tuning as the shipped one for these ids).</summary>
    public static string CatalogueText => File.ReadAllText(Path.Combine(Dir, "catalogue.json"));

    /// <summary>The chart text of a built level, read from its data bundle.</summary>
    public static string Chart(int level)
    {
        var b = ContentBundle.LoadFromFile(Path.Combine(Dir, "datalevel_" + level), out var err)
                ?? throw new InvalidOperationException(err);
        try { return b.LoadText("Level_" + level) ?? throw new InvalidOperationException("no chart in datalevel_" + level); }
        finally { b.Unload(false); }
    }

    /// <summary>A fresh, empty data folder for one test.</summary>
    public static string NewDataDir(string tag) => Path.Combine(Path.GetTempPath(), $"cb-{tag}-{Guid.NewGuid():N}");
}
