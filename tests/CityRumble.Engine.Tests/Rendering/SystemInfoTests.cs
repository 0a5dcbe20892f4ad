/*
 * Checks that the MemTotal line is found wherever it stands and turned from kB into whole MB, and
 * that an overridden memory size replaces the one the machine reports.
 */
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

public class SystemInfoTests : EngineTestBase
{
    /// <summary>
    /// Divided by 1024 and rounded down: 16303412 kB is 15921.3, so 15921. Text without the line
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16303412 kB\nMemFree: 1 kB\n", 15921)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2097152 kB\n", 2048)]
    [InlineData("garbage", 0)]
    public void Memory_is_read_from_meminfo(string text, int expectedMb)
    {
        Assert.Equal(expectedMb, SystemInfo.ParseMemInfo(text));
    }

    [Fact]
    public void The_machine_reports_some_memory_and_an_override_wins()
    {
        Assert.True(SystemInfo.systemMemorySize > 0);
        SystemInfo.OverrideMemory(1500);
        Assert.Equal(1500, SystemInfo.systemMemorySize);
    }
}
