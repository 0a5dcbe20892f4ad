namespace CityRumble.Engine.Timing;

/// <summary>Waits a number of seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}
