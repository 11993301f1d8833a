namespace Velmo.Engine.UI;

/// <summary>What an animator track drives on its target object.</summary>
public enum AnimatedProperty
{
    AnchoredPositionX,
    AnchoredPositionY,
    SizeDeltaX,
    SizeDeltaY,
    ScaleX,
    ScaleY,

    /// <summary>Both scale axes.</summary>
    Scale,

    /// <summary>Local rotation in degrees.</summary>
    Rotation,

    /// <summary>The canvas group's alpha when the object has one, else its graphic's alpha.</summary>
    Alpha,

    /// <summary>Active when the value is 0.5 or more; switches at keyframes, never in between.</summary>
    Active,
}
