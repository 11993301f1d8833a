/*
 * Selects which InputSystem queue call DesktopInput.OnPointer makes for a change.
 */
namespace Velmo.Engine.Desktop.Input;

internal enum PointerChangeKind
{
    Move,
    Down,
    Up,
}
