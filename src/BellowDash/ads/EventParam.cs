/*
 * Carries one named value with a flag for the form it was built in, and does not change after
 * construction. GlobalAnalyticsManager reads the flags to choose which value to convert.
 */
namespace Velmo;

/// <summary>One analytics parameter: exactly one of the string, 64-bit integer or double forms is set.</summary>
public class EventParam
{
    private readonly string key;
    private readonly string? valueString;
    private readonly long valueLong;
    private readonly double valueDouble;
    private readonly bool isString;
    private readonly bool isLong;
    private readonly bool isDouble;

    /// <summary>
    /// A null value still sets isString, so readers must test the flag and not the value.
    /// </summary>
    public EventParam(string name, string? value)
    {
        key = name;
        valueString = value;
        isString = true;
    }

    /// <summary>
    /// An int argument widens to this overload, so 3 is kept as a long, while 3f or 3.0 goes to the
    /// double one.
    /// </summary>
    public EventParam(string name, long value)
    {
        key = name;
        valueLong = value;
        isLong = true;
    }

    public EventParam(string name, double value)
    {
        key = name;
        valueDouble = value;
        isDouble = true;
    }

    public string Key => key;

    public string? ValueString => valueString;

    public long ValueLong => valueLong;

    public double ValueDouble => valueDouble;

    public bool IsString => isString;

    public bool IsLong => isLong;

    public bool IsDouble => isDouble;
}
