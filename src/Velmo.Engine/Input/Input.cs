using System.Numerics;
using Velmo.Engine.Core;

namespace Velmo.Engine.Input;

/// <summary>The world in use's input, for game code. Button 0 is the primary pointer; other buttons are not tracked.</summary>
public static class Input
{
    /// <summary>The pointer's position in window pixels (top-left origin, y down).</summary>
    public static Vector2 MousePosition => System.PointerPosition;

    public static bool GetMouseButton(int button) => button == 0 && System.IsPointerDown;

    public static bool GetMouseButtonDown(int button) => button == 0 && System.PointerWentDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && System.PointerWentUp;

    public static bool GetKey(Key key) => System.GetKey(key);

    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);

    public static bool AnyKeyDown => System.AnyKeyWentDown;

    public static string InputString => System.TypedText;

    public static bool IsGamepadConnected => System.IsGamepadConnected;

    /// <summary>The further pulled of the first gamepad's analogue triggers, 0 to 1.</summary>
    public static float GamepadTrigger => System.GamepadTrigger;

    private static InputSystem System => World.Current.RequireSystem<InputSystem>();
}
