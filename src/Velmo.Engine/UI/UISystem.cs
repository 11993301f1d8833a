using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Input;

namespace Velmo.Engine.UI;

/// <summary>
/// Routes the frame's input to the UI and keeps the canvases in draw order. A pointer event goes to the topmost
/// graphic under it that takes raycasts: canvases from the highest sorting order down, and within a canvas the
/// graphic drawn last. From that graphic's object the event climbs to the first object with a handler.
/// Press, release, click, enter and exit follow the usual rules: a click needs the release over the object that
/// took the press; enter and exit go to every object the pointer came into or left.
/// </summary>
public sealed class UISystem : WorldSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sortedCanvases = new();
    private readonly List<Graphic> graphicBuffer = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<SceneObject> hoverChain = new();
    private readonly List<SceneObject> newHoverChain = new();
    private readonly PointerEventData pointer = new();
    private InputSystem? input;
    private SceneObject? pressObject;
    private SceneObject? clickObject;

    public ITextMeasurer TextMeasurer { get; set; } = HeadlessTextMeasurer.Instance;

    /// <summary>The widget with keyboard focus (a focused input field), or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The root canvases, in draw order (ascending sorting order, then the order they came alive in).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return sortedCanvases;
        }
    }

    /// <summary>The topmost raycast-target graphic under a window-pixel point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (var c = sortedCanvases.Count - 1; c >= 0; c--)
        {
            var canvas = sortedCanvases[c];
            var canvasPoint = canvas.ScreenToCanvas(screenPoint);
            canvas.CollectRaycastTargets(graphicBuffer);
            for (var i = graphicBuffer.Count - 1; i >= 0; i--)
            {
                if (graphicBuffer[i].HitTest(canvasPoint))
                {
                    var hit = graphicBuffer[i];
                    graphicBuffer.Clear();
                    return hit;
                }
            }
        }

        graphicBuffer.Clear();
        return null;
    }

    /// <summary>Gives keyboard focus to a widget (null clears it); a field that loses focus ends its edit.</summary>
    public void SetSelected(Selectable? selectable)
    {
        if (Selected == selectable)
        {
            return;
        }

        var previous = Selected;
        Selected = selectable;
        if (previous is InputField field)
        {
            field.DeactivateInputField();
        }
    }

    protected internal override void BeforeFrame(World world)
    {
        input ??= world.GetSystem<InputSystem>();
        if (input is not null)
        {
            var events = input.FrameEvents;
            for (var i = 0; i < events.Count; i++)
            {
                Route(events[i]);
            }
        }

        for (var i = selectables.Count - 1; i >= 0; i--)
        {
            if (i < selectables.Count)
            {
                selectables[i].RefreshState();
            }
        }

        if (Selected is { IsActiveAndEnabled: false })
        {
            SetSelected(null);
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
    }

    internal void AddSelectable(Selectable selectable)
    {
        if (!selectables.Contains(selectable))
        {
            selectables.Add(selectable);
        }
    }

    internal void RemoveSelectable(Selectable selectable)
    {
        selectables.Remove(selectable);
        if (Selected == selectable)
        {
            Selected = null;
        }
    }

    private void Route(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                MovePointer(e.Position);
                break;
            case InputEventKind.PointerDown:
                MovePointer(e.Position);
                Press(e.Position);
                break;
            case InputEventKind.PointerUp:
                MovePointer(e.Position);
                Release();
                break;
            case InputEventKind.KeyDown when Selected is InputField { IsFocused: true } field:
                var control = input!.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
                field.HandleKey(e.Key, control);
                break;
            case InputEventKind.Text when Selected is InputField { IsFocused: true } field:
                field.HandleText(e.Character);
                break;
        }
    }

    private void MovePointer(Vector2 position)
    {
        pointer.Position = position;
        var hit = Raycast(position);
        pointer.Hovered = hit?.SceneObject;

        newHoverChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            newHoverChain.Add(t.SceneObject);
        }

        foreach (var obj in hoverChain)
        {
            if (!newHoverChain.Contains(obj))
            {
                Send<IPointerExitHandler>(obj, static (h, d) => h.OnPointerExit(d));
            }
        }

        foreach (var obj in newHoverChain)
        {
            if (!hoverChain.Contains(obj))
            {
                Send<IPointerEnterHandler>(obj, static (h, d) => h.OnPointerEnter(d));
            }
        }

        hoverChain.Clear();
        hoverChain.AddRange(newHoverChain);
    }

    private void Press(Vector2 position)
    {
        pointer.PressPosition = position;
        var hovered = pointer.Hovered;
        clickObject = FindHandler<IPointerClickHandler>(hovered);
        pressObject = FindHandler<IPointerDownHandler>(hovered) ?? clickObject;
        pointer.Pressed = pressObject;

        // A press anywhere moves keyboard focus: onto the field pressed, off any other.
        var selectable = hovered is null ? null : FindComponentUp<Selectable>(hovered);
        if (selectable is not InputField)
        {
            SetSelected(null);
        }

        if (pressObject is not null)
        {
            Send<IPointerDownHandler>(pressObject, static (h, d) => h.OnPointerDown(d));
        }
    }

    private void Release()
    {
        var pressed = pressObject;
        var click = clickObject;
        pressObject = null;
        clickObject = null;
        pointer.Pressed = null;
        if (pressed is not null)
        {
            Send<IPointerUpHandler>(pressed, static (h, d) => h.OnPointerUp(d));
        }

        if (click is not null && FindHandler<IPointerClickHandler>(pointer.Hovered) == click)
        {
            Send<IPointerClickHandler>(click, static (h, d) => h.OnPointerClick(d));
        }
    }

    private void Send<THandler>(SceneObject obj, Action<THandler, PointerEventData> call)
        where THandler : class
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler handler and Component { IsActiveAndEnabled: true } component)
            {
                try
                {
                    call(handler, pointer);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Pointer handler of {component}");
                }
            }
        }
    }

    private static SceneObject? FindHandler<THandler>(SceneObject? start)
        where THandler : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is THandler and Component { IsActiveAndEnabled: true })
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private static T? FindComponentUp<T>(SceneObject start)
        where T : Component
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { IsActiveAndEnabled: true } found)
            {
                return found;
            }
        }

        return null;
    }

    private void SortCanvases()
    {
        sortedCanvases.Clear();
        sortedCanvases.AddRange(canvases);

        // Insertion sort: stable, so equal orders keep the order the canvases came alive in.
        for (var i = 1; i < sortedCanvases.Count; i++)
        {
            var item = sortedCanvases[i];
            var j = i - 1;
            while (j >= 0 && sortedCanvases[j].SortingOrder > item.SortingOrder)
            {
                sortedCanvases[j + 1] = sortedCanvases[j];
                j--;
            }

            sortedCanvases[j + 1] = item;
        }
    }
}
