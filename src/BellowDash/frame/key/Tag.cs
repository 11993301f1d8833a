namespace Velmo.Key;

public static class Tag
{
    public const string Ground = "Ground";
    public const string GPoint = "GPoint";
}
