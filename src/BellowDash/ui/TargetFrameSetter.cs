using Velmo.Engine.Core;

namespace Velmo.Common;

/// <summary>Fixes the frame rate the game runs at.</summary>
public class TargetFrameSetter : Component
{
    public const int TargetFrameRate = 60;

    protected override void Start() => Application.TargetFrameRate = TargetFrameRate;
}
