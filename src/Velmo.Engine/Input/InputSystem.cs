using System.Numerics;
using System.Text;
using Velmo.Engine.Core;

namespace Velmo.Engine.Input;

/// <summary>
/// Input from the host. The host queues what it sees (from any thread); at the start of the next frame the queue
/// becomes <see cref="FrameEvents"/>, in arrival order, and the per-frame state (pointer position and button, keys
/// held, pressed and released this frame, text typed) is brought up to date. The UI then routes the same events.
/// Only the primary pointer (left button or a touch) is tracked.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private const int KeySlots = 256;

    private readonly object gate = new();
    private readonly StringBuilder typed = new();
    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] pressedThisFrame = new bool[KeySlots];
    private readonly bool[] releasedThisFrame = new bool[KeySlots];
    private List<InputEvent> queue = new();
    private List<InputEvent> frameEvents = new();
    private bool gamepadConnected;
    private float gamepadTrigger;

    public IReadOnlyList<InputEvent> FrameEvents => frameEvents;

    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    /// <summary>The characters typed during the last frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    public bool AnyKeyWentDown { get; private set; }

    /// <summary>Whether the host sees a gamepad.</summary>
    public bool IsGamepadConnected { get; private set; }

    /// <summary>The further pulled of the first gamepad's analogue triggers, 0 (released) to 1; 0 without a pad.</summary>
    public float GamepadTrigger { get; private set; }

    /// <summary>The first gamepad's state as the host polled it for the next frame.</summary>
    public void SetGamepad(bool connected, float trigger)
    {
        lock (gate)
        {
            gamepadConnected = connected;
            gamepadTrigger = connected ? Math.Clamp(trigger, 0f, 1f) : 0f;
        }
    }

    public void QueuePointerMove(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerMove, position));

    public void QueuePointerDown(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerDown, position));

    public void QueuePointerUp(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerUp, position));

    public void QueueKeyDown(Key key, bool isRepeat = false) => Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key, IsRepeat: isRepeat));

    public void QueueKeyUp(Key key) => Enqueue(new InputEvent(InputEventKind.KeyUp, Key: key));

    /// <summary>Typed text as the system composed it (already through the keyboard layout and input method).</summary>
    public void QueueText(string text)
    {
        foreach (var c in text)
        {
            QueueText(c);
        }
    }

    public void QueueText(char character) => Enqueue(new InputEvent(InputEventKind.Text, Character: character));

    /// <summary>A press and release at one point, as a tap or a quick click gives.</summary>
    public void QueueClick(Vector2 position)
    {
        QueuePointerMove(position);
        QueuePointerDown(position);
        QueuePointerUp(position);
    }

    public bool GetKey(Key key) => Slot(key) is var i && i >= 0 && held[i];

    public bool GetKeyDown(Key key) => Slot(key) is var i && i >= 0 && pressedThisFrame[i];

    public bool GetKeyUp(Key key) => Slot(key) is var i && i >= 0 && releasedThisFrame[i];

    protected internal override void BeforeFrame(World world)
    {
        lock (gate)
        {
            (queue, frameEvents) = (frameEvents, queue);
            queue.Clear();
            IsGamepadConnected = gamepadConnected;
            GamepadTrigger = gamepadTrigger;
        }

        Array.Clear(pressedThisFrame);
        Array.Clear(releasedThisFrame);
        PointerWentDown = false;
        PointerWentUp = false;
        AnyKeyWentDown = false;
        typed.Clear();

        foreach (var e in frameEvents)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.PointerDown:
                    PointerPosition = e.Position;
                    IsPointerDown = true;
                    PointerWentDown = true;
                    break;
                case InputEventKind.PointerUp:
                    PointerPosition = e.Position;
                    IsPointerDown = false;
                    PointerWentUp = true;
                    break;
                case InputEventKind.KeyDown when Slot(e.Key) is var i && i >= 0:
                    // Auto-repeats reach text fields through the events but are not new presses.
                    if (!held[i])
                    {
                        pressedThisFrame[i] = true;
                        AnyKeyWentDown = true;
                    }

                    held[i] = true;
                    break;
                case InputEventKind.KeyUp when Slot(e.Key) is var i && i >= 0:
                    held[i] = false;
                    releasedThisFrame[i] = true;
                    break;
                case InputEventKind.Text:
                    typed.Append(e.Character);
                    break;
            }
        }

        TypedText = typed.Length == 0 ? string.Empty : typed.ToString();
    }

    private void Enqueue(InputEvent e)
    {
        lock (gate)
        {
            queue.Add(e);
        }
    }

    private static int Slot(Key key) => (int)key is var i && i > 0 && i < KeySlots ? i : -1;
}
