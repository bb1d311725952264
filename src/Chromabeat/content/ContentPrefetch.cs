namespace Chromabeat;

/// <summary>
/// Cached bundles opened, checked and decoded on a worker thread before a run asks for them, and the assets
/// of bundles opened lately, so a cached run start costs a lookup instead of a digest check of megabytes and
/// four picture decodes. An entry is used only while its file is the one it was made from (same length and
/// time of last write); a deleted or replaced file sends the caller back to the file itself.
/// Main thread only, except the work the tasks do.
/// </summary>
public sealed class ContentPrefetch
{
    /// <summary>Entries kept: the level the menu points at and one more; a theme's decoded pictures are some 15 MB.</summary>
    public const int Capacity = 2;

    /// <summary>What opening a file gave: its assets, or the reason there are none; <c>Unreadable</c> when the file
    /// could not be read at all (so nothing is known about its bytes).</summary>
    public sealed record Result(object? Assets, string Error, bool Unreadable = false);

    sealed class Entry(string path, long length, DateTime written, Task<Result> work, bool taken)
    {
        public readonly string path = path;
        public readonly long length = length;
        public readonly DateTime written = written;
        public readonly Task<Result> work = work;
        /// <summary>Its assets were handed out (or came from the caller): whoever holds them now owns them.</summary>
        public bool taken = taken;
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly List<string> order = new();
    readonly Action<object>? discard;

    /// <summary><paramref name="discard"/> lets go of what assets decoded ahead hold when they are dropped unused
    /// (a theme's decoded pictures: native memory the collector does not see as garbage).</summary>
    public ContentPrefetch(Action<object>? discard = null) { this.discard = discard; }

    /// <summary>Starts opening and decoding a cached file in the background, unless that is done or under way.</summary>
    public void Start(string name, string path, Func<Result> open)
    {
        if (!Stamp(path, out long length, out DateTime written)) return;
        if (entries.TryGetValue(name, out var e) && e.length == length && e.written == written && e.path == path) return;
        Put(name, new Entry(path, length, written, Task.Run(open), taken: false));
    }

    /// <summary>Records assets just read from (or written to) the file at <paramref name="path"/>.</summary>
    public void Keep(string name, string path, object assets)
    {
        if (!Stamp(path, out long length, out DateTime written)) return;
        Put(name, new Entry(path, length, written, Task.FromResult(new Result(assets, "")), taken: true));
    }

    /// <summary>
    /// True when an entry made from the file as it is now exists: then <paramref name="assets"/> holds its
    /// assets, waiting for the work if it is still running, or null with <paramref name="error"/> when the file
    /// did not open or lacked an asset.
    /// </summary>
    public bool TryTake(string name, string path, out Result result)
    {
        result = new Result(null, "");
        if (!entries.TryGetValue(name, out var e)) return false;
        if (e.path != path || !Stamp(path, out long length, out DateTime written) || e.length != length || e.written != written)
        {
            Forget(name);
            return false;
        }
        result = e.work.GetAwaiter().GetResult();
        e.taken = true;
        if (result.Assets == null) Forget(name);
        return true;
    }

    public void Forget(string name)
    {
        if (!entries.Remove(name, out var e)) return;
        order.Remove(name);
        if (e.taken || discard == null) return;
        // still decoding, perhaps: let go of it when it is done; no one else can reach it now
        var drop = discard;
        e.work.ContinueWith(t => { if (t.Result.Assets is { } a) drop(a); }, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);
    }

    public int Count => entries.Count;

    void Put(string name, Entry e)
    {
        Forget(name);
        entries[name] = e;
        order.Add(name);
        while (order.Count > Capacity) Forget(order[0]);
    }

    static bool Stamp(string path, out long length, out DateTime written)
    {
        try
        {
            var fi = new FileInfo(path);
            if (fi.Exists) { length = fi.Length; written = fi.LastWriteTimeUtc; return true; }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        length = 0;
        written = default;
        return false;
    }
}
