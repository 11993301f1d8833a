namespace BellowDash.Backend.Database;

/// <summary>
/// The database's key order: keys that read as 32-bit integers first, numerically, then the rest by ordinal
/// comparison (which keeps push keys in creation order).
/// </summary>
internal sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
            return 0;
        if (x is null)
            return -1;
        if (y is null)
            return 1;
        var xi = TryInt(x, out var xv);
        var yi = TryInt(y, out var yv);
        if (xi && yi)
            return xv.CompareTo(yv);
        if (xi)
            return -1;
        if (yi)
            return 1;
        return string.CompareOrdinal(x, y);
    }

    public static bool TryInt(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11)
            return false;
        // "01" or "-0" are keys, not numbers.
        var digits = key[0] == '-' ? key.AsSpan(1) : key.AsSpan();
        if (digits.Length == 0 || (digits[0] == '0' && digits.Length > 1) || (key[0] == '-' && digits[0] == '0'))
            return false;
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
                return false;
        }
        return int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
