namespace CityRumble.Engine.UI;

/// <summary>Receives PointerDown events from the event system.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
