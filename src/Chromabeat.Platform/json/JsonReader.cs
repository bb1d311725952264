using System.Text.Json;

namespace Chromabeat.Platform;

/// <summary>Parses a JSON text into a tree of <see cref="JsonItem"/>s. Never throws.</summary>
public static class JsonReader
{
    static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    public static bool TryParse(string text, out JsonItem root, out string error)
    {
        root = default;
        if (text is null) { error = "no text"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            // A clone owns its own buffer, so the document's pooled one can go back at once.
            root = new JsonItem(doc.RootElement.Clone());
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }
}

/// <summary>
/// One value in a parsed JSON tree. Looking up a member that is not there, or indexing something that is
/// not an object or array, gives an item whose <see cref="Exists"/> is false; every read on such an item
/// fails softly, so chains like <c>root["Level"][3]["id"]</c> need no checks in between.
/// </summary>
public readonly struct JsonItem
{
    readonly JsonElement _e;

    internal JsonItem(JsonElement e) { _e = e; Exists = true; }

    public bool Exists { get; }

    public JsonValueKind Kind => Exists ? _e.ValueKind : JsonValueKind.Undefined;

    public JsonItem this[string key] =>
        Exists && _e.ValueKind == JsonValueKind.Object && key is not null && _e.TryGetProperty(key, out var v)
            ? new JsonItem(v) : default;

    public JsonItem this[int index] =>
        Exists && _e.ValueKind == JsonValueKind.Array && index >= 0 && index < _e.GetArrayLength()
            ? new JsonItem(_e[index]) : default;

    /// <summary>Array length; 0 for anything else.</summary>
    public int Count => Exists && _e.ValueKind == JsonValueKind.Array ? _e.GetArrayLength() : 0;

    /// <summary>
    /// An int32 number. A number written with a fraction or exponent that is still a whole value
    /// (12.0, 1.2e1) counts, as tools that write every number as a double are common; 12.5 does not.
    /// </summary>
    public bool TryGetInt(out int v)
    {
        v = 0;
        if (!Exists || _e.ValueKind != JsonValueKind.Number) return false;
        if (_e.TryGetInt32(out v)) return true;
        if (_e.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            v = (int)d;
            return true;
        }
        v = 0;
        return false;
    }

    /// <summary>A number that fits a float32 (integers included).</summary>
    public bool TryGetFloat(out float v)
    {
        v = 0;
        if (!Exists || _e.ValueKind != JsonValueKind.Number || !_e.TryGetDouble(out double d)) return false;
        float f = (float)d;
        if (!float.IsFinite(f)) return false;
        v = f;
        return true;
    }

    /// <summary>The text of a JSON string; null for every other kind.</summary>
    public string? AsString() => Exists && _e.ValueKind == JsonValueKind.String ? _e.GetString() : null;

    public override string ToString() => Exists ? _e.GetRawText() : "(missing)";
}
