namespace Velmo;

/// <summary>A text value of the player's record.</summary>
public class StringData : RecordValue<string?>
{
    public StringData(string path) : base(path, null)
    {
    }

    public StringData(string path, string? value) : base(path, value)
    {
    }

    protected override string CompleteLog => "Complete update string.";
}
