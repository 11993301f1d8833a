using System.Collections;
using System.Globalization;

namespace Velmo.Data;

/// <summary>
/// Texts by language id with a selected language. Language ids are matched ignoring case and kept
/// sorted that way, so the fall-back text is always the first one in that order.
/// </summary>
public sealed class LocalizedString : IEnumerable<KeyValuePair<string, string?>>, IEquatable<LocalizedString>
{
    public const string DefaultLanguageId = "en-US";

    private static readonly StringComparer KeyComparer = StringComparer.OrdinalIgnoreCase;

    private readonly List<string> keys = [DefaultLanguageId];
    private readonly List<string?> values = [null];
    private bool isReadOnly;

    /// <summary>The language of the last <see cref="SetLanguage"/>; none before the first.</summary>
    public string? CurrentLanguageId { get; private set; }

    /// <summary>
    /// The text of the selected language; the first text there is when that language has none;
    /// empty when the selected language is not a key at all.
    /// </summary>
    public string? Value
    {
        get
        {
            if (CurrentLanguageId is not null)
            {
                var index = IndexOfKey(CurrentLanguageId);
                if (index < 0)
                {
                    return string.Empty;
                }

                if (values[index] is { } chosen)
                {
                    return chosen;
                }
            }

            return values.Find(text => text is not null);
        }
    }

    public int Count => keys.Count;

    public bool IsReadOnly => isReadOnly;

    public string? this[string languageId]
    {
        get
        {
            var index = IndexOfKey(languageId);
            return index < 0 ? null : values[index];
        }

        set
        {
            ThrowIfReadOnly();
            var index = IndexOfKey(languageId);
            if (index >= 0)
            {
                values[index] = value;
                return;
            }

            index = ~index;
            keys.Insert(index, languageId);
            values.Insert(index, value);
        }
    }

    public static implicit operator string?(LocalizedString? text) => text?.Value;

    /// <summary>A value from a map of language id to text; the "notes" entry is not a language and is left out.</summary>
    public static LocalizedString? Create(IEnumerable<KeyValuePair<string, object?>>? texts)
    {
        if (texts is null)
        {
            return null;
        }

        var result = new LocalizedString();
        foreach (var (languageId, text) in texts)
        {
            if (languageId == "notes")
            {
                continue;
            }

            result[languageId] = text is null ? null : Convert.ToString(text, CultureInfo.InvariantCulture);
        }

        return result;
    }

    public void SetLanguage(string languageId)
    {
        ArgumentNullException.ThrowIfNull(languageId);
        CurrentLanguageId = languageId;
    }

    /// <summary>Makes the value read-only for good.</summary>
    public void SetReadOnly() => isReadOnly = true;

    public bool ContainsKey(string languageId) => IndexOfKey(languageId) >= 0;

    public bool TryGetValue(string languageId, out string? text)
    {
        text = this[languageId];
        return text is not null;
    }

    /// <summary>Clears the text of a language; the language stays a key.</summary>
    public bool Remove(string languageId)
    {
        ThrowIfReadOnly();
        var index = IndexOfKey(languageId);
        if (index < 0)
        {
            return false;
        }

        values[index] = null;
        return true;
    }

    public IEnumerator<KeyValuePair<string, string?>> GetEnumerator()
    {
        for (var i = 0; i < keys.Count; i++)
        {
            yield return new KeyValuePair<string, string?>(keys[i], values[i]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool Equals(LocalizedString? other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (other is null || other.keys.Count != keys.Count)
        {
            return false;
        }

        for (var i = 0; i < keys.Count; i++)
        {
            if (!KeyComparer.Equals(keys[i], other.keys[i]) || !string.Equals(values[i], other.values[i], StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is LocalizedString other && Equals(other);

    // Texts compare ignoring case, so they hash ignoring case too.
    public override int GetHashCode()
    {
        var hash = 0;
        foreach (var text in values)
        {
            hash = unchecked(hash + StringComparer.OrdinalIgnoreCase.GetHashCode(text ?? string.Empty));
        }

        return hash;
    }

    public override string ToString() => Value ?? string.Empty;

    private int IndexOfKey(string languageId)
    {
        ArgumentNullException.ThrowIfNull(languageId);
        return keys.BinarySearch(languageId, KeyComparer);
    }

    private void ThrowIfReadOnly()
    {
        if (isReadOnly)
        {
            throw new InvalidOperationException("This LocalizedString is read-only and can't be changed.");
        }
    }
}
