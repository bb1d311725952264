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
