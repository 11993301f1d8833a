namespace Velmo.Engine.UI;

/// <summary>Implemented by a UI component that reacts to a pointer click on its object (or a child without its own handler).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
