namespace CityRumble.Engine.UI;

/// <summary>Receives PointerClick events from the event system.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
