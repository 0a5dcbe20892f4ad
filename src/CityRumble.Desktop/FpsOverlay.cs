using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>The frame-rate line at the top middle of the screen (clear of the HUD's bars and buttons), over everything else.</summary>
internal static class FpsOverlay
{
    // Both lines as NUL-ended UTF-8 in buffers kept for the run, written again only when the figures change:
    // the overlay costs no garbage a frame. Pinned, so raylib can read them where they are.
    private static readonly byte[] Line = GC.AllocateArray<byte>(128, pinned: true);
    private static readonly byte[] Split = GC.AllocateArray<byte>(128, pinned: true);
    private static FrameTimer? shownTimer;
    private static int shownUpdates = -1;

    public static unsafe void Draw(FrameTimer timer)
    {
        if (!ReferenceEquals(timer, shownTimer) || timer.updates != shownUpdates)
        {
            shownTimer = timer;
            shownUpdates = timer.updates;
            Line[timer.WriteLine(Line.AsSpan(0, Line.Length - 1))] = 0;
            Split[timer.WriteSplitLine(Split.AsSpan(0, Split.Length - 1))] = 0;
        }

        int size = Math.Max(16, Raylib.GetScreenHeight() / 40);
        int small = Math.Max(12, size * 3 / 4);
        fixed (byte* line = Line, split = Split)
        {
            int width = Math.Max(Raylib.MeasureText((sbyte*)line, size), Raylib.MeasureText((sbyte*)split, small));
            int x = (Raylib.GetScreenWidth() - width) / 2;
            Raylib.DrawRectangle(x - 8, 8, width + 16, size + small + 18, new Color(0, 0, 0, 170));
            Color tint = timer.fps >= 55 || timer.fps == 0 ? new Color(120, 255, 140, 255) : timer.fps >= 30 ? new Color(255, 220, 90, 255) : new Color(255, 110, 90, 255);
            Raylib.DrawText((sbyte*)line, x, 14, size, tint);
            Raylib.DrawText((sbyte*)split, x, 14 + size + 4, small, new Color(220, 225, 235, 255));
        }
    }
}
