using CityRumble.Engine.UI;

namespace CityRumble.Packages.CharacterControl;

/// <summary>An on-screen button that reports true when pressed down and false when released (held buttons: sprint, fire).</summary>
public sealed class OnScreenButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPressable
{
    public Action<bool>? onState;

    private int holders;

    public bool pressed { get; private set; }

    public bool canPress => isActiveAndEnabled;

    public void OnPointerDown(PointerEventData eventData)
    {
        holders++;
        if (!pressed)
        {
            Report(true);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        holders = Math.Max(0, holders - 1);
        if (holders == 0 && pressed)
        {
            Report(false);
        }
    }

    /// <summary>A tap by the automation: down, then up.</summary>
    public void Press()
    {
        Report(true);
        Report(false);
    }

    public override void OnDisable()
    {
        holders = 0;
        if (pressed)
        {
            Report(false);
        }
    }

    private void Report(bool down)
    {
        pressed = down;
        onState?.Invoke(down);
    }
}
