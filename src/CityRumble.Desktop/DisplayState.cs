using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>Follows the display settings in the window: full screen (borderless, on the window's monitor), vertical sync or a frame cap.</summary>
internal sealed class DisplayState(bool fixedFrameTime)
{
    private bool fullscreen;
    private int? frameLimit;

    public void Apply()
    {
        bool wantFull = Game.State.PlayerSettings.fullscreen;
        if (wantFull != fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = wantFull;
        }

        // A run with a fixed frame time goes as fast as it can, whatever the settings say.
        int limit = fixedFrameTime ? Game.State.PlayerSettings.Unlimited : Game.State.PlayerSettings.frameLimit;
        if (limit == frameLimit)
        {
            return;
        }

        frameLimit = limit;
        if (limit == Game.State.PlayerSettings.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(limit);
        }
    }
}
