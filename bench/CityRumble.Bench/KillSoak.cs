using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using CityRumble.Game.State;
using Debug = CityRumble.Engine.Diagnostics.Debug;

namespace CityRumble.Bench;

/// <summary>
/// Play that writes the store, killed with SIGKILL at random moments: after each kill the next start must read
/// the last value the killed game had been told was saved (or the one it was saving), and nothing unreadable.
/// </summary>
public static class KillSoak
{
    private const string Ack = "ack ";

    public static int Run(string[] args)
    {
        if (args.Length >= 3 && args[1] == "child")
        {
            return Child(args[2]);
        }

        int kills = args.Length >= 2 && int.TryParse(args[1], out int k) ? k : 50;
        string folder = Path.Combine(Path.GetTempPath(), "cityrumble-killsoak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var random = new System.Random(26);
        var log = new MemoryLogSink();
        Debug.AddSink(log);
        int lost = 0;
        int unreadable = 0;
        int midWrite = 0;
        long acknowledged = 0;
        var stopwatch = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < kills; i++)
            {
                long lastAck = KillOnce(folder, random.Next(100, 1500));
                acknowledged += lastAck >= 0 ? 1 : 0;
                log.Clear();
                int coins;
                try
                {
                    using PreferenceStore store = PreferenceStore.Open(folder);
                    coins = store.GetInt("coins", -1);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.WriteLine($"kill {i + 1}: the store could not be opened: {e.Message}");
                    unreadable++;
                    continue;
                }

                bool damaged = log.Entries.Any(e => e.Level >= LogLevel.Warning) || Directory.GetFiles(folder, "*.damaged-*").Length > 0;
                unreadable += damaged ? 1 : 0;

                // The killed game may have finished a write it had not yet reported: one more than acknowledged is fine.
                if (coins < lastAck)
                {
                    lost++;
                }
                else if (coins == lastAck + 1)
                {
                    midWrite++;
                }

                Console.WriteLine($"kill {i + 1}: acknowledged {lastAck}, read {coins}{(damaged ? ", DAMAGED" : string.Empty)}");
            }
        }
        finally
        {
            Debug.RemoveSink(log);
            Directory.Delete(folder, true);
        }

        Console.WriteLine($"killsoak.kills = {kills}");
        Console.WriteLine($"killsoak.lost = {lost}");
        Console.WriteLine($"killsoak.unreadable = {unreadable}");
        Console.WriteLine($"killsoak.killed_after_an_unreported_write = {midWrite}");
        Console.WriteLine($"killsoak.wall = {stopwatch.Elapsed.TotalSeconds:F1} s");
        return lost == 0 && unreadable == 0 ? 0 : 1;
    }

    // Starts a game on the folder, lets it play and write for a while, kills it; returns the last value it reported saved.
    private static long KillOnce(string folder, int afterMilliseconds)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string self = Assembly.GetEntryAssembly()!.Location;
        if (Path.GetFileName(Environment.ProcessPath!).StartsWith("dotnet", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(self);
        }

        start.ArgumentList.Add("killsoak");
        start.ArgumentList.Add("child");
        start.ArgumentList.Add(folder);
        using Process child = Process.Start(start)!;
        long lastAck = -1;
        var firstAck = new ManualResetEventSlim();
        var done = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                done.Set();
                return;
            }

            if (e.Data.StartsWith(Ack, StringComparison.Ordinal))
            {
                Interlocked.Exchange(ref lastAck, long.Parse(e.Data.AsSpan(Ack.Length), CultureInfo.InvariantCulture));
                firstAck.Set();
            }
        };
        child.BeginOutputReadLine();

        // The clock starts at the first save, so the start-up of the game is never all a run does.
        if (!firstAck.Wait(TimeSpan.FromSeconds(60)))
        {
            child.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the game on " + folder + " saved nothing within a minute");
        }

        Thread.Sleep(afterMilliseconds);
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        done.Wait(TimeSpan.FromSeconds(10));
        return Interlocked.Read(ref lastAck);
    }

    // The game in play, earning a coin a frame on top of its own writes, saying each value once the store has it.
    private static int Child(string folder)
    {
        using PreferenceStore store = PreferenceStore.Open(folder);
        PlayerPrefs.Use(store);
        World world = World.Reset(1);
        GameSetup.Install(world);
        world.LoadSceneNow("GamePlay");
        int coins = Data.Instance.GetCoins();
        using var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        while (true)
        {
            world.Frame(1f / 60f);
            coins++;
            Data.Instance.SetCoins(coins);
            if (store.isSaveFailing)
            {
                output.WriteLine("failing " + coins.ToString(CultureInfo.InvariantCulture));
                continue;
            }

            output.WriteLine(Ack + coins.ToString(CultureInfo.InvariantCulture));
        }
    }
}
