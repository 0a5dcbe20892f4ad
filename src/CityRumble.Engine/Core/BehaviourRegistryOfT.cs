namespace CityRumble.Engine.Core;

/// <summary>
/// Every behaviour of type <typeparamref name="T"/> (or derived from it) in the world that has woken and
/// is not destroyed, in the order they woke: enabled or not, on an active object or not (a standing
/// person whose agent is switched off is still there); the reader tests what it needs. Made by
/// <see cref="World.Registry{T}"/>, which lists at once those already awake.
/// </summary>
/// <remarks>
/// Reading it allocates nothing: by index, or with foreach (a struct enumerator). A behaviour that wakes
/// during a loop is added at the end; destroying one during a loop may skip the one after it.
/// </remarks>
public sealed class BehaviourRegistry<T> : BehaviourRegistry
    where T : Behaviour
{
    private readonly List<T> items = [];

    internal BehaviourRegistry()
    {
    }

    public override int count => items.Count;

    public T this[int index] => items[index];

    public Enumerator GetEnumerator() => new(items);

    internal override void Woke(Behaviour b)
    {
        if (b is T t)
        {
            items.Add(t);
        }
    }

    internal void SortByWake() => items.Sort(static (a, b) => a.wakeOrder.CompareTo(b.wakeOrder));

    internal override void Destroyed(Behaviour b)
    {
        if (b is T t)
        {
            // Order kept, so runs stay repeatable; destructions are rare next to the reads.
            items.Remove(t);
        }
    }

    /// <summary>Goes by index over the list as it is at each step, so a wake during the loop does not throw.</summary>
    public struct Enumerator
    {
        private readonly List<T> list;
        private int index;

        internal Enumerator(List<T> list)
        {
            this.list = list;
            index = -1;
        }

        public readonly T Current => list[index];

        public bool MoveNext() => ++index < list.Count;
    }
}
