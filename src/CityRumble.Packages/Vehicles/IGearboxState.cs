namespace CityRumble.Packages.Vehicles;

/// <summary>
/// What a controller with a gearbox tells beyond <see cref="IVehicleDrive"/>: whether it shifts by itself
/// and whether it stands in neutral. A drive without it counts as automatic.
/// </summary>
public interface IGearboxState
{
    bool automatic { get; }

    bool neutral { get; }
}
