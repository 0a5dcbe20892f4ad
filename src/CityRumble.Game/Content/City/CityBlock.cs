namespace CityRumble.Game.Content.City;

/// <summary>One block of the grid: its column, row, kind and extent (pavements included).</summary>
public sealed record CityBlock(int column, int row, BlockKind kind, float minX, float minZ, float maxX, float maxZ);
