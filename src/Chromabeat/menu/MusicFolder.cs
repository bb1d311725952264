namespace Chromabeat;

/// <summary>
/// Where the song picker opens: the desktop's music folder as <c>xdg-user-dir MUSIC</c> names it (the
/// user-dirs.dirs file read as text, never run), then <c>~/Music</c>, then home.
/// </summary>
public static class MusicFolder
{
    public const string UserDirsFile = "user-dirs.dirs", MusicKey = "XDG_MUSIC_DIR";

    /// <param name="env">an environment variable, or null</param>
    /// <param name="readText">a file's text, or null when it cannot be read</param>
    /// <param name="isFolder">whether a folder exists there</param>
    /// <param name="platformMusic">the system's own music folder where there is no user-dirs file (Windows, macOS)</param>
    public static string Start(Func<string, string?> env, Func<string, string?> readText, Func<string, bool> isFolder, string? platformMusic = null)
    {
        string home = env("HOME") is { Length: > 0 } h && Path.IsPathRooted(h) ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // a relative XDG_CONFIG_HOME is to be ignored
        string config = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        string? named = UserDir(readText(Path.Combine(config, UserDirsFile)), MusicKey, home)
            ?? (env(MusicKey) is { Length: > 0 } e && Path.IsPathRooted(e) ? e : null);
        foreach (var candidate in new[] { named, platformMusic, Path.Combine(home, "Music") })
        {
            // a folder set to home itself means the desktop has none of its own
            if (candidate is { Length: > 0 } && !SameFolder(candidate, home) && isFolder(candidate)) return candidate;
        }
        return home;
    }

    /// <summary>The player's machine as it is.</summary>
    public static string Start() => Start(Environment.GetEnvironmentVariable, ReadOrNull, Directory.Exists,
        OperatingSystem.IsLinux() ? null : Environment.GetFolderPath(Environment.SpecialFolder.MyMusic));

    /// <summary>One entry of a user-dirs.dirs text: <c>KEY="$HOME/Path"</c> or <c>KEY="/Path"</c>, with \ escapes;
    /// the last line naming the key wins, as when the file is sourced. Null when absent or of another form.</summary>
    public static string? UserDir(string? text, string key, string home)
    {
        if (text == null) return null;
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..];
            if (value.Length < 2 || value[0] != '"' || Unquote(value) is not { } v) continue;
            if (v.StartsWith("$HOME", StringComparison.Ordinal) && (v.Length == 5 || v[5] == '/')) found = home + v[5..];
            else if (v.StartsWith("${HOME}", StringComparison.Ordinal) && (v.Length == 7 || v[7] == '/')) found = home + v[7..];
            else if (v.StartsWith('/')) found = v;
        }
        if (found is { Length: > 1 }) found = found.TrimEnd('/');
        return found == "" ? "/" : found;
    }

    // "…" with \" \\ \$ \` escapes; null when the closing quote is missing
    static string? Unquote(string value)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 1; i < value.Length; i++)
        {
            char ch = value[i];
            if (ch == '\\' && i + 1 < value.Length) { sb.Append(value[++i]); continue; }
            if (ch == '"') return sb.ToString();
            sb.Append(ch);
        }
        return null;
    }

    static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);

    static string? ReadOrNull(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
