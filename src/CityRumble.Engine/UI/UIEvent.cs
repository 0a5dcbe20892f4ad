/*
 * Holds two lists, calls bound by method name and code delegates, and runs them in that order when
 * a control fires. Every Invoke ends in Fire, which picks the value for each entry; Call then
 * finds the method by reflection through Find and fits the argument with TryConvert. A missing
 * target, a missing method or an argument that cannot be converted is logged and that call is
 * skipped. CopyFor rebuilds both lists for an instantiated control.
 */
using System.Globalization;
using System.Reflection;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.UI;

/// <summary>
/// What an interface control calls when it fires: operations bound by name (with a fixed argument or
/// the control's value) and code listeners. A failing call is logged; the others still run.
/// </summary>
public class UIEvent
{
    private readonly List<UICall> calls = [];
    private readonly List<Delegate> listeners = [];

    public int persistentCount => calls.Count;

    public IReadOnlyList<UICall> boundCalls => calls;

    /// <summary>Binds a method of a behaviour by name, with a fixed argument (or none).</summary>
    public void AddCall(Behaviour target, string methodName, object? argument = null) => calls.Add(new UICall(target, methodName, argument));

    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>
    /// Removes one equal entry at a time, so a listener added twice stays bound once.
    /// </summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke() => Fire(null, false);

    protected void AddDynamicCall(Behaviour target, string methodName) => calls.Add(new UICall(target, methodName, null, true));

    protected void AddDelegate(Delegate listener) => listeners.Add(listener);

    protected void RemoveDelegate(Delegate listener) => listeners.Remove(listener);

    protected void Fire(object? value, bool hasValue)
    {
        // Both loops walk array snapshots, so a handler may bind or remove entries while the event
        // runs; such changes count from the next firing.
        foreach (UICall call in calls.ToArray())
        {
            // A dynamic call fired without a value falls back to its stored argument, which
            // AddDynamicCall leaves null.
            Call(call, call.useEventValue && hasValue ? value : call.argument, call.useEventValue && hasValue);
        }

        foreach (Delegate d in listeners.ToArray())
        {
            try
            {
                switch (d)
                {
                    case Action a:
                        a();
                        break;
                    default:
                        // Listeners that take a value land here; DynamicInvoke wraps their
                        // exceptions, hence the unwrapping in the catch below.
                        d.DynamicInvoke(value);
                        break;
                }
            }
            catch (Exception e)
            {
                Exception inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
                Debug.LogException(inner, "interface event listener failed");
            }
        }
    }

    /// <summary>A copy for an instantiated control: targets inside the copied tree point at their copies.</summary>
    internal T CopyFor<T>(T fresh, CopyContext context)
        where T : UIEvent
    {
        foreach (UICall c in calls)
        {
            fresh.calls.Add(new UICall(context.Remap(c.target), c.methodName, c.argument, c.useEventValue));
        }

        // Delegates are carried over as they are, keeping the objects they were bound to; only the
        // named calls have their targets remapped.
        fresh.listeners.AddRange(listeners);
        return fresh;
    }

    private static void Call(UICall call, object? argument, bool passValue)
    {
        Behaviour? target = call.target;
        if (target is null || target.isDestroyed)
        {
            Debug.LogWarning($"interface event: the target of '{call.methodName}' is missing");
            return;
        }

        // passValue asks for the one-parameter form even when the event's value is null.
        MethodInfo? method = Find(target.GetType(), call.methodName, argument is not null || passValue);
        if (method is null)
        {
            Debug.LogError($"interface event: {target.GetType().Name} has no method '{call.methodName}'");
            return;
        }

        ParameterInfo[] ps = method.GetParameters();
        object?[] args = [];
        if (ps.Length == 1)
        {
            if (!TryConvert(argument, ps[0].ParameterType, out object? converted))
            {
                Debug.LogError($"interface event: cannot pass '{argument}' to {target.GetType().Name}.{call.methodName}({ps[0].ParameterType.Name})");
                return;
            }

            args = [converted];
        }

        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e, $"{target.GetType().Name}.{call.methodName} failed");
        }
    }

    /// <summary>
    /// Considers public and non-public instance methods with zero or one parameter, keeping the
    /// first found of each; longer signatures are ignored. The preferred form wins and the other is
    /// the fallback: given SetLevel() and SetLevel(int), a fixed argument of 3 selects the second,
    /// no argument the first.
    /// </summary>
    private static MethodInfo? Find(Type type, string name, bool wantArgument)
    {
        MethodInfo? none = null;
        MethodInfo? one = null;
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name != name)
            {
                continue;
            }

            int n = m.GetParameters().Length;
            if (n == 0)
            {
                none ??= m;
            }
            else if (n == 1)
            {
                one ??= m;
            }
        }

        return wantArgument ? one ?? none : none ?? one;
    }

    private static bool TryConvert(object? value, Type type, out object? result)
    {
        result = null;
        if (value is null)
        {
            if (!type.IsValueType)
            {
                return true;
            }

            // Value types cannot hold null, so the parameter gets its default: 0 for an int, false
            // for a bool.
            result = Activator.CreateInstance(type);
            return true;
        }

        if (type.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }

        try
        {
            // The invariant culture makes the string "0.5" become 0.5 whatever the system's
            // locale; 300 for a byte parameter overflows and returns false, which Call logs.
            result = type.IsEnum ? Enum.ToObject(type, value) : Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            return false;
        }
    }
}
