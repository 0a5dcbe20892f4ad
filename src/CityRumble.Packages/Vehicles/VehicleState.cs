using CityRumble.Engine.Core;

namespace CityRumble.Packages.Vehicles;

/// <summary>A vehicle's state as others read it: who drives it.</summary>
public class VehicleState : Behaviour
{
    /// <summary>Set while the player drives this vehicle; false for traffic and parked vehicles.</summary>
    public bool isPlayerDriving;
}
