namespace BellowDash.Backend.Storage;

/// <summary>
/// A table as an export copies it: its columns in order, which of them hold bytes (carried as base64), and the
/// column numbered by the database, whose counter must move on after rows are copied in with their numbers.
/// </summary>
public sealed record TableShape(string Name, IReadOnlyList<string> Columns)
{
    public IReadOnlyList<string> BytesColumns { get; init; } = [];

    public string? IdentityColumn { get; init; }
}
