namespace Velmo.Art.Kit;

/// <summary>The one corner radius of panels and buttons, in design pixels, and the width of every ink outline.</summary>
public static class Corners
{
    public const float Radius = 28f;
    public const float Ink = 6f;
}
