/*
 * Selects point or bilinear filtering; an unset value means Point, the zero member.
 */
namespace CityRumble.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}
