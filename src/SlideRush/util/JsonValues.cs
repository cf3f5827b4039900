using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Parsed JSON as plain values: objects as Dictionary&lt;string, object?&gt;, arrays as List&lt;object?&gt;,
/// whole numbers as long (double when they do not fit), other numbers as double, strings and booleans.
/// </summary>
public static class JsonValues
{
    public static object? Parse(string json) => FromNode(JsonNode.Parse(json));

    public static object? FromNode(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                {
                    var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                    foreach (var (key, value) in obj) dict[key] = FromNode(value);
                    return dict;
                }
            case JsonArray arr:
                {
                    var list = new List<object?>(arr.Count);
                    foreach (var item in arr) list.Add(FromNode(item));
                    return list;
                }
            default:
                {
                    var el = node.GetValue<JsonElement>();
                    switch (el.ValueKind)
                    {
                        case JsonValueKind.String: return el.GetString();
                        case JsonValueKind.True: return true;
                        case JsonValueKind.False: return false;
                        case JsonValueKind.Number: return el.TryGetInt64(out long l) ? (object)l : el.GetDouble();
                        default: return null;
                    }
                }
        }
    }
}
