using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Velmo.Engine.Core;
using Velmo.Engine.Input;
using EngineKey = Velmo.Engine.Input.Key;

namespace Velmo.Engine.Desktop.Input;

/// <summary>
/// Passes what the window sees to the world's input system: pointer moves, presses and releases of the left
/// button, keys (auto-repeat marked), typed characters and the first gamepad's triggers. MonoGame's key codes are virtual-key codes, the same
/// values the engine's keys use.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private readonly GameWindow window;
    private readonly Func<World?> world;
    private readonly HashSet<Keys> held = new();
    private readonly PointerWatch? pointerWatch;
    private MouseState previousMouse;

    public DesktopInput(GameWindow window, Func<World?> world)
    {
        this.window = window;
        this.world = world;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        window.TextInput += OnTextInput;
        pointerWatch = PointerWatch.TryStart(OnPointer);
    }

    /// <summary>Once per frame before the world runs: polls the gamepad, and the mouse when SDL events cannot be watched.</summary>
    public void Poll(bool windowActive)
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        System?.SetGamepad(pad.IsConnected, windowActive ? Math.Max(pad.Triggers.Left, pad.Triggers.Right) : 0f);
        if (pointerWatch is not null)
        {
            return;
        }

        var mouse = Mouse.GetState(window);
        var position = new System.Numerics.Vector2(mouse.X, mouse.Y);
        if (mouse.Position != previousMouse.Position)
        {
            OnPointer(new PointerChange(PointerChangeKind.Move, position));
        }

        if (windowActive && mouse.LeftButton != previousMouse.LeftButton)
        {
            OnPointer(new PointerChange(mouse.LeftButton == ButtonState.Pressed ? PointerChangeKind.Down : PointerChangeKind.Up, position));
        }

        previousMouse = mouse;
    }

    public void Dispose()
    {
        window.KeyDown -= OnKeyDown;
        window.KeyUp -= OnKeyUp;
        window.TextInput -= OnTextInput;
        pointerWatch?.Dispose();
    }

    private InputSystem? System => world()?.GetSystem<InputSystem>();

    private void OnPointer(PointerChange change)
    {
        var input = System;
        switch (change.Kind)
        {
            case PointerChangeKind.Move:
                input?.QueuePointerMove(change.Position);
                break;
            case PointerChangeKind.Down:
                input?.QueuePointerDown(change.Position);
                break;
            case PointerChangeKind.Up:
                input?.QueuePointerUp(change.Position);
                break;
        }
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var repeat = !held.Add(e.Key);
        if (ToEngine(e.Key) is { } key)
        {
            System?.QueueKeyDown(key, repeat);
        }
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        held.Remove(e.Key);
        if (ToEngine(e.Key) is { } key)
        {
            System?.QueueKeyUp(key);
        }
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Editing keys (backspace, enter, tab) arrive as key presses; only printable characters are text.
        if (!char.IsControl(e.Character))
        {
            System?.QueueText(e.Character);
        }
    }

    private static EngineKey? ToEngine(Keys key) =>
        Enum.IsDefined(typeof(EngineKey), (int)key) && key != Keys.None ? (EngineKey)(int)key : null;
}
