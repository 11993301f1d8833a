using System.Numerics;

namespace Velmo.Engine.Input;

/// <summary>
/// One thing the host saw: a pointer move, press or release (position in window pixels, y down), a key going down
/// (<see cref="IsRepeat"/> for auto-repeat) or up, or a typed character.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, char Character = '\0', bool IsRepeat = false);
