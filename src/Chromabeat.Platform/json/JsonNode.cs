/*
 * JsonReader fills one node per JSON value, and JsonItem reads it, taking null fields as absent.
 */
using System.Text.Json;

namespace Chromabeat.Platform;

sealed class JsonNode(JsonValueKind kind)
{
    public readonly JsonValueKind Kind = kind;
    public Dictionary<string, JsonNode>? Members;
    public JsonNode[]? Items;
    public string? Text;
    /// <summary>
    /// Set separately: 12.5 has only a float, and 1e300 has neither because it overflows both.
    /// </summary>
    public bool HasInt, HasFloat;
    public int Int;
    public float Float;
}
