namespace CityRumble.Game.Content.City;

/// <summary>The size and seed of a generated city. Distances in metres.</summary>
public sealed record CitySettings
{
    public int seed { get; init; } = 1;

    public int blocksX { get; init; } = 8;

    public int blocksZ { get; init; } = 8;

    /// <summary>One block plus the road beside it.</summary>
    public float pitch { get; init; } = 66f;

    /// <summary>Kerb to kerb: two lanes and their margins.</summary>
    public float roadWidth { get; init; } = 12f;

    public float sidewalkWidth { get; init; } = 4f;

    public float laneWidth { get; init; } = 3.5f;

    public float speedLimit { get; init; } = 13.9f;

    public float quayWidth { get; init; } = 6f;

    public float waterWidth { get; init; } = 60f;

    public float blockSize => pitch - roadWidth;
}
