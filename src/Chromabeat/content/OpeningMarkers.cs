using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// A file "NAME.opening" beside a cached bundle while the game opens and decodes it. A launch that finds one knows the
/// last process died with that bundle open: the bundle is deleted and downloaded again, so a file that crashes the
/// game does so once, not on every launch. Safe on any thread; a marker that cannot be written costs only this
/// protection.
/// </summary>
public sealed class OpeningMarkers(DataFolder folder, Action<string> log)
{
    public const string Suffix = ".opening";

    /// <summary>Deletes every bundle a marker names, and the markers; called once at start-up. A bundle
    /// <paramref name="keep"/> names (the player's own, which no download can bring back) only loses its marker.</summary>
    public void Recover(Func<string, bool>? keep = null)
    {
        string[] found;
        try { found = Directory.GetFiles(folder.Root, "*" + Suffix); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var marker in found)
        {
            string name = Path.GetFileName(marker)[..^Suffix.Length];
            if (keep?.Invoke(name) == true) log($"content: {name}, the level of your own song, was being opened when the game last stopped; it is kept");
            else
            {
                log($"content: {name} was being opened when the game last stopped; deleting it so it is downloaded again");
                TryDelete(name);
            }
            TryDelete(name + Suffix);
        }
    }

    public void Enter(string name)
    {
        try { File.WriteAllBytes(folder.PathOf(name + Suffix), []); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log($"content: cannot mark {name} as opening: {ex.Message}"); }
    }

    public void Leave(string name) => TryDelete(name + Suffix);

    void TryDelete(string name)
    {
        try { folder.Delete(name); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log($"content: cannot delete {name}: {ex.Message}"); }
    }
}
