using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Animation;

/// <summary>A drawn piece of a skeleton: a sprite carried by a bone at an offset. Parts draw in the order they were added.</summary>
public sealed record PartData(string Name, int BoneIndex, Sprite? Sprite, Vector2 Offset, float Rotation, Vector2 Scale, Color Color);
