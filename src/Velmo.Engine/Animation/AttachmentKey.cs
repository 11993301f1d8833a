using Velmo.Engine.Rendering;

namespace Velmo.Engine.Animation;

/// <summary>From <see cref="Time"/> on, the part shows <see cref="Sprite"/> (null hides it), e.g. closed eyes for a blink.</summary>
public readonly record struct AttachmentKey(float Time, string Part, Sprite? Sprite);
