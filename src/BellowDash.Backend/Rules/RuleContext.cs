using BellowDash.Backend.Database;

namespace BellowDash.Backend.Rules;

/// <summary>The variables one rule sees: auth, data, newData, root, now and the captured $wildcards.</summary>
internal sealed class RuleContext(
    IReadOnlyDictionary<string, object?>? auth,
    Node? currentRoot,
    Node? newRoot,
    DbPath location,
    IReadOnlyDictionary<string, string> captures,
    long nowMs)
{
    public object? Lookup(string name) => name switch
    {
        "auth" => auth,
        "data" => new RuleSnapshot(currentRoot, location),
        "newData" => new RuleSnapshot(newRoot, location),
        "root" => new RuleSnapshot(currentRoot, DbPath.Root),
        "now" => (double)nowMs,
        _ when name.StartsWith('$') && captures.TryGetValue(name, out var value) => value,
        _ => throw new RuleEvaluationException($"Unknown variable '{name}'."),
    };
}
