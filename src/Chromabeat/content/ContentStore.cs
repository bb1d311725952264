using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The bundle cache, one way through: cache → verify → decode → keep. A bundle is opened (every digest checked,
/// every song and picture checked before decoding) and decoded whole before anything of it is used, and a download is
/// moved into the cache only after that; a cached file that fails is deleted so it is fetched again, while one that
/// merely cannot be read now (another process holds it) is left alone. Hands out typed assets; main thread, apart from
/// the decode work it starts ahead.
/// </summary>
public sealed class ContentStore
{
    readonly DataFolder folder;
    readonly Action<string> log;
    // a theme decoded ahead and not used gives its pictures' memory back at once
    readonly ContentPrefetch prefetch = new(assets => (assets as ThemeAssets)?.DropPixels());
    readonly OpeningMarkers markers;
    readonly BundleStamps stamps;

    /// <summary>The file beside the cache that records which bundles had their digests checked.</summary>
    public const string StampsName = "bundles.verified";

    public ContentStore(DataFolder folder, Action<string> log)
    {
        this.folder = folder;
        this.log = log;
        markers = new OpeningMarkers(folder, log);
        stamps = new BundleStamps(folder.PathOf(StampsName));
    }

    /// <summary>Why the last fetch or open failed (for a report when a run cannot start); null after a success.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>Called once before the first open: undoes what a crash while opening left, and drops downloads that never finished.</summary>
    public void Recover()
    {
        markers.Recover(Owned);
        try
        {
            foreach (var tmp in Directory.GetFiles(folder.Root, "*" + DownloadSuffix))
                File.Delete(tmp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log("content: cannot clear unfinished downloads: " + ex.Message); }
    }

    const string DownloadSuffix = ".download" + AtomicFile.TempSuffix;

    public string CachePath(string name) => folder.PathOf(name);

    public bool IsCached(string name) => File.Exists(CachePath(name));

    public LevelAssets? CachedLevel(int id) => Cached(LevelAssets.BundleName(id), b => LevelAssets.Decode(b, id)) as LevelAssets;

    /// <summary>A level made from the player's own song: it exists only in the data folder, so it is never fetched,
    /// and a damaged one is left for the player to remove rather than deleted.</summary>
    public LevelAssets? OwnLevel(int id)
    {
        string name = LevelAssets.BundleName(id);
        string path = CachePath(name);
        if (!File.Exists(path))
        {
            prefetch.Forget(name);
            Failed($"content: {name}, the level of your own song, is not in the data folder; remove it and import the song again");
            return null;
        }
        if (!prefetch.TryTake(name, path, out var r)) r = Open(name, path, b => LevelAssets.Decode(b, id));
        if (r.Assets is LevelAssets level)
        {
            prefetch.Keep(name, path, level);
            LastFailure = null;
            return level;
        }
        Failed($"content: {name}, the level of your own song, cannot be opened ({r.Error}); remove it and import the song again");
        return null;
    }

    public ThemeAssets? CachedTheme(int id) => Cached(ThemeAssets.BundleName(id), b => ThemeAssets.Decode(b, id)) as ThemeAssets;

    public LevelAssets? ReceivedLevel(WebRequest req, int id) => Received(req, LevelAssets.BundleName(id), b => LevelAssets.Decode(b, id)) as LevelAssets;

    public ThemeAssets? ReceivedTheme(WebRequest req, int id) => Received(req, ThemeAssets.BundleName(id), b => ThemeAssets.Decode(b, id)) as ThemeAssets;

    /// <summary>Starts decoding a level's cached data bundle and its theme's in the background; nothing is downloaded.</summary>
    public void Prepare(int level, int theme)
    {
        Ahead(LevelAssets.BundleName(level), b => LevelAssets.Decode(b, level));
        Ahead(ThemeAssets.BundleName(theme), b => ThemeAssets.Decode(b, theme));
    }

    /// <summary>Starts a download of a bundle into a temporary file beside the cache; null (with the reason kept) when the
    /// content address is not one content may come from.</summary>
    public WebRequest? Fetch(string baseUrl, string name)
    {
        if (!GAMEMANAGER.IsAllowedContentUrl(baseUrl, out string reason))
        {
            Failed("content: " + reason);
            return null;
        }
        return WebRequest.GetFile(baseUrl + name, folder.PathOf(name + DownloadSuffix));
    }

    void Ahead(string name, Func<ContentBundle, object?> decode)
    {
        string path = CachePath(name);
        prefetch.Start(name, path, () => Open(name, path, decode));
    }

    object? Cached(string name, Func<ContentBundle, object?> decode)
    {
        string path = CachePath(name);
        if (!File.Exists(path)) { prefetch.Forget(name); return null; }
        if (Owned(name))
        {
            // the player's own song on a shipped level's name, still to be moved on: it is neither that level nor ours to delete
            prefetch.Forget(name);
            log($"content: {name} is one of your own songs' levels; the shipped level is downloaded and not kept this time");
            return null;
        }
        if (!prefetch.TryTake(name, path, out var r)) r = Open(name, path, decode);
        if (r.Assets != null)
        {
            prefetch.Keep(name, path, r.Assets);
            return r.Assets;
        }
        if (r.Unreadable)
        {
            // a sharing violation or a vanished file says nothing about the bytes: keep the file, use the network
            log($"content: cannot read cached {name} now ({r.Error}); using the network");
            return null;
        }
        log($"content: cached {name} is damaged ({r.Error}); downloading it again");
        try { folder.Delete(name); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log($"content: cannot delete {name}: {ex.Message}"); }
        return null;
    }

    object? Received(WebRequest req, string name, Func<ContentBundle, object?> decode)
    {
        string? body = req.bodyPath;
        if (req.result != WebResult.Success || body == null)
        {
            Failed($"content: {name} failed: {req.error ?? req.result.ToString()}");
            return null;
        }
        var r = Open(name, body, decode);
        if (r.Assets == null)
        {
            Failed($"content: {name} from the server is not a usable bundle: {r.Error}");
            return null;
        }
        if (Owned(name))
        {
            stamps.Forget(body);
            try { File.Delete(body); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log($"content: cannot delete {body}: {ex.Message}"); }
        }
        else if (folder.TryKeep(name, body, out string keepError))
        {
            stamps.Moved(body, CachePath(name));
            prefetch.Keep(name, CachePath(name), r.Assets);
        }
        else
        {
            stamps.Forget(body);
            log($"content: cannot keep {name} in the cache: {keepError}");
        }
        LastFailure = null;
        return r.Assets;
    }

    /// <summary>A file the player's own list holds (a level being moved off a shipped id among them): never replaced,
    /// deleted or taken for a shipped bundle.</summary>
    bool Owned(string name) => OwnLevelMoves.OwnedBundles(folder).Contains(name);

    void Failed(string why)
    {
        LastFailure = why;
        log(why);
    }

    /// <summary>Opens a bundle file and decodes it whole under an opening marker. Safe on any thread.</summary>
    ContentPrefetch.Result Open(string name, string path, Func<ContentBundle, object?> decode)
    {
        markers.Enter(name);
        try
        {
            var bundle = ContentBundle.LoadFromFile(path, stamps, out string error, out bool unreadable);
            object? assets = null;
            if (bundle != null)
            {
                try { assets = decode(bundle); }
                catch (Exception ex) { error = ex.Message; }
                if (assets == null && error.Length == 0) error = bundle.LastError ?? "a named asset is missing";
                bundle.Unload(unloadAllLoadedObjects: assets == null);
                // A level's song bytes (about 5 MB, in the large-object heap) are garbage now that its song streams from a
                // file, and nothing else collects them before the next pictures are decoded: collected here, under the
                // cover or the menu's own load, the next load reuses the memory instead of adding to it.
                if (assets is LevelAssets { Song.Spilled: not null })
                {
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    if (StartupTrace.On) Console.WriteLine($"{name}: song bytes collected in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms");
                }
            }
            return new ContentPrefetch.Result(assets, error, unreadable);
        }
        catch (OutOfMemoryException)
        {
            // within the caps this cannot happen; should it, the screens still get their error text
            return new ContentPrefetch.Result(null, "out of memory while opening");
        }
        finally { markers.Leave(name); }
    }
}
