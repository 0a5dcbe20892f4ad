namespace CityRumble.Engine.Animation;

/// <summary>Where a timeline player is.</summary>
public enum TimelineState
{
    Stopped,
    Playing,
    Paused,
}
