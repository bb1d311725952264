namespace Chromabeat.ContentServer;

/// <summary>
/// The files of a folder that is still being built: until the build ends, a file counts as ready only once the
/// build has put it in place, so a request never gets a file of an earlier, unfinished build or one not yet written.
/// A request for a file not ready yet waits for it (the server bounds the wait) and tells the build it is wanted.
/// </summary>
public sealed class ContentGate
{
    readonly object _lock = new();
    readonly Dictionary<string, TaskCompletionSource> _waits = new(StringComparer.Ordinal);
    readonly HashSet<string> _built = new(StringComparer.Ordinal);
    bool _ended, _failed;

    /// <summary>Raised, on the request's thread, when a request asks for a file that is not ready.</summary>
    public event Action<string>? Wanted;

    /// <summary>A gate over a finished folder: everything is ready.</summary>
    public static ContentGate Open()
    {
        var g = new ContentGate();
        g.End(failed: false);
        return g;
    }

    public bool Ended { get { lock (_lock) return _ended; } }

    /// <summary>The build has put <paramref name="name"/> in place, whole.</summary>
    public void Built(string name)
    {
        TaskCompletionSource? wait;
        lock (_lock)
        {
            _built.Add(name);
            _waits.Remove(name, out wait);
        }
        wait?.TrySetResult();
    }

    /// <summary>The build is over. After a success every file in the folder is ready; after a failure only those it
    /// built are, and a request for any other is answered at once as unavailable.</summary>
    public void End(bool failed)
    {
        List<TaskCompletionSource> waits;
        lock (_lock)
        {
            _ended = true;
            _failed = failed;
            waits = _waits.Values.ToList();
            _waits.Clear();
        }
        foreach (var w in waits) w.TrySetResult();
    }

    /// <summary>Whether the file may be served now.</summary>
    public bool IsReady(string name)
    {
        lock (_lock) return _built.Contains(name) || (_ended && !_failed);
    }

    /// <summary>Waits until the file may be served, at most <paramref name="limit"/>; false when it may not be
    /// (time ran out, or the build failed before making it).</summary>
    public async Task<bool> WaitAsync(string name, TimeSpan limit, CancellationToken ct)
    {
        Task wait;
        lock (_lock)
        {
            if (_built.Contains(name) || (_ended && !_failed)) return true;
            if (_ended) return false;
            if (!_waits.TryGetValue(name, out var tcs)) _waits[name] = tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            wait = tcs.Task;
        }
        Wanted?.Invoke(name);
        try { await wait.WaitAsync(limit, ct).ConfigureAwait(false); }
        catch (TimeoutException) { return false; }
        return IsReady(name);
    }
}
