namespace CityRumble.Packages.Vehicles;

/// <summary>
/// What a car or bike controller takes from whoever drives it (the player's input, the traffic) and
/// what it shows back (the gauges read it).
/// </summary>
public interface IVehicleDrive
{
    /// <summary>0 to 1: how far the accelerator is down.</summary>
    float throttle { get; set; }

    /// <summary>0 to 1: the brake; held at a standstill it reverses.</summary>
    float brake { get; set; }

    /// <summary>-1 (full left) to 1 (full right).</summary>
    float steer { get; set; }

    bool handbrake { get; set; }

    /// <summary>Signed speed along the vehicle's heading, km/h (negative in reverse).</summary>
    float speedKmh { get; }

    float rpm { get; }

    float maxRpm { get; }

    /// <summary>-1 reverse, 0 neutral, 1 and up the forward gears.</summary>
    int gear { get; }

    /// <summary>0 to 100 while a gear engages, else 100.</summary>
    float shiftPower { get; }
}
