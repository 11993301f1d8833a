/*
 * Checks the GameData container from parsing to lookup: lenient JSON, required fields, sort order,
 * duplicate ids, patches, settings, languages, visitors and stream ownership. Documents are read
 * when the container is constructed, so malformed input fails there, while missing or surplus
 * settings fail only when the property is used. Table lists come sorted by id, or in source order
 * with onlyRoot. JSON is given inline, mostly through DataFiles.Read, and streams are built by
 * hand where their state or encoding matters.
 */
using System.Text;
using Velmo.Data;

namespace BellowDash.Tests.GameData;

public class GameDataTests
{
    [Fact]
    public void OneTable_WithNullKorean_IsFoundById()
    {
        var data = DataFiles.Read(DataFiles.OneTable);

        var table = Assert.Single(data.GetStringTables());
        Assert.Equal(("A", "x", (string?)null, "z"), (table.Id, table.EN, table.KO, table.JA));
        Assert.Same(table, data.GetStringTable("A"));
        Assert.Equal(3, data.ChangeNumber);

        // An unknown id is an error only for GetStringTable; FindStringTable returns null and
        // TryGetStringTable returns false.
        var missing = Assert.Throws<ArgumentException>(() => data.GetStringTable("B"));
        Assert.Equal("id", missing.ParamName);
        Assert.StartsWith("Unable find StringTable with Id 'B'.", missing.Message);
        Assert.Throws<ArgumentNullException>("id", () => data.GetStringTable(null!));
        Assert.Null(data.FindStringTable("B"));
        Assert.False(data.TryGetStringTable("B", out _));
    }

    /// <summary>
    /// The three forms leave out colons and commas, leave out the quotes around names, and add
    /// comments, null rows and an unknown nested member. All must read like OneTable.
    /// </summary>
    [Theory]
    [InlineData("""{"ChangeNumber" 3 "Collections" {"StringTable" [{"Id" "A" "EN" "x" "KO" null "JA" "z"}]}}""")]
    [InlineData("{\n  ChangeNumber 3\n  Collections {\n    StringTable [ { Id \"A\" EN \"x\" KO null JA \"z\" } ]\n  }\n}")]
    [InlineData("// header comment\n{\"ChangeNumber\": 3, /* block\ncomment */ \"Collections\": {\"StringTable\": [null, {\"Id\": \"A\", \"EN\": \"x\", \"KO\": null, \"JA\": \"z\", \"Notes\": {\"a\": [1, 2]}}, null]}}")]
    public void LenientForms_ReadLikeTheStrictForm(string json)
    {
        var strict = DataFiles.Read(DataFiles.OneTable);
        var lenient = DataFiles.Read(json);

        Assert.Equal(strict.GetStringTables(), lenient.GetStringTables());
        Assert.Equal(strict.ChangeNumber, lenient.ChangeNumber);
    }

    /// <summary>
    /// A missing Id is reported in the same way as one that is explicitly null.
    /// </summary>
    [Theory]
    [InlineData("""{"Collections": {"StringTable": [{"Id": null, "EN": "x"}]}}""", "Id", "StringTable")]
    [InlineData("""{"Collections": {"StringTable": [{"EN": "x"}]}}""", "Id", "StringTable")]
    [InlineData("""{"Collections": {"ProjectSettings": [{"Id": "p", "Name": null}]}}""", "Name", "ProjectSettings")]
    public void RequiredTextThatIsNull_FailsNamingMemberAndEntity(string json, string member, string entity)
    {
        var error = Assert.Throws<ReaderException>(() => DataFiles.Read(json));

        Assert.Equal($"A null value is deserialized instead of value of Text type for required attribute '{member}' in entity '{entity}'.", error.Message);
        Assert.Equal(0, error.Code);
    }

    [Fact]
    public void DuplicateIds_KeepBothAndTheLaterWins()
    {
        var data = DataFiles.Read("""
            {"Collections": {"StringTable": [{"Id": "b", "EN": "first"}, {"Id": "a"}, {"Id": "b", "EN": "second"}]}}
            """);

        // The root list keeps source order, while the full list is sorted with equal ids side by
        // side. Lookup by "b" returns the later row.
        Assert.Equal(["b", "a", "b"], data.GetStringTables(onlyRoot: true).Select(t => t.Id));
        Assert.Equal(["a", "b", "b"], data.GetStringTables().Select(t => t.Id));
        Assert.Equal("second", data.GetStringTable("b").EN);
    }

    [Fact]
    public void Tables_AreSortedOrdinally()
    {
        var data = DataFiles.Read("""{"Collections": {"StringTable": [{"Id": "b"}, {"Id": "B"}, {"Id": "a"}]}}""");

        // The ids differ by case only in b and B, which ordinal order separates: B (66), a (97), b
        // (98).
        Assert.Equal(["B", "a", "b"], data.GetStringTables().Select(t => t.Id));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ManyTables_SortLikeAStableOrdinalSort(int seed)
    {
        var random = new Random(seed);
        string[] parts = ["Text_", "Text_A", "Text_a", "Text_AB", "", "T", "\u00e9", "\uffff", "Z", "_1", "_10", "_2"];
        var ids = Enumerable.Range(0, 400).Select(_ => string.Concat(Enumerable.Range(0, random.Next(1, 4)).Select(_ => parts[random.Next(parts.Length)]))).ToList();
        var json = "{\"Collections\": {\"StringTable\": [" + string.Join(",", ids.Select((id, i) => $"{{\"Id\": \"{id}\", \"EN\": \"{i}\"}}")) + "]}}";

        var data = DataFiles.Read(json);

        // OrderBy is stable, so it gives the expected order of equal ids. EN holds each row's
        // source index, and comparing it reveals duplicates that changed places, which comparing
        // ids would not.
        var expected = data.GetStringTables(onlyRoot: true).OrderBy(t => t.Id, StringComparer.Ordinal).Select(t => t.EN);
        Assert.Equal(expected, data.GetStringTables().Select(t => t.EN));
    }

    [Fact]
    public void UndefinedFormat_FailsNamingIt()
    {
        // The value 7 is cast to a Format that is not defined; the stream is empty, so the message
        // must come from the format check.
        var error = Assert.Throws<ArgumentException>(() => new Velmo.Data.GameData(new MemoryStream(), (Format)7));

        Assert.Equal("format", error.ParamName);
        Assert.StartsWith("Unknown/Unsupported data format specified '7'.", error.Message);
        Assert.Throws<ArgumentNullException>("data", () => new Velmo.Data.GameData(null!, Format.Json));
    }

    [Fact]
    public void SupportedLanguages_AreEnglishWhateverTheSettingsSay()
    {
        var data = DataFiles.Read("""
            {"Collections": {"ProjectSettings": [{"Id": "p", "Name": "n", "PrimaryLanguage": "ko-KR", "Languages": "ko-KR;ja-JP"}]}}
            """);

        // The languages named in the settings do not affect the container's own lists, yet the
        // settings text itself stays readable as written.
        Assert.Equal(["en-US"], data.SupportedLanguages);
        Assert.Equal("en-US", data.PrimaryLanguage);
        Assert.Equal("ko-KR;ja-JP", data.ProjectSettings.Languages);
    }

    [Theory]
    [InlineData("[]", "Unable to find ProjectSettings document. Please create ProjectSettings document before using this property.")]
    [InlineData("""[{"Id": "p", "Name": "n"}, {"Id": "q", "Name": "m"}]""", "There is a multiple variants of ProjectSettings document. Please remove the excess before using this property.")]
    public void ProjectSettings_NeedsExactlyOneDocument(string settings, string message)
    {
        var data = DataFiles.Read("""{"Collections": {"ProjectSettings": """ + settings + "}}");

        // Reading succeeds with no settings or with two; only the property insists on exactly one.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => data.ProjectSettings).Message);
    }

    /// <summary>
    /// Each entity can be named by its type name or by its schema id, and both must lead to the
    /// same kind of document.
    /// </summary>
    [Theory]
    [InlineData("StringTable", "A")]
    [InlineData("8fb12c6512e507320200009b", "A")]
    [InlineData("ProjectSettings", "7")]
    [InlineData("55a4f32faca22e191098f3d9", "7")]
    public void FindDocument_TakesNamesAndSchemaIds(string entity, string id)
    {
        var data = DataFiles.Read("""
            {"Collections": {"ProjectSettings": [{"Id": 7, "Name": "n"}], "StringTable": [{"Id": "A"}]}}
            """);

        // For the settings the id is passed as the number 7, as in the JSON, although the document
        // holds its Id as text.
        var document = data.FindDocument(entity, id == "7" ? 7 : id);

        Assert.NotNull(document);
        Assert.Contains(document, data.GetAllDocuments());
        var error = Assert.Throws<ArgumentException>(() => data.FindDocument("Player", "A"));
        Assert.Equal("entityId", error.ParamName);
        Assert.StartsWith("Unable find Entity with id 'Player'.", error.Message);
    }

    [Fact]
    public void GetAllDocuments_ListsSettingsThenTablesAndVisitorSeesRoots()
    {
        var data = DataFiles.Read("""
            {"Collections": {"StringTable": [{"Id": "t2"}, {"Id": "t1"}], "ProjectSettings": [{"Id": "p", "Name": "n"}]}}
            """);
        var visited = new List<string>();

        data.ApplyVisitor(new RecordingVisitor(visited));

        // The list puts settings first and tables in sorted order, whereas the visitor meets the
        // tables in source order, t2 before t1.
        Assert.Equal(["p", "t1", "t2"], data.GetAllDocuments().Select(Id));
        Assert.Equal(["settings p", "table t2", "table t1"], visited);
        data.SetLanguage("ko-KR");
        Assert.Throws<ArgumentNullException>(() => data.SetLanguage(null!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Streams_AreClosedUnlessLeftOpen_AlsoOnFailure(bool leaveOpen)
    {
        var good = new MemoryStream(Encoding.UTF8.GetBytes(DataFiles.OneTable));
        var patch = new MemoryStream(Encoding.UTF8.GetBytes("{}"));
        // The text breaks off inside Collections, so the constructor throws and stream ownership
        // is tested on the failure path as well.
        var bad = new MemoryStream(Encoding.UTF8.GetBytes("""{"Collections": {"""));

        _ = new Velmo.Data.GameData(good, Format.Json, [patch], leaveOpen: leaveOpen);
        Assert.Throws<ReaderException>(() => new Velmo.Data.GameData(bad, Format.Json, leaveOpen: leaveOpen));

        // A closed MemoryStream reports CanRead as false, so the value must equal leaveOpen for
        // the data, the patch and the failed read.
        Assert.Equal(leaveOpen, good.CanRead);
        Assert.Equal(leaveOpen, patch.CanRead);
        Assert.Equal(leaveOpen, bad.CanRead);
    }

    [Fact]
    public void Reading_StopsWhenCollectionsClose()
    {
        // The text after the closing brace of Collections is not valid JSON and would raise an
        // error if it were read.
        var data = DataFiles.Read("""{"Skipped": [1, {"x": null}], "Collections": {"StringTable": [{"Id": "A"}]}} trailing ] garbage {""");

        Assert.Equal("A", Assert.Single(data.GetStringTables()).Id);
    }

    [Fact]
    public void DeepNesting_InSkippedDataAndPatches_DoesNotExhaustTheStack()
    {
        // With 200,000 nested arrays, a method that called itself once per level would overflow
        // the stack, which ends the whole .NET process instead of failing one test. The same text
        // is put in skipped data and in a patch, as both must be handled without such recursion.
        var deep = new string('[', 200_000) + new string(']', 200_000);

        var data = DataFiles.Read(
            "{\"Skipped\": " + deep + ", \"Collections\": {\"StringTable\": [{\"Id\": \"A\"}]}}",
            Format.Json,
            "{\"Deep\": " + deep + "}");

        Assert.True(data.HasStringTable("A"));
    }

    [Fact]
    public void Utf16Text_IsReadWithTheGivenEncoding()
    {
        // GetBytes writes no byte order mark, so the encoding has to be passed to the constructor.
        var bytes = Encoding.Unicode.GetBytes("""{"Collections": {"StringTable": [{"Id": "A", "KO": "확인"}]}}""");

        var data = new Velmo.Data.GameData(new MemoryStream(bytes), Format.Json, encoding: Encoding.Unicode);

        Assert.Equal("확인", data.GetStringTable("A").KO);
    }

    /// <summary>
    /// Gets the id by concrete type, because the mixed list holds its items as Document.
    /// </summary>
    private static string Id(Document document) => document switch
    {
        ProjectSettings settings => settings.Id,
        StringTable table => table.Id,
        _ => throw new ArgumentOutOfRangeException(nameof(document)),
    };

    /// <summary>
    /// Writes into the list passed by the test, so the order of visits can be checked after
    /// ApplyVisitor returns.
    /// </summary>
    private sealed class RecordingVisitor(List<string> visited) : IDocumentVisitor
    {
        public void Visit(ProjectSettings document) => visited.Add("settings " + document.Id);

        public void Visit(StringTable document) => visited.Add("table " + document.Id);
    }
}
