using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content.City;

/// <summary>Everything the generator decided about a city, as plain data: the builder and the tests read it.</summary>
public sealed class CityLayout(CitySettings settings)
{
    public CitySettings settings { get; } = settings;

    public List<CityBlock> blocks { get; } = [];

    public List<BuildingLot> buildings { get; } = [];

    public List<WalkArea> walkAreas { get; } = [];

    public List<PropSpot> props { get; } = [];

    /// <summary>Cars parked along the kerbs, facing the way the traffic on their side goes.</summary>
    public List<ParkingSpot> parkedCars { get; } = [];

    public LaneGraph lanes { get; } = new();

    /// <summary>The harbour's deep water: x/z extent and the water's surface height.</summary>
    public (float minX, float minZ, float maxX, float maxZ, float surface) water { get; set; }

    public Vector3 spawnPoint { get; set; }

    /// <summary>The whole city's extent on the ground, water included.</summary>
    public Bounds bounds { get; set; }

    /// <summary>A digest of the layout: the same seed gives the same text, another seed another.</summary>
    public string Hash()
    {
        var sb = new StringBuilder();
        foreach (CityBlock b in blocks)
        {
            sb.Append(b.kind).Append(b.column).Append(',').Append(b.row).Append(';');
        }

        foreach (BuildingLot b in buildings)
        {
            sb.Append(Round(b.center)).Append(Round(b.size)).Append(b.windowStyle).Append(';');
        }

        foreach (PropSpot p in props)
        {
            sb.Append(p.kind).Append(Round(p.position)).Append(';');
        }

        foreach (ParkingSpot c in parkedCars)
        {
            sb.Append('C').Append(Round(c.position)).Append(c.paint).Append(';');
        }

        sb.Append(Round(spawnPoint));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    private static string Round(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.00},{v.Y:0.00},{v.Z:0.00})");
}
