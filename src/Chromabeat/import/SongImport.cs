using System.Globalization;
using System.Text;
using Chromabeat.Analysis;
using Chromabeat.Formats;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>What an import made.</summary>
public sealed record ImportResult(int Id, string Title, string Artist, int Nodes, double Bpm)
{
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"imported level {Id}: \"{Title}\" by \"{Artist}\", {Nodes} nodes, {Bpm:0.#} bpm");
}

/// <summary>
/// Makes a level from a player's audio file: check and decode it whole, analyse it, chart it, then store the
/// bundle and its catalogue entry, each in one atomic write. A refusal stores nothing.
/// </summary>
public static class SongImport
{
    /// <summary>Below this loudness over the whole song there is nothing to follow.</summary>
    public const double SilenceDb = -60;
    public const int MinNodes = 8;

    /// <param name="shipped">levels of the shipped catalogue; own ids follow them.</param>
    /// <param name="write">how a file reaches the data folder: its name and what writes its bytes (tests stand in a
    /// full disk here); by default a temporary file beside it, flushed, then renamed into place.</param>
    /// <exception cref="ImportRefused">the reason, as one line for the player.</exception>
    public static ImportResult Import(string path, DataFolder folder, int shipped, ImportDifficulty difficulty = ImportDifficulty.Normal,
        IProgress<double>? progress = null, CancellationToken cancel = default, Action<string, Action<Stream>>? write = null)
    {
        write ??= (name, fill) => WriteAtomically(folder, name, fill);
        using var song = DecodedSong.Read(path, progress == null ? null : new Progress(p => progress.Report(0.3 * p)), cancel);
        cancel.ThrowIfCancellationRequested();
        if (song.Seconds < SongFile.MinSeconds)
            throw new ImportRefused($"the song is only {song.Seconds:0.#} s long; songs of at least 30 s can be imported");
        if (song.Seconds > SongFile.MaxSeconds) throw SongFile.TooLong(song.Seconds);
        if (song.LoudnessDb < SilenceDb) throw new ImportRefused("the song is silent: there is nothing to follow");
        progress?.Report(0.3);

        var analysis = song.AnalyseOnce(progress == null ? null : new Progress(p => progress.Report(0.3 + 0.6 * p)), cancel);
        // tens of MB of samples just died in the large-object heap; the bundle is about to need as much again
        GC.Collect();
        var nodes = OwnChart.Make(analysis, difficulty, Seed(path));
        if (nodes.Count < MinNodes) throw new ImportRefused("no beat to follow was found in the song");
        cancel.ThrowIfCancellationRequested();
        progress?.Report(0.92);

        // a file that left while we listened may have been a half-copied one
        if (!File.Exists(path)) throw new ImportRefused("the file vanished during the import: nothing was added");

        byte[] audio = [];
        Store(() => audio = song.ReadQoa());
        OwnLevels own;
        try { own = OwnLevels.Read(folder, shipped); }
        catch (InvalidDataException ex) { throw new ImportRefused($"your songs' list cannot be read ({ex.Message}): nothing was added"); }
        string title = song.Title ?? TitleFromName(path);
        string artist = song.Artist ?? "Unknown artist";
        var entry = own.Add(title, artist, nodes[^1].StartMs / 1000f, OwnChart.Theme(analysis));
        BundleAsset[] assets = [
            new BundleAsset("song_" + entry.Id, BundleAssetType.Audio, "song_" + entry.Id + ".qoa", audio),
            new BundleAsset("Level_" + entry.Id, BundleAssetType.Text, "Level_" + entry.Id + ".json", Encoding.UTF8.GetBytes(OwnChart.ToJson(nodes))),
        ];
        string bundleName = LevelAssets.BundleName(entry.Id);
        // straight to the file: a song of tens of MB is not copied again into a buffer
        Store(() => write(bundleName, s => BundleWriter.Write(s, assets)));
        byte[] list = own.ToJson();
        try { Store(() => write(OwnLevels.FileName, s => s.Write(list))); }
        catch
        {
            // without its entry the bundle is a file nobody will ever open
            try { folder.Delete(bundleName); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
        progress?.Report(1);
        return new ImportResult(entry.Id, title, artist, nodes.Count, analysis.Bpm);
    }

    /// <summary>Takes an own level away: its bundle and its entry; progress and everything else stay.</summary>
    /// <exception cref="ImportRefused">no such own level, or the data folder refused the change.</exception>
    public static OwnLevel Remove(int id, DataFolder folder, int shipped)
    {
        OwnLevels own;
        try { own = OwnLevels.Read(folder, shipped); }
        catch (InvalidDataException ex) { throw new ImportRefused($"your songs' list cannot be read ({ex.Message})"); }
        var level = own.Usable(shipped).Find(l => l.Id == id)
            ?? throw new ImportRefused(id <= shipped ? $"level {id} is a shipped level, not one of your songs" : $"level {id} is not one of your songs");
        own.Remove(id);
        // the entry goes first: a bundle without an entry is never opened, an entry without its bundle would be listed
        Store(() => own.Write(folder));
        try { folder.Delete(LevelAssets.BundleName(id)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Sys.Log($"own levels: cannot delete {LevelAssets.BundleName(id)}: {ex.Message}"); }
        return level;
    }

    static void WriteAtomically(DataFolder folder, string name, Action<Stream> fill)
    {
        string path = folder.PathOf(name);
        string tmp = path + AtomicFile.TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fill(fs);
                fs.Flush(flushToDisk: true);
            }
            AtomicFile.MoveIntoPlace(tmp, path);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    static void Store(Action write)
    {
        try { write(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ImportRefused(IsDiskFull(ex)
                ? "the disk is full: nothing was added (free some space and try again)"
                : $"the level cannot be stored in the data folder ({ex.Message}): nothing was added");
        }
    }

    // ENOSPC on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows
    internal static bool IsDiskFull(Exception ex) => (ex.HResult & 0xFFFF) is 28 or 39 or 112;

    static string TitleFromName(string path)
    {
        string name = SongFile.CleanTag(Encoding.UTF8.GetBytes(Path.GetFileNameWithoutExtension(path).Replace('_', ' ')));
        return name.Length > 0 ? name : "My song";
    }

    static ulong Seed(string path)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in Path.GetFileName(path)) h = (h ^ c) * 1099511628211UL;
        return h;
    }

    sealed class Progress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
