using CityRumble.Engine.Core;

namespace CityRumble.Game.Player;

/// <summary>Where the chase camera sits while the player drives a vehicle.</summary>
public sealed class CameraViewSetting
{
    /// <summary>The vehicle's other views the camera-switch control steps through.</summary>
    public List<GameObject> cameraViews = [];
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
}
