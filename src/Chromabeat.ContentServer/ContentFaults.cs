using System.Collections.Concurrent;

namespace Chromabeat.ContentServer;

public enum ContentFaultKind
{
    None,
    /// <summary>Answer 404 as if the object did not exist.</summary>
    NotFound,
    /// <summary>Answer 500.</summary>
    ServerError,
    /// <summary>Send the headers and half the body, then reset the connection.</summary>
    ResetMidBody,
    /// <summary>Send the headers and half the body, then send nothing more until the client gives up.</summary>
    Stall,
    /// <summary>Send the whole body in small pieces with a pause between them.</summary>
    Trickle,
    /// <summary>Announce a Content-Length larger than the body, send the body and close.</summary>
    WrongLength,
}

/// <summary>
/// Faults and a request log for tests. Only code can set faults; the command line offers none, so a
/// server started by an operator always serves the folder as it is.
/// </summary>
public sealed class ContentFaults
{
    readonly ConcurrentDictionary<string, ContentFaultKind> _faults = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> _log = new();

    /// <summary>Bytes per piece when trickling.</summary>
    public int TrickleChunkBytes { get; set; } = 1024;
    /// <summary>Pause between trickled pieces.</summary>
    public TimeSpan TrickleDelay { get; set; } = TimeSpan.FromMilliseconds(20);

    public void Set(string objectName, ContentFaultKind kind)
    {
        if (kind == ContentFaultKind.None) _faults.TryRemove(objectName, out _);
        else _faults[objectName] = kind;
    }

    public void Clear(string objectName) => _faults.TryRemove(objectName, out _);
    public void ClearAll() => _faults.Clear();

    public ContentFaultKind For(string objectName) => _faults.TryGetValue(objectName, out var k) ? k : ContentFaultKind.None;

    /// <summary>Requests (GET and HEAD) seen for an object name, including refused and unknown ones.</summary>
    public int RequestCount(string objectName) => _counts.TryGetValue(objectName, out int n) ? n : 0;

    /// <summary>Every request path in arrival order ("GET datalevel_1").</summary>
    public IReadOnlyList<string> RequestLog => _log.ToArray();

    public int TotalRequests => _log.Count;

    public void ResetLog()
    {
        _counts.Clear();
        while (_log.TryDequeue(out _)) { }
    }

    internal void Record(string method, string name)
    {
        _counts.AddOrUpdate(name, 1, (_, n) => n + 1);
        _log.Enqueue(method + " " + name);
    }
}
