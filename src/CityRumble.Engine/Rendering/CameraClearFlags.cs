namespace CityRumble.Engine.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    DepthOnly,
    Nothing,
}
