namespace Chromabeat.Platform;

/// <summary>
/// The persistent data folder: bundle cache, settings, log. Names are single files or relative paths
/// below the root; anything that would land outside it is refused.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary><c>$XDG_DATA_HOME/chromabeat</c>, or <c>~/.local/share/chromabeat</c>.</summary>
    public static string DefaultRoot()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore a relative value.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "chromabeat");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "chromabeat");
    }

    /// <exception cref="ArgumentException">the name is empty, rooted, or leaves the folder.</exception>
    public string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("empty file name", nameof(name));
        if (name.Contains('\0')) throw new ArgumentException("file name contains NUL", nameof(name));
        if (Path.IsPathRooted(name) || name.StartsWith('~'))
            throw new ArgumentException($"'{name}' is not a name inside the data folder", nameof(name));
        string full = Path.GetFullPath(Path.Combine(Root, name));
        string rootWithSep = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) || full.Length == rootWithSep.Length)
            throw new ArgumentException($"'{name}' leaves the data folder", nameof(name));
        return full;
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>Creates or replaces the file in one atomic step.</summary>
    public void WriteAllBytes(string name, byte[] data)
    {
        string path = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, data);
    }

    /// <summary>Like <see cref="WriteAllBytes"/>, reporting a full disk or a refused name instead of throwing.</summary>
    public bool TryWriteAllBytes(string name, byte[] data, out string error)
    {
        try
        {
            WriteAllBytes(name, data);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Moves a finished file (a download written beside the cache, already on the disk) into place as
    /// <paramref name="name"/>, replacing it in one step; reports a refused move instead of throwing.
    /// </summary>
    public bool TryKeep(string name, string finishedPath, out string error)
    {
        try
        {
            AtomicFile.MoveIntoPlace(finishedPath, PathOf(name));
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The file's bytes, or null when it is missing or cannot be read.</summary>
    public byte[]? TryReadAllBytes(string name)
    {
        string path = PathOf(name);
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { return null; }
    }

    public void Delete(string name)
    {
        string path = PathOf(name);
        if (File.Exists(path)) File.Delete(path);
    }
}
