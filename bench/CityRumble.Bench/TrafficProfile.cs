/*
 * Builds one populated world per vehicle count, fits each with a probe, then steps the worlds in
 * turn and prints medians of the per-frame costs. The probe works like a lap timer: its marks sit
 * at chosen places in the system order, and each lap charges the time since the previous one to a
 * named part. Run clears a probe before a round and reads its totals after it. Pieces comes last,
 * because it calls drivers, vehicles and animators outside the normal frame and so changes the
 * state of the worlds it times.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Bench;

/// <summary>
/// Where a headless frame of the street goes: the city of <see cref="TrafficBench"/> with 0, 25 and 100
/// traffic vehicles, each frame split by probe systems placed round the engine's own into the fixed
/// updates, the physics steps, the updates, the animators, the agents and the rest, and the traffic's own
/// parts timed alone (the wheels' rays, the drivers, the seated people's animators). Medians of rounds,
/// the counts interleaved round by round so a busy machine weighs on all alike: "trafficprofile [--rounds N] [--counts 0,25,100] [--warmup SECONDS]".
/// </summary>
public static class TrafficProfile
{
    private const float FrameTime = 1f / 60f;

    /// <summary>
    /// These names are the keys of the probe's totals and of the result lists; a lap under a name
    /// that is not listed here throws.
    /// </summary>
    private static readonly string[] Parts = ["fixedUpdates", "physicsStep", "updates", "animation", "navigation", "late", "render", "endFrame"];

    public static int Run(string[] args)
    {
        int rounds = 7;
        int at = Array.IndexOf(args, "--rounds");
        // A missing, unreadable or non-positive number leaves the default in place.
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int r) && r > 0)
        {
            rounds = r;
        }

        int[] counts = [0, 25, 100];
        int countsAt = Array.IndexOf(args, "--counts");
        if (countsAt >= 0 && countsAt + 1 < args.Length)
        {
            // Unreadable entries become -1 and are dropped with the negative ones, so "25,x,100"
            // gives 25 and 100.
            counts = [.. args[countsAt + 1].Split(',').Select(c => int.TryParse(c, out int v) ? v : -1).Where(v => v >= 0)];
        }

        float warmup = 20f;
        int warmupAt = Array.IndexOf(args, "--warmup");
        // Parsed with the invariant culture, so "2.5" reads the same on every machine; 0 is
        // accepted and means no warm-up.
        if (warmupAt >= 0 && warmupAt + 1 < args.Length && float.TryParse(args[warmupAt + 1], CultureInfo.InvariantCulture, out float wu) && wu >= 0f)
        {
            warmup = wu;
        }

        var worlds = new Dictionary<int, (World world, Probe probe)>();
        foreach (int n in counts)
        {
            GlobalConstant.ResetForTests();
            var made = Stopwatch.StartNew();
            World w = TrafficBench.Populate(n, warmupSeconds: warmup);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trafficprofile: {n} vehicles set up in {made.Elapsed.TotalSeconds:0.0} s"));
            // The probe goes in after the warm-up, so its marks take no part in the set-up frames.
            worlds[n] = (w, Probe.Install(w));
        }

        // The counts serve as dictionary keys here, so they must be distinct: ToDictionary throws
        // on a repeated key.
        var frame = counts.ToDictionary(n => n, _ => new List<double>());
        var cpu = counts.ToDictionary(n => n, _ => new List<double>());
        var parts = counts.ToDictionary(n => n, _ => Parts.ToDictionary(p => p, _ => new List<double>()));
        // 240 frames of 1/60 s make 4 simulated seconds per round; the sums are divided by this to
        // give a cost per frame.
        const int framesPerRound = 240;
        for (int round = 0; round < rounds; round++)
        {
            foreach (int n in counts)
            {
                (World w, Probe probe) = worlds[n];
                // Several worlds are alive at once, so the current one is switched before its
                // frames run.
                World.Current = w;
                probe.Clear();
                TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                var watch = Stopwatch.StartNew();
                for (int i = 0; i < framesPerRound; i++)
                {
                    GlobalConstant.playerHealth = 100f;
                    w.Frame(FrameTime);
                }

                frame[n].Add(watch.Elapsed.TotalMilliseconds / framesPerRound);
                // Processor time is summed over all threads of the process, so it can exceed the
                // elapsed time when work runs in parallel.
                cpu[n].Add((Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / framesPerRound);
                foreach (string p in Parts)
                {
                    parts[n][p].Add(probe.Total(p) / framesPerRound);
                }
            }
        }

        foreach (int n in counts)
        {
            Figure($"frame_{n}", Median(frame[n]), "ms");
            Figure($"cpu_{n}", Median(cpu[n]), "ms");
            foreach (string p in Parts)
            {
                Figure($"{p}_{n}", Median(parts[n][p]), "ms");
            }
        }

        // Waits until the rounds are over, so the extra calls made by Pieces cannot disturb the
        // frame figures. A count of 0 has no vehicles to time.
        foreach (int n in counts)
        {
            if (n > 0)
            {
                World.Current = worlds[n].world;
                Pieces(n);
            }
        }

        return 0;
    }

    // The traffic's own work timed alone in the running city: what each piece costs a frame.
    private static void Pieces(int n)
    {
        TrafficManager? traffic = TrafficManager.Instance;
        if (traffic is null)
        {
            return;
        }

        var cars = traffic.trafficVehicles.Where(d => d != null).ToList();
        // Turns the cost of one fixed step into a cost per frame: with a fixed step of 0.02 s, for
        // example, the factor would be about 0.83.
        float stepsPerFrame = FrameTime / Engine.Timing.Time.fixedDeltaTime;

        // The wheels' rays, cast as a car casts them.
        var rays = new List<(Vector3 from, Vector3 down, float reach, int mask)>();
        foreach (TrafficDriver d in cars)
        {
            RaycastVehicle? car = d.controller;
            if (car is null)
            {
                continue;
            }

            foreach (VehicleWheel wheel in car.Wheels)
            {
                // The wheel's mount is stored in the car's own space, so it is rotated and shifted
                // into the world. The rays are gathered once, which keeps this arithmetic out of
                // the timing.
                Vector3 mount = car.transform.position + Vector3.Transform(wheel.mountLocal, car.transform.rotation);
                // The reach is twice the suspension travel plus the wheel radius: 0.2 m of travel
                // and a 0.35 m wheel would give 0.75 m.
                rays.Add((mount, -car.transform.up, (2f * car.suspensionTravel) + car.wheelRadius, car.groundMask));
            }
        }

        double rayMs = Time(200, () =>
        {
            foreach ((Vector3 from, Vector3 down, float reach, int mask) in rays)
            {
                _ = Physics.Raycast(from, down, out RaycastHit _, reach, mask, QueryTriggerInteraction.Ignore);
            }
        });
        Figure($"piece.wheelRays_{n}", rayMs * stepsPerFrame, "ms");
        // Milliseconds times 1000 gives microseconds, shared among the rays; the test avoids
        // dividing by zero when no car has a wheel.
        Figure($"piece.perRay_{n}", rays.Count > 0 ? rayMs * 1000.0 / rays.Count : 0, "us");

        double drivers = Time(200, () =>
        {
            foreach (TrafficDriver d in cars)
            {
                // Called directly with no physics step between calls, so the repeats act on bodies
                // that have not moved on.
                d.FixedUpdate();
            }
        });
        Figure($"piece.trafficDrivers_{n}", drivers * stepsPerFrame, "ms");

        double vehicles = Time(200, () =>
        {
            foreach (TrafficDriver d in cars)
            {
                d.controller?.FixedUpdate();
            }
        });
        Figure($"piece.vehicleFixed_{n}", vehicles * stepsPerFrame, "ms");

        var seated = new List<Animator>();
        foreach (TrafficDriver d in cars)
        {
            seated.AddRange(d.GetComponentsInChildren<Animator>());
        }

        double anim = Time(200, () =>
        {
            foreach (Animator a in seated)
            {
                a.Advance(FrameTime);
            }
        });
        // Not scaled by stepsPerFrame, because each call already advances the animators by one
        // whole frame.
        Figure($"piece.seatedAnimators_{n}", anim, "ms");
        Figure($"piece.seatedCount_{n}", seated.Count, string.Empty);
    }

    /// <summary>
    /// Calls the action once untimed so that first-call costs stay out, then takes five samples of
    /// the average over the repeats and returns their median. With 200 repeats the action runs 1001
    /// times, so any state it changes moves on that often.
    /// </summary>
    private static double Time(int repeats, Action what)
    {
        what();
        var samples = new List<double>();
        for (int k = 0; k < 5; k++)
        {
            var w = Stopwatch.StartNew();
            for (int i = 0; i < repeats; i++)
            {
                what();
            }

            samples.Add(w.Elapsed.TotalMilliseconds / repeats);
        }

        return Median(samples);
    }

    /// <summary>
    /// Sorts a copy, leaving the list as it was. An even count yields the upper of the two middle
    /// values, so 1, 2, 3, 4 gives 3; an empty list gives NaN.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }

    private static void Figure(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trafficprofile.{name} = {value:0.###} {unit}"));

    // Systems at the two ends of the frame's hooks and round the animators and agents, taking the time.
    private sealed class Probe
    {
        private readonly Dictionary<string, double> totals = Parts.ToDictionary(p => p, _ => 0.0);
        /// <summary>
        /// Timestamp of the latest Start or Lap, shared by all marks of this probe.
        /// </summary>
        private long last;

        public static Probe Install(World w)
        {
            var p = new Probe();
            w.AddSystem(new Mark(p, -1000, Mark.Kind.First));
            w.AddSystem(new Mark(p, SystemOrder.Physics + 1, Mark.Kind.AfterPhysics));
            w.AddSystem(new Mark(p, SystemOrder.Animation - 1, Mark.Kind.BeforeAnimation));
            w.AddSystem(new Mark(p, SystemOrder.Animation + 1, Mark.Kind.AfterAnimation));
            w.AddSystem(new Mark(p, SystemOrder.Navigation + 1, Mark.Kind.AfterNavigation));
            w.AddSystem(new Mark(p, 10000, Mark.Kind.Last));
            return p;
        }

        public void Clear()
        {
            foreach (string k in Parts)
            {
                totals[k] = 0;
            }
        }

        public double Total(string part) => totals[part];

        /// <summary>
        /// Sets the reference point without charging anything, so the time between the last lap of
        /// one frame and this call belongs to no part.
        /// </summary>
        public void Start() => last = Stopwatch.GetTimestamp();

        /// <summary>
        /// Adds to the part, so several fixed steps in one frame sum up. The same reading ends this
        /// lap and begins the next, leaving no gap: at 10,000,000 ticks a second, 25,000 ticks add
        /// 2.5 ms.
        /// </summary>
        public void Lap(string part)
        {
            long now = Stopwatch.GetTimestamp();
            totals[part] += (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }

        private sealed class Mark(Probe probe, int place, Mark.Kind kind) : EngineSystem
        {
            public enum Kind
            {
                First,
                AfterPhysics,
                BeforeAnimation,
                AfterAnimation,
                AfterNavigation,
                Last,
            }

            public override int order => place;

            public override void BeforeFixedSteps()
            {
                if (kind == Kind.First)
                {
                    probe.Start();
                }
            }

            /// <summary>
            /// With several steps in a frame the two laps alternate, so whatever runs after the
            /// physics mark in one step is charged to fixedUpdates in the next.
            /// </summary>
            public override void FixedStep(float dt)
            {
                if (kind == Kind.First)
                {
                    probe.Lap("fixedUpdates");
                }
                else if (kind == Kind.AfterPhysics)
                {
                    probe.Lap("physicsStep");
                }
            }

            /// <summary>
            /// Closes the fixed phase: the first mark takes the remainder after the last step, and
            /// the last mark charges the systems' work in this hook to physicsStep.
            /// </summary>
            public override void AfterFixedSteps(float alpha)
            {
                if (kind == Kind.First)
                {
                    probe.Lap("fixedUpdates");
                }
                else if (kind == Kind.Last)
                {
                    probe.Lap("physicsStep");
                }
            }

            public override void AfterUpdate(float dt)
            {
                switch (kind)
                {
                    case Kind.BeforeAnimation:
                        probe.Lap("updates");
                        break;
                    case Kind.AfterAnimation:
                        probe.Lap("animation");
                        break;
                    case Kind.AfterNavigation:
                        probe.Lap("navigation");
                        break;
                    // Systems ordered after the agents are added to navigation as well, so the
                    // next lap starts clean.
                    case Kind.Last:
                        probe.Lap("navigation");
                        break;
                }
            }

            /// <summary>
            /// The first mark's lap takes everything since the end of AfterUpdate as late, and only
            /// then does render begin.
            /// </summary>
            public override void Render()
            {
                if (kind == Kind.First)
                {
                    probe.Lap("late");
                }
                else if (kind == Kind.Last)
                {
                    probe.Lap("render");
                }
            }

            public override void EndFrame(float unscaledDt)
            {
                if (kind == Kind.Last)
                {
                    probe.Lap("endFrame");
                }
            }
        }
    }
}
