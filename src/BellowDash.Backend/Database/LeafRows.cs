namespace BellowDash.Backend.Database;

/// <summary>The row layout both stores keep: one row per leaf, keyed by its slash-joined path.</summary>
internal static class LeafRows
{
    /// <summary>The nearest ancestor of <paramref name="path"/> that holds a primitive: a write below it makes it an object, so its row goes.</summary>
    public static DbPath? LeafAbove(Node? tree, DbPath path)
    {
        var node = tree;
        for (var depth = 0; depth < path.Count && node is not null; depth++)
        {
            if (node.IsLeaf)
                return new DbPath(path.Keys.Take(depth).ToArray());
            node = node.Child(path.Keys[depth]);
        }
        return null;
    }
}
