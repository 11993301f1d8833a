using System.Globalization;
using System.Text.Json;
using BellowDash.Backend.Database;

namespace BellowDash.Backend.Rules;

/// <summary>The value at one location of a tree, as rule expressions see "data", "newData" and "root".</summary>
internal sealed class RuleSnapshot(Node? tree, DbPath path)
{
    public Node? Value => Node.Get(tree, path.Keys);

    public RuleSnapshot Child(string relative) =>
        new(tree, path.Child(relative.Split('/', StringSplitOptions.RemoveEmptyEntries)));

    public RuleSnapshot? Parent() => path.IsRoot ? null : new RuleSnapshot(tree, path.Parent());

    /// <summary>The primitive as a rule value (number, string, bool), or null for objects and absent data.</summary>
    public object? Val()
    {
        var leaf = Value?.Leaf;
        if (leaf is null)
            return null;
        if (leaf == "true")
            return true;
        if (leaf == "false")
            return false;
        if (leaf.StartsWith('"'))
        {
            // Stored strings are their JSON text: without an escape in it, the text between the quotes is the string.
            return leaf.AsSpan(1, leaf.Length - 2).Contains('\\') ? JsonSerializer.Deserialize<string>(leaf) : leaf[1..^1];
        }
        return double.Parse(leaf, NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
