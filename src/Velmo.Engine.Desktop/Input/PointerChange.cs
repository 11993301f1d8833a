using System.Numerics;

namespace Velmo.Engine.Desktop.Input;

internal enum PointerChangeKind
{
    Move,
    Down,
    Up,
}

internal readonly record struct PointerChange(PointerChangeKind Kind, Vector2 Position);
