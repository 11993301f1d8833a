using System.Globalization;

namespace Velmo.Data;

/// <summary>A reference to a document by id, resolved through a container's <see cref="GameData.FindDocument"/>.</summary>
public sealed class DocumentReference<T> : IEquatable<DocumentReference<T>>
    where T : Document
{
    private Func<string, object, Document?>? resolver;
    private T? document;

    public DocumentReference(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        Id = id;
    }

    public object Id { get; }

    /// <summary>The referenced document; a reference that cannot be resolved is broken and fails.</summary>
    public T Value
    {
        get
        {
            if (document is null && resolver is not null)
            {
                document = Cast(resolver(typeof(T).Name, Id));
            }

            return document ?? throw new InvalidOperationException(string.Format(
                CultureInfo.InvariantCulture,
                "Broken {0} reference with id {1}. Consider calling Resolve() before using Value.",
                typeof(T).Name,
                Id));
        }
    }

    /// <summary>A reference from a map holding an "Id"; none when there is no map or no id.</summary>
    public static DocumentReference<T>? Create(IReadOnlyDictionary<string, object?>? map) =>
        map is not null && map.TryGetValue("Id", out var id) && id is not null ? new DocumentReference<T>(id) : null;

    public DocumentReference<T> Resolve(Func<string, object, Document?> documentResolver)
    {
        ArgumentNullException.ThrowIfNull(documentResolver);
        resolver = documentResolver;
        document = Cast(documentResolver(typeof(T).Name, Id));
        return this;
    }

    public bool Equals(DocumentReference<T>? other) => other is not null && Document.AreEquals(Id, other.Id);

    public override bool Equals(object? obj) => obj is DocumentReference<T> other && Equals(other);

    public override int GetHashCode() => Document.GetHashCodeFor(Id);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "id: {0}, entity: {1}", Id, typeof(T).Name);

    // A document of another type is a programming error in the data set, so it fails like a bad cast.
    private static T? Cast(Document? found) => found is null ? null : (T)found;
}
