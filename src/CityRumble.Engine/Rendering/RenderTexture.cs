namespace CityRumble.Engine.Rendering;

/// <summary>
/// An off-screen image a camera can draw into and the overlay can show. The host owns the GPU side,
/// sized to match whenever width or height change.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public string name { get; set; } = "RenderTexture";

    public int width
    {
        get;
        set => field = Math.Max(1, value);
    }

    public int height
    {
        get;
        set => field = Math.Max(1, value);
    }
}
