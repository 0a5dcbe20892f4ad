namespace CityRumble.Desktop.Tests.Rendering;

/// <summary>A fact that needs an X display: raylib dies natively without one, so it is skipped instead.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display (run under xvfb-run)";
        }
    }
}
