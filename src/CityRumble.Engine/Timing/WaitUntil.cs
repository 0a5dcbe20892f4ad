namespace CityRumble.Engine.Timing;

/// <summary>Waits until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> predicate { get; } = predicate;
}
