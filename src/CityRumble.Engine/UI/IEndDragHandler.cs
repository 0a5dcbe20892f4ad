namespace CityRumble.Engine.UI;

/// <summary>Receives EndDrag events from the event system.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
