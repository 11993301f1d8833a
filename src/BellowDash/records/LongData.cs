namespace Velmo;

/// <summary>A 64-bit whole number of the player's record.</summary>
public class LongData : RecordValue<long>
{
    public LongData(string path) : base(path, 0)
    {
    }

    public LongData(string path, long value) : base(path, value)
    {
    }

    protected override string CompleteLog => "Complete update long.";

    /// <summary>A JSON number read as a whole number: NaN gives 0, anything else is truncated toward zero.</summary>
    public void UpdateLocalData(double number) => value = Truncate(number);

    internal static long Truncate(double number) => double.IsNaN(number) ? 0 : (long)Math.Clamp(Math.Truncate(number), long.MinValue, long.MaxValue);
}
