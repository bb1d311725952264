namespace Chromabeat;

/// <summary>What the song picker's path field means: a typed or pasted path made whole, and the field's text
/// shortened from the left to fit.</summary>
public static class PathEntry
{
    /// <summary>The full path the text names, relative ones from <paramref name="current"/>; null for an empty
    /// field. Quotes around it, <c>~</c> for home and a <c>file://</c> address (as file managers paste) are
    /// understood.</summary>
    /// <exception cref="ArgumentException">the text cannot be a path on this system.</exception>
    public static string? Resolve(string text, string current, string home)
    {
        var t = text.Trim();
        if (t.Length >= 2 && (t[0] == '"' || t[0] == '\'') && t[^1] == t[0]) t = t[1..^1].Trim();
        if (t.Length == 0) return null;
        if (t.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || !uri.IsFile) throw new ArgumentException("not a file address");
            t = uri.LocalPath;
        }
        if (t == "~") t = home;
        else if (t.StartsWith("~/", StringComparison.Ordinal) || t.StartsWith("~\\", StringComparison.Ordinal)) t = Path.Combine(home, t[2..]);
        if (t.Contains('\0')) throw new ArgumentException("not a path");
        var full = Path.GetFullPath(Path.IsPathRooted(t) ? t : Path.Combine(current, t));
        // "/music/" and "/music" are the same folder; the root keeps its separator
        var trimmed = Path.TrimEndingDirectorySeparator(full);
        return trimmed.Length > 0 ? trimmed : full;
    }

    /// <summary>A folder as the field shows it: with its separator at the end, so typing goes inside it.</summary>
    public static string Shown(string folder) => Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;

    /// <summary>The end of <paramref name="text"/> within <paramref name="max"/> characters, "…" in front when cut.</summary>
    public static string Tail(string text, int max) => text.Length <= max ? text : "…" + text[^(max - 1)..];

    /// <summary>Both ends of <paramref name="text"/> within <paramref name="max"/> characters, "…" between: names of
    /// one album share their start and differ at the end.</summary>
    public static string Middle(string text, int max)
    {
        if (text.Length <= max) return text;
        int tail = (max - 1) * 2 / 5;
        return text[..(max - 1 - tail)] + "…" + text[^tail..];
    }

    /// <summary>The start of <paramref name="text"/> within <paramref name="max"/> characters, "…" behind when cut.</summary>
    public static string Head(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";
}
