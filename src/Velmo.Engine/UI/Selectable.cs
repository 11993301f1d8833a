using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// Base of the widgets a player presses: tracks whether the pointer is over it and holding it down, works out the
/// visual state (normal, highlighted, pressed, disabled) and tints <see cref="TargetGraphic"/> for it.
/// A widget is interactable only if it says so and no canvas group above it says otherwise.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Color fadeFrom = Color.White;
    private float fadeStartedAt;
    private bool hasState;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted for the state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectableColors Colors { get; set; } = SelectableColors.Default;

    public SelectionState CurrentState { get; private set; }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>Raised when the visual state changes, for widgets that do more than tint (move a label, swap art).</summary>
    public event Action<SelectionState>? StateChanged;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState();
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable()
    {
        World.Current.RequireSystem<UISystem>().AddSelectable(this);
        hasState = false;
        RefreshState();
    }

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        World.Current.RequireSystem<UISystem>().RemoveSelectable(this);
        if (TargetGraphic is not null)
        {
            TargetGraphic.Tint = Colors.For(SelectionState.Normal);
        }
    }

    protected override void OnInstantiated() => StateChanged = null;

    /// <summary>Works out the state and moves the tint towards its colour; the UI runs this every frame.</summary>
    internal void RefreshState()
    {
        var state = !IsInteractable() ? SelectionState.Disabled
            : IsPointerDown && IsPointerInside ? SelectionState.Pressed
            : IsPointerInside ? SelectionState.Highlighted
            : SelectionState.Normal;

        var now = World.Current.Clock.UnscaledTime;
        if (!hasState || state != CurrentState)
        {
            var first = !hasState;
            hasState = true;
            CurrentState = state;
            fadeFrom = TargetGraphic?.Tint ?? Color.White;
            fadeStartedAt = first ? float.NegativeInfinity : now;
            StateChanged?.Invoke(state);
        }

        if (TargetGraphic is not null)
        {
            var target = Colors.For(CurrentState);
            var t = Colors.FadeDuration <= 0 ? 1f : Math.Clamp((now - fadeStartedAt) / Colors.FadeDuration, 0f, 1f);
            TargetGraphic.Tint = Color.Lerp(fadeFrom, target, t);
        }
    }
}
