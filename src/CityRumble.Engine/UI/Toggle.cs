/*
 * Keeps one boolean and mirrors it into the check mark's enabled flag. Pointer clicks and Press
 * both flip it through isOn, which fires the event on a change, while Awake and
 * SetIsOnWithoutNotify stay silent. All of them end in Set, where state, graphic and notification
 * meet.
 */
using CityRumble.Engine.Core;

namespace CityRumble.Engine.UI;

/// <summary>An on/off switch: a click flips it; its check mark graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, IPressable
{
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    [SerializeField]
    private bool on = true;

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public bool canPress => IsInteractable();

    public override void Awake()
    {
        base.Awake();
        Set(on, false);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            isOn = !on;
        }
    }

    public void Press()
    {
        if (IsInteractable())
        {
            EventSystem.current?.SetSelectedGameObject(gameObject);
            isOn = !on;
        }
    }

    internal override void OnCopied(Component source, CopyContext context) =>
        onValueChanged = ((Toggle)source).onValueChanged.CopyFor(new UIEvent<bool>(), context);

    private void Set(bool value, bool notify)
    {
        // Compared before on is overwritten; the graphic is refreshed even for an equal value, but
        // only a real change can fire the event.
        bool changed = value != on;
        on = value;
        if (graphic is not null)
        {
            graphic.enabled = on;
        }

        if (changed && notify)
        {
            onValueChanged.Invoke(on);
        }
    }
}
