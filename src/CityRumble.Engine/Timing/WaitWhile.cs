namespace CityRumble.Engine.Timing;

/// <summary>Waits while the condition holds; checked once a frame.</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> predicate { get; } = predicate;
}
