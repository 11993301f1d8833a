namespace Velmo;

/// <summary>A 32-bit whole number of the player's record.</summary>
public class IntData : RecordValue<int>
{
    public IntData(string path) : base(path, 0)
    {
    }

    public IntData(string path, int value) : base(path, value)
    {
    }

    protected override string CompleteLog => "Complete update int.";

    /// <summary>A JSON number read as a whole number: NaN gives 0, anything else is truncated toward zero.</summary>
    public void UpdateLocalData(double number) => value = Truncate(number);

    internal static int Truncate(double number) => double.IsNaN(number) ? 0 : (int)Math.Clamp(Math.Truncate(number), int.MinValue, int.MaxValue);
}
