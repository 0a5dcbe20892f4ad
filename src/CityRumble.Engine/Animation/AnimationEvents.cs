using System.Collections.Concurrent;
using System.Reflection;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Animation;

/// <summary>Calls a behaviour's operation by name for an animation event; a behaviour without it is skipped.</summary>
internal static class AnimationEvents
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Call(Behaviour target, string functionName)
    {
        MethodInfo? m = Methods.GetOrAdd((target.GetType(), functionName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (m is not null)
        {
            World.Current.Invoke(target, b => m.Invoke(b, null), "animation event " + functionName);
        }
    }
}
