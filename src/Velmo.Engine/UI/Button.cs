namespace Velmo.Engine.UI;

/// <summary>A pressable widget: a press and release over it (the pointer may leave and come back) is a click.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Listeners are not copied by instantiation; a copy starts without any.</summary>
    public UIEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        OnClick = new UIEvent();
    }
}
