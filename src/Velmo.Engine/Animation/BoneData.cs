using System.Numerics;

namespace Velmo.Engine.Animation;

/// <summary>A bone's rest pose relative to its parent bone (or the skeleton's origin): offset, degrees, scale.</summary>
public sealed record BoneData(string Name, int ParentIndex, Vector2 Position, float Rotation, Vector2 Scale);
