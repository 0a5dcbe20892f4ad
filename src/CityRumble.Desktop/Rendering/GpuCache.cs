using System.Runtime.CompilerServices;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// GPU copies of engine objects, found by object identity without keeping the objects alive.
/// <see cref="Sweep"/> frees copies whose object is gone or that went unused for a while.
/// </summary>
internal sealed class GpuCache<TKey, TValue>
    where TKey : class
{
    private readonly ConditionalWeakTable<TKey, Entry> lookup = [];
    private readonly List<Entry> entries = [];
    private readonly Action<TValue> release;

    public GpuCache(Action<TValue> release)
    {
        this.release = release;
    }

    public int Count => entries.Count;

    /// <summary>The copy of key, marked as used in this frame, or null when there is none yet.</summary>
    public Entry? Find(TKey key, int frame)
    {
        if (!lookup.TryGetValue(key, out Entry? entry))
        {
            return null;
        }

        entry.LastUsedFrame = frame;
        return entry;
    }

    public Entry Add(TKey key, TValue value, long stamp, int frame)
    {
        Remove(key);
        var entry = new Entry(new WeakReference<TKey>(key), value, stamp, frame);
        lookup.Add(key, entry);
        entries.Add(entry);
        return entry;
    }

    /// <summary>Replaces the copy of an entry, freeing the old one.</summary>
    public void Replace(Entry entry, TValue value, long stamp)
    {
        release(entry.Value);
        entry.Value = value;
        entry.Stamp = stamp;
    }

    public void Remove(TKey key)
    {
        if (lookup.TryGetValue(key, out Entry? entry))
        {
            lookup.Remove(key);
            entries.Remove(entry);
            release(entry.Value);
        }
    }

    public void Sweep(int frame, int maxIdleFrames)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            Entry entry = entries[i];
            bool alive = entry.Owner.TryGetTarget(out TKey? owner);
            if (alive && frame - entry.LastUsedFrame <= maxIdleFrames)
            {
                continue;
            }

            if (owner is not null)
            {
                lookup.Remove(owner);
            }

            entries.RemoveAt(i);
            release(entry.Value);
        }
    }

    public void Clear()
    {
        foreach (Entry entry in entries)
        {
            release(entry.Value);
        }

        entries.Clear();
        lookup.Clear();
    }

    internal sealed class Entry
    {
        public Entry(WeakReference<TKey> owner, TValue value, long stamp, int frame)
        {
            Owner = owner;
            Value = value;
            Stamp = stamp;
            LastUsedFrame = frame;
        }

        public WeakReference<TKey> Owner { get; }

        public TValue Value { get; set; }

        /// <summary>What the copy was made from (a version, a size), to tell when it is stale.</summary>
        public long Stamp { get; set; }

        public int LastUsedFrame { get; set; }
    }
}
