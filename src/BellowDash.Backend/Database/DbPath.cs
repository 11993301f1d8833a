using System.Text;

namespace BellowDash.Backend.Database;

/// <summary>A location in a database tree as its list of keys; the root has none.</summary>
internal sealed class DbPath
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    public static readonly DbPath Root = new([]);

    public DbPath(IReadOnlyList<string> keys) => Keys = keys;

    public IReadOnlyList<string> Keys { get; }

    public int Count => Keys.Count;

    public bool IsRoot => Keys.Count == 0;

    /// <summary>The storage form: keys joined with "/" (keys cannot hold "/").</summary>
    public override string ToString() => string.Join('/', Keys);

    public DbPath Child(IReadOnlyList<string> relative) => relative.Count == 0 ? this : new DbPath([.. Keys, .. relative]);

    public DbPath Parent() => new(Keys.Take(Keys.Count - 1).ToArray());

    public bool IsAtOrBelow(DbPath other)
    {
        if (Count < other.Count)
            return false;
        for (var i = 0; i < other.Count; i++)
        {
            if (Keys[i] != other.Keys[i])
                return false;
        }
        return true;
    }

    /// <summary>Path of this location relative to <paramref name="ancestor"/>, in the "/a/b" form events use.</summary>
    public string RelativeTo(DbPath ancestor) =>
        "/" + string.Join('/', Keys.Skip(ancestor.Count));

    /// <summary>Parses a slash-separated path; empty segments are skipped. Returns an error text for a bad key.</summary>
    public static DbPath? TryParse(string text, out string? error)
    {
        error = null;
        var keys = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var key in keys)
        {
            error = ValidateKey(key);
            if (error is not null)
                return null;
        }
        if (keys.Length >= MaxDepth)
        {
            error = "Path is too deep.";
            return null;
        }
        return new DbPath(keys);
    }

    public static string? ValidateKey(string key)
    {
        if (key.Length == 0)
            return "Invalid key: keys must be non-empty strings.";
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
            return "Invalid key: keys are limited to 768 bytes.";
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F)
                return $"Invalid key: {Escape(key)}. Keys must not contain '/', '.', '#', '$', '[', or ']' or control characters.";
        }
        return null;
    }

    private static string Escape(string key)
    {
        var sb = new StringBuilder();
        foreach (var c in key.Length > 64 ? key[..64] : key)
            sb.Append(c < 0x20 || c == 0x7F ? $"\\u{(int)c:x4}" : c);
        return sb.ToString();
    }
}
