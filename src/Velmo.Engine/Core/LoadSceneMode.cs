namespace Velmo.Engine.Core;

public enum LoadSceneMode
{
    /// <summary>Everything not marked persistent is destroyed before the new scene is built.</summary>
    Single,
    Additive,
}
