namespace Velmo.Data;

/// <summary>
/// The value behind a <see cref="ReaderNode"/>. Boxes convert lazily: a text-backed box hands its raw
/// characters to the parser of the requested type, any other box goes through <see cref="Convert"/>.
/// </summary>
internal abstract class ValueBox
{
    public abstract Type ValueType { get; }

    /// <summary>The value as an object of <see cref="ValueType"/>, for readers that keep values.</summary>
    public abstract object Materialize();

    public abstract string ToText();

    /// <summary>The characters numbers, booleans and dates are parsed from, when the value is text-backed.</summary>
    public abstract bool TryGetRaw(out ReadOnlySpan<char> raw);

    /// <summary>The value itself, for boxes that are not text-backed.</summary>
    public abstract object Scalar { get; }

    /// <summary>Compares the text form without building it where the box can.</summary>
    public virtual bool TextEquals(string text) => string.Equals(ToText(), text, StringComparison.Ordinal);
}
