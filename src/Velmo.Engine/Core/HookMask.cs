namespace Velmo.Engine.Core;

/// <summary>Which per-frame hooks a component type overrides, so the frame loop only visits those that do work.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
