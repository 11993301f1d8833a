namespace BellowDash.Backend.Database;

/// <summary>
/// The per-player data limit: what a player keeps under its own uid in one database (its record, its ranking entry,
/// its attendance record) may not grow past <see cref="WriteLimits.MaxPlayerDataBytes"/>. A write outside its uid
/// (a platform-id or nickname entry) is held to the same size on its own.
/// </summary>
internal static class PlayerQuota
{
    public static void Check(Caller caller, Node? next, IReadOnlyList<WriteEntry> written, WriteLimits limits)
    {
        var uid = caller.Auth?.GetValueOrDefault("uid") as string;
        foreach (var entry in written)
        {
            var keys = entry.Path.Keys;
            var owner = uid is null ? -1 : IndexOf(keys, uid);
            var size = owner < 0 ? entry.Value?.Size ?? 0 : Below(next, keys, owner + 1)?.Size ?? 0;
            if (size > limits.MaxPlayerDataBytes)
                throw new DbException(413, "Data to write exceeds the space one player may use.");
        }
    }

    /// <summary>The node at the first <paramref name="depth"/> keys of <paramref name="keys"/>.</summary>
    private static Node? Below(Node? root, IReadOnlyList<string> keys, int depth)
    {
        var node = root;
        for (var i = 0; i < depth && node is not null; i++)
            node = node.Child(keys[i]);
        return node;
    }

    private static int IndexOf(IReadOnlyList<string> keys, string uid)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == uid)
                return i;
        }
        return -1;
    }
}
