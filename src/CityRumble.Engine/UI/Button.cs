using CityRumble.Engine.Core;

namespace CityRumble.Engine.UI;

/// <summary>A push button: a click (press and release over it) calls <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, IPressable
{
    public UIEvent onClick = new();

    public bool canPress => IsInteractable();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    /// <summary>A press by code or by the automation: selects the button and clicks it.</summary>
    public void Press()
    {
        if (!IsInteractable())
        {
            return;
        }

        EventSystem.current?.SetSelectedGameObject(gameObject);
        onClick.Invoke();
    }

    internal override void OnCopied(Component source, CopyContext context) =>
        onClick = ((Button)source).onClick.CopyFor(new UIEvent(), context);
}
