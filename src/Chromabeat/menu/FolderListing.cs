namespace Chromabeat;

/// <summary>One line of the song picker: the way up, a folder, or an audio file.</summary>
public sealed record FolderEntry(string Name, string FullPath, FolderEntryKind Kind);

public enum FolderEntryKind { Up, Folder, Song }

/// <summary>
/// What the song picker shows of a folder: ".." (except at the root), its folders, then its audio files, each
/// group in the order a person sorts names ("Track 2" before "Track 10"); hidden entries left out. A folder that
/// cannot be read gives its reason instead. Plain file-system reads, nothing run.
/// </summary>
public sealed record FolderListing(string Folder, IReadOnlyList<FolderEntry> Entries, bool Capped, string? Error)
{
    /// <summary>More than this many entries are not listed: a folder that big is not browsed by hand.</summary>
    public const int MaxEntries = 2000;

    /// <summary>The kinds of file the import takes; anything else it refuses with its own reason.</summary>
    public static readonly string[] SongExtensions = [".wav", ".ogg", ".mp3", ".qoa", ".flac"];

    public static bool IsSong(string path) =>
        Array.Exists(SongExtensions, e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <param name="enumerate">the folder's entries (tests stand in a folder the system refuses here)</param>
    public static FolderListing Read(string folder, int maxEntries = MaxEntries, CancellationToken cancel = default,
        Func<string, IEnumerable<FileSystemInfo>>? enumerate = null)
    {
        enumerate ??= Enumerate;
        var entries = new List<FolderEntry>();
        if (Directory.GetParent(folder) is { } parent) entries.Add(new FolderEntry("..", parent.FullName, FolderEntryKind.Up));
        var folders = new List<FolderEntry>();
        var songs = new List<FolderEntry>();
        bool capped = false;
        try
        {
            foreach (var info in enumerate(folder))
            {
                cancel.ThrowIfCancellationRequested();
                if (info.Name.StartsWith('.') || (info.Attributes & FileAttributes.Hidden) != 0) continue;
                if (folders.Count + songs.Count == maxEntries) { capped = true; break; }
                if (IsFolder(info)) folders.Add(new FolderEntry(info.Name, info.FullName, FolderEntryKind.Folder));
                else if (IsSong(info.Name) && Resolves(info)) songs.Add(new FolderEntry(info.Name, info.FullName, FolderEntryKind.Song));
            }
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or FileNotFoundException)
        {
            return new FolderListing(folder, entries, false, $"There is no folder \"{folder}\".");
        }
        catch (UnauthorizedAccessException)
        {
            return new FolderListing(folder, entries, false, "This folder cannot be read: permission denied.");
        }
        catch (IOException ex)
        {
            return new FolderListing(folder, entries, false, $"This folder cannot be read ({ex.Message}).");
        }
        folders.Sort(ByName);
        songs.Sort(ByName);
        entries.AddRange(folders);
        entries.AddRange(songs);
        return new FolderListing(folder, entries, capped, null);
    }

    // a folder the system will not open is reported, not shown empty
    static IEnumerable<FileSystemInfo> Enumerate(string folder) => new DirectoryInfo(folder).EnumerateFileSystemInfos("*",
        new EnumerationOptions { IgnoreInaccessible = false, AttributesToSkip = 0, ReturnSpecialDirectories = false });

    // a link to a folder is a folder; a broken link is neither
    static bool IsFolder(FileSystemInfo info)
    {
        return info is DirectoryInfo && Resolves(info);
    }

    static bool Resolves(FileSystemInfo info)
    {
        try { return info.LinkTarget == null || info.ResolveLinkTarget(true) is { Exists: true }; }
        catch (IOException) { return false; } // a loop of links
    }

    static int ByName(FolderEntry a, FolderEntry b) => NaturalCompare(a.Name, b.Name);

    /// <summary>Names compared ignoring case, with runs of digits compared as numbers.</summary>
    public static int NaturalCompare(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (si < a.Length && a[si] == '0') si++;
                while (sj < b.Length && b[sj] == '0') sj++;
                int ei = si, ej = sj;
                while (ei < a.Length && char.IsAsciiDigit(a[ei])) ei++;
                while (ej < b.Length && char.IsAsciiDigit(b[ej])) ej++;
                int byLength = (ei - si).CompareTo(ej - sj);
                if (byLength != 0) return byLength;
                int byDigits = string.CompareOrdinal(a, si, b, sj, ei - si);
                if (byDigits != 0) return byDigits;
                i = ei; j = ej;
                continue;
            }
            int c = char.ToUpperInvariant(a[i]).CompareTo(char.ToUpperInvariant(b[j]));
            if (c != 0) return c;
            i++; j++;
        }
        int rest = (a.Length - i).CompareTo(b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(a, b);
    }
}
