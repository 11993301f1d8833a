/*
 * Indexes a merged patch object by schema and document id, so a document being read can look up
 * its own patch directly. From builds the index from collections given either as an object keyed
 * by id or as a list of documents, and returns the shared None when there is no usable
 * "Collections". DocumentReader then asks For to decide which documents to edit, remove or add.
 */
using System.Globalization;

namespace Velmo.Data;

/// <summary>
/// The merged patch documents, per collection: document id to patch object, or to null for a removal,
/// in the order the patches give them.
/// </summary>
internal sealed class CollectionPatches
{
    public static readonly CollectionPatches None = new();

    private readonly Dictionary<EntitySchema, OrderedDictionary<string, object?>> byCollection = [];

    public bool IsEmpty => byCollection.Count == 0;

    public static CollectionPatches From(IDictionary<string, object?>? patch)
    {
        if (patch is null || !patch.TryGetValue("Collections", out var collections) || collections is not IDictionary<string, object?> byName)
        {
            return None;
        }

        var result = new CollectionPatches();
        foreach (var (name, entries) in byName)
        {
            if (EntitySchema.Find(name) is not { } schema)
            {
                continue;
            }

            // Find accepts an entity name or a schema id, so two keys can lead to one schema.
            // Their entries share one dictionary, where a repeated id takes the later value but
            // keeps its first position.
            if (!result.byCollection.TryGetValue(schema, out var byId))
            {
                byId = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                result.byCollection[schema] = byId;
            }

            switch (entries)
            {
                case IDictionary<string, object?> map:
                    foreach (var (id, entry) in map)
                    {
                        byId[id] = entry;
                    }

                    break;
                case IList<object?> list:
                    foreach (var entry in list)
                    {
                        // The list form cannot express a removal: a null entry, or one without an
                        // "Id", is passed over.
                        if (entry is IDictionary<string, object?> document && IdText(document) is { } id)
                        {
                            byId[id] = document;
                        }
                    }

                    break;
            }
        }

        return result;
    }

    /// <summary>
    /// A collection named without usable entries gives null, just like one not named at all.
    /// </summary>
    public OrderedDictionary<string, object?>? For(EntitySchema schema) =>
        byCollection.TryGetValue(schema, out var byId) && byId.Count > 0 ? byId : null;

    public static string? IdText(IDictionary<string, object?> document) =>
        document.TryGetValue("Id", out var id) && id is not null ? Convert.ToString(id, CultureInfo.InvariantCulture) : null;

    public static string? Text(object? value) => value is null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
}
