using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>The frame-rate line at the top middle of the screen (clear of the HUD's bars and buttons), over everything else.</summary>
internal static class FpsOverlay
{
    public static void Draw(FrameTimer timer)
    {
        int size = Math.Max(16, Raylib.GetScreenHeight() / 40);
        string line = timer.Line();
        int width = Raylib.MeasureText(line, size);
        int x = (Raylib.GetScreenWidth() - width) / 2;
        Raylib.DrawRectangle(x - 8, 8, width + 16, size + 12, new Color(0, 0, 0, 170));
        Color tint = timer.fps >= 55 || timer.fps == 0 ? new Color(120, 255, 140, 255) : timer.fps >= 30 ? new Color(255, 220, 90, 255) : new Color(255, 110, 90, 255);
        Raylib.DrawText(line, x, 14, size, tint);
    }
}
