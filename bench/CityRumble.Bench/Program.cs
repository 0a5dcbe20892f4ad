/*
 * Chooses what to run from the command line. A mode word in first place goes straight to that
 * plain program, whose result becomes the exit code; otherwise the arguments are read as names of
 * benchmark groups. Each group pairs a benchmark type with a report, and the report receives the
 * finished Summary and calls back into the helpers at the end of the class to find medians and
 * print them.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace CityRumble.Bench;

/// <summary>
/// Runs one benchmark group by name, then prints its figures, one a line, as "NAME.FIGURE = VALUE UNIT"
/// and ratios against the group's baseline as "NAME.ratio = VALUE" (all from medians).
/// </summary>
public static class Program
{
    /// <summary>
    /// The keys serve the --list output, the usage text and the name check, so a new group needs
    /// only an entry here.
    /// </summary>
    private static readonly Dictionary<string, (Type type, Action<Summary> report)> Groups = new()
    {
        ["audio"] = (typeof(AudioBench), AudioBench.Report),
        ["city"] = (typeof(CityBench), CityBench.Report),
        ["frame"] = (typeof(FrameBench), FrameBench.Report),
        ["instantiate"] = (typeof(InstantiateBench), InstantiateBench.Report),
        ["prefs"] = (typeof(PrefsBench), PrefsBench.Report),
        ["physics"] = (typeof(PhysicsBench), PhysicsBench.Report),
        ["ui"] = (typeof(UiBench), UiBench.Report),
        ["navmesh"] = (typeof(NavMeshBench), NavMeshBench.Report),
        ["navagents"] = (typeof(NavMeshBench.AgentFrame), NavMeshBench.AgentFrame.Report),
        ["people"] = (typeof(PeopleBench), PeopleBench.Report),
        ["peoplelogic"] = (typeof(PeopleLogicBench), PeopleLogicBench.Report),
        ["weapons"] = (typeof(WeaponsBench), WeaponsBench.Report),
        ["traffic"] = (typeof(TrafficBench), TrafficBench.Report),
    };

    /// <summary>
    /// Returns 2 for missing or unknown names. The mode words must be tested before names are
    /// collected, or they would be refused as unknown groups.
    /// </summary>
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        if (args.Length > 0 && args[0] == "hunt")
        {
            // Not a timing: a count of what went wrong, so it runs as a plain program.
            return PhysicsHunt.Run(quick ? 2 : 5);
        }

        if (args.Length > 0 && args[0] == "stalls")
        {
            // "stalls 120" passes 120; a missing or unreadable number passes 601.
            return StallHunt.Run(args.Length > 1 && float.TryParse(args[1], CultureInfo.InvariantCulture, out float s) ? s : 601f);
        }

        // With a missing or non-numeric argument this does not match, and the word ends up
        // reported as an unknown group with exit code 2.
        if (args.Length == 3 && args[0] == "posehash" && int.TryParse(args[1], out int people) && int.TryParse(args[2], out int frames))
        {
            return PoseHash.Run(people, frames);
        }

        if (args.Length > 0 && args[0] == "firstframes")
        {
            // A second argument starting with "--" is an option and not a scene, so "firstframes
            // --quick" still uses GamePlay.
            return FirstFrames.Run(quick ? 3 : 5, args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : "GamePlay", args.Contains("--split"));
        }

        if (args.Length > 0 && args[0] == "menutimes")
        {
            return MenuTimes.Run(quick ? 3 : 7);
        }

        if (args.Length > 0 && args[0] == "sweep")
        {
            return StreetSweep.Run();
        }

        if (args.Length > 0 && args[0] == "drive")
        {
            // Any second word selects the trace; "bike" passes true and other words pass false.
            return args.Length > 1 ? DriveFigures.Trace(args[1] == "bike") : DriveFigures.Run();
        }

        if (args.Length > 0 && args[0] == "trafficsoak")
        {
            return TrafficSoak.Run(args);
        }

        if (args.Length > 0 && args[0] == "trafficprofile")
        {
            return TrafficProfile.Run(args);
        }

        if (args.Length > 0 && args[0] == "bank")
        {
            return BankBuild.Run(args);
        }

        if (args.Length > 0 && args[0] == "playallocs")
        {
            return PlayAllocs.Run(args);
        }

        if (args.Length > 0 && args[0] == "killsoak")
        {
            return KillSoak.Run(args);
        }

        if (args.Length > 0 && args[0] == "listcost")
        {
            return ListCost.Run(args);
        }

        if (args.Length > 0 && args[0] == "split")
        {
            return FrameSplit.Run(args);
        }

        // The count may be negative: "-1" has a single dash and parses as a number.
        if (args.Length == 2 && args[0] == "peopleframe" && int.TryParse(args[1], out int crowd))
        {
            return PeopleFrame.Run(crowd);
        }

        if (args.Length > 0 && args[0] == "playframe")
        {
            return PlayFrame.Run();
        }

        if (args.Length > 0 && args[0] == "bothour")
        {
            return BotHour.Run(args);
        }

        // The soak is a long play, not a timing either.
        if (args.Length > 0 && args[0] == "edgesoak")
        {
            return EdgeSoak.Run(args);
        }

        // Comes after the modes because some take --list themselves, so "split --list" reaches
        // FrameSplit.
        if (args.Contains("--list"))
        {
            foreach (string name in Groups.Keys)
            {
                Console.WriteLine(name);
            }

            return 0;
        }

        string[] names = [.. args.Where(a => !a.StartsWith("--", StringComparison.Ordinal))];
        if (names.Length == 0)
        {
            Console.Error.WriteLine("usage: CityRumble.Bench NAME [--quick] | hunt [--quick] | sweep | edgesoak [--seconds N] [--seed N] | bothour [--seconds N] [--seed N] | stalls [SECONDS] | firstframes [SCENE] [--quick] [--split] | menutimes [--quick] | posehash PEOPLE FRAMES | drive | playframe | listcost [--quick] | killsoak [KILLS] | playallocs [--warmup S] [--seconds S] [--by-type [--long]] [--queries] [--first] | bank [--quick] [--cache DIR] | split [PEOPLE] [--types] [--list] | peopleframe PEOPLE (-1: the play scene) | trafficsoak [--seconds N] [--seed N] [--trace] | trafficprofile [--rounds N] [--counts 0,25,100] [--warmup S] | --list   (groups: " + string.Join(", ", Groups.Keys) + ")");
            return 2;
        }

        // All names are checked before the first group runs, so a typo in the last one does not
        // surface after a long run.
        foreach (string name in names)
        {
            if (!Groups.ContainsKey(name))
            {
                Console.Error.WriteLine($"unknown benchmark group '{name}' (see --list)");
                return 2;
            }
        }

        // Benchmarks run inside this process instead of a generated separate program, so groups
        // named together share its static state. ShortRun does fewer iterations, which makes quick
        // medians noisier.
        Job job = (quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
        // Turns off the check that refuses assemblies built without optimisation, so a debug build
        // is timed without complaint.
        IConfig config = DefaultConfig.Instance.AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        foreach (string name in names)
        {
            (Type type, Action<Summary> report) = Groups[name];
            Summary summary = BenchmarkRunner.Run(type, config);
            Console.WriteLine();
            report(summary);
        }

        return 0;
    }

    /// <summary>Median nanoseconds of a benchmark method, by name.</summary>
    internal static double MedianNs(Summary s, string method) =>
        Find(s, method).ResultStatistics?.Median ?? double.NaN;

    /// <summary>
    /// Gives -1 when the summary holds no allocation figure, so 0 still means that nothing was
    /// allocated.
    /// </summary>
    internal static long BytesPerOp(Summary s, string method)
    {
        BenchmarkReport r = Find(s, method);
        return r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? -1;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine, with at most three decimals:
    /// 1.5 prints as "prefs.setint = 1.5 us".
    /// </summary>
    internal static void Figure(string group, string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{group}.{figure} = {value:0.###} {unit}"));

    internal static void Ratio(string group, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{group}.ratio = {value:0.###}"));

    /// <summary>
    /// Throws if no method has that name, which is why callers do well to pass nameof. For a method
    /// run with several parameter values, it returns only the first case.
    /// </summary>
    private static BenchmarkReport Find(Summary s, string method) =>
        s.Reports.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
}
