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

    public long ChildrenCount => Node is JsonObject o ? o.Count : Node is JsonArray a ? a.Count : 0;
}

/// <summary>What a transaction function decides: write the new value, or stop without writing.</summary>
public sealed class TransactionResult
{
    private TransactionResult(bool commit, JsonNode? value)
    {
        IsSuccess = commit;
        Value = value;
    }

    public bool IsSuccess { get; }

    internal JsonNode? Value { get; }

    public static TransactionResult Success(MutableData data) => new(true, data.Node?.DeepClone());

    public static TransactionResult Abort() => new(false, null);
}
