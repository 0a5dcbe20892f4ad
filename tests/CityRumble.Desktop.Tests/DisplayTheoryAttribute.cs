namespace CityRumble.Desktop.Tests;

/// <summary>A table of cases that opens a real window: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: run the tests under xvfb-run (as .ci/run does)";
        }
    }
}
