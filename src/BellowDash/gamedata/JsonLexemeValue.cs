namespace Velmo.Data;

/// <summary>
/// The raw characters of the current JSON lexeme (quotes included) with the kind the lexer gave it.
/// The JSON reader owns one and points it at its buffer, so nothing is copied until a value is read.
/// </summary>
internal sealed class JsonLexemeValue(JsonReader reader) : ValueBox
{
    private char[] chars = [];
    private int start;
    private int length;
    private bool quoted;
    private bool hasEscapes;
    private Type kind = typeof(string);

    public override Type ValueType => kind;

    public override object Scalar => Materialize();

    private ReadOnlySpan<char> Inner => quoted ? chars.AsSpan(start + 1, length - 2) : chars.AsSpan(start, length);

    public void Point(char[] source, int offset, int count, Type lexemeKind, bool isQuoted, bool escapes)
    {
        chars = source;
        start = offset;
        length = count;
        kind = lexemeKind;
        quoted = isQuoted;
        hasEscapes = escapes;
    }

    public override object Materialize()
    {
        if (kind == typeof(string))
        {
            return ToText();
        }

        var text = Inner;
        if (kind == typeof(int))
        {
            return (int)IntegerText.ParseSigned(text, int.MinValue, int.MaxValue);
        }

        if (kind == typeof(long))
        {
            return IntegerText.ParseSigned(text, long.MinValue, long.MaxValue);
        }

        if (kind == typeof(ulong))
        {
            return IntegerText.ParseUnsigned(text, ulong.MaxValue);
        }

        return double.Parse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
    }

    public override string ToText() =>
        hasEscapes ? JsonEscapes.Unescape(Inner, reader.StrictEscapes, reader) : new string(Inner);

    public override bool TryGetRaw(out ReadOnlySpan<char> raw)
    {
        raw = Inner;
        return true;
    }

    public override bool TextEquals(string text) =>
        hasEscapes ? base.TextEquals(text) : Inner.SequenceEqual(text);
}
