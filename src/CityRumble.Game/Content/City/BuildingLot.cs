using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content.City;

/// <summary>A building: the centre of its footprint on the ground, its size, facade colour and window style.</summary>
public sealed record BuildingLot(Vector3 center, Vector3 size, Color facade, int windowStyle);
