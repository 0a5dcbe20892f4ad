/*
 * Drives the play world a frame at a time and reads the calling thread's allocation counter on
 * both sides of each measured frame. Probe systems added to the world call back into one shared
 * Probes object, which charges the bytes and time since the previous call to a pair of labels.
 * AllocationTypes meanwhile counts runtime events under its own lock, as they can arrive on
 * another thread. Probes go in before the warm-up, and both collectors are cleared after it, so
 * start-up work stays out of the tables. ByMark, ByType and Queries are optional passes on the
 * same world, run once the measured loop has ended.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using CityRumble.Engine.Core;

namespace CityRumble.Bench;

/// <summary>
/// A plain program: plays the GamePlay scene headless (seed 0, 1/60 s frames), and after a warm-up prints
/// what the main thread allocates a frame (median, mean, worst, frames at 0 bytes), where in the frame it
/// does (between probes placed around every engine system of each hook), the types the runtime's sampled
/// allocation events name, and the collections with their pauses over the measured frames. "--marks" then
/// charges the bytes of more frames to the spans between the world's own marks, behaviour by behaviour.
/// </summary>
public static class PlayAllocs
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        float warm = Arg(args, "--warmup", 20f);
        float seconds = Arg(args, "--seconds", 60f);
        using var types = new AllocationTypes();
        // Off Linux the id is -1, which leaves the thread filter off, so ticks from all threads
        // are counted.
        types.OnlyThisThread(NativeThread.Id());
        World world = PlayScene.Start(0);
        var probes = Probes.Install(world);
        // Rounded rather than cut, because Dt is an inexact float: 20 s gives 1200 frames even if
        // the quotient lands just under.
        int warmFrames = (int)MathF.Round(warm / Dt);
        int frames = (int)MathF.Round(seconds / Dt);
        for (int f = 0; f < warmFrames; f++)
        {
            // The first three warm-up frames are reported singly, as they carry one-time costs.
            // Clearing before each keeps one frame's spans out of the next one's list.
            if (f < 3 && args.Contains("--first"))
            {
                probes.Clear();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                world.Frame(Dt);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {f}: {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms"));
                foreach ((string where, double ms) in probes.Times().Where(t => t.ms > 1).OrderByDescending(t => t.ms))
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {ms,8:0.0} ms  {where}"));
                }

                // This frame has been played already, so the ordinary call below must be skipped
                // or the warm-up would run too long.
                continue;
            }

            world.Frame(Dt);
        }

        probes.Clear();
        types.Clear();
        // Allocated before the loop, so storing a result adds nothing to the frame being measured.
        var perFrame = new long[frames];
        TimeSpan pause0 = GC.GetTotalPauseDuration();
        // The runtime counts a collection in its own generation and in each younger one, so the
        // gen0 figure includes the gen1 and gen2 collections.
        int[] gc0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        double worstPause = 0;
        for (int f = 0; f < frames; f++)
        {
            // Watching generation 0 is enough, since a collection of an older generation raises
            // this count too.
            int before = GC.CollectionCount(0);
            long a = GC.GetAllocatedBytesForCurrentThread();
            world.Frame(Dt);
            // The counter belongs to this thread, so what worker threads allocate does not show.
            // It is read before the pause query below, which keeps that query's own allocations
            // out of the figure.
            perFrame[f] = GC.GetAllocatedBytesForCurrentThread() - a;
            if (GC.CollectionCount(0) != before)
            {
                // This describes the latest collection, which may have more than one pause; the
                // longest is kept.
                foreach (TimeSpan p in GC.GetGCMemoryInfo(GCKind.Any).PauseDurations)
                {
                    worstPause = Math.Max(worstPause, p.TotalMilliseconds);
                }
            }
        }

        if (args.Contains("--queries"))
        {
            Queries();
        }

        if (args.Contains("--marks"))
        {
            ByMark(world, 600);
        }

        if (args.Contains("--by-type"))
        {
            ByType(world, args.Contains("--long") ? 1200 : 120);
        }

        // Sorting a copy puts the median at the middle index and the worst frame last. With 3600
        // frames the median is element 1800, the upper of the two middle ones.
        long[] sorted = [.. perFrame];
        Array.Sort(sorted);
        Figure("median_bytes_per_frame", sorted[sorted.Length / 2], "B");
        Figure("mean_bytes_per_frame", sorted.Average(), "B");
        Figure("worst_bytes_per_frame", sorted[^1], "B");
        // Multiplying by 100.0 before dividing keeps the sum in floating point: 3420 zero frames
        // of 3600 give 95.
        Figure("frames_at_zero", sorted.Count(b => b == 0) * 100.0 / sorted.Length, "%");
        Figure("gen0", GC.CollectionCount(0) - gc0[0], "collections");
        Figure("gen1", GC.CollectionCount(1) - gc0[1], "collections");
        Figure("gen2", GC.CollectionCount(2) - gc0[2], "collections");
        Figure("gc_pause_total", (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, "ms");
        Figure("gc_pause_worst", worstPause, "ms");
        Console.WriteLine("where (bytes a frame, mean):");
        foreach ((string where, long bytes) in probes.Totals().Where(t => t.bytes > 0).OrderByDescending(t => t.bytes))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bytes / (double)frames,10:0.0}  {where}"));
        }

        Console.WriteLine("sampled types (about one sample per 100 KB):");
        foreach ((string type, int count) in types.Top(25))
        {
            Console.WriteLine($"  {count,5}  {type}");
        }

        return 0;
    }

    // Calls every behaviour's Update and LateUpdate once more after frames of play, noting what each type
    // allocates: it plays those twice, so it only points at the allocators; the figures above come first.
    private static void ByType(World world, int frames)
    {
        // Keyed by phase as well as type, so a behaviour that allocates in both Update and
        // LateUpdate gets two lines.
        var totals = new Dictionary<(string phase, Type type), long>();
        const System.Reflection.BindingFlags hidden = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        for (int f = 0; f < frames; f++)
        {
            world.Frame(Dt);
            foreach ((string phase, string field) in new[] { ("Update", "updateList"), ("LateUpdate", "lateList") })
            {
                // Reaches private World fields by name. Renaming updateList, lateList or their
                // public items field still compiles but makes this throw on a null.
                object list = typeof(World).GetField(field, hidden)!.GetValue(world)!;
                var items = (List<Behaviour?>)list.GetType().GetField("items")!.GetValue(list)!;
                // Walks a copy, because a behaviour's Update may add or remove behaviours, and
                // changing a List while it is enumerated throws.
                foreach (Behaviour? b in items.ToArray())
                {
                    // Tested at each behaviour's turn, so one switched off by an earlier call in
                    // the same pass is skipped.
                    if (b is null || !b.isActiveAndEnabled)
                    {
                        continue;
                    }

                    long a = GC.GetAllocatedBytesForCurrentThread();
                    try
                    {
                        if (phase == "Update")
                        {
                            b.Update();
                        }
                        else
                        {
                            b.LateUpdate();
                        }
                    }
                    catch (Exception)
                    {
                        // A second call out of turn may find its state half done; only the bytes matter here.
                    }

                    // Reached after an exception too, so the bytes of the exception itself count
                    // towards that type.
                    long d = GC.GetAllocatedBytesForCurrentThread() - a;
                    if (d > 0)
                    {
                        // Runs after the counter was read, so growth of this dictionary is not
                        // charged to any behaviour.
                        totals[(phase, b.GetType())] = totals.GetValueOrDefault((phase, b.GetType())) + d;
                    }
                }
            }
        }

        Console.WriteLine($"by type, a second call after each of {frames} frames (bytes a frame, mean):");
        foreach (((string phase, Type type), long bytes) in totals.OrderByDescending(kv => kv.Value).Take(30))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bytes / (double)frames,10:0.0}  {phase} {type.FullName}"));
        }
    }

    // Bytes charged to the world's own marks (phases, systems and each behaviour type), over more frames.
    private static void ByMark(World world, int frames)
    {
        var marks = new MarkBytes();
        world.probe = marks;
        // Moves the baseline up to this point, so the first span of the first frame starts here
        // and not at construction.
        marks.Mark("outside");
        for (int f = 0; f < frames; f++)
        {
            world.Frame(Dt);
        }

        // Detached before reporting, so later frames no longer call into these tables.
        world.probe = null;
        Console.WriteLine($"by mark, over {frames} more frames (bytes a frame, mean):");
        foreach ((string key, long bytes) in marks.Totals().OrderByDescending(t => t.bytes).Take(30))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bytes / (double)frames,10:0.0}  {key}"));
        }
    }

    // Bytes between two of the world's marks (one after each system, each phase and, here, each behaviour type).
    private sealed class MarkBytes : Engine.Diagnostics.IFrameProbe
    {
        /// <summary>
        /// Keys are stored as the raw objects and turned into text only in Totals, so Mark builds
        /// no strings while a frame runs.
        /// </summary>
        private readonly Dictionary<(object from, object to), long> bytes = [];
        private readonly Dictionary<(object from, object to), int> hits = [];
        private long mark = GC.GetAllocatedBytesForCurrentThread();
        private object last = "outside";

        public bool perBehaviour => true;

        public void Mark(object key)
        {
            // The counter is read before the tables are touched and again at the end, so their
            // growth falls in no span. If the last key was A and 96 bytes were allocated before B
            // is marked, the pair (A, B) gains 96 bytes and one hit.
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != mark)
            {
                bytes[(last, key)] = bytes.GetValueOrDefault((last, key)) + (now - mark);
                hits[(last, key)] = hits.GetValueOrDefault((last, key)) + 1;
            }

            last = key;
            mark = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>
        /// The lookup in hits cannot miss, as Mark writes both tables under the same condition.
        /// </summary>
        public IEnumerable<(string key, long bytes)> Totals() =>
            bytes.Select(kv => ($"{Name(kv.Key.from)} -> {Name(kv.Key.to)} (in {hits[kv.Key]} spans)", kv.Value));

        private static string Name(object key) => key switch
        {
            Type t => t.Name,
            EngineSystem s => s.GetType().Name,
            _ => key.ToString() ?? "?",
        };
    }

    // What the engine's common calls allocate once warm, each called twice and measured on the second.
    private static void Queries()
    {
        GameObject? player = GameObject.FindWithTag("Player");
        // Without a tagged player the casts start near the world origin, and the Animator call
        // below does nothing.
        System.Numerics.Vector3 p = player?.transform.position ?? System.Numerics.Vector3.Zero;
        // The delegates and their closure are created here, ahead of the measuring, so only what
        // each call does inside is counted.
        var calls = new (string name, Action call)[]
        {
            ("Physics.Raycast", () => Engine.Physics.Physics.Raycast(p + System.Numerics.Vector3.UnitY, System.Numerics.Vector3.UnitZ, out _, 50f, -1)),
            ("Physics.Raycast down", () => Engine.Physics.Physics.Raycast(p + System.Numerics.Vector3.UnitY, -System.Numerics.Vector3.UnitY, out _, 50f, -1)),
            ("Physics.SphereCast", () => Engine.Physics.Physics.SphereCast(p + System.Numerics.Vector3.UnitY, 0.2f, System.Numerics.Vector3.UnitZ, out _, 50f, -1)),
            ("Camera.main", () => _ = Engine.Rendering.Camera.main),
            ("Input.GetAxis", () => _ = Engine.Input.Input.GetAxis("Mouse X")),
            ("FindWithTag", () => _ = GameObject.FindWithTag("Player")),
            ("ControlManager.Mode", () => _ = Packages.Vehicles.ControlManager.Mode()),
            ("Input.GetButtonDown", () => _ = Engine.Input.Input.GetButtonDown("Jump")),
            ("player Animator.SetBool isReloading", () => player?.GetComponentInChildren<Engine.Animation.Animator>()?.SetBool("isReloading", false)),
        };
        foreach ((string name, Action call) in calls)
        {
            // The first call absorbs one-time costs such as compiling the method and filling
            // caches.
            call();
            long a = GC.GetAllocatedBytesForCurrentThread();
            call();
            Console.WriteLine($"  {GC.GetAllocatedBytesForCurrentThread() - a,6} B  {name}");
        }
    }

    private static float Arg(string[] args, string name, float fallback)
    {
        // The fallback applies when the option is missing, is the last argument or is followed by
        // something that is not a number. "--warmup 5" gives 5, and "--warmup" alone gives 20.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], CultureInfo.InvariantCulture, out float v) ? v : fallback;
    }

    private static void Figure(string name, double value, string unit) => Program.Figure("playallocs", name, value, unit);

    /// <summary>Probe systems before and after every system of the world, each noting the bytes since the last probe.</summary>
    private sealed class Probes
    {
        /// <summary>
        /// These tables share one key, an ordered pair of labels, so the same stretch of each frame
        /// adds to the same entry. Every span enters ms, but only spans that allocated enter totals
        /// and hits.
        /// </summary>
        private readonly Dictionary<(string from, string to), long> totals = [];
        private readonly Dictionary<(string from, string to), int> hits = [];
        private readonly Dictionary<(string from, string to), double> ms = [];
        private long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        /// <summary>
        /// Only the first note sees this label. After that the last probe of one frame leads into
        /// the first of the next, so work between frames has a span too.
        /// </summary>
        private string last = "frame start";
        private long mark = GC.GetAllocatedBytesForCurrentThread();

        public static Probes Install(World world)
        {
            var probes = new Probes();
            var orders = new List<(int order, string name)>();
            // The list is read in full before any probe is added, so probes do not get probes of
            // their own and the collection is not changed while it is walked.
            foreach (EngineSystem s in SystemsOf(world))
            {
                orders.Add((s.order, s.GetType().Name));
            }

            // The placement relies on the world running its systems in ascending order, which puts
            // this probe ahead of the others.
            world.AddSystem(new Probe(probes, int.MinValue, "start"));
            foreach ((int order, string name) in orders)
            {
                // A probe is left out where another system already holds the next order. With
                // systems at 10, 11 and 20 the probes land at 12 and 21, so the work of 10 and 11
                // is charged together, to the span ending at the label of 11.
                if (orders.All(o => o.order != order + 1))
                {
                    world.AddSystem(new Probe(probes, order + 1, name));
                }
            }

            world.AddSystem(new Probe(probes, int.MaxValue, "end"));
            return probes;
        }

        public void Clear()
        {
            totals.Clear();
            hits.Clear();
            ms.Clear();
            // Takes a new baseline so bytes allocated since the last note, such as by printing,
            // are not charged to the next span. The last label is kept, so that span still begins
            // at the probe noted last.
            mark = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Note(string here)
        {
            // Both readings are taken around the bookkeeping: bytes and time first, new baselines
            // last. Moving the resets up would charge the dictionary work to the next span.
            long now = GC.GetAllocatedBytesForCurrentThread();
            (string, string) span = (last, here);
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            // The 1000.0 makes this floating-point arithmetic: 2,500,000 ticks at a frequency of
            // 1,000,000,000 a second are 2.5 ms.
            ms[span] = ms.GetValueOrDefault(span) + ((t - ticks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            if (now != mark)
            {
                totals[span] = totals.GetValueOrDefault(span) + (now - mark);
                hits[span] = hits.GetValueOrDefault(span) + 1;
            }

            last = here;
            mark = GC.GetAllocatedBytesForCurrentThread();
            ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        public IEnumerable<(string where, double ms)> Times() => ms.Select(kv => (kv.Key.from + " -> " + kv.Key.to, kv.Value));

        /// <summary>
        /// Each entry in totals has a match in hits, because Note writes them together.
        /// </summary>
        public IEnumerable<(string where, long bytes)> Totals() => totals.Select(kv => (kv.Key.from + " -> " + kv.Key.to + " (in " + hits[kv.Key] + " spans)", kv.Value));

        private static IEnumerable<EngineSystem> SystemsOf(World world)
        {
            // Looks the private field up by name. If it is missing or of another type the result
            // is empty, and Install then places just the start and end probes without an error.
            var field = typeof(World).GetField("systems", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
            return field?.GetValue(world) as IEnumerable<EngineSystem> ?? [];
        }
    }

    /// <summary>
    /// One instance listens on seven hooks at a single place in the order, so each hook is split at
    /// the same systems.
    /// </summary>
    private sealed class Probe(Probes probes, int place, string after) : EngineSystem
    {
        /// <summary>
        /// Built once per probe so that Note receives ready strings and the probe adds no garbage
        /// to the frame. The positions must match the indexes used in the overrides below.
        /// </summary>
        private readonly string[] labels =
        [
            $"BeforeUpdate[{after}]", $"BeforeFixedSteps[{after}]", $"FixedStep[{after}]", $"AfterFixedSteps[{after}]",
            $"AfterUpdate[{after}]", $"Render[{after}]", $"EndFrame[{after}]",
        ];

        public override int order => place;

        public override void BeforeUpdate() => probes.Note(labels[0]);

        public override void BeforeFixedSteps() => probes.Note(labels[1]);

        public override void FixedStep(float dt) => probes.Note(labels[2]);

        public override void AfterFixedSteps(float alpha) => probes.Note(labels[3]);

        public override void AfterUpdate(float dt) => probes.Note(labels[4]);

        public override void Render() => probes.Note(labels[5]);

        public override void EndFrame(float unscaledDt) => probes.Note(labels[6]);
    }

    /// <summary>The runtime's allocation-tick events, counted by the type they name.</summary>
    private sealed class AllocationTypes : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which can already announce event
        /// sources, so the table and lock exist before the first event.
        /// </summary>
        private readonly Dictionary<string, int> counts = [];
        private readonly object gate = new();
        /// <summary>
        /// A negative value means no filter.
        /// </summary>
        private long mainOsThread = -1;

        /// <summary>Counts only the ticks of the thread that calls this (the frame's).</summary>
        public void OnlyThisThread(long osThreadId) => mainOsThread = osThreadId;

        public void Clear()
        {
            lock (gate)
            {
                counts.Clear();
            }
        }

        public List<(string type, int count)> Top(int n)
        {
            lock (gate)
            {
                // Copied to a list inside the lock; a lazy query would walk the dictionary after
                // the lock was released.
                return [.. counts.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value))];
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matches on the prefix because the runtime may add a version suffix to the event
            // name.
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
            {
                return;
            }

            // OSThreadId is the thread that raised the event, which need not be the one running
            // this callback, so the current thread's id would not do here.
            if (mainOsThread >= 0 && e.OSThreadId != mainOsThread)
            {
                return;
            }

            // PayloadNames and Payload run in parallel, so the position of the name finds the
            // value whatever the event's field order. A missing name gives -1 and the event is
            // dropped.
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i >= 0 && e.Payload?[i] is string type)
            {
                lock (gate)
                {
                    counts[type] = counts.GetValueOrDefault(type) + 1;
                }
            }
        }
    }

    private static class NativeThread
    {
        /// <summary>
        /// The native function is bound on its first call, so other systems, which take the -1
        /// branch, do not look for it.
        /// </summary>
        public static long Id() => OperatingSystem.IsLinux() ? Gettid() : -1;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int Gettid();
    }
}
