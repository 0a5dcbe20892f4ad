namespace CityRumble.Engine.Rendering;

/// <summary>How the host smooths the stair-steps along edges.</summary>
public enum EdgeSmoothing
{
    None,

    /// <summary>
    /// One pass over the finished image that blends across the edges it finds: a fixed cost per pixel,
    /// a fraction of what multisampling costs on software GL.
    /// </summary>
    PostProcess,
}
