using System.Globalization;
using System.Text;

namespace Velmo.Data;

/// <summary>
/// The game's designer-made data: one data document, optionally patched, read into typed documents
/// that are looked up by id. Any error ends the construction; no partly read container is left behind.
/// </summary>
public sealed class GameData
{
    public static readonly IFormatProvider FormatProvider = CultureInfo.InvariantCulture;

    /// <summary>Date formats of date values: the exchange form with milliseconds, then ISO 8601 keeping the time zone.</summary>
    public static readonly ReadOnlyList<string> DateFormats = new(ReaderNode.DateFormats);

    private const string DefaultLanguage = "en-US";

    private readonly ReadOnlyList<ProjectSettings> rootProjectSettings;
    private readonly ReadOnlyList<StringTable> rootStringTable;
    private readonly ReadOnlyList<ProjectSettings> allProjectSettings;
    private readonly ReadOnlyList<StringTable> allStringTable;
    private readonly ReadOnlyDictionary<string, ProjectSettings> allProjectSettingsById;
    private readonly ReadOnlyDictionary<string, StringTable> allStringTableById;
    private readonly ReadOnlyList<string> languages = new([DefaultLanguage]);
    private readonly string primaryLanguage = DefaultLanguage;
    private readonly int changeNumber;
    private ProjectSettings? theProjectSettings;

    /// <param name="data">The data document; closed after reading unless <paramref name="leaveOpen"/>.</param>
    /// <param name="format">The format of the data and of every patch.</param>
    /// <param name="patches">Patch documents merged in order and applied to the data, or none.</param>
    /// <param name="encoding">Text encoding of the text formats; UTF-8 when none.</param>
    /// <param name="leaveOpen">Leaves the streams open after reading.</param>
    public GameData(Stream data, Format format, IEnumerable<Stream>? patches = null, Encoding? encoding = null, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        var patchStreams = patches?.ToList() ?? [];
        try
        {
            if (!Enum.IsDefined(format))
            {
                throw new ArgumentException(
                    string.Format(CultureInfo.InvariantCulture, "Unknown/Unsupported data format specified '{0}'.", (int)format),
                    nameof(format));
            }

            encoding ??= new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
            IDictionary<string, object?>? patch = null;
            foreach (var patchStream in patchStreams)
            {
                ArgumentNullException.ThrowIfNull(patchStream, nameof(patches));
                patch = MergeDocuments(patch, new GenericValueReader(CreateReader(patchStream, format, encoding)).ReadObject());
            }

            var reader = new DocumentReader(CreateReader(data, format, encoding), CollectionPatches.From(patch));
            reader.Read();
            changeNumber = reader.ChangeNumber;
            rootProjectSettings = new ReadOnlyList<ProjectSettings>(Documents<ProjectSettings>(reader.Collection(EntitySchema.ProjectSettings)));
            rootStringTable = new ReadOnlyList<StringTable>(Documents<StringTable>(reader.Collection(EntitySchema.StringTable)));
        }
        finally
        {
            if (!leaveOpen)
            {
                data.Dispose();
                foreach (var patchStream in patchStreams)
                {
                    patchStream?.Dispose();
                }
            }
        }

        // Every document of this data set sits in a top-level collection, so the roots are all documents.
        allProjectSettings = Sorted(rootProjectSettings, settings => settings.Id);
        allStringTable = Sorted(rootStringTable, table => table.Id);
        allProjectSettingsById = ById(allProjectSettings, settings => settings.Id);
        allStringTableById = ById(allStringTable, table => table.Id);
        foreach (var document in GetAllDocuments())
        {
            document.Init(this, primaryLanguage);
        }
    }

    /// <summary>Always the single "en-US": the string tables carry their languages as fields instead.</summary>
    public ReadOnlyList<string> SupportedLanguages => languages;

    public string PrimaryLanguage => primaryLanguage;

    public int ChangeNumber => changeNumber;

    /// <summary>The one settings document of the data set.</summary>
    public ProjectSettings ProjectSettings
    {
        get
        {
            if (theProjectSettings is not null)
            {
                return theProjectSettings;
            }

            return rootProjectSettings.Count switch
            {
                0 => throw new InvalidOperationException("Unable to find ProjectSettings document. Please create ProjectSettings document before using this property."),
                1 => theProjectSettings = rootProjectSettings[0],
                _ => throw new InvalidOperationException("There is a multiple variants of ProjectSettings document. Please remove the excess before using this property."),
            };
        }
    }

    /// <summary>Merges two patch objects: keys of both, nested objects merged, right winning, a null against an object staying null.</summary>
    public static IDictionary<string, object?>? MergeDocuments(IDictionary<string, object?>? left, IDictionary<string, object?>? right)
    {
        if (left is null || right is null)
        {
            return left ?? right;
        }

        var result = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in left.Keys.Concat(right.Keys))
        {
            if (result.ContainsKey(key))
            {
                continue;
            }

            var inLeft = left.TryGetValue(key, out var leftValue);
            var inRight = right.TryGetValue(key, out var rightValue);
            var nullSide = (inLeft && leftValue is null) || (inRight && rightValue is null);
            var objectSide = leftValue is IDictionary<string, object?> || rightValue is IDictionary<string, object?>;
            result[key] = nullSide && objectSide ? null
                : !inRight ? leftValue
                : leftValue is IDictionary<string, object?> leftObject && rightValue is IDictionary<string, object?> rightObject ? MergeDocuments(leftObject, rightObject)
                : rightValue;
        }

        return result;
    }

    public StringTable GetStringTable(string id) =>
        FindStringTable(id) ?? throw new ArgumentException(
            string.Format(CultureInfo.InvariantCulture, "Unable find StringTable with Id '{0}'.", id), nameof(id));

    public bool HasStringTable(string id) => FindStringTable(id) is not null;

    public StringTable? FindStringTable(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return allStringTableById.TryGetValue(id, out var table) ? table : null;
    }

    public bool TryGetStringTable(string id, out StringTable? table) => (table = FindStringTable(id)) is not null;

    /// <summary>The documents of the top-level collection in file order, or every string table sorted by id.</summary>
    public ReadOnlyList<StringTable> GetStringTables(bool onlyRoot = false) => onlyRoot ? rootStringTable : allStringTable;

    public ProjectSettings GetProjectSettings(string id) =>
        FindProjectSettings(id) ?? throw new ArgumentException(
            string.Format(CultureInfo.InvariantCulture, "Unable find ProjectSettings with Id '{0}'.", id), nameof(id));

    public bool HasProjectSettings(string id) => FindProjectSettings(id) is not null;

    public ProjectSettings? FindProjectSettings(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return allProjectSettingsById.TryGetValue(id, out var settings) ? settings : null;
    }

    public bool TryGetProjectSettings(string id, out ProjectSettings? settings) => (settings = FindProjectSettings(id)) is not null;

    public ReadOnlyList<ProjectSettings> GetProjectSettings(bool onlyRoot = false) => onlyRoot ? rootProjectSettings : allProjectSettings;

    public IEnumerable<Document> GetAllDocuments() => allProjectSettings.Cast<Document>().Concat(allStringTable);

    public void SetLanguage(string languageId)
    {
        ArgumentNullException.ThrowIfNull(languageId);
        foreach (var document in GetAllDocuments())
        {
            document.SetLanguage(languageId);
        }
    }

    /// <summary>Visits each top-level document, settings first.</summary>
    public void ApplyVisitor(IDocumentVisitor visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        foreach (var settings in rootProjectSettings)
        {
            settings.Apply(visitor);
        }

        foreach (var table in rootStringTable)
        {
            table.Apply(visitor);
        }
    }

    /// <summary>The reference resolver: finds a document by entity name or schema id and document id; none when absent.</summary>
    public Document? FindDocument(string entityId, object id)
    {
        ArgumentNullException.ThrowIfNull(entityId);
        ArgumentNullException.ThrowIfNull(id);
        var text = Convert.ToString(id, CultureInfo.InvariantCulture) ?? string.Empty;
        return EntitySchema.Find(entityId) switch
        {
            { } schema when schema == EntitySchema.ProjectSettings => FindProjectSettings(text),
            { } schema when schema == EntitySchema.StringTable => FindStringTable(text),
            _ => throw new ArgumentException(
                string.Format(CultureInfo.InvariantCulture, "Unable find Entity with id '{0}'.", entityId), nameof(entityId)),
        };
    }

    private static Reader CreateReader(Stream stream, Format format, Encoding encoding) => format switch
    {
        Format.Json => new JsonReader(new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: true, bufferSize: 16384, leaveOpen: true)),
        Format.Bson => new BsonReader(stream),
        Format.Xml => new XmlFormattingReader(new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: true, bufferSize: 16384, leaveOpen: true)),
        Format.MessagePack => new MessagePackReader(stream),
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    private static List<T> Documents<T>(List<Document>? documents)
    {
        var typed = new List<T>(documents?.Count ?? 0);
        foreach (var document in documents ?? [])
        {
            typed.Add((T)(object)document);
        }

        return typed;
    }

    // A stable sort keeps file order among equal ids, so "the later one wins" is well defined.
    private static ReadOnlyList<T> Sorted<T>(ReadOnlyList<T> documents, Func<T, string> id)
    {
        var ids = new string[documents.Count];
        var sorted = true;
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = id(documents[i]);
            sorted &= i == 0 || string.CompareOrdinal(ids[i - 1], ids[i]) <= 0;
        }

        if (sorted)
        {
            return documents;
        }

        var keys = SortKey.For(ids);
        Array.Sort(keys);
        var result = new List<T>(keys.Length);
        foreach (var key in keys)
        {
            result.Add(documents[key.Index]);
        }

        return new ReadOnlyList<T>(result);
    }

    private static ReadOnlyDictionary<string, T> ById<T>(ReadOnlyList<T> sorted, Func<T, string> id)
    {
        var map = new Dictionary<string, T>(sorted.Count, StringComparer.Ordinal);
        foreach (var document in sorted)
        {
            map[id(document)] = document;
        }

        return new ReadOnlyDictionary<string, T>(map);
    }

    /// <summary>
    /// An id with its file position. Ids tend to share a long prefix ("Text_..."), so the four
    /// characters after the prefix they all share are kept inline and settle most comparisons
    /// without touching the strings.
    /// </summary>
    private readonly struct SortKey(ulong inline, string id, int index) : IComparable<SortKey>
    {
        private readonly ulong inline = inline;
        private readonly string id = id;

        public int Index { get; } = index;

        public static SortKey[] For(string[] ids)
        {
            var shared = ids[0].Length;
            foreach (var id in ids)
            {
                shared = Math.Min(shared, id.AsSpan().CommonPrefixLength(ids[0].AsSpan(0, shared)));
            }

            var keys = new SortKey[ids.Length];
            for (var i = 0; i < ids.Length; i++)
            {
                ulong inline = 0;
                for (var c = shared; c < shared + 4; c++)
                {
                    // Ordinal order compares UTF-16 units; a missing character packs as 0 and sorts first.
                    inline = (inline << 16) | (c < ids[i].Length ? ids[i][c] : 0u);
                }

                keys[i] = new SortKey(inline, ids[i], i);
            }

            return keys;
        }

        public int CompareTo(SortKey other)
        {
            var order = inline.CompareTo(other.inline);
            if (order == 0)
            {
                order = string.CompareOrdinal(id, other.id);
            }

            return order != 0 ? order : Index.CompareTo(other.Index);
        }
    }
}
