/*
 * Finds by reflection which frame and physics callbacks a behaviour type really overrides, so that
 * callers can pass over the empty base versions. For is the way in: it builds the flags on the
 * first request for a type and answers later ones from a shared cache. The flags have no setters,
 * so one instance can serve every behaviour of its type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CityRumble.Engine.Core;

/// <summary>Which lifecycle operations a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    private BehaviourHooks(Type type)
    {
        fixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        update = Overrides(type, nameof(Behaviour.Update));
        lateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        onGui = Overrides(type, nameof(Behaviour.OnGUI));
        physics = Overrides(type, nameof(Behaviour.OnTriggerEnter)) || Overrides(type, nameof(Behaviour.OnTriggerStay)) ||
            Overrides(type, nameof(Behaviour.OnTriggerExit)) || Overrides(type, nameof(Behaviour.OnCollisionEnter)) ||
            Overrides(type, nameof(Behaviour.OnCollisionStay)) || Overrides(type, nameof(Behaviour.OnCollisionExit));
        triggerStay = Overrides(type, nameof(Behaviour.OnTriggerStay));
    }

    public bool fixedUpdate { get; }

    public bool update { get; }

    public bool lateUpdate { get; }

    public bool onGui { get; }

    public bool physics { get; }

    /// <summary>OnTriggerStay in particular: a crowd's overlaps go on for many steps, mostly with no one to hear.</summary>
    public bool triggerStay { get; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, t => new BehaviourHooks(t));

    private static bool Overrides(Type type, string method)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // An override inherited from a class in between counts, as its declaring type is that
            // class and not Behaviour. The base definition test drops look-alikes: an overload
            // such as Update(int), or a method that hides the base one with new, does not start at
            // Behaviour.
            if (m.Name == method && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}
