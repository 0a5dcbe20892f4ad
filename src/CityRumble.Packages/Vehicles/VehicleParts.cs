namespace CityRumble.Packages.Vehicles;

/// <summary>
/// The named parts every vehicle template carries; factories build them and behaviours find them by
/// these names, so a rename in one place cannot quietly break the other.
/// </summary>
public static class VehicleParts
{
    public const string Body = "Body";
    public const string Wreck = "Wreck";
    public const string Fire = "Fire";
    public const string Smoke = "Smoke";
    public const string Lights = "Lights";

    public const string CarWheelFrontLeft = "WheelFL";
    public const string CarWheelFrontRight = "WheelFR";
    public const string CarWheelRearLeft = "WheelRL";
    public const string CarWheelRearRight = "WheelRR";
    public const string BikeWheelFront = "WheelFront";
    public const string BikeWheelRear = "WheelRear";

    public const string DoorHinge = "DoorHinge";
    public const string Door = "Door";
    public const string SeatPoint = "SeatPoint";
    public const string DriverSeat = "DriverSeat";
    public const string RiderSeat = "RiderSeat";
    public const string ExitPoint = "ExitPoint";
    public const string CarHandle = "DoorHandle";
    public const string BikeHandle = "HandlePoint";
    public const string HandleZone = "HandleZone";

    /// <summary>The tag of the zone at a vehicle's handle that the player's trigger looks for.</summary>
    public const string HandleTriggerTag = "HandleTrigger";

    public const string VehicleTag = "Vehicle";
}
