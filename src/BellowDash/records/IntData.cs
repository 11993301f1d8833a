namespace Velmo;

/// <summary>A whole number bound to a path of the player's record.</summary>
public class IntData
{
    public string path;
    public int value;

    public IntData(string path, int value = 0)
    {
        this.path = path;
        this.value = value;
    }

    public int Value => value;

    public void SetLocal(int newValue) => value = newValue;
}
