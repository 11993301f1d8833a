namespace Velmo.Engine.Animation;

/// <summary>A named moment of a clip (a footstep, the top of a jump).</summary>
public readonly record struct SkeletonEvent(float Time, string Name);
