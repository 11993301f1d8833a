namespace Velmo;

/// <summary>A true-or-false value of the player's record.</summary>
public class BooleanData : RecordValue<bool>
{
    public BooleanData(string path) : base(path, false)
    {
    }

    public BooleanData(string path, bool value) : base(path, value)
    {
    }

    protected override string CompleteLog => "Complete update boolean.";
}
