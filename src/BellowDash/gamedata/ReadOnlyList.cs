/*
 * Wraps a list that the caller still owns and reads through to it, so the caller's later changes
 * are visible here. FindAll, ConvertAll and ToArray instead build new storage that no longer
 * follows the wrapped list. Equality goes by the items in order, not by which list is wrapped, and
 * the hash follows the same rule. The list's changing operations are reachable only through the
 * interfaces, where they throw.
 */
using System.Collections;
using System.Globalization;

namespace Velmo.Data;

/// <summary>A reading view over a list, without a copy; every changing operation fails.</summary>
public sealed class ReadOnlyList<T> : IList<T>, IReadOnlyList<T>, IEquatable<ReadOnlyList<T>>
{
    public static readonly ReadOnlyList<T> Empty = new([]);

    private readonly IList<T> list;

    public ReadOnlyList(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        this.list = list;
    }

    public int Count => list.Count;

    bool ICollection<T>.IsReadOnly => true;

    public T this[int index] => list[index];

    T IList<T>.this[int index]
    {
        get => list[index];
        set => throw ReadOnly();
    }

    /// <summary>
    /// Null gives the shared empty list here, while the constructor rejects it.
    /// </summary>
    public static ReadOnlyList<T> Create(IList<T>? list) => list is null ? Empty : new ReadOnlyList<T>(list);

    public int IndexOf(T item) => list.IndexOf(item);

    public bool Contains(T item) => list.Contains(item);

    /// <summary>
    /// No match gives the default of T, which for int is 0 and looks the same as a found 0. Use
    /// FindIndex or Exists where that matters.
    /// </summary>
    public T? Find(Predicate<T> match)
    {
        var index = FindIndex(match);
        return index < 0 ? default : list[index];
    }

    public int FindIndex(Predicate<T> match)
    {
        // Checked before the loop because an empty list would never call the predicate and would
        // let a null pass.
        ArgumentNullException.ThrowIfNull(match);
        for (var i = 0; i < list.Count; i++)
        {
            if (match(list[i]))
            {
                return i;
            }
        }

        // Find and Exists rely on a negative result meaning no match, since 0 is a valid index.
        return -1;
    }

    public bool Exists(Predicate<T> match) => FindIndex(match) >= 0;

    public ReadOnlyList<T> FindAll(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var found = new List<T>();
        foreach (var item in list)
        {
            if (match(item))
            {
                found.Add(item);
            }
        }

        return new ReadOnlyList<T>(found);
    }

    public ReadOnlyList<TOutput> ConvertAll<TOutput>(Converter<T, TOutput> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        // The result has exactly one item per source item, so the capacity is known. The converter
        // runs now, once for each item, not when the result is read.
        var converted = new List<TOutput>(list.Count);
        foreach (var item in list)
        {
            converted.Add(converter(item));
        }

        return new ReadOnlyList<TOutput>(converted);
    }

    public T[] ToArray()
    {
        // The array is new but the copy is shallow: items of a reference type are shared with the
        // list.
        var array = new T[list.Count];
        list.CopyTo(array, 0);
        return array;
    }

    public void CopyTo(T[] array, int arrayIndex) => list.CopyTo(array, arrayIndex);

    public IEnumerator<T> GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();

    void IList<T>.Insert(int index, T item) => throw ReadOnly();

    void IList<T>.RemoveAt(int index) => throw ReadOnly();

    void ICollection<T>.Add(T item) => throw ReadOnly();

    void ICollection<T>.Clear() => throw ReadOnly();

    bool ICollection<T>.Remove(T item) => throw ReadOnly();

    public bool Equals(ReadOnlyList<T>? other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        // Equal counts are needed before the loop, which uses one index for both lists.
        if (other is null || other.Count != Count)
        {
            return false;
        }

        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < list.Count; i++)
        {
            // Position matters: 1, 2 does not equal 2, 1.
            if (!comparer.Equals(list[i], other.list[i]))
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is ReadOnlyList<T> other ? Equals(other) : list.Equals(obj);

    // Equal lists must hash alike even when they wrap different lists, so the items are hashed.
    public override int GetHashCode()
    {
        // The hash is computed anew on each call and changes when the wrapped list does, so a view
        // used as a dictionary key needs a list that stays unchanged.
        var hash = new HashCode();
        foreach (var item in list)
        {
            hash.Add(item);
        }

        return hash.ToHashCode();
    }

    public override string ToString() => Count.ToString(CultureInfo.InvariantCulture);

    private static NotSupportedException ReadOnly() => new("The list is read-only.");
}
