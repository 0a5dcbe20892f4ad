/*
 * Tells which fields of an OverlayCommand its factory method filled in.
 */
namespace CityRumble.Engine.Rendering;

public enum OverlayCommandKind
{
    FillRect,
    RectOutline,
    Text,
    Texture,
    Line,
}
