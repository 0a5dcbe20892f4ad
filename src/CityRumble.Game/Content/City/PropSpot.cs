using System.Numerics;

namespace CityRumble.Game.Content.City;

/// <summary>Where a prop stands and which way it faces (degrees about the vertical).</summary>
public readonly record struct PropSpot(PropKind kind, Vector3 position, float yaw);
