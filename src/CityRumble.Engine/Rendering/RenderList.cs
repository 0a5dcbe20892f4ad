namespace CityRumble.Engine.Rendering;

/// <summary>
/// Everything the host draws in one frame, as plain values. The engine fills one instance every
/// frame after <see cref="Clear"/>; the host draws every camera in order, then the overlay.
/// </summary>
public sealed class RenderList
{
    /// <summary>In draw order: later cameras draw over earlier ones.</summary>
    public readonly List<CameraView> cameras = [];

    /// <summary>Every renderer of the frame; the host culls them per camera.</summary>
    public readonly List<DrawItem> items = [];

    /// <summary>Not reset by <see cref="Clear"/>: the frame's owner sets what changes.</summary>
    public readonly LightingState lighting = new();

    /// <summary>2D commands drawn after all cameras, in order.</summary>
    public readonly List<OverlayCommand> overlay = [];

    /// <summary>The screen size in pixels the overlay was laid out for (the host's window size).</summary>
    public int screenWidth;

    public int screenHeight;

    /// <summary>Empties the lists and keeps their storage for the next frame.</summary>
    public void Clear()
    {
        cameras.Clear();
        items.Clear();
        overlay.Clear();
    }
}
