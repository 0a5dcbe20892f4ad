using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>The frame-rate line at the top middle of the screen (clear of the HUD's bars and buttons), over everything else.</summary>
internal static class FpsOverlay
{
    public static void Draw(FrameTimer timer)
    {
        int size = Math.Max(16, Raylib.GetScreenHeight() / 40);
        int small = Math.Max(12, size * 3 / 4);
        string line = timer.Line();
        string split = timer.SplitLine();
        int width = Math.Max(Raylib.MeasureText(line, size), Raylib.MeasureText(split, small));
        int x = (Raylib.GetScreenWidth() - width) / 2;
        Raylib.DrawRectangle(x - 8, 8, width + 16, size + small + 18, new Color(0, 0, 0, 170));
        Color tint = timer.fps >= 55 || timer.fps == 0 ? new Color(120, 255, 140, 255) : timer.fps >= 30 ? new Color(255, 220, 90, 255) : new Color(255, 110, 90, 255);
        Raylib.DrawText(line, x, 14, size, tint);
        Raylib.DrawText(split, x, 14 + size + 4, small, new Color(220, 225, 235, 255));
    }
}
