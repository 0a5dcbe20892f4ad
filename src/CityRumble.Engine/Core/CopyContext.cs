namespace CityRumble.Engine.Core;

/// <summary>The mapping from a template's objects and components to their copies during Instantiate.</summary>
public sealed class CopyContext
{
    internal CopyContext(int capacity = 0)
    {
        map = new Dictionary<EngineObject, EngineObject>(capacity, ReferenceEqualityComparer.Instance);
    }

    internal Dictionary<EngineObject, EngineObject> map { get; }

    /// <summary>The copy of an object of the copied tree, or the object itself when it lies outside that tree.</summary>
    public T? Remap<T>(T? original)
        where T : EngineObject
    {
        if (original is null)
        {
            return null;
        }

        return map.TryGetValue(original, out EngineObject? copy) ? (T)copy : original;
    }
}
