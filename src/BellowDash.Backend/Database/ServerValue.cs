namespace BellowDash.Backend.Database;

/// <summary>A value the server fills in when the write is applied: its clock, or an atomic increment.</summary>
internal sealed record ServerValue(bool IsTimestamp, double Increment, bool IncrementIsInteger)
{
    public static ServerValue Timestamp { get; } = new(true, 0, true);

    /// <summary>Resolves every server value in <paramref name="value"/>, reading increments from <paramref name="current"/>.</summary>
    public static Node? Resolve(Node? value, Node? current, long nowMs)
    {
        if (value is null)
            return null;
        if (value.ServerValue is { } sv)
            return Node.FromLeaf(sv.Apply(current, nowMs));
        if (value.Children is null || !value.HasServerValues())
            return value;
        var children = value.Children;
        foreach (var (key, child) in value.Children)
        {
            var resolved = Resolve(child, current?.Child(key), nowMs);
            children = resolved is null ? children.Remove(key) : children.SetItem(key, resolved);
        }
        return Node.FromChildren(children);
    }

    private string Apply(Node? current, long nowMs)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        if (IsTimestamp)
            return nowMs.ToString(invariant);
        // An increment on a missing or non-numeric value starts from zero, as the hosted service does.
        var text = current?.Leaf;
        var isWhole = long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, invariant, out var whole);
        var isNumber = double.TryParse(text, System.Globalization.NumberStyles.Float, invariant, out var real);
        if (IncrementIsInteger && (isWhole || !isNumber))
            return ((isWhole ? whole : 0) + (long)Increment).ToString(invariant);
        return ((isNumber ? real : 0) + Increment).ToString("R", invariant);
    }
}
