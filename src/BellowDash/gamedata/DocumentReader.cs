/*
 * Makes one forward pass over the tokens and turns each collection into a list of documents,
 * without building a tree of the file first. Read walks the root object and hands over to
 * ReadCollections, ReadCollection and ReadDocument, which share the one reader and advance it
 * through Next. Each of them leaves the reader on the last token it consumed, so the caller's next
 * call to Next lands on the following sibling. A patch edits a document's fields before the
 * document is created, while removals and additions wait until its collection is complete. Call
 * Read before using ChangeNumber or Collection.
 */
namespace Velmo.Data;

/// <summary>
/// Reads the data file layout from any token reader: a root object with "ChangeNumber" and
/// "Collections", whose "ProjectSettings" and "StringTable" arrays hold the documents. Patches are
/// applied as each collection is read. Reading stops when "Collections" closes.
/// </summary>
internal sealed class DocumentReader(Reader reader, CollectionPatches patches)
{
    /// <summary>
    /// A schema has no entry when neither the file nor the patches supply its collection, and
    /// Collection then returns null, which GameData turns into an empty list.
    /// </summary>
    private readonly Dictionary<EntitySchema, List<Document>> collections = [];
    private readonly Dictionary<EntitySchema, string?[]> fieldBuffers = [];

    public int ChangeNumber { get; private set; }

    public List<Document>? Collection(EntitySchema schema) => collections.GetValueOrDefault(schema);

    public void Read()
    {
        // Checks the current node without advancing, so the reader must already stand on the
        // root's opening token.
        Expect(reader.Node, ReaderToken.BeginObject);
        while (true)
        {
            var name = Next();
            if (name.Token == ReaderToken.EndOfObject)
            {
                throw ReaderErrors.NoCollections(reader);
            }

            ExpectName(name);
            if (name.TextEquals("ChangeNumber"))
            {
                var value = Next();
                ChangeNumber = value.Token is ReaderToken.Value or ReaderToken.Null
                    ? value.AsInt32()
                    : throw ReaderErrors.UnexpectedToken(reader, value, ReaderToken.Value);
            }
            else if (name.TextEquals("Collections"))
            {
                ReadCollections();
                // Root members after "Collections" are not looked at, so a "ChangeNumber" placed
                // there leaves the property at 0.
                return;
            }
            else
            {
                Skip(Next());
            }
        }
    }

    private void ReadCollections()
    {
        var start = Next();
        // A null "Collections" counts as an empty one, and patches can still add documents below.
        if (start.Token != ReaderToken.Null)
        {
            if (start.Token != ReaderToken.BeginObject)
            {
                throw Unexpected(start, ReaderToken.BeginObject, ReaderToken.Null);
            }

            while (true)
            {
                var name = Next();
                if (name.Token == ReaderToken.EndOfObject)
                {
                    break;
                }

                ExpectName(name);
                var schema = name.TextEquals(EntitySchema.ProjectSettings.Name) ? EntitySchema.ProjectSettings
                    : name.TextEquals(EntitySchema.StringTable.Name) ? EntitySchema.StringTable
                    : null;
                var value = Next();
                if (schema is null)
                {
                    Skip(value);
                }
                else if (value.Token != ReaderToken.Null)
                {
                    if (value.Token != ReaderToken.BeginArray)
                    {
                        throw Unexpected(value, ReaderToken.BeginArray, ReaderToken.Null);
                    }

                    // If the file repeats a collection name, the later array replaces the earlier
                    // one instead of extending it.
                    collections[schema] = ReadCollection(schema);
                }
            }
        }

        // Patches can add documents to a collection the file does not hold.
        foreach (var schema in new[] { EntitySchema.ProjectSettings, EntitySchema.StringTable })
        {
            if (!collections.ContainsKey(schema) && patches.For(schema) is not null)
            {
                var documents = new List<Document>();
                ApplyCollectionPatches(schema, documents);
                collections[schema] = documents;
            }
        }
    }

    private List<Document> ReadCollection(EntitySchema schema)
    {
        var documents = new List<Document>();
        var byId = patches.For(schema);
        while (true)
        {
            var element = Next();
            if (element.Token == ReaderToken.EndOfArray)
            {
                break;
            }

            if (element.Token == ReaderToken.Null)
            {
                continue;
            }

            if (element.Token != ReaderToken.BeginObject)
            {
                throw Unexpected(element, ReaderToken.BeginObject, ReaderToken.Null, ReaderToken.EndOfArray);
            }

            documents.Add(ReadDocument(schema, byId));
        }

        // Must follow the loop: an addition is made only when no document in the whole array has
        // its id.
        ApplyCollectionPatches(schema, documents);
        return documents;
    }

    private Document ReadDocument(EntitySchema schema, OrderedDictionary<string, object?>? byId)
    {
        var fields = FieldsOf(schema);
        while (true)
        {
            var name = Next();
            if (name.Token == ReaderToken.EndOfObject)
            {
                break;
            }

            ExpectName(name);
            var index = schema.IndexOf(name);
            var value = Next();
            if (index < 0)
            {
                Skip(value);
                continue;
            }

            // Only scalars and null fit a field; a nested object or array fails here, whereas
            // under an unknown member it is skipped. A repeated member keeps its last value.
            fields[index] = value.Token switch
            {
                ReaderToken.Null => null,
                ReaderToken.Value => value.AsString(),
                _ => throw ReaderErrors.UnexpectedToken(reader, value, ReaderToken.Value, ReaderToken.Null),
            };
        }

        // Runs after the closing token because "Id", always field 0, may come last in the file,
        // and file values read later would overwrite patched ones. With EN "x" in the file and "y"
        // in the patch, the table is created with "y". A null patch does nothing here, so a
        // document due for removal must still have its required fields.
        if (byId is not null && fields[0] is { } id && byId.TryGetValue(id, out var patch) && patch is IDictionary<string, object?> members)
        {
            Patch(schema, fields, members);
        }

        return schema.Create(fields, reader);
    }

    // Documents copy their fields, so one buffer per type serves every document read.
    private string?[] FieldsOf(EntitySchema schema)
    {
        if (!fieldBuffers.TryGetValue(schema, out var fields))
        {
            fields = new string?[schema.Members.Length];
            fieldBuffers[schema] = fields;
        }

        // Without clearing, a member missing from this document would keep the value of the
        // previous one.
        Array.Clear(fields);
        return fields;
    }

    /// <summary>Removals and additions of the patches, in patch order, once the collection has been read.</summary>
    private void ApplyCollectionPatches(EntitySchema schema, List<Document> documents)
    {
        if (patches.For(schema) is not { } byId)
        {
            return;
        }

        var present = new HashSet<string>(documents.Select(schema.IdOf), StringComparer.Ordinal);
        foreach (var (id, patch) in byId)
        {
            if (patch is null)
            {
                // Removes every document with this id, duplicates included; an id that is not in
                // the list changes nothing.
                documents.RemoveAll(document => schema.IdOf(document) == id);
                present.Remove(id);
            }
            else if (patch is IDictionary<string, object?> members && !present.Contains(id))
            {
                var fields = new string?[schema.Members.Length];
                // The id comes from the patch key, since a patch in object form need not repeat it
                // as a member.
                fields[0] = id;
                Patch(schema, fields, members);
                documents.Add(schema.Create(fields, reader));
                present.Add(id);
            }
        }
    }

    private static void Patch(EntitySchema schema, string?[] fields, IDictionary<string, object?> members)
    {
        // A patch holding nothing but "Id" changes no field. As an addition it still yields a
        // string table with only an id, but for project settings Create fails because "Name" is
        // required.
        if (members.Count == 1 && members.ContainsKey("Id"))
        {
            return;
        }

        foreach (var (member, value) in members)
        {
            var index = schema.IndexOf(member);
            // Unknown members are ignored. A null value clears the field, so Create rejects the
            // document if that field is required.
            if (index >= 0)
            {
                fields[index] = CollectionPatches.Text(value);
            }
        }
    }

    /// <summary>Skips the value that starts at <paramref name="node"/>, checking that its brackets pair up.</summary>
    private void Skip(ReaderNode node)
    {
        switch (node.Token)
        {
            case ReaderToken.Value or ReaderToken.Null:
                return;
            case ReaderToken.BeginObject or ReaderToken.BeginArray:
                break;
            default:
                throw ReaderErrors.UnexpectedToken(reader, node, ReaderToken.BeginObject, ReaderToken.BeginArray, ReaderToken.Null, ReaderToken.Value);
        }

        // Holds the closing tokens still owed, innermost on top. For {"a":[1]} it receives
        // EndOfObject, then EndOfArray, and empties in reverse order. Names and scalars match no
        // case below and are simply passed over. The loop ends on the skipped value's own closing
        // token.
        var ends = new Stack<ReaderToken>();
        ends.Push(EndOf(node.Token));
        while (ends.Count > 0)
        {
            var next = Next();
            switch (next.Token)
            {
                case ReaderToken.BeginObject or ReaderToken.BeginArray:
                    ends.Push(EndOf(next.Token));
                    break;
                case ReaderToken.EndOfObject or ReaderToken.EndOfArray when next.Token == ends.Peek():
                    ends.Pop();
                    break;
                case ReaderToken.EndOfObject or ReaderToken.EndOfArray:
                    throw ReaderErrors.UnexpectedToken(reader, next, ends.Peek());
            }
        }
    }

    private static ReaderToken EndOf(ReaderToken begin) =>
        begin == ReaderToken.BeginObject ? ReaderToken.EndOfObject : ReaderToken.EndOfArray;

    /// <summary>
    /// Turns the end of the stream into an error, so the loops that call this need no check of
    /// their own to terminate on truncated input.
    /// </summary>
    private ReaderNode Next()
    {
        reader.NextToken();
        var node = reader.Node;
        return node.Token == ReaderToken.EndOfStream ? throw ReaderErrors.UnexpectedEnd(reader) : node;
    }

    private void Expect(ReaderNode node, ReaderToken token)
    {
        if (node.Token != token)
        {
            throw Unexpected(node, token);
        }

    }

    /// <summary>
    /// The end-of-stream case matters for Expect, which Read gives a node that did not come through
    /// Next.
    /// </summary>
    private ReaderException Unexpected(ReaderNode node, params ReaderToken[] expected) =>
        node.Token == ReaderToken.EndOfStream ? ReaderErrors.UnexpectedEnd(reader) : ReaderErrors.UnexpectedToken(reader, node, expected);

    /// <summary>
    /// Accepts a plain value as a name too. Callers must test for EndOfObject first, because it is
    /// rejected here even though the error lists it as expected.
    /// </summary>
    private void ExpectName(ReaderNode node)
    {
        if (node.Token is not (ReaderToken.Member or ReaderToken.Value))
        {
            throw ReaderErrors.UnexpectedToken(reader, node, ReaderToken.Member, ReaderToken.Value, ReaderToken.EndOfObject);
        }
    }
}
