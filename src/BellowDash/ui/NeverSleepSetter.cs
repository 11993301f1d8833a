using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Common;

/// <summary>Keeps the screen from dimming or locking while the game runs.</summary>
public class NeverSleepSetter : Component
{
    protected override void Start() => Screen.SleepTimeout = SleepTimeout.NeverSleep;
}
