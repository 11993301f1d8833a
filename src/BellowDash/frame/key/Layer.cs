namespace Velmo.Key;

public static class Layer
{
    public const int Ground = 6;
}
