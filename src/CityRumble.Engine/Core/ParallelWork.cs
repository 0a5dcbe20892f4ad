namespace CityRumble.Engine.Core;

/// <summary>
/// Whether the engine spreads work that is independent per character (bone poses, trigger poses) over the
/// cores. Each piece's result lands in its own slot and everything that follows runs in a fixed order on
/// the frame's thread, so a run gives the same results either way; the switch exists to show that and to
/// rule threads out when chasing a fault. The environment variable CITYRUMBLE_PARALLEL=0 turns it off.
/// </summary>
public static class ParallelWork
{
    /// <summary>Fewer items than this are done on the frame's thread: handing them out would cost more.</summary>
    public const int MinItems = 64;

    // Items a helper takes at a time: a pose is a few microseconds, a hand-out well under one.
    private const int ChunkSize = 16;

    // One batch a calling thread: worlds of tests may run frames on several threads at once.
    [ThreadStatic]
    private static Batch? batch;

    public static bool enabled { get; set; } = Environment.GetEnvironmentVariable("CITYRUMBLE_PARALLEL") != "0";

    /// <summary>
    /// Runs <paramref name="work"/> for every index below <paramref name="count"/>, on several threads when
    /// it pays, and returns when all are done. The first fault of any item is thrown here afterwards.
    /// </summary>
    internal static void For(int count, IIndexedWork work)
    {
        int helpers = Math.Min(Math.Min(Environment.ProcessorCount - 1, 7), ((count + ChunkSize - 1) / ChunkSize) - 1);
        Batch b = batch ??= new Batch();
        if (!enabled || count < MinItems || helpers < 1 || b.busy)
        {
            for (int i = 0; i < count; i++)
            {
                work.Run(i);
            }

            return;
        }

        b.Run(count, work, helpers);
    }

    /// <summary>One piece of work by index; the pieces touch nothing in common.</summary>
    internal interface IIndexedWork
    {
        void Run(int index);
    }

    // Made once and handed to the pool again for every batch, so a frame allocates nothing for it.
    private sealed class Batch : IThreadPoolWorkItem
    {
        private readonly ManualResetEventSlim done = new(false);
        private IIndexedWork? work;
        private int count;
        private int nextChunk;
        private int chunks;
        private int helpersLeft;
        private Exception? fault;

        public bool busy { get; private set; }

        public void Run(int itemCount, IIndexedWork w, int helpers)
        {
            busy = true;
            work = w;
            count = itemCount;
            chunks = (itemCount + ChunkSize - 1) / ChunkSize;
            nextChunk = 0;
            fault = null;
            helpersLeft = helpers;
            done.Reset();
            for (int i = 0; i < helpers; i++)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }

            Chunks();

            // Every helper has to be out before the batch is set up again.
            if (Volatile.Read(ref helpersLeft) > 0)
            {
                done.Wait();
            }

            work = null;
            busy = false;
            if (fault is { } e)
            {
                throw new AggregateException(e);
            }
        }

        public void Execute()
        {
            Chunks();
            if (Interlocked.Decrement(ref helpersLeft) == 0)
            {
                done.Set();
            }
        }

        private void Chunks()
        {
            IIndexedWork w = work!;
            int c;
            while ((c = Interlocked.Increment(ref nextChunk) - 1) < chunks)
            {
                int to = Math.Min(count, (c + 1) * ChunkSize);
                for (int i = c * ChunkSize; i < to; i++)
                {
                    try
                    {
                        w.Run(i);
                    }
                    catch (Exception e)
                    {
                        Interlocked.CompareExchange(ref fault, e, null);
                    }
                }
            }
        }
    }
}
