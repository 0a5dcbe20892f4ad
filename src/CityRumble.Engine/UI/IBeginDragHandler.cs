namespace CityRumble.Engine.UI;

/// <summary>Receives BeginDrag events from the event system.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
