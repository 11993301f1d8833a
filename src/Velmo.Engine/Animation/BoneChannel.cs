namespace Velmo.Engine.Animation;

/// <summary>What a bone timeline moves. Rotation and position add to the rest pose; scale multiplies it.</summary>
public enum BoneChannel
{
    Rotation,
    X,
    Y,
    ScaleX,
    ScaleY,
}
