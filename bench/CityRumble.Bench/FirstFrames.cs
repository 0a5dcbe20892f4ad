using System.Diagnostics;
using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Storage;
using CityRumble.Game;

namespace CityRumble.Bench;

/// <summary>
/// A plain program, not a timing job: the play scene built as the game builds it (its warm-up after the load
/// included), then its first frames timed one by one at 1/60 s, with the colliders the physics took in during
/// each. Several runs in one process, the first cold; medians per frame are printed. With --split, where the
/// first two frames of the last run went, by system and behaviour.
/// </summary>
public static class FirstFrames
{
    private const float Dt = 1f / 60f;
    private const int Frames = 12;

    public static int Run(int runs, string scene, bool split)
    {
        var times = new List<double>[Frames];
        var builds = new List<double>();
        var steady = new List<double>();
        for (int i = 0; i < Frames; i++)
        {
            times[i] = [];
        }

        long attachedFirst = 0, unparkedFirst = 0;
        int parkedLeft = 0;
        for (int r = 0; r < runs; r++)
        {
            World world = World.Reset(r);
            GameSetup.Install(world);
            PlayerPrefs.Use(PreferenceStore.InMemory());
            var clock = Stopwatch.StartNew();
            world.LoadSceneNow(scene);
            PhysicsSystem? physics = world.GetSystem<PhysicsSystem>();
            physics?.SyncStructure();
            physics?.ParkInactiveStatics();
            PhysicsRehearsal.Run();
            builds.Add(clock.Elapsed.TotalMilliseconds);
            for (int f = 0; f < Frames; f++)
            {
                long before = physics?.collidersAttached ?? 0;
                long beforeUnparked = physics?.collidersUnparked ?? 0;
                var probe = split && f < 2 && r == runs - 1 ? new Probe() : null;
                world.probe = probe;
                clock.Restart();
                world.Frame(Dt);
                world.probe = null;
                probe?.Print(f);
                times[f].Add(clock.Elapsed.TotalMilliseconds);
                physics ??= world.GetSystem<PhysicsSystem>();
                if (f == 0 && r == runs - 1)
                {
                    attachedFirst = (physics?.collidersAttached ?? 0) - before;
                    unparkedFirst = (physics?.collidersUnparked ?? 0) - beforeUnparked;
                }
            }

            parkedLeft = physics?.parkedCount ?? 0;

            // Then a few seconds of play: the frames once the start is over, to see that the start's work did not make them dearer.
            var later = new List<double>();
            for (int f = 0; f < 300; f++)
            {
                clock.Restart();
                world.Frame(Dt);
                later.Add(clock.Elapsed.TotalMilliseconds);
            }

            steady.Add(Median(later));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run {r}: build {builds[^1]:0.0} ms, frames {string.Join(" ", times.Select(t => t[^1].ToString("0.0", CultureInfo.InvariantCulture)))}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first.build = {Median(builds):0.00} ms"));
        for (int f = 0; f < Frames; f++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first.frame{f} = {Median(times[f]):0.00} ms (cold {times[f][0]:0.00})"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first.later = {Median(steady):0.00} ms (the median frame of the next 300)"));
        Console.WriteLine("first.attached_frame0 = " + attachedFirst.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("first.unparked_frame0 = " + unparkedFirst.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("first.parked_left = " + parkedLeft.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private sealed class Probe : CityRumble.Engine.Diagnostics.IFrameProbe
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly Dictionary<string, double> ms = [];

        public bool perBehaviour => true;

        public void Mark(object key)
        {
            string k = key is Type t ? t.Name : key.ToString() ?? "?";
            ms[k] = ms.GetValueOrDefault(k) + clock.Elapsed.TotalMilliseconds;
            clock.Restart();
        }

        public void Print(int f)
        {
            foreach (KeyValuePair<string, double> kv in ms.OrderByDescending(x => x.Value).Take(20))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    f{f} {kv.Key}: {kv.Value:0.0} ms"));
            }
        }
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
    }
}
