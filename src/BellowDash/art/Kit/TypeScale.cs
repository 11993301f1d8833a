namespace Velmo.Art.Kit;

/// <summary>The type scale in design pixels (1920×1080): each step about 1.33× the last.</summary>
public static class TypeScale
{
    public const float Caption = 28f;
    public const float Body = 36f;
    public const float Subtitle = 48f;
    public const float Title = 64f;
    public const float Display = 96f;
}
