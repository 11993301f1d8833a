namespace BellowDash.Backend.Database;

/// <summary>The row layout both stores keep: one row per leaf, keyed by its slash-joined path.</summary>
internal static class LeafRows
{
    /// <summary>
    /// The row changes that replace the value at <paramref name="path"/> with <paramref name="value"/>, added to
    /// <paramref name="into"/>. A leaf that replaces a leaf or nothing is one upsert; only a value that was a subtree
    /// costs a range delete. What the path held comes from the tree before the write, which always matches the rows.
    /// </summary>
    public static void Replace(DbPath path, Node? value, Node? before, List<LeafRowChange> into)
    {
        if (LeafAbove(before, path) is { } ancestor)
            into.Add(new(LeafRowChange.Action.DeleteExact, ancestor.ToString()));
        var old = Node.Get(before, path.Keys);
        var p = path.ToString();
        if (old is { IsLeaf: false })
            into.Add(path.IsRoot ? new(LeafRowChange.Action.DeleteAll, p) : new(LeafRowChange.Action.DeleteBelow, p));
        else if (old is not null && value is not { IsLeaf: true })
            into.Add(new(LeafRowChange.Action.DeleteExact, p));
        var leaves = new List<KeyValuePair<string, string>>();
        JsonTree.Leaves(value, p, leaves);
        foreach (var (leafPath, json) in leaves)
            into.Add(new(LeafRowChange.Action.Upsert, leafPath, json));
    }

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
