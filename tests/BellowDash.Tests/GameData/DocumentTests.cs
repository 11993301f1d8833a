/*
 * Checks the value behaviour that StringTable and ProjectSettings share as documents: equality,
 * hashing, ordering, text form and refusal of null arguments. The documents are built directly
 * through their constructors; a container is read only where Init needs one.
 */
using Velmo.Data;

namespace BellowDash.Tests.GameData;

public class DocumentTests
{
    /// <summary>
    /// Each entry differs from the table ("A", "en", "ko", "ja") in exactly one field. The last
    /// differs only by a trailing space, so comparison must not trim.
    /// </summary>
    public static TheoryData<StringTable> ChangedTables =>
    [
        new StringTable("B", "en", "ko", "ja"),
        new StringTable("A", "EN", "ko", "ja"),
        new StringTable("A", "en", null, "ja"),
        new StringTable("A", "en", "ko", "ja "),
    ];

    [Fact]
    public void EqualTables_AreEqualWithTheSameHash()
    {
        var first = new StringTable("A", "en", "ko", "ja");
        var second = new StringTable("A", "en", "ko", "ja");

        Assert.True(first == second);
        Assert.True(first.Equals((object)second));
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
    }

    [Theory]
    [MemberData(nameof(ChangedTables))]
    public void TablesDifferingInAnyField_AreNotEqual(StringTable changed)
    {
        var table = new StringTable("A", "en", "ko", "ja");

        Assert.False(table == changed);
        Assert.True(table != changed);
        Assert.False(table.Equals((object)changed));
    }

    [Fact]
    public void DocumentsOfDifferentTypes_AreNotEqual()
    {
        var table = new StringTable("A", null, null, null);
        var settings = new ProjectSettings("A", "n", null, null, null);

        // Both documents have the id "A", so only their types can make them unequal.
        Assert.False(table.Equals(settings));
        Assert.False(settings.Equals(table));
        Assert.False(table.Equals(null));
    }

    [Fact]
    public void Sorting_IsOrdinalAndNoneComesFirst()
    {
        var tables = new List<StringTable?> { new("b", null, null, null), new("B", null, null, null), null, new("a", null, null, null) };

        // The lambda handles a null on the left itself, since CompareTo cannot be called on it; a
        // null on the right is left to CompareTo, which returns 1.
        tables.Sort((x, y) => x is null ? (y is null ? 0 : -1) : x.CompareTo(y));

        // Ordinal order goes by character code: B is 66, a is 97 and b is 98, so upper case comes
        // first.
        Assert.Equal([null, "B", "a", "b"], tables.Select(t => t?.Id));
        Assert.Equal(1, new StringTable("a", null, null, null).CompareTo(null));
    }

    [Fact]
    public void ToString_ListsEveryFieldWithNoneAsNothing()
    {
        // A null field keeps its label and separator and leaves the value blank, so the number of
        // fields shown does not change.
        Assert.Equal("Id: A, EN: x, KO: , JA: z", new StringTable("A", "x", null, "z").ToString());
        Assert.Equal(
            "Id: p, Project Name: Bellow Dash, Primary Language: en-US, Languages: , Copyright: (c)",
            new ProjectSettings("p", "Bellow Dash", "en-US", null, "(c)").ToString());
    }

    [Fact]
    public void InitAndSetLanguage_RefuseNone()
    {
        var table = new StringTable("A", null, null, null);
        var settings = new ProjectSettings("p", "n", null, null, null);
        var data = DataFiles.Read(DataFiles.OneTable);

        Assert.Throws<ArgumentNullException>(() => table.Init(data, null!));
        // Init refuses a missing container as well as a missing language.
        Assert.Throws<ArgumentNullException>(() => table.Init(null!, "en-US"));
        Assert.Throws<ArgumentNullException>(() => settings.SetLanguage(null!));
        Assert.Throws<ArgumentNullException>(() => table.Apply(null!));
    }

    /// <summary>
    /// Two nulls count as equal, a null never equals text, and letter case matters.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("a", "a", true)]
    [InlineData("a", "A", false)]
    [InlineData(null, "a", false)]
    [InlineData("a", null, false)]
    public void AreEquals_ComparesTextOrdinally(string? first, string? second, bool equal)
    {
        Assert.Equal(equal, Document.AreEquals(first, second));
    }
}
