using CityRumble.Engine.Core;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// On every vehicle's root: who drives it (<see cref="vehicleStatus"/>) and whether it is a bike. The
/// player's input drives it while the status is <see cref="Player"/>; the traffic while it is <see cref="Traffic"/>.
/// </summary>
public class AIVehicle : Behaviour
{
    public const int Parked = 0;
    public const int Empty = 1;
    public const int Traffic = 2;
    public const int Player = 3;

    /// <summary>0 parked (never driven), 1 empty (its driver left or died), 2 traffic, 3 the player.</summary>
    public int vehicleStatus = Parked;

    public bool isBike;

    /// <summary>The car or bike controller on the same object, or null while it has none.</summary>
    public IVehicleDrive? drive => GetComponent<IVehicleDrive>();
}
