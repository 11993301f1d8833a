/*
 * Holds one immutable row with its three texts side by side, compared by value. No language is
 * ever selected here: Init and SetLanguage only check their arguments, and a caller picks the
 * property it wants. The hash is computed once in the constructor, and Equals uses it as a quick
 * test before the texts.
 */
namespace Velmo.Data;

/// <summary>One text key of the connect screens with its English, Korean and Japanese texts.</summary>
public sealed class StringTable : Document, IEquatable<StringTable>, IComparable<StringTable>, IComparable
{
    public const string EntityName = nameof(StringTable);
    public const string SchemaId = "8fb12c6512e507320200009b";

    private static readonly int TypeNameHash = EntityName.GetHashCode();

    private readonly int hashCode;

    /// <summary>
    /// Only the id is required. A missing text stays null and is not replaced by another
    /// language's.
    /// </summary>
    public StringTable(string id, string? en, string? ko, string? ja)
    {
        ArgumentNullException.ThrowIfNull(id);
        Id = id;
        EN = en;
        KO = ko;
        JA = ja;
        // The additions may wrap. The fields are read-only, so the stored hash cannot go stale.
        hashCode = unchecked(TypeNameHash + GetHashCodeFor(Id) + GetHashCodeFor(EN) + GetHashCodeFor(KO) + GetHashCodeFor(JA));
    }

    public string Id { get; }

    public string? EN { get; }

    public string? KO { get; }

    public string? JA { get; }

    public static bool operator ==(StringTable? left, StringTable? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(StringTable? left, StringTable? right) => !(left == right);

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

    public bool Equals(StringTable? other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        // Rows with the same id but a different text in any language are unequal.
        return other is not null
            && other.GetType() == GetType()
            && other.hashCode == hashCode
            && AreEquals(Id, other.Id)
            && AreEquals(EN, other.EN)
            && AreEquals(KO, other.KO)
            && AreEquals(JA, other.JA);
    }

    public override bool Equals(object? obj) => obj is StringTable other && Equals(other);

    public override int GetHashCode() => hashCode;

    /// <summary>
    /// Ids are compared character by character, so "B10" comes before "B9" because '1' is less than
    /// '9'. The texts play no part.
    /// </summary>
    public int CompareTo(StringTable? other) => other is null ? 1 : string.CompareOrdinal(Id, other.Id);

    /// <summary>
    /// Null and objects of other types both give 1, as the cast turns the latter into null.
    /// </summary>
    int IComparable.CompareTo(object? obj) => CompareTo(obj as StringTable);

    public override string ToString() => $"Id: {Id}, EN: {EN}, KO: {KO}, JA: {JA}";
}
