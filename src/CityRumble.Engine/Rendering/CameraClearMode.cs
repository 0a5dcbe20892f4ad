namespace CityRumble.Engine.Rendering;

public enum CameraClearMode
{
    /// <summary>Sky gradient from <see cref="LightingState"/>, depth cleared.</summary>
    Skybox,

    /// <summary>The camera's background colour, depth cleared.</summary>
    SolidColor,

    /// <summary>Keeps the colour of the cameras before, clears depth (an overlay camera).</summary>
    DepthOnly,

    /// <summary>Clears nothing.</summary>
    Nothing,
}
