using System.Globalization;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Rendering;

/// <summary>Facts about the machine the game runs on.</summary>
public static class SystemInfo
{
    // The machine does not change while the game runs: read once.
    private static readonly Lazy<int> MemoryMb = new(ReadMemoryMb);

    /// <summary>System memory in MB, read from the system (MemTotal of /proc/meminfo on Linux).</summary>
    public static int systemMemorySize
    {
        get
        {
            return World.Current.device.memoryOverride ?? MemoryMb.Value;
        }
    }

    public static string operatingSystem => Environment.OSVersion.VersionString;

    public static int processorCount => Environment.ProcessorCount;

    public static string deviceModel => "Desktop";

    /// <summary>Pretends the machine has this much memory (tests); null reads the system again.</summary>
    public static void OverrideMemory(int? megabytes) => World.Current.device.memoryOverride = megabytes;

    internal static int ParseMemInfo(string text)
    {
        foreach (string line in text.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }

            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
            {
                return (int)Math.Min(int.MaxValue, kb / 1024);
            }
        }

        return 0;
    }

    private static int ReadMemoryMb()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                int mb = ParseMemInfo(File.ReadAllText("/proc/meminfo"));
                if (mb > 0)
                {
                    return mb;
                }
            }
        }
        catch (IOException)
        {
            // fall through to the runtime's view
        }
        catch (UnauthorizedAccessException)
        {
        }

        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }
}
