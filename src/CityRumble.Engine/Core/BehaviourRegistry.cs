namespace CityRumble.Engine.Core;

/// <summary>
/// The world's list of the behaviours of one type; see <see cref="BehaviourRegistry{T}"/>. The world
/// keeps one per type asked for and tells each of every behaviour that wakes and every one destroyed.
/// </summary>
public abstract class BehaviourRegistry
{
    private protected BehaviourRegistry()
    {
    }

    /// <summary>How many are listed.</summary>
    public abstract int count { get; }

    /// <summary>A behaviour woke: listed if it is of the type.</summary>
    internal abstract void Woke(Behaviour b);

    /// <summary>A woken behaviour is destroyed: it leaves the list.</summary>
    internal abstract void Destroyed(Behaviour b);
}
