/*
 * Tells TweenRunner which transform property changes and how it starts.
 */
namespace CityRumble.Packages.Tweening;

public enum TweenKind
{
    MoveFrom,
    MoveTo,
    ScaleFrom,
    ScaleTo,
    RotateBy,
}
