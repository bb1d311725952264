using System.Globalization;
using System.Text;

namespace Chromabeat.Platform;

/// <summary>
/// Which bundle files had every digest checked, and as what: the file's length, its time of last write and its
/// manifest's SHA-256. A bundle that still matches its stamp is read with sizes and CRCs checked but without
/// hashing all its bytes again; any other length or time, or another manifest, sends it through the full check.
/// Kept in one small file written atomically; safe on any thread.
/// </summary>
public sealed class BundleStamps
{
    readonly record struct Stamp(long Length, long WrittenTicks, string ManifestSha256);

    readonly string file;
    readonly object gate = new();
    readonly Dictionary<string, Stamp> stamps = new(StringComparer.Ordinal);

    public BundleStamps(string file)
    {
        this.file = Path.GetFullPath(file);
        Load();
    }

    /// <summary>True when <paramref name="path"/> was stamped with exactly this length, time and manifest.</summary>
    public bool IsVerified(string path, long length, DateTime writtenUtc, string manifestSha256)
    {
        lock (gate)
            return stamps.TryGetValue(Key(path), out var s)
                && s.Length == length && s.WrittenTicks == writtenUtc.Ticks
                && string.Equals(s.ManifestSha256, manifestSha256, StringComparison.Ordinal);
    }

    /// <summary>Stamps a file whose every digest has just been checked.</summary>
    public void Record(string path, long length, DateTime writtenUtc, string manifestSha256)
    {
        var s = new Stamp(length, writtenUtc.Ticks, manifestSha256);
        lock (gate)
        {
            string key = Key(path);
            if (stamps.TryGetValue(key, out var old) && old == s) return;
            stamps[key] = s;
            Save();
        }
    }

    /// <summary>Carries a stamp along a rename (a checked download moved into the cache keeps its length and time).</summary>
    public void Moved(string from, string to)
    {
        lock (gate)
        {
            if (!stamps.Remove(Key(from), out var s)) return;
            if (TryStat(to, out long length, out DateTime written) && length == s.Length && written.Ticks == s.WrittenTicks)
                stamps[Key(to)] = s;
            Save();
        }
    }

    public void Forget(string path)
    {
        lock (gate)
            if (stamps.Remove(Key(path))) Save();
    }

    public static bool TryStat(string path, out long length, out DateTime writtenUtc)
    {
        try
        {
            var fi = new FileInfo(path);
            if (fi.Exists) { length = fi.Length; writtenUtc = fi.LastWriteTimeUtc; return true; }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        length = 0;
        writtenUtc = default;
        return false;
    }

    static string Key(string path) => Path.GetFullPath(path);

    void Load()
    {
        string[] lines;
        try { lines = File.Exists(file) ? File.ReadAllLines(file) : []; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (string line in lines)
        {
            // a line that does not parse is dropped: its bundle is simply checked in full again
            string[] f = line.Split('\t');
            if (f.Length != 4 || f[3].Length != 64) continue;
            if (!long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long length)) continue;
            if (!long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)) continue;
            stamps[f[0]] = new Stamp(length, ticks, f[3]);
        }
    }

    void Save()
    {
        var sb = new StringBuilder();
        foreach (var (path, s) in stamps)
            sb.Append(path).Append('\t').Append(s.Length.ToString(CultureInfo.InvariantCulture)).Append('\t')
              .Append(s.WrittenTicks.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(s.ManifestSha256).Append('\n');
        // losing the stamps costs only a full check next time, never a wrong trust
        try { AtomicFile.WriteAllBytes(file, Encoding.UTF8.GetBytes(sb.ToString())); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
