using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.UI;

/// <summary>A control the pointer can operate: interactable or not, with a colour for each state of its target graphic.</summary>
public abstract class Selectable : UIBehaviour
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The frame drawn round the control while the keyboard or the pad has it focused.</summary>
    public Color focusFrameColor = new(1f, 0.82f, 0.2f);

    public override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && !isDestroyed;

    /// <summary>The colour of the state the control is in now.</summary>
    internal Color StateColor(EventSystem? events)
    {
        if (!IsInteractable())
        {
            return disabledColor;
        }

        if (events is null)
        {
            return normalColor;
        }

        if (events.IsPressed(gameObject))
        {
            return pressedColor;
        }

        return events.IsHovered(gameObject) || ReferenceEquals(events.focusedGameObject, gameObject) ? highlightedColor : normalColor;
    }

    internal override void OnActiveStateChanged(bool active)
    {
        if (!active && targetGraphic is not null)
        {
            targetGraphic.stateTint = Color.white;
        }
    }
}
