using Chromabeat.Formats;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Moves the player's own levels out of the way of a catalogue that has grown over their ids, once at start-up before
/// any bundle is opened or fetched. An own level on a shipped id (or on an id an earlier entry holds) gets a fresh id
/// after all of them, and its bundle and progress follow it.
///
/// The list itself is the journal: the entry is first written at its new id with the old one beside it ("from"); its
/// progress is copied to the new id and taken off the old one, and that is written down ("progressMoved"), so stars the
/// shipped level earns meanwhile stay its own; then the bundle is copied under the new name, the old one deleted, and
/// the entry written home. A step cut short is done again at the next launch; until the entry is home it is kept out
/// of the level list, and both its file names stay its own (<see cref="OwnedBundles"/>).
/// </summary>
public static class OwnLevelMoves
{
    /// <summary>The own list with every move that could be done done; the entries still in the way are logged and left
    /// out of <see cref="OwnLevels.Usable"/> for this run. Without <paramref name="progress"/> nothing is moved.</summary>
    /// <param name="step">told the name of each step done ("list", "progress copied", "progress", "bundle", "old bundle",
    /// "home").</param>
    /// <exception cref="InvalidDataException">the list is damaged.</exception>
    public static OwnLevels Settle(DataFolder folder, int shipped, SettingsStore? progress, Action<string> log, Action<string>? step = null)
    {
        step ??= _ => { };
        var own = OwnLevels.Read(folder, shipped);
        int given = own.Next;
        bool moves = Plan(own, shipped, log);
        if (!moves && own.First > shipped) return own;
        if (progress == null)
        {
            if (moves) log("own levels: some of your songs need new level ids, but there is no progress store to move their stars with; they are left out this time");
            return own;
        }
        if (own.First <= shipped && ForgetRemoved(own, Math.Min(shipped, given - 1), progress, log)) own.First = shipped + 1;
        if (!SameAsStored(folder, own))
        {
            try
            {
                own.Write(folder);
                step("list");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log($"own levels: cannot write {OwnLevels.FileName} to give your songs new level ids ({ex.Message}); those on a shipped level's id are left out this time");
                return OwnLevels.Read(folder, shipped);
            }
        }
        for (int i = 0; i < own.Levels.Count; i++)
        {
            var l = own.Levels[i];
            if (l.From == 0) continue;
            try
            {
                if (!l.ProgressMoved)
                {
                    MoveProgress(progress, l.From, l.Id, step);
                    own.Levels[i] = l = l with { ProgressMoved = true };
                    own.Write(folder);
                    step("progress");
                }
                MoveBundle(folder, l.From, l.Id, step);
                own.Levels[i] = l with { From = 0, ProgressMoved = false };
                own.Write(folder);
                step("home");
                log($"own levels: \"{l.Name}\" moved from level {l.From} to level {l.Id} (a shipped level now has id {l.From})");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                own.Levels[i] = l;
                log($"own levels: cannot move \"{l.Name}\" from level {l.From} to level {l.Id} ({ex.Message}); it is left out this time and its files are kept");
            }
        }
        return own;
    }

    /// <summary>Gives every entry in the way a fresh id (in place, with "from" set when its files come along); true when
    /// some entry is, or still is, to be moved.</summary>
    static bool Plan(OwnLevels own, int shipped, Action<string> log)
    {
        var home = new HashSet<int>();
        var claimed = new HashSet<int>();
        foreach (var l in own.Levels)
            if (l.From != 0) { home.Add(l.Id); claimed.Add(l.From); }
        bool any = claimed.Count > 0;
        for (int i = 0; i < own.Levels.Count; i++)
        {
            var l = own.Levels[i];
            if (l.From != 0) continue;
            if (l.Id > shipped && home.Add(l.Id)) { claimed.Add(l.Id); continue; }
            int id = own.Next++;
            home.Add(id);
            any = true;
            if (claimed.Add(l.Id)) own.Levels[i] = l with { Id = id, From = l.Id };
            else
            {
                // two entries on one id have one bundle: it stays with the first, this one shows as missing
                log($"own levels: \"{l.Name}\" shares level {l.Id} with another of your songs; it becomes level {id}, without a bundle");
                own.Levels[i] = l with { Id = id };
            }
        }
        return any;
    }

    /// <summary>The records of removed own songs on ids the shipped levels now hold are taken off, so no shipped level
    /// starts with them; false when the settings file cannot take the change (it is tried again next time).</summary>
    static bool ForgetRemoved(OwnLevels own, int last, SettingsStore prefs, Action<string> log)
    {
        var held = new HashSet<int>();
        foreach (var l in own.Levels) { held.Add(l.Id); held.Add(l.From); }
        for (int id = own.First; id <= last; id++)
        {
            if (held.Contains(id)) continue;
            bool had = false;
            foreach (var key in DataManager.LevelKeys(id))
                if (prefs.HasKey(key)) { prefs.DeleteKey(key); had = true; }
            if (had) log($"own levels: the records of your removed song on level {id} are taken off it (a shipped level now has that id)");
        }
        if (prefs.Saved) return true;
        log("own levels: the settings file cannot be written; removed songs' records are taken off the shipped levels next time");
        return false;
    }

    static bool SameAsStored(DataFolder folder, OwnLevels own) =>
        folder.TryReadAllBytes(OwnLevels.FileName) is { } stored && stored.AsSpan().SequenceEqual(own.ToJson());

    /// <summary>Copy, then delete: safe to repeat until the entry is home.</summary>
    static void MoveBundle(DataFolder folder, int from, int to, Action<string> step)
    {
        string source = LevelAssets.BundleName(from);
        if (folder.Exists(source)) CopyBundle(folder.PathOf(source), folder.PathOf(LevelAssets.BundleName(to)), from, to);
        step("bundle");
        folder.Delete(source);
        step("old bundle");
    }

    /// <summary>The bundle under its new name, its song and chart named for the new id as an imported one would be; a
    /// bundle that does not open is carried over byte for byte, for the player to see it damaged and remove it.</summary>
    static void CopyBundle(string source, string target, int from, int to)
    {
        string tmp = target + AtomicFile.TempSuffix;
        try
        {
            using (var reader = BundleReader.TryOpenFile(source, out string error, out bool unreadable))
            {
                if (unreadable) throw new IOException($"{Path.GetFileName(source)} cannot be read: {error}");
                if (reader == null) File.Copy(source, tmp, overwrite: true);
                else
                {
                    var assets = new List<BundleAsset>(reader.Assets.Count);
                    foreach (var a in reader.Assets)
                    {
                        if (!reader.TryRead(a.Name, a.Type, out var data, out error))
                        {
                            assets = null;
                            break;
                        }
                        assets.Add(new BundleAsset(Renamed(a.Name, from, to), a.Type, Renamed(a.Entry, from, to), data));
                    }
                    if (assets == null) File.Copy(source, tmp, overwrite: true);
                    else
                        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                        {
                            BundleWriter.Write(fs, assets);
                            fs.Flush(flushToDisk: true);
                        }
                }
            }
            using (var fs = new FileStream(tmp, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) fs.Flush(flushToDisk: true);
            AtomicFile.MoveIntoPlace(tmp, target);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>"song_13" → "song_16", "Level_13.json" → "Level_16.json"; other names stay.</summary>
    internal static string Renamed(string name, int from, int to)
    {
        string ext = Path.GetExtension(name);
        string stem = name[..^ext.Length];
        string suffix = "_" + from.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return stem.EndsWith(suffix, StringComparison.Ordinal)
            ? stem[..^suffix.Length] + "_" + to.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext
            : name;
    }

    /// <summary>Stars, modes, favourite and the menu's choice: copied to the new id, then taken off the old one, so the
    /// shipped level on the old id starts with nothing of the own song's.</summary>
    static void MoveProgress(SettingsStore prefs, int from, int to, Action<string> step)
    {
        var keys = DataManager.LevelKeys(from).Zip(DataManager.LevelKeys(to)).ToList();
        foreach (var (old, now) in keys)
            if (prefs.HasKey(old)) prefs.SetInt(now, prefs.GetInt(old));
        if (prefs.GetInt(DataManager.KeyLevelSelected) == from) prefs.SetInt(DataManager.KeyLevelSelected, to);
        if (!prefs.Saved) throw new IOException("the settings file cannot be written");
        step("progress copied");
        foreach (var (old, _) in keys) prefs.DeleteKey(old);
        if (!prefs.Saved) throw new IOException("the settings file cannot be written");
    }

    static readonly object gate = new();
    static (string Path, long Length, DateTime Written, HashSet<string> Names)? owned;

    /// <summary>The bundle names the own list holds, the ids being moved away from among them: the content store keeps
    /// its hands off these. Read again whenever the list file changes.</summary>
    public static IReadOnlySet<string> OwnedBundles(DataFolder folder)
    {
        string path = folder.PathOf(OwnLevels.FileName);
        BundleStamps.TryStat(path, out long length, out DateTime written);
        lock (gate)
        {
            if (owned is { } o && o.Path == path && o.Length == length && o.Written == written) return o.Names;
            var names = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                foreach (var l in OwnLevels.Read(folder, 0).Levels)
                {
                    names.Add(LevelAssets.BundleName(l.Id));
                    if (l.From != 0) names.Add(LevelAssets.BundleName(l.From));
                }
            }
            catch (InvalidDataException) { }
            owned = (path, length, written, names);
            return names;
        }
    }
}
