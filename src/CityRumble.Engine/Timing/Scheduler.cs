using System.Collections.Concurrent;
using System.Reflection;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Timing;

/// <summary>
/// Calls of a behaviour's own operations by name, after a delay or repeating, on scaled game time.
/// A call belongs to its behaviour: destroying the behaviour drops it; disabling it does not.
/// </summary>
internal sealed class Scheduler(World world)
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly List<Entry> entries = [];

    public int count => entries.Count;

    public void Schedule(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        MethodInfo? method = Methods.GetOrAdd((owner.GetType(), methodName), static key => Resolve(key.Item1, key.Item2));
        if (method is null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        if (repeatRate == 0f || float.IsNaN(repeatRate))
        {
            // A zero rate would call every frame forever; treat it as a single call.
            Debug.LogWarning($"InvokeRepeating {owner.GetType().Name}.{methodName} with rate 0 runs once");
            repeatRate = -1f;
        }

        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        entries.Add(new Entry
        {
            owner = owner,
            name = methodName,
            action = action,
            due = world.time.timeAsDouble + Math.Max(0f, delay),
            rate = repeatRate,
            frame = world.time.frameCount,
        });
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (Entry e in entries)
        {
            if (ReferenceEquals(e.owner, owner) && (methodName is null || e.name == methodName))
            {
                e.cancelled = true;
            }
        }
    }

    public bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (Entry e in entries)
        {
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && (methodName is null || e.name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the calls that are due; a call made this frame waits at least until the next.</summary>
    public void Run()
    {
        if (entries.Count == 0)
        {
            return;
        }

        double now = world.time.timeAsDouble;
        int frame = world.time.frameCount;
        int n = entries.Count;
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            Entry e = entries[i];
            if (e.cancelled || e.owner.isDestroyed)
            {
                e.cancelled = true;
                anyDone = true;
                continue;
            }

            if (e.frame >= frame || e.due > now + 1e-9)
            {
                continue;
            }

            if (e.rate < 0f)
            {
                e.cancelled = true;
                anyDone = true;
                Call(e);
                continue;
            }

            // Catch up on a long frame, but never spin.
            int calls = 0;
            while (e.due <= now + 1e-9 && !e.cancelled && !e.owner.isDestroyed && calls < 10)
            {
                e.due += e.rate;
                calls++;
                Call(e);
            }

            if (e.due <= now)
            {
                e.due = now + e.rate;
            }
        }

        if (anyDone)
        {
            entries.RemoveAll(static e => e.cancelled);
        }
    }

    // Not through a lambda: one capturing the entry would be made for every entry looked at, every frame.
    private void Call(Entry e)
    {
        try
        {
            e.action();
        }
        catch (Exception ex)
        {
            world.Report(e.owner, e.name, ex);
        }
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(
                name,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }

        return null;
    }

    private sealed class Entry
    {
        public Behaviour owner = null!;
        public string name = string.Empty;
        public Action action = null!;
        public double due;
        public float rate;
        public int frame;
        public bool cancelled;
    }
}
