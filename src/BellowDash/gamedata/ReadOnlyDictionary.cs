/*
 * Wraps a dictionary that the caller still owns and passes each read straight to it. Later changes
 * made through the caller's reference therefore show up in the view, including in Count, Keys and
 * enumeration. The changing members exist only as explicit interface implementations and throw the
 * exception built by ReadOnly, so code holding the class type cannot call them.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Velmo.Data;

/// <summary>A reading view over a map, without a copy; every changing operation fails.</summary>
public sealed class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    /// <summary>
    /// One shared instance for each pair of type arguments, which Create hands out in place of
    /// null.
    /// </summary>
    public static readonly ReadOnlyDictionary<TKey, TValue> Empty = new(new Dictionary<TKey, TValue>());

    private readonly IDictionary<TKey, TValue> dictionary;

    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        this.dictionary = dictionary;
    }

    public int Count => dictionary.Count;

    public ICollection<TKey> Keys => dictionary.Keys;

    public ICollection<TValue> Values => dictionary.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => dictionary.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => dictionary.Values;

    /// <summary>
    /// Stays true even when the wrapped dictionary can be changed by its owner.
    /// </summary>
    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => true;

    /// <summary>
    /// What happens for a missing key is up to the wrapped dictionary; a Dictionary throws
    /// KeyNotFoundException. TryGetValue avoids that.
    /// </summary>
    public TValue this[TKey key] => dictionary[key];

    TValue IDictionary<TKey, TValue>.this[TKey key]
    {
        get => dictionary[key];
        set => throw ReadOnly();
    }

    /// <summary>
    /// Accepts null, unlike the constructor, which throws for it.
    /// </summary>
    public static ReadOnlyDictionary<TKey, TValue> Create(IDictionary<TKey, TValue>? dictionary) =>
        dictionary is null ? Empty : new ReadOnlyDictionary<TKey, TValue>(dictionary);

    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => dictionary.TryGetValue(key, out value);

    public bool Contains(KeyValuePair<TKey, TValue> item) => dictionary.Contains(item);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => dictionary.CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => dictionary.GetEnumerator();

    void IDictionary<TKey, TValue>.Add(TKey key, TValue value) => throw ReadOnly();

    bool IDictionary<TKey, TValue>.Remove(TKey key) => throw ReadOnly();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => throw ReadOnly();

    void ICollection<KeyValuePair<TKey, TValue>>.Clear() => throw ReadOnly();

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => throw ReadOnly();

    /// <summary>
    /// Two views are equal when they wrap the same instance; equal entries in different
    /// dictionaries do not count. Other objects are put to the wrapped dictionary, so a view over a
    /// Dictionary also equals that Dictionary.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is ReadOnlyDictionary<TKey, TValue> other ? ReferenceEquals(dictionary, other.dictionary) : dictionary.Equals(obj);

    /// <summary>
    /// Taken from the wrapped instance to agree with Equals: views over the same dictionary hash
    /// alike.
    /// </summary>
    public override int GetHashCode() => dictionary.GetHashCode();

    public override string ToString() => Count.ToString(CultureInfo.InvariantCulture);

    private static NotSupportedException ReadOnly() => new("The dictionary is read-only.");
}
