namespace CityRumble.Engine.Core;

/// <summary>
/// Base of everything that lives in the world. A destroyed object compares equal to null, so game code
/// can keep writing "if (driver != null)" after the driver is gone.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject(string name)
    {
        this.name = name;
        instanceId = Interlocked.Increment(ref nextId);
    }

    public string name { get; set; }

    public int instanceId { get; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool isDestroyed { get; internal set; }

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.isDestroyed;
        bool bNull = b is null || b.isDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && isDestroyed;

    public override int GetHashCode() => instanceId;

    public override string ToString() => name;

    /// <summary>Destroys an object or component at the end of this frame, or after a delay of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.isDestroyed)
        {
            return;
        }

        World.Current.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys at once (engine and tools; game code uses <see cref="Destroy"/>).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed)
        {
            return;
        }

        World.Current.DestroyNow(obj);
    }

    /// <summary>Deep-copies a template (or a live object) into the active scene.</summary>
    public static GameObject Instantiate(GameObject original) =>
        World.Current.Instantiate(original, null, null, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        World.Current.Instantiate(original, position, rotation, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) =>
        World.Current.Instantiate(original, position, rotation, parent);

    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        World.Current.Instantiate(original, null, null, parent);

    /// <summary>Copies a component's object and returns the copy of that component.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        where T : Component => World.Current.InstantiateComponent(original, position, rotation);

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is not null && !go.isDestroyed)
        {
            World.Current.KeepAcrossLoads(go);
        }
    }

    /// <summary>The first active component of a type in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>()
        where T : class => World.Current.FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive)
        where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => World.Current.FindObjectsOfType<T>(includeInactive);
}
