using CityRumble.Engine.Core;

namespace CityRumble.Engine.UI;

/// <summary>Base of the interface's components; an active object carrying one counts as an interface object.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The object's interface rectangle, added when missing.</summary>
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}
