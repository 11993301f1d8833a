namespace Velmo.Engine.UI;

/// <summary>Implemented by a UI component that reacts to a pointer exit on its object (or a child without its own handler).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
