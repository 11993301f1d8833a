/*
 * Checks how patch documents change game data while it is read, and how MergeDocuments joins two
 * documents. DataFiles.Read takes the data first and then any patches, in the order in which they
 * apply. A patch names its rows by id and holds only what changes, and a null in place of a row
 * removes it. The merge tests work on plain dictionaries built by Parse and compare the serialized
 * result.
 */
using Velmo.Data;

namespace BellowDash.Tests.GameData;

public class PatchTests
{
    private const string Data = """
        {"Collections": {"StringTable": [{"Id": "A", "EN": "a", "KO": "에이"}, {"Id": "B", "EN": "b"}, {"Id": "C", "EN": "c"}]}}
        """;

    [Fact]
    public void Patch_ReplacesMembersRemovesAndAdds()
    {
        // A keeps its KO because the patch does not mention it, and the number 5 is stored as
        // text. B is removed, D takes its Id from the key, and C is named without any change and
        // stays as it was.
        var data = DataFiles.Read(Data, Format.Json, """
            {"Collections": {"StringTable": {"A": {"EN": "patched", "JA": 5}, "B": null, "D": {"EN": "d"}, "C": {"Id": "C"}}}}
            """);

        Assert.Equal(
            [new StringTable("A", "patched", "에이", "5"), new StringTable("C", "c", null, null), new StringTable("D", "d", null, null)],
            data.GetStringTables(onlyRoot: true));
    }

    [Fact]
    public void PatchArray_IsKeyedByIdAndSchemaIdsNameCollections()
    {
        // The long key selects the StringTable collection just as its name would. In an array,
        // rows are matched by their Id member, so an entry without one, or a null, has no target
        // and is skipped; the three original rows remain.
        var data = DataFiles.Read(Data, Format.Json, """
            {"Collections": {"8fb12c6512e507320200009b": [{"Id": "A", "EN": "by array"}, {"EN": "no id, skipped"}, null]}}
            """);

        Assert.Equal("by array", data.GetStringTable("A").EN);
        Assert.Equal(3, data.GetStringTables().Count);
    }

    [Fact]
    public void LaterPatches_WinAndANullPatchRemovesWhatAnEarlierOneBuilt()
    {
        // E exists only because the first patch added it, so the second patch must see the outcome
        // of the first and not just the base data.
        var data = DataFiles.Read(
            Data,
            Format.Json,
            """{"Collections": {"StringTable": {"A": {"EN": "first"}, "E": {"EN": "e"}}}}""",
            """{"Collections": {"StringTable": {"A": {"EN": "second"}, "E": null}}}""");

        Assert.Equal("second", data.GetStringTable("A").EN);
        Assert.False(data.HasStringTable("E"));
    }

    [Fact]
    public void PatchAddingToAMissingCollection_BuildsIt()
    {
        var data = DataFiles.Read(
            """{"Collections": {}}""",
            Format.Json,
            """{"Collections": {"ProjectSettings": {"p": {"Name": "from patch"}}}}""");

        Assert.Equal("from patch", data.ProjectSettings.Name);
        Assert.Equal("p", data.ProjectSettings.Id);
    }

    [Fact]
    public void PatchAddingAnIncompleteDocument_FailsLikeTheData()
    {
        // The added row has no Name, and a row that comes from a patch must meet the same required
        // members as one in the data.
        var error = Assert.Throws<ReaderException>(() => DataFiles.Read(
            """{"Collections": {"ProjectSettings": []}}""",
            Format.Json,
            """{"Collections": {"ProjectSettings": {"p": {"Copyright": "c"}}}}"""));

        Assert.Equal("A null value is deserialized instead of value of Text type for required attribute 'Name' in entity 'ProjectSettings'.", error.Message);
    }

    /// <summary>
    /// Objects merge key by key, and otherwise the right side wins, with one exception: a null on
    /// the left stands against an object on the right, though a plain 3 replaces it. Comparing
    /// serialized text also fixes the key order, left keys first.
    /// </summary>
    [Theory]
    [InlineData("""{"a": 1}""", """{"b": 2}""", """{"a":1,"b":2}""")]
    [InlineData("""{"a": 1}""", """{"a": 2}""", """{"a":2}""")]
    [InlineData("""{"a": {"x": 1, "y": 1}}""", """{"a": {"y": 2}}""", """{"a":{"x":1,"y":2}}""")]
    [InlineData("""{"a": {"x": 1}}""", """{"a": null}""", """{"a":null}""")]
    [InlineData("""{"a": null}""", """{"a": {"x": 1}}""", """{"a":null}""")]
    [InlineData("""{"a": null}""", """{"a": 3}""", """{"a":3}""")]
    [InlineData("""{"a": 3}""", """{"a": null}""", """{"a":null}""")]
    public void MergeDocuments_CombinesKeysAndNestedObjects(string left, string right, string merged)
    {
        var result = Velmo.Data.GameData.MergeDocuments(Parse(left), Parse(right));

        Assert.Equal(merged, System.Text.Json.JsonSerializer.Serialize(result));
    }

    [Fact]
    public void MergeDocuments_WithOneSideMissing_IsTheOther()
    {
        var only = Parse("""{"a": 1}""");

        // The same instance comes back, not a copy, so changing the result also changes the input.
        Assert.Same(only, Velmo.Data.GameData.MergeDocuments(null, only));
        Assert.Same(only, Velmo.Data.GameData.MergeDocuments(only, null));
    }

    private static IDictionary<string, object?> Parse(string json)
    {
        var result = new Dictionary<string, object?>();
        using var document = System.Text.Json.JsonDocument.Parse(json);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            result[member.Name] = member.Value.ValueKind switch
            {
                System.Text.Json.JsonValueKind.Null => null,
                System.Text.Json.JsonValueKind.Object => Parse(member.Value.GetRawText()),
                _ => member.Value.GetInt32(),
            };
        }

        return result;
    }
}
