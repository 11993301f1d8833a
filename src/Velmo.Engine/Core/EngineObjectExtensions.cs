using System.Diagnostics.CodeAnalysis;

namespace Velmo.Engine.Core;

public static class EngineObjectExtensions
{
    /// <summary>Present and not destroyed: how cached references to scene objects and components are checked.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
