namespace Velmo.Engine.UI;

/// <summary>Implemented by a UI component that reacts to a pointer down on its object (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
