namespace CityRumble.Engine.UI;

/// <summary>Receives PointerUp events from the event system.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
