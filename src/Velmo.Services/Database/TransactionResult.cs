using System.Text.Json.Nodes;

namespace Velmo.Services.Database;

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
