namespace Velmo.Engine.UI;

/// <summary>A named moment of a state; the animator announces it when playback passes <see cref="Time"/>.</summary>
public readonly record struct AnimatorEvent(float Time, string Name);
