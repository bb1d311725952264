using System.Globalization;
using System.Text.Json;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>One entry of a level chart as read from its text.</summary>
public readonly record struct ChartEntry(int id, int typenode, int startpos);

/// <summary>
/// Reads a level chart: an object whose "ListNote" array lists entries with "id", "typenode" and "startpos".
/// Lenient where nothing is lost: a whole number written as 12.0 or as the string "12" counts, and a missing
/// "id" numbers the entry by its place. A text that is not such an object, an empty list, or an entry without
/// a whole "typenode" or "startpos" is refused with a reason, never an exception.
/// </summary>
public static class ChartReader
{
    public static bool TryRead(string? text, out ChartEntry[] entries, out string error)
    {
        entries = Array.Empty<ChartEntry>();
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        if (!JsonReader.TryParse(text, out var root, out var parseError)) { error = "not JSON: " + parseError; return false; }
        if (root.Kind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
        var list = root["ListNote"];
        if (list.Kind != JsonValueKind.Array) { error = "no \"ListNote\" array"; return false; }
        int n = list.Count;
        if (n == 0) { error = "\"ListNote\" is empty"; return false; }
        var result = new ChartEntry[n];
        for (int i = 0; i < n; i++)
        {
            var e = list[i];
            if (e.Kind != JsonValueKind.Object) { error = $"entry {i} is not an object"; return false; }
            if (!TryInt(e["typenode"], out int type)) { error = $"entry {i} has no whole \"typenode\""; return false; }
            if (!TryInt(e["startpos"], out int start)) { error = $"entry {i} has no whole \"startpos\""; return false; }
            var idItem = e["id"];
            int id;
            if (!idItem.Exists) id = i + 1;
            else if (!TryInt(idItem, out id)) { error = $"entry {i} has an \"id\" that is not a whole number"; return false; }
            result[i] = new ChartEntry(id, type, start);
        }
        entries = result;
        error = "";
        return true;
    }

    static bool TryInt(JsonItem item, out int v)
    {
        if (item.TryGetInt(out v)) return true;
        if (item.Kind == JsonValueKind.String
            && int.TryParse(item.AsString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out v)) return true;
        v = 0;
        return false;
    }
}
