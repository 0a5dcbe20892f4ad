namespace CityRumble.Engine.UI;

/// <summary>Receives Drag events from the event system.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
