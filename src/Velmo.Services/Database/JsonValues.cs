/*
 * Converts between plain .NET values and JSON nodes, and reads or edits JSON trees by path. Writes
 * go out through ToNode and ToJson, snapshots read back through Child and ToValue, and a location
 * stream keeps its mirror current with SetAt. A JsonNode can have only one parent, so nodes are
 * cloned or detached before they join another tree. A null node stands for JSON null and for a
 * missing value alike.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmo.Services.Database;

/// <summary>
/// Conversions between the values callers hand over (numbers, strings, booleans, dictionaries, lists) and JSON, and
/// the values snapshots give back: long for whole numbers, double otherwise, string, bool,
/// Dictionary&lt;string, object&gt; for objects and List&lt;object&gt; for arrays.
/// </summary>
public static class JsonValues
{
    /// <summary>
    /// Arm order matters: nodes, strings and dictionaries are enumerable too, so they must match
    /// before IEnumerable, or a string would become an array of characters.
    /// </summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        short s => JsonValue.Create(s),
        byte b => JsonValue.Create(b),
        uint u => JsonValue.Create(u),
        ulong u => JsonValue.Create(u),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        decimal m => JsonValue.Create(m),
        IDictionary dictionary => ToObject(dictionary),
        IEnumerable items => new JsonArray(items.Cast<object?>().Select(ToNode).ToArray()),
        _ => JsonSerializer.SerializeToNode(value),
    };

    private static JsonObject ToObject(IDictionary dictionary)
    {
        var result = new JsonObject();
        // Keys are formatted the same under each culture. If two keys give the same text, such as
        // the number 1 and "1", the later entry wins.
        foreach (DictionaryEntry entry in dictionary)
            result[Convert.ToString(entry.Key, CultureInfo.InvariantCulture)!] = ToNode(entry.Value);
        return result;
    }

    public static string ToJson(object? value) => ToNode(value)?.ToJsonString() ?? "null";

    public static object? ToValue(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                return obj.ToDictionary(p => p.Key, p => ToValue(p.Value)!);
            case JsonArray array:
                return array.Select(ToValue).ToList();
            case JsonValue value:
                var element = value.GetValue<JsonElement>();
                // The long arm comes first: 3 gives a long, while 3.5 or a whole number beyond the
                // range of long gives a double.
                return element.ValueKind switch
                {
                    JsonValueKind.String => element.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number when element.TryGetInt64(out var whole) => whole,
                    JsonValueKind.Number => element.GetDouble(),
                    _ => null,
                };
            default:
                return null;
        }
    }

    /// <summary>
    /// The text null gives a null node; malformed text or nesting deeper than 64 levels throws a
    /// JsonException.
    /// </summary>
    public static JsonNode? Parse(string json) =>
        JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });

    /// <summary>The child at a slash-separated path; arrays are addressed by index.</summary>
    public static JsonNode? Child(JsonNode? node, string path)
    {
        foreach (var key in Split(path))
        {
            // NumberStyles.None accepts digits only, so "-1" fails to parse and yields null
            // instead of a negative index.
            node = node switch
            {
                JsonObject obj => obj[key],
                JsonArray array when int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < array.Count => array[i],
                _ => null,
            };
            if (node is null)
                return null;
        }
        return node;
    }

    /// <summary>
    /// "/a//b/" gives a and b; "/" gives an empty array, which means the location itself.
    /// </summary>
    public static string[] Split(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Sets (or with null removes) the value at a path below <paramref name="root"/>, returning the new root.</summary>
    public static JsonNode? SetAt(JsonNode? root, IReadOnlyList<string> keys, JsonNode? value, int index = 0)
    {
        if (index == keys.Count)
            return Normalize(value);
        // An object is edited in place, so a caller that needs the earlier state must clone it
        // first. An array is copied into an object keyed by index, and a scalar or missing value
        // on the way is replaced by a new object.
        var obj = root as JsonObject ?? FromArray(root as JsonArray) ?? new JsonObject();
        var key = keys[index];
        var current = obj[key];
        // Detached before the recursion, because putting a node that still has a parent back into
        // an object throws. A rewritten key therefore moves to the end, and property order says
        // nothing about key order.
        obj.Remove(key);
        var replaced = SetAt(current, keys, value, index + 1);
        if (replaced is not null)
            obj[key] = replaced;
        // Emptied parents vanish as well: removing a/b from {"a":{"b":1}} empties a, which is then
        // not put back, and the root becomes null.
        return obj.Count == 0 ? null : obj;
    }

    private static JsonObject? FromArray(JsonArray? array)
    {
        if (array is null)
            return null;
        var obj = new JsonObject();
        for (var i = 0; i < array.Count; i++)
        {
            // Null items are holes and get no key: [5,null,7] becomes {"0":5,"2":7}.
            if (array[i] is { } item)
                obj[i.ToString(CultureInfo.InvariantCulture)] = item.DeepClone();
        }
        return obj;
    }

    /// <summary>Empty objects mean "no value", as the database stores them.</summary>
    private static JsonNode? Normalize(JsonNode? value)
    {
        if (value is JsonObject { Count: 0 })
            return null;
        if (value is not null && value.Parent is not null)
            return value.DeepClone();
        return value;
    }

    /// <summary>
    /// Two nulls are equal, and the order of object properties does not count.
    /// </summary>
    public static bool DeepEquals(JsonNode? a, JsonNode? b) => JsonNode.DeepEquals(a, b);
}
