namespace Velmo.Data;

/// <summary>How one document type is laid out in a data file: its members in field order and which must not be null.</summary>
internal sealed class EntitySchema
{
    public static readonly EntitySchema ProjectSettings = new(
        Data.ProjectSettings.EntityName,
        Data.ProjectSettings.SchemaId,
        ["Id", "Name", "PrimaryLanguage", "Languages", "Copyright"],
        [true, true, false, false, false],
        fields => new ProjectSettings(fields[0]!, fields[1]!, fields[2], fields[3], fields[4]),
        document => ((ProjectSettings)document).Id);

    public static readonly EntitySchema StringTable = new(
        Data.StringTable.EntityName,
        Data.StringTable.SchemaId,
        ["Id", "EN", "KO", "JA"],
        [true, false, false, false],
        fields => new StringTable(fields[0]!, fields[1], fields[2], fields[3]),
        document => ((StringTable)document).Id);

    private readonly Func<string?[], Document> create;
    private readonly Func<Document, string> idOf;

    private EntitySchema(string name, string schemaId, string[] members, bool[] required, Func<string?[], Document> create, Func<Document, string> idOf)
    {
        Name = name;
        SchemaId = schemaId;
        Members = members;
        Required = required;
        this.create = create;
        this.idOf = idOf;
    }

    public string Name { get; }

    public string SchemaId { get; }

    /// <summary>Member names in field order; "Id" comes first in every type.</summary>
    public string[] Members { get; }

    public bool[] Required { get; }

    public static EntitySchema? Find(string nameOrSchemaId) => nameOrSchemaId switch
    {
        Data.ProjectSettings.EntityName or Data.ProjectSettings.SchemaId => ProjectSettings,
        Data.StringTable.EntityName or Data.StringTable.SchemaId => StringTable,
        _ => null,
    };

    public int IndexOf(ReaderNode name)
    {
        for (var i = 0; i < Members.Length; i++)
        {
            if (name.TextEquals(Members[i]))
            {
                return i;
            }
        }

        return -1;
    }

    public int IndexOf(string name) => Array.IndexOf(Members, name);

    /// <summary>Builds the document; fails with the required-attribute error, at the reader's position, when a required field is none.</summary>
    public Document Create(string?[] fields, Reader reader)
    {
        for (var i = 0; i < Members.Length; i++)
        {
            if (Required[i] && fields[i] is null)
            {
                throw ReaderErrors.RequiredNull(reader, Members[i], Name);
            }
        }

        return create(fields);
    }

    public string IdOf(Document document) => idOf(document);
}
