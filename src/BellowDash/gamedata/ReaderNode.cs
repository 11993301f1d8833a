using System.Globalization;

namespace Velmo.Data;

/// <summary>
/// The reader's current token with its value. Conversions use the invariant culture; a malformed
/// value fails here, when it is read, with a <see cref="FormatException"/> or
/// <see cref="OverflowException"/>, and a node without a value fails with an <see cref="InvalidCastException"/>.
/// </summary>
public sealed class ReaderNode
{
    /// <summary>The exchange form with milliseconds, then ISO 8601 keeping the time zone.</summary>
    internal static readonly string[] DateFormats = ["yyyy-MM-ddTHH:mm:ss.fffZ", "o"];

    private ValueBox? box;

    public ReaderToken Token { get; private set; }

    /// <summary>The type of the value for <see cref="ReaderToken.Member"/> and <see cref="ReaderToken.Value"/>; none otherwise.</summary>
    public Type? ValueType => box?.ValueType;

    /// <summary>The value as an object, built on request.</summary>
    public object? Value => box?.Materialize();

    internal void Set(ReaderToken token, ValueBox? value = null)
    {
        Token = token;
        box = value;
    }

    internal bool TextEquals(string text) => box is not null && box.TextEquals(text);

    public bool AsBoolean()
    {
        var value = Require(typeof(bool));
        return value.TryGetRaw(out var raw) ? bool.Parse(raw) : Convert.ToBoolean(value.Scalar, CultureInfo.InvariantCulture);
    }

    public sbyte AsSByte() => (sbyte)Signed(typeof(sbyte), sbyte.MinValue, sbyte.MaxValue);

    public short AsInt16() => (short)Signed(typeof(short), short.MinValue, short.MaxValue);

    public int AsInt32() => (int)Signed(typeof(int), int.MinValue, int.MaxValue);

    public long AsInt64() => Signed(typeof(long), long.MinValue, long.MaxValue);

    public byte AsByte() => (byte)Unsigned(typeof(byte), byte.MaxValue);

    public ushort AsUInt16() => (ushort)Unsigned(typeof(ushort), ushort.MaxValue);

    public uint AsUInt32() => (uint)Unsigned(typeof(uint), uint.MaxValue);

    public ulong AsUInt64() => Unsigned(typeof(ulong), ulong.MaxValue);

    public float AsSingle()
    {
        var value = Require(typeof(float));
        return value.TryGetRaw(out var raw)
            ? float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture)
            : Convert.ToSingle(value.Scalar, CultureInfo.InvariantCulture);
    }

    public double AsDouble()
    {
        var value = Require(typeof(double));
        return value.TryGetRaw(out var raw)
            ? double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture)
            : Convert.ToDouble(value.Scalar, CultureInfo.InvariantCulture);
    }

    public decimal AsDecimal()
    {
        var value = Require(typeof(decimal));
        return value.TryGetRaw(out var raw)
            ? decimal.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture)
            : Convert.ToDecimal(value.Scalar, CultureInfo.InvariantCulture);
    }

    /// <summary>The value as text; a quoted JSON lexeme loses its quotes and has its escapes resolved.</summary>
    public string AsString() => Require(typeof(string)).ToText();

    /// <summary>A date in one of the two exchange formats, keeping the kind of its time zone.</summary>
    public DateTime AsDateTime()
    {
        var value = Require(typeof(DateTime));
        if (value.TryGetRaw(out var raw))
        {
            return DateTime.ParseExact(raw, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        }

        return value.Scalar is DateTime date ? date : Convert.ToDateTime(value.Scalar, CultureInfo.InvariantCulture);
    }

    public TimeSpan AsTimeSpan()
    {
        var value = Require(typeof(TimeSpan));
        if (value.TryGetRaw(out var raw))
        {
            return TimeSpan.Parse(raw, CultureInfo.InvariantCulture);
        }

        return value.Scalar is TimeSpan span ? span : TimeSpan.Parse(value.ToText(), CultureInfo.InvariantCulture);
    }

    public override string ToString() => box is null ? Token.ToString() : $"{Token}: {box.ToText()}";

    private long Signed(Type target, long min, long max)
    {
        var value = Require(target);
        if (value.TryGetRaw(out var raw))
        {
            return IntegerText.ParseSigned(raw, min, max);
        }

        var result = Convert.ToInt64(value.Scalar, CultureInfo.InvariantCulture);
        return result < min || result > max ? throw new OverflowException($"Value {result} is outside the range of {target.Name}.") : result;
    }

    private ulong Unsigned(Type target, ulong max)
    {
        var value = Require(target);
        if (value.TryGetRaw(out var raw))
        {
            return IntegerText.ParseUnsigned(raw, max);
        }

        var result = Convert.ToUInt64(value.Scalar, CultureInfo.InvariantCulture);
        return result > max ? throw new OverflowException($"Value {result} is outside the range of {target.Name}.") : result;
    }

    private ValueBox Require(Type target) => box ?? throw ReaderErrors.NullConversion(target);
}
