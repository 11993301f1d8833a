using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmo.Engine.Desktop.Native;

namespace Velmo.Engine.Desktop.Input;

/// <summary>
/// Sees every mouse press, release and move as SDL queues it, so a click shorter than a frame (a touchpad tap,
/// a scripted click) still reaches the game as a press and a release in order.
/// </summary>
internal sealed unsafe class PointerWatch : IDisposable
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    private readonly Action<PointerChange> sink;

    // SDL hands this back to the callback, so each watch reaches its own sink without a static one.
    private GCHandle self;

    private PointerWatch(Action<PointerChange> sink)
    {
        this.sink = sink;
        self = GCHandle.Alloc(this);
    }

    /// <summary>Starts watching; null when SDL is not there (the caller then polls the mouse).</summary>
    public static PointerWatch? TryStart(Action<PointerChange> onChange)
    {
        var watch = new PointerWatch(onChange);
        if (Sdl.AddEventWatch(&OnEvent, GCHandle.ToIntPtr(watch.self)))
        {
            return watch;
        }

        watch.self.Free();
        return null;
    }

    public void Dispose()
    {
        if (self.IsAllocated)
        {
            Sdl.DelEventWatch(&OnEvent, GCHandle.ToIntPtr(self));
            self.Free();
        }
    }

    [UnmanagedCallersOnly]
    private static int OnEvent(nint userData, byte* e)
    {
        // SDL_MouseMotionEvent / SDL_MouseButtonEvent: type @0, button @16 (buttons only), x @20, y @24.
        var sink = ((PointerWatch)GCHandle.FromIntPtr(userData).Target!).sink;
        var type = *(uint*)e;
        var position = new Vector2(*(int*)(e + 20), *(int*)(e + 24));
        switch (type)
        {
            case MouseMotion:
                sink(new PointerChange(PointerChangeKind.Move, position));
                break;
            case MouseButtonDown when e[16] == LeftButton:
                sink(new PointerChange(PointerChangeKind.Down, position));
                break;
            case MouseButtonUp when e[16] == LeftButton:
                sink(new PointerChange(PointerChangeKind.Up, position));
                break;
        }

        return 1;
    }
}
