using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.UI;

/// <summary>A drawn interface element: a colour with alpha, and whether it catches the pointer.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.white;

    /// <summary>Catches pointer events (and blocks those for elements under it).</summary>
    public bool raycastTarget = true;

    // The state colour of the control that owns this graphic (pressed, hover, disabled).
    internal Color stateTint = Color.white;

    internal Color drawColor => color * stateTint;

    /// <summary>Adds its drawing commands for its screen rectangle; <paramref name="scale"/> is canvas units to pixels.</summary>
    internal abstract void Emit(List<OverlayCommand> overlay, Rect screen, float scale);
}
