/*
 * InputSystem.BeforeFrame switches on these values to choose which InputEvent fields to read.
 */
namespace Velmo.Engine.Input;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    Text,
}
