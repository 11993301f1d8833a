using System.Collections.Immutable;

namespace BellowDash.Backend.Database;

/// <summary>
/// One immutable node of a database tree: either a primitive leaf (its JSON text) or an object of children.
/// An absent value is a null reference; empty objects are never built, so "no data" has one representation.
/// Writers build new trees by copying the path they change, so readers can hold a root without any lock.
/// </summary>
internal sealed class Node
{
    public static readonly ImmutableSortedDictionary<string, Node> NoChildren =
        ImmutableSortedDictionary.Create<string, Node>(KeyOrder.Instance);

    private Node(string? leaf, ImmutableSortedDictionary<string, Node>? children, ServerValue? serverValue)
    {
        Leaf = leaf;
        Children = children;
        ServerValue = serverValue;
    }

    /// <summary>JSON text of a primitive (string with quotes, number, true, false).</summary>
    public string? Leaf { get; }

    public ImmutableSortedDictionary<string, Node>? Children { get; }

    /// <summary>A server value (time stamp or increment) that the writer resolves before anything is stored.</summary>
    public ServerValue? ServerValue { get; }

    public bool IsLeaf => Children is null;

    private long size = -1;

    /// <summary>Characters of keys and JSON values below this node; worked out once per node, which never changes.</summary>
    public long Size
    {
        get
        {
            if (size >= 0)
                return size;
            long total = Leaf?.Length ?? 0;
            if (Children is not null)
            {
                foreach (var (key, child) in Children)
                    total += key.Length + child.Size;
            }
            return size = total;
        }
    }

    public static Node FromLeaf(string json) => new(json, null, null);

    public static Node FromServerValue(ServerValue value) => new(null, null, value);

    /// <summary>An object node, or null when nothing is left in it.</summary>
    public static Node? FromChildren(ImmutableSortedDictionary<string, Node> children) =>
        children.Count == 0 ? null : new Node(null, children, null);

    public Node? Child(string key) =>
        Children is not null && Children.TryGetValue(key, out var child) ? child : null;

    public static Node? Get(Node? root, IReadOnlyList<string> path, int start = 0)
    {
        var node = root;
        for (var i = start; i < path.Count && node is not null; i++)
            node = node.Child(path[i]);
        return node;
    }

    /// <summary>Returns a new tree with <paramref name="value"/> at <paramref name="path"/> (null removes it).</summary>
    public static Node? Set(Node? root, IReadOnlyList<string> path, Node? value, int index = 0)
    {
        if (index == path.Count)
            return value;
        var key = path[index];
        var current = root?.Child(key);
        var replaced = Set(current, path, value, index + 1);
        var children = root?.Children ?? NoChildren;
        children = replaced is null ? children.Remove(key) : children.SetItem(key, replaced);
        return FromChildren(children);
    }

    /// <summary>Number of levels below this node (a leaf has 0).</summary>
    public int Depth()
    {
        if (Children is null)
            return 0;
        var max = 0;
        foreach (var child in Children.Values)
            max = Math.Max(max, child.Depth());
        return max + 1;
    }

    public bool HasServerValues()
    {
        if (ServerValue is not null)
            return true;
        if (Children is null)
            return false;
        foreach (var child in Children.Values)
        {
            if (child.HasServerValues())
                return true;
        }
        return false;
    }
}
