/*
 * Checks DocumentReference, which holds an id and gives its document only after Resolve has looked
 * it up. The lookup is either a container's FindDocument or a lambda, and Create builds a
 * reference from a dictionary of values.
 */
using Velmo.Data;

namespace BellowDash.Tests.GameData;

public class DocumentReferenceTests
{
    [Fact]
    public void UnresolvedReference_IsBroken()
    {
        var reference = new DocumentReference<StringTable>("A");

        var error = Assert.Throws<InvalidOperationException>(() => reference.Value);

        Assert.Equal("Broken StringTable reference with id A. Consider calling Resolve() before using Value.", error.Message);
    }

    [Fact]
    public void Resolve_LooksUpThroughTheContainer()
    {
        var data = DataFiles.Read(DataFiles.OneTable);

        var reference = new DocumentReference<StringTable>("A").Resolve(data.FindDocument);

        // Resolve returns a reference that shares the container's own document instead of a copy.
        Assert.Same(data.GetStringTable("A"), reference.Value);
        Assert.Throws<ArgumentNullException>(() => reference.Resolve(null!));
    }

    [Fact]
    public void DocumentOfAnotherType_IsACastError()
    {
        var settings = new ProjectSettings("A", "n", null, null, null);

        // The lambda ignores the requested entity and id, so the type mismatch shows up inside
        // Resolve and not later in Value.
        Assert.Throws<InvalidCastException>(() => new DocumentReference<StringTable>("A").Resolve((_, _) => settings));
    }

    [Fact]
    public void Create_NeedsAnId()
    {
        // No dictionary, no Id key and a null Id all give null instead of an exception.
        Assert.Null(DocumentReference<StringTable>.Create(null));
        Assert.Null(DocumentReference<StringTable>.Create(new Dictionary<string, object?> { ["Name"] = "x" }));
        Assert.Null(DocumentReference<StringTable>.Create(new Dictionary<string, object?> { ["Id"] = null }));

        var reference = DocumentReference<StringTable>.Create(new Dictionary<string, object?> { ["Id"] = 5 })!;

        Assert.Equal(new DocumentReference<StringTable>(5), reference);
        // The id need not be text, and the hash code is that of the id alone.
        Assert.Equal(5.GetHashCode(), reference.GetHashCode());
        Assert.Equal("id: 5, entity: StringTable", reference.ToString());
    }
}
