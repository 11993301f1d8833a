using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmo.Engine.Desktop.Native;

namespace Velmo.Engine.Desktop.Input;

/// <summary>
/// Sees every mouse press, release and move as SDL queues it, so a click shorter than a frame (a touchpad tap,
/// a scripted click) still reaches the game as a press and a release in order.
/// </summary>
internal static unsafe class PointerWatch
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    private static Action<PointerChange>? sink;

    /// <summary>Starts watching; false when SDL is not there (the caller then polls the mouse).</summary>
    public static bool Start(Action<PointerChange> onChange)
    {
        sink = onChange;
        return Sdl.AddEventWatch(&OnEvent);
    }

    public static void Stop()
    {
        Sdl.DelEventWatch(&OnEvent);
        sink = null;
    }

    [UnmanagedCallersOnly]
    private static int OnEvent(nint userData, byte* e)
    {
        // SDL_MouseMotionEvent / SDL_MouseButtonEvent: type @0, button @16 (buttons only), x @20, y @24.
        var type = *(uint*)e;
        var position = new Vector2(*(int*)(e + 20), *(int*)(e + 24));
        switch (type)
        {
            case MouseMotion:
                sink?.Invoke(new PointerChange(PointerChangeKind.Move, position));
                break;
            case MouseButtonDown when e[16] == LeftButton:
                sink?.Invoke(new PointerChange(PointerChangeKind.Down, position));
                break;
            case MouseButtonUp when e[16] == LeftButton:
                sink?.Invoke(new PointerChange(PointerChangeKind.Up, position));
                break;
        }

        return 1;
    }
}
