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

    public static bool enabled { get; set; } = Environment.GetEnvironmentVariable("CITYRUMBLE_PARALLEL") != "0";

    /// <summary>
    /// Runs <paramref name="work"/> for every index below <paramref name="count"/>, on several threads when
    /// it pays, and returns when all are done. The first fault of any item is thrown here afterwards.
    /// </summary>
    internal static void For(int count, IIndexedWork work)
    {
        int chunks = (count + ChunkSize - 1) / ChunkSize;

        // A helper costs a wake-up and its spin in the pool whether or not it finds work: one for every
        // MinItems items at most, so a small crowd is not spread thin over every core.
        int helpers = Math.Min(Math.Min(Math.Min(Environment.ProcessorCount - 1, 7), chunks - 1), count / MinItems);
        if (!enabled || count < MinItems || helpers < 1)
        {
            for (int i = 0; i < count; i++)
            {
                work.Run(i);
            }

            return;
        }

        Batch b = Batch.Take();
        b.Run(count, chunks, work, helpers);
    }

    /// <summary>One piece of work by index; the pieces touch nothing in common.</summary>
    internal interface IIndexedWork
    {
        void Run(int index);
    }

    // Handed to the pool once for each helper. The caller waits only for chunks taken, never for a helper
    // the pool has not started yet (a busy machine may start it late): a late helper finds nothing left
    // and, the last one out, puts the batch back for reuse, so a frame allocates nothing once warm.
    private sealed class Batch : IThreadPoolWorkItem
    {
        private static readonly Stack<Batch> Free = new();
        private IIndexedWork? work;
        private int count;
        private int chunks;
        private int nextChunk;
        private int doneChunks;
        private int helpersOut;
        private Exception? fault;

        public static Batch Take()
        {
            lock (Free)
            {
                return Free.Count > 0 ? Free.Pop() : new Batch();
            }
        }

        public void Run(int itemCount, int chunkCount, IIndexedWork w, int helpers)
        {
            work = w;
            count = itemCount;
            chunks = chunkCount;
            nextChunk = 0;
            doneChunks = 0;
            fault = null;

            // The caller counts as one more: the batch goes back when the caller and every helper are out.
            helpersOut = helpers + 1;
            for (int i = 0; i < helpers; i++)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }

            Chunks();

            // What is left is a chunk or two a helper is still on, microseconds of work: spin and yield,
            // never sleep, since a sleep lasts a millisecond or more, longer than the whole batch.
            var wait = default(SpinWait);
            while (Volatile.Read(ref doneChunks) < chunks)
            {
                wait.SpinOnce(sleep1Threshold: -1);
            }

            Exception? e = fault;
            Leave();
            if (e is not null)
            {
                throw new AggregateException(e);
            }
        }

        public void Execute()
        {
            Chunks();
            Leave();
        }

        private void Leave()
        {
            if (Interlocked.Decrement(ref helpersOut) == 0)
            {
                work = null;
                lock (Free)
                {
                    Free.Push(this);
                }
            }
        }

        private void Chunks()
        {
            int c;
            while ((c = Interlocked.Increment(ref nextChunk) - 1) < chunks)
            {
                IIndexedWork w = work!;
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

                Interlocked.Increment(ref doneChunks);
            }
        }
    }
}
