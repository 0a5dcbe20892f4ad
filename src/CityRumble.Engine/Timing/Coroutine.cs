using System.Collections;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Timing;

/// <summary>A running timed sequence, owned by a behaviour. Yield one to wait until it ends.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool isDone { get; internal set; }

    internal Behaviour owner { get; }

    internal Stack<IEnumerator> stack { get; } = new();

    internal object? waitingOn;

    internal double resumeAt;

    internal int yieldFrame;
}
