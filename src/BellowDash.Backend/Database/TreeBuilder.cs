using System.Text.Json;

namespace BellowDash.Backend.Database;

/// <summary>Builds a tree from its stored leaves in any order, so a large tree is not rebuilt once per leaf.</summary>
internal sealed class TreeBuilder
{
    private string? leaf;
    private SortedDictionary<string, TreeBuilder>? children;

    /// <summary>Adds one stored row; a row that does not hold one JSON primitive was not written by us (<see cref="JsonException"/>).</summary>
    public void AddStored(string path, string value)
    {
        using (var leaf = JsonDocument.Parse(value))
        {
            if (leaf.RootElement.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                throw new JsonException("a stored leaf holds a structure");
        }
        Add(path.Length == 0 ? [] : path.Split('/'), value);
    }

    public void Add(string[] keys, string value)
    {
        var node = this;
        foreach (var key in keys)
        {
            node.children ??= new SortedDictionary<string, TreeBuilder>(KeyOrder.Instance);
            if (!node.children.TryGetValue(key, out var next))
                node.children[key] = next = new TreeBuilder();
            node = next;
        }
        node.leaf = value;
    }

    public Node? Freeze()
    {
        if (children is null)
            return leaf is null ? null : Node.FromLeaf(leaf);
        var builder = Node.NoChildren.ToBuilder();
        foreach (var (key, child) in children)
        {
            if (child.Freeze() is { } frozen)
                builder[key] = frozen;
        }
        return Node.FromChildren(builder.ToImmutable());
    }
}
