/*
 * Holds the JSON node a transaction works on. Value converts on each read and write, so
 * HasChildren and ChildrenCount follow the last value set.
 */
using System.Text.Json.Nodes;

namespace Velmo.Services.Database;

/// <summary>The value a transaction function reads and replaces.</summary>
public sealed class MutableData
{
    internal MutableData(string? key, JsonNode? current)
    {
        Key = key;
        Node = current;
    }

    public string? Key { get; }

    internal JsonNode? Node { get; private set; }

    public object? Value
    {
        get => JsonValues.ToValue(Node);
        set => Node = JsonValues.ToNode(value);
    }

    public bool HasChildren => Node is JsonObject { Count: > 0 } or JsonArray { Count: > 0 };

    /// <summary>
    /// Counts direct children of an object or array; a scalar or null gives 0.
    /// </summary>
    public long ChildrenCount => Node is JsonObject o ? o.Count : Node is JsonArray a ? a.Count : 0;
}
