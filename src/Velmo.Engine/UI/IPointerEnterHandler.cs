namespace Velmo.Engine.UI;

/// <summary>Implemented by a UI component that reacts to a pointer enter on its object (or a child without its own handler).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
