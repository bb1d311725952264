/*
 * Small bundles are generated in code and kept in a temp folder that the content server can serve.
 * The first read of Dir builds the folder once per process, and files whose bytes already match
 * are left alone. Chart is also called by tests directly, to compare a loaded chart with its
 * source. TempDir supplies the separate, throwaway data folder of each test.
 */
using System.Text;
using Chromabeat.Formats;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Startup;

/// <summary>A small content folder in the server's layout: tiny data bundles for levels 1..15 and theme
/// bundles 1..10, enough for every catalogue the game may ship.</summary>
static class FixtureContent
{
    public const int Levels = 15, Themes = 10;

    static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    static readonly Lazy<string> folder = new(Build);
    public static string Dir => folder.Value;

    // Same bytes every time: one folder shared by every run, each file put in place whole.
    static string Build()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cb-startup-fixture-v1");
        Directory.CreateDirectory(dir);
        for (int n = 1; n <= Levels; n++) Put(dir, "datalevel_" + n, () => DataBundle(n));
        for (int t = 1; t <= Themes; t++) Put(dir, "theme_" + t, () => ThemeBundle(t));
        return dir;
    }

    /// <summary>
    /// The bytes go to a uniquely named file in the same folder and are then moved over the target,
    /// so a test process running alongside never reads a half-written bundle.
    /// </summary>
    static void Put(string dir, string name, Func<byte[]> make)
    {
        string path = Path.Combine(dir, name);
        byte[] bytes = make();
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        string tmp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Forty notes, 400 apart, shifted by the level number so that each level's text differs. For
    /// level 12 the first starts at 1012 and the last, id 39, has typenode 39 % 11 = 6 and startpos
    /// 1000 + 15600 + 12 = 16612.
    /// </summary>
    public static string Chart(int n)
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < 40; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i).Append(",\"typenode\":").Append(i % 11).Append(",\"startpos\":").Append(1000 + 400 * i + n).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    public static byte[] DataBundle(int n) => BundleWriter.Write(
    [
        new BundleAsset("Level_" + n, BundleAssetType.Text, "Level_" + n + ".json", Encoding.UTF8.GetBytes(Chart(n))),
        // padded so a download spans several frames' worth of progress
        new BundleAsset("song_" + n, BundleAssetType.Audio, "song_" + n + ".wav", Wav(60000 + n)),
    ]);

    public static byte[] ThemeBundle(int t)
    {
        var assets = new List<BundleAsset>();
        for (int k = 1; k <= 4; k++)
        {
            assets.Add(new BundleAsset($"bg_{t}_{k}", BundleAssetType.Sprite, $"bg_{t}_{k}.png", Png));
            assets.Add(new BundleAsset($"other_{t}_{k}", BundleAssetType.Sprite, $"other_{t}_{k}.png", Png));
        }
        return BundleWriter.Write(assets);
    }

    /// <summary>
    /// Writes a 44-byte header and then 16-bit mono samples of a 440 Hz tone. For level 1, 60001
    /// frames make 120002 data bytes, a RIFF size of 120038 and about 2.7 seconds of sound.
    /// </summary>
    static byte[] Wav(int frames, int rate = 22050)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(3000 * Math.Sin(i * 2 * Math.PI * 440 / rate)));
        w.Flush();
        return ms.ToArray();
    }
}

sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cb-startup-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    /// <summary>
    /// An IOException, such as from a file still in use, is swallowed so that cleanup does not fail
    /// a passing test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
