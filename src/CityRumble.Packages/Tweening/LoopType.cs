namespace CityRumble.Packages.Tweening;

/// <summary>What a tween does at its end: stop, start over, or run back.</summary>
public enum LoopType
{
    None,
    Loop,
    PingPong,
}
