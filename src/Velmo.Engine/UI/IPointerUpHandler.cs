namespace Velmo.Engine.UI;

/// <summary>Implemented by a UI component that reacts to a pointer up on its object (or a child without its own handler).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
