using System.Text.Json;

namespace Chromabeat.Platform;

/// <summary>
/// One value in a parsed JSON tree. Looking up a member that is not there, or indexing something that is
/// not an object or array, gives an item whose <see cref="Exists"/> is false; every read on such an item
/// fails softly, so chains like <c>root["Level"][3]["id"]</c> need no checks in between. Lookups by name
/// and by index are constant time.
/// </summary>
public readonly struct JsonItem
{
    readonly JsonNode? _n;

    internal JsonItem(JsonNode n) { _n = n; }

    public bool Exists => _n is not null;

    public JsonValueKind Kind => _n?.Kind ?? JsonValueKind.Undefined;

    public JsonItem this[string key] =>
        _n?.Members is { } m && key is not null && m.TryGetValue(key, out var v) ? new JsonItem(v) : default;

    public JsonItem this[int index] =>
        _n?.Items is { } items && (uint)index < (uint)items.Length ? new JsonItem(items[index]) : default;

    /// <summary>Array length; 0 for anything else.</summary>
    public int Count => _n?.Items?.Length ?? 0;

    /// <summary>
    /// An int32 number. A number written with a fraction or exponent that is still a whole value
    /// (12.0, 1.2e1) counts, as tools that write every number as a double are common; 12.5 does not,
    /// nor does a string such as "12".
    /// </summary>
    public bool TryGetInt(out int v)
    {
        if (_n is { HasInt: true }) { v = _n.Int; return true; }
        v = 0;
        return false;
    }

    /// <summary>A number that fits a float32 (integers included).</summary>
    public bool TryGetFloat(out float v)
    {
        if (_n is { HasFloat: true }) { v = _n.Float; return true; }
        v = 0;
        return false;
    }

    /// <summary>The text of a JSON string; null for every other kind.</summary>
    public string? AsString() => _n?.Text;

    public override string ToString() => _n switch
    {
        null => "(missing)",
        { Text: { } t } => t,
        { HasFloat: true } n => n.HasInt ? n.Int.ToString(System.Globalization.CultureInfo.InvariantCulture) : n.Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        { Items: { } a } => $"[{a.Length} items]",
        { Members: { } m } => $"{{{m.Count} members}}",
        var n => n.Kind.ToString(),
    };
}
