/*
 * Covers the read-only list and dictionary wrappers. Create puts a view over an existing
 * collection, so later changes to the source show through, while the view itself refuses each
 * mutating call with NotSupportedException. A null source gives an empty collection, and lists
 * also compare and hash by content.
 */
using Velmo.Data;

namespace BellowDash.Tests.GameData;

public class ReadOnlyCollectionTests
{
    [Fact]
    public void List_WrapsWithoutCopying()
    {
        var items = new List<int> { 1, 2 };
        var list = ReadOnlyList<int>.Create(items);

        items.Add(3);

        Assert.Equal([1, 2, 3], list);
        // ToString gives the number of items, here 3 after the late Add, and not the items
        // themselves.
        Assert.Equal("3", list.ToString());
        Assert.Same(ReadOnlyList<int>.Empty, ReadOnlyList<int>.Create(null));
        Assert.Equal(2, list.Find(i => i > 1));
        Assert.Equal([2, 4, 6], list.ConvertAll(i => i * 2));
    }

    [Fact]
    public void List_RefusesEveryChange()
    {
        // The mutators are called through the interface, as a caller that knows only IList would.
        // The item 1 and the index 0 both exist, so the exceptions come from the refusal and not
        // from bad arguments.
        IList<int> list = ReadOnlyList<int>.Create([1]);

        Assert.Throws<NotSupportedException>(() => list.Add(2));
        Assert.Throws<NotSupportedException>(() => list.Insert(0, 2));
        Assert.Throws<NotSupportedException>(() => list.Remove(1));
        Assert.Throws<NotSupportedException>(() => list.RemoveAt(0));
        Assert.Throws<NotSupportedException>(() => list.Clear());
        Assert.Throws<NotSupportedException>(() => list[0] = 2);
        Assert.True(list.IsReadOnly);
    }

    [Fact]
    public void Lists_WithEqualItems_AreEqualAndHashAlike()
    {
        var first = ReadOnlyList<string>.Create(["a", "b"]);
        var second = ReadOnlyList<string>.Create(["a", "b"]);

        Assert.Equal(first, second);
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        // Order and length both count: the same items reversed, or only the first of them, make a
        // different list.
        Assert.NotEqual(first, ReadOnlyList<string>.Create(["b", "a"]));
        Assert.NotEqual(first, ReadOnlyList<string>.Create(["a"]));
    }

    [Fact]
    public void Dictionary_ReadsThroughAndRefusesChanges()
    {
        var map = new Dictionary<string, int> { ["a"] = 1 };
        IDictionary<string, int> dictionary = ReadOnlyDictionary<string, int>.Create(map);

        map["b"] = 2;

        Assert.Equal(2, dictionary["b"]);
        Assert.True(dictionary.TryGetValue("a", out var a) && a == 1);
        Assert.Equal(["a", "b"], dictionary.Keys);
        // A new key and an existing one are both tried, so refusal does not depend on whether the
        // call would have changed anything.
        Assert.Throws<NotSupportedException>(() => dictionary.Add("c", 3));
        Assert.Throws<NotSupportedException>(() => dictionary.Remove("a"));
        Assert.Throws<NotSupportedException>(() => dictionary["a"] = 5);
        Assert.Throws<NotSupportedException>(() => dictionary.Clear());
        Assert.Empty(ReadOnlyDictionary<string, int>.Create(null));
    }
}
