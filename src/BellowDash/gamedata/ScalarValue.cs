using System.Globalization;

namespace Velmo.Data;

/// <summary>A box around a value that is already an object: a string, number, boolean, date or bytes.</summary>
internal sealed class ScalarValue(object value) : ValueBox
{
    public override Type ValueType => value.GetType();

    public override object Scalar => value;

    public override object Materialize() => value;

    public override string ToText() => value switch
    {
        string text => text,
        bool flag => flag ? "true" : "false", // as JSON and XML write it, so every format gives the same text
        byte[] bytes => Convert.ToBase64String(bytes),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    public override bool TryGetRaw(out ReadOnlySpan<char> raw)
    {
        if (value is string text)
        {
            raw = text;
            return true;
        }

        raw = default;
        return false;
    }
}
