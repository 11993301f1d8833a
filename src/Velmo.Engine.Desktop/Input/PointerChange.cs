/*
 * Carries one pointer event from PointerWatch or DesktopInput.Poll to DesktopInput.OnPointer.
 */
using System.Numerics;

namespace Velmo.Engine.Desktop.Input;

internal readonly record struct PointerChange(PointerChangeKind Kind, Vector2 Position);
