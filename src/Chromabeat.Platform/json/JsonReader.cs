using System.Text.Json;

namespace Chromabeat.Platform;

/// <summary>Parses a JSON text into a tree of <see cref="JsonItem"/>s. Never throws.</summary>
public static class JsonReader
{
    const int MaxDepth = 64;
    static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth };

    public static bool TryParse(string text, out JsonItem root, out string error)
    {
        root = default;
        if (text is null) { error = "no text"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            // Copied into our own nodes once: JsonElement finds the i-th element of an array of objects by
            // walking from the start, which turns a loop over a long chart into quadratic work.
            root = new JsonItem(Build(doc.RootElement));
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    static JsonNode Build(JsonElement e)
    {
        var node = new JsonNode(e.ValueKind);
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                node.Members = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
                // A repeated name keeps its last value.
                foreach (var p in e.EnumerateObject()) node.Members[p.Name] = Build(p.Value);
                break;
            case JsonValueKind.Array:
                var items = new JsonNode[e.GetArrayLength()];
                int i = 0;
                foreach (var item in e.EnumerateArray()) items[i++] = Build(item);
                node.Items = items;
                break;
            case JsonValueKind.String:
                node.Text = e.GetString();
                break;
            case JsonValueKind.Number:
                if (e.TryGetInt32(out int iv)) { node.HasInt = true; node.Int = iv; }
                if (e.TryGetDouble(out double d))
                {
                    // A whole value written as 12.0 or 1.2e1 still reads as an integer.
                    if (!node.HasInt && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) { node.HasInt = true; node.Int = (int)d; }
                    float f = (float)d;
                    if (float.IsFinite(f)) { node.HasFloat = true; node.Float = f; }
                }
                break;
        }
        return node;
    }
}

sealed class JsonNode(JsonValueKind kind)
{
    public readonly JsonValueKind Kind = kind;
    public Dictionary<string, JsonNode>? Members;
    public JsonNode[]? Items;
    public string? Text;
    public bool HasInt, HasFloat;
    public int Int;
    public float Float;
}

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
