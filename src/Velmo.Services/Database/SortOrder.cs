/*
 * Compares JSON values and child keys for queries sorted locally. Compare ranks both nodes by type
 * first and looks at their contents only when the ranks tie. CompareKeys works on names alone, and
 * Query uses it to break ties.
 */
using System.Text.Json.Nodes;

namespace Velmo.Services.Database;

/// <summary>The database's sort order: null, false, true, numbers, strings, objects; keys integer-first.</summary>
internal static class SortOrder
{
    public static int Compare(JsonNode? a, JsonNode? b)
    {
        var rank = Rank(a).CompareTo(Rank(b));
        if (rank != 0)
            return rank;
        // Two longs compare exactly; a mix such as 2 and 2.5 compares as doubles. Equal booleans,
        // nulls and objects give 0.
        return (JsonValues.ToValue(a), JsonValues.ToValue(b)) switch
        {
            (long x, long y) => x.CompareTo(y),
            (IConvertible x, IConvertible y) when Rank(a) == 3 => x.ToDouble(null).CompareTo(y.ToDouble(null)),
            (string x, string y) => string.CompareOrdinal(x, y),
            _ => 0,
        };
    }

    private static int Rank(JsonNode? node) => JsonValues.ToValue(node) switch
    {
        null => 0,
        false => 1,
        true => 2,
        long or double => 3,
        string => 4,
        _ => 5,
    };

    public static int CompareKeys(string a, string b)
    {
        // A key counts as an integer only if it prints back identically: "7" does, "007" does not
        // and sorts as text after the integers.
        var ai = int.TryParse(a, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var x)
                 && x.ToString(System.Globalization.CultureInfo.InvariantCulture) == a;
        var bi = int.TryParse(b, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var y)
                 && y.ToString(System.Globalization.CultureInfo.InvariantCulture) == b;
        if (ai && bi)
            return x.CompareTo(y);
        if (ai != bi)
            return ai ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }
}
