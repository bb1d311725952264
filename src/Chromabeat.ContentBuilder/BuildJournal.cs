using System.Globalization;

namespace Chromabeat.ContentBuilder;

/// <summary>
/// The files an unfinished build has put in place, so the next build of the same options takes them up instead of
/// composing them again (a player who closes the game while the rest of the songs are still being composed). A line
/// is added only after its file is whole in place; a journal of other options is started afresh, so no file of
/// another build is ever taken for one of this.
/// </summary>
sealed class BuildJournal
{
    public const string FileName = ".build.parts";

    readonly string _path;
    readonly Dictionary<string, long> _done = new(StringComparer.Ordinal);
    readonly object _lock = new();

    BuildJournal(string path) { _path = path; }

    /// <summary>The folder's journal for these options (the build's stamp); with <paramref name="reuse"/> off, or for a
    /// journal of other options, a new empty one.</summary>
    public static BuildJournal Open(string outDir, string stamp, bool reuse)
    {
        var j = new BuildJournal(Path.Combine(outDir, FileName));
        string header = stamp.TrimEnd('\n');
        if (reuse && j.Read(header)) return j;
        j._done.Clear();
        string tmp = j._path + ".tmp";
        File.WriteAllText(tmp, header + "\n");
        File.Move(tmp, j._path, overwrite: true);
        return j;
    }

    bool Read(string header)
    {
        try
        {
            if (!File.Exists(_path)) return false;
            var lines = File.ReadAllLines(_path);
            if (lines.Length == 0 || lines[0] != header) return false;
            foreach (var line in lines.AsSpan(1))
            {
                int sp = line.IndexOf(' ');
                // a line cut short by a crash is the last one and is simply not counted
                if (sp > 0 && long.TryParse(line.AsSpan(0, sp), NumberStyles.None, CultureInfo.InvariantCulture, out long size))
                    _done[line[(sp + 1)..]] = size;
            }
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether a build of these options already put <paramref name="rel"/> in place and it is still as it left it.</summary>
    public bool Has(string outDir, string rel)
    {
        long size;
        lock (_lock) if (!_done.TryGetValue(rel, out size)) return false;
        var fi = new FileInfo(Path.Combine(outDir, rel.Replace('/', Path.DirectorySeparatorChar)));
        return fi.Exists && fi.Length == size && !fi.Attributes.HasFlag(FileAttributes.ReparsePoint);
    }

    public void Add(string rel, long size)
    {
        lock (_lock)
        {
            _done[rel] = size;
            File.AppendAllText(_path, string.Create(CultureInfo.InvariantCulture, $"{size} {rel}\n"));
        }
    }

    public void Delete()
    {
        try { File.Delete(_path); } catch (IOException) { }
    }
}
