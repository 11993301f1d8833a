namespace Velmo.Data;

/// <summary>Base of the documents a <see cref="GameData"/> container builds. Documents never change after loading.</summary>
public abstract class Document
{
    public abstract void Apply(IDocumentVisitor visitor);

    /// <summary>Called once by the container after every document has been read.</summary>
    public abstract void Init(GameData gameData, string languageId);

    public abstract void SetLanguage(string languageId);

    /// <summary>Equal when both are none or the first's equality holds; text compares ordinally, case included.</summary>
    public static bool AreEquals<T>(T? first, T? second)
    {
        if (first is null)
        {
            return second is null;
        }

        if (first is string text)
        {
            return string.Equals(text, second as string, StringComparison.Ordinal);
        }

        return first.Equals(second);
    }

    public static int GetHashCodeFor<T>(T? value) => value is null ? 0 : value.GetHashCode();

    public static ReadOnlyList<T> EmptyIfNull<T>(ReadOnlyList<T>? list) => list ?? ReadOnlyList<T>.Empty;

    public static ReadOnlyDictionary<TKey, TValue> EmptyIfNull<TKey, TValue>(ReadOnlyDictionary<TKey, TValue>? dictionary)
        where TKey : notnull => dictionary ?? ReadOnlyDictionary<TKey, TValue>.Empty;
}
