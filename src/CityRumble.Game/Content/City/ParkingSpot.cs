using System.Numerics;

namespace CityRumble.Game.Content.City;

/// <summary>A car parked at the kerb: where it stands, its heading (degrees about the vertical) and its paint.</summary>
public readonly record struct ParkingSpot(Vector3 position, float yaw, int paint);
