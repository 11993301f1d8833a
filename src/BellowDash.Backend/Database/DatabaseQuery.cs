using System.Globalization;
using System.Text.Json;

namespace BellowDash.Backend.Database;

/// <summary>
/// orderBy with startAt/endAt/equalTo and limitToFirst/limitToLast over the children of a location. The result is an
/// object, so its order is not meaningful; clients sort again.
/// </summary>
internal sealed class DatabaseQuery
{
    private string orderBy = "";
    private JsonElement? startAt, endAt, equalTo;
    private int? limitToFirst, limitToLast;

    public static DatabaseQuery? From(IQueryCollection query)
    {
        string[] names = ["orderBy", "startAt", "endAt", "equalTo", "limitToFirst", "limitToLast"];
        if (!names.Any(query.ContainsKey))
            return null;
        if (!query.ContainsKey("orderBy"))
            throw DbException.BadRequest("orderBy must be defined when other query parameters are defined");
        var result = new DatabaseQuery
        {
            orderBy = Json(query["orderBy"]!) is { ValueKind: JsonValueKind.String } order
                ? order.GetString()!
                : throw DbException.BadRequest("orderBy must be a valid JSON encoded path"),
            startAt = Optional(query, "startAt"),
            endAt = Optional(query, "endAt"),
            equalTo = Optional(query, "equalTo"),
            limitToFirst = Limit(query, "limitToFirst"),
            limitToLast = Limit(query, "limitToLast"),
        };
        if (result.limitToFirst is not null && result.limitToLast is not null)
            throw DbException.BadRequest("limitToFirst and limitToLast cannot both be set");
        return result;
    }

    /// <summary>
    /// The ".indexOn" entry the rules must declare at the queried location for this ordering: none for the key or the
    /// priority (this store keeps no priorities, so every child sorts as one without), ".value" for the value.
    /// </summary>
    public string? RequiredIndex => orderBy switch
    {
        "$key" or "$priority" => null,
        "$value" => ".value",
        _ => orderBy.Trim('/'),
    };

    public Node? Apply(Node? value)
    {
        if (value?.Children is null)
            return value;
        var ordered = value.Children
            .Select(p => (Key: p.Key, Child: p.Value, Sort: SortValue(p.Key, p.Value)))
            .Where(e => Accept(e.Sort))
            .OrderBy(e => e.Sort, SortComparer.Instance)
            .ThenBy(e => e.Key, KeyOrder.Instance)
            .ToList();
        if (limitToFirst is { } first)
            ordered = ordered.Take(first).ToList();
        if (limitToLast is { } last)
            ordered = ordered.Skip(Math.Max(0, ordered.Count - last)).ToList();
        var builder = Node.NoChildren.ToBuilder();
        foreach (var entry in ordered)
            builder[entry.Key] = entry.Child;
        return Node.FromChildren(builder.ToImmutable());
    }

    private object? SortValue(string key, Node child)
    {
        if (orderBy == "$key")
            return key;
        if (orderBy == "$priority")
            return null;
        var node = orderBy == "$value" ? child : Node.Get(child, orderBy.Split('/', StringSplitOptions.RemoveEmptyEntries));
        return Primitive(node);
    }

    private bool Accept(object? sort)
    {
        if (equalTo is { } eq)
            return SortComparer.Instance.Compare(sort, FromElement(eq)) == 0;
        if (startAt is { } s && SortComparer.Instance.Compare(sort, FromElement(s)) < 0)
            return false;
        return endAt is not { } e || SortComparer.Instance.Compare(sort, FromElement(e)) <= 0;
    }

    private static object? Primitive(Node? node)
    {
        if (node is null)
            return null;
        if (node.Leaf is null)
            return SortComparer.ObjectMarker;
        using var document = JsonDocument.Parse(node.Leaf);
        return FromElement(document.RootElement);
    }

    private static object? FromElement(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => element.GetDouble(),
        JsonValueKind.String => element.GetString(),
        _ => null,
    };

    private static JsonElement Json(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw DbException.BadRequest("Query parameters must be valid JSON: " + text);
        }
    }

    private static JsonElement? Optional(IQueryCollection query, string name) =>
        query.TryGetValue(name, out var value) ? Json(value!) : null;

    private static int? Limit(IQueryCollection query, string name)
    {
        if (!query.TryGetValue(name, out var value))
            return null;
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) && limit > 0
            ? limit
            : throw DbException.BadRequest(name + " must be a positive integer");
    }

    /// <summary>null, false, true, numbers, strings, then objects; keys compare in key order.</summary>
    private sealed class SortComparer : IComparer<object?>
    {
        public static readonly SortComparer Instance = new();
        public static readonly object ObjectMarker = new();

        public int Compare(object? x, object? y)
        {
            var rank = Rank(x).CompareTo(Rank(y));
            if (rank != 0)
                return rank;
            return (x, y) switch
            {
                (double a, double b) => a.CompareTo(b),
                (string a, string b) => KeyOrder.Instance.Compare(a, b),
                _ => 0,
            };
        }

        private static int Rank(object? value) => value switch
        {
            null => 0,
            false => 1,
            true => 2,
            double => 3,
            string => 4,
            _ => 5,
        };
    }
}
