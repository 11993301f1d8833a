/*
 * Holds one immutable settings record, compared by value. The constructor is the only place that
 * sets state, and it also computes the hash that GetHashCode returns and Equals uses to rule out
 * differences early. Equality covers the five properties, while ordering looks at Id alone. Init
 * and SetLanguage check their arguments and change nothing, so an instance stays the same
 * whichever language is chosen.
 */
namespace Velmo.Data;

/// <summary>The data set's project settings. <see cref="Languages"/> is kept as written; the container's languages do not follow it.</summary>
public sealed class ProjectSettings : Document, IEquatable<ProjectSettings>, IComparable<ProjectSettings>, IComparable
{
    public const string EntityName = nameof(ProjectSettings);
    public const string SchemaId = "55a4f32faca22e191098f3d9";

    /// <summary>
    /// String hashes differ between runs of .NET, so this value and the hashes built on it hold
    /// only within one process and must not be stored.
    /// </summary>
    private static readonly int TypeNameHash = EntityName.GetHashCode();

    private readonly int hashCode;

    public ProjectSettings(string id, string name, string? primaryLanguage, string? languages, string? copyright)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(name);
        Id = id;
        Name = name;
        PrimaryLanguage = primaryLanguage;
        Languages = languages;
        Copyright = copyright;
        // The sum may wrap around without an OverflowException. It ignores order, so swapping Id
        // and Name gives the same hash; Equals still tells such records apart by comparing the
        // fields.
        hashCode = unchecked(TypeNameHash + GetHashCodeFor(Id) + GetHashCodeFor(Name)
            + GetHashCodeFor(PrimaryLanguage) + GetHashCodeFor(Languages) + GetHashCodeFor(Copyright));
    }

    public string Id { get; }

    public string Name { get; }

    public string? PrimaryLanguage { get; }

    /// <summary>Language ids separated by any of ";", ",", "|" and space.</summary>
    public string? Languages { get; }

    public string? Copyright { get; }

    /// <summary>
    /// Testing null with "is" keeps the operator from calling itself; two nulls are equal.
    /// </summary>
    public static bool operator ==(ProjectSettings? left, ProjectSettings? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(ProjectSettings? left, ProjectSettings? right) => !(left == right);

    public override void Apply(IDocumentVisitor visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        visitor.Visit(this);
    }

    public override void Init(GameData gameData, string languageId)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        ArgumentNullException.ThrowIfNull(languageId);
    }

    public override void SetLanguage(string languageId) => ArgumentNullException.ThrowIfNull(languageId);

    public bool Equals(ProjectSettings? other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        // The stored hashes are compared first because unequal ones settle the matter without
        // reading text. Equal hashes prove nothing, so the fields follow.
        return other is not null
            && other.GetType() == GetType()
            && other.hashCode == hashCode
            && AreEquals(Id, other.Id)
            && AreEquals(Name, other.Name)
            && AreEquals(PrimaryLanguage, other.PrimaryLanguage)
            && AreEquals(Languages, other.Languages)
            && AreEquals(Copyright, other.Copyright);
    }

    public override bool Equals(object? obj) => obj is ProjectSettings other && Equals(other);

    public override int GetHashCode() => hashCode;

    /// <summary>
    /// Ordinal order puts "Z" before "a". Records that share an Id compare as 0 even when Equals is
    /// false, so a sorted set keeps just one of them.
    /// </summary>
    public int CompareTo(ProjectSettings? other) => other is null ? 1 : string.CompareOrdinal(Id, other.Id);

    /// <summary>
    /// An object of another type becomes null in the cast and so sorts before this record, with no
    /// exception.
    /// </summary>
    int IComparable.CompareTo(object? obj) => CompareTo(obj as ProjectSettings);

    public override string ToString() =>
        $"Id: {Id}, Project Name: {Name}, Primary Language: {PrimaryLanguage}, Languages: {Languages}, Copyright: {Copyright}";
}
