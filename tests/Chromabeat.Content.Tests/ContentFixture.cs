/*
 * Builds one 12-level content set into a temp folder with a random name, and xUnit shares that
 * instance among the test classes marked with the "content" collection, disposing it after the
 * last of them.
 */
using Chromabeat.ContentBuilder;

namespace Chromabeat.Content.Tests;

/// <summary>One full build with the default seed, shared by the tests that read built content.</summary>
public sealed class ContentFixture : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "chromabeat-content-" + Guid.NewGuid().ToString("N"));
    public ContentBuildOptions Options { get; }
    public ContentBuildResult Result { get; }

    public ContentFixture()
    {
        Options = new ContentBuildOptions { OutDir = Dir, Levels = 12 };
        Result = ContentBuild.Build(Options);
    }

    public static string RepoRoot()
    {
        // Climbs from the test binaries' folder; Parent is null at the file system root, which
        // ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Chromabeat.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

[CollectionDefinition("content")]
public sealed class ContentCollection : ICollectionFixture<ContentFixture> { }
