using System.Numerics;
using CityRumble.Engine.Navigation;

namespace CityRumble.Engine.Tests.Navigation;

/// <summary>Small meshes that show the faults: a block with a notch, a road with a detour, a long hall.</summary>
internal static class NavFixtures
{
    /// <summary>
    /// A 20 x 20 square with an L-shaped block: [5,15]x[5,10] and [5,10]x[10,15] are not walkable. The notch
    /// [10,15]x[10,15] meets its neighbours at T-junctions.
    /// </summary>
    public static NavMeshData LBlock()
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(0, 0, 20, 5);
        b.AddRectangle(0, 15, 20, 20);
        b.AddRectangle(0, 5, 5, 15);
        b.AddRectangle(15, 5, 20, 15);
        b.AddRectangle(10, 10, 15, 15);
        return b.Build();
    }

    /// <summary>A road square [0,10]² between two pavements, with a pavement detour along its north side.</summary>
    public static NavMeshData RoadWithDetour(float roadCost)
    {
        var b = new NavMeshBuilder();
        b.SetAreaCost(NavMesh.RoadArea, roadCost);
        b.AddRectangle(-2, 0, 0, 10);
        b.AddRectangle(10, 0, 12, 10);
        b.AddRectangle(0, 0, 10, 10, 0f, NavMesh.RoadArea);
        b.AddRectangle(-2, 10, 12, 12);
        return b.Build();
    }

    /// <summary>A hall 4 m wide along x from 0 to 2 * pieces, made of 2 m pieces.</summary>
    public static NavMeshData Hall(int pieces)
    {
        var b = new NavMeshBuilder();
        for (int i = 0; i < pieces; i++)
        {
            b.AddRectangle(i * 2, -2, (i * 2) + 2, 2);
        }

        return b.Build();
    }

    /// <summary>An open 40 x 40 square of 10 m tiles.</summary>
    public static NavMeshData Square()
    {
        var b = new NavMeshBuilder();
        for (int x = 0; x < 4; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                b.AddRectangle(x * 10, z * 10, (x * 10) + 10, (z * 10) + 10);
            }
        }

        return b.Build();
    }

    /// <summary>
    /// A city of blocks 60 m apart, as the benchmark's: a 10 m road (three times the cost) west and south of each
    /// block with a crossing at each end, the junctions road too, and a 4 m pavement ring round the building.
    /// </summary>
    public static NavMeshData City(int blocks, float roadCost = 3f)
    {
        const float pitch = 60f, road = 10f, walk = 4f;
        var b = new NavMeshBuilder();
        b.SetAreaCost(NavMesh.RoadArea, roadCost);
        for (int i = 0; i < blocks; i++)
        {
            for (int j = 0; j < blocks; j++)
            {
                float x = i * pitch, z = j * pitch;
                float bx = x + road, bz = z + road, ex = x + pitch, ez = z + pitch;
                b.AddRectangle(bx, bz, ex, bz + walk);
                b.AddRectangle(bx, ez - walk, ex, ez);
                b.AddRectangle(bx, bz + walk, bx + walk, ez - walk);
                b.AddRectangle(ex - walk, bz + walk, ex, ez - walk);
                b.AddRectangle(x, z, bx, bz, 0f, NavMesh.RoadArea);
                b.AddRectangle(x, bz, bx, bz + walk);
                b.AddRectangle(x, bz + walk, bx, ez - walk, 0f, NavMesh.RoadArea);
                b.AddRectangle(x, ez - walk, bx, ez);
                b.AddRectangle(bx, z, bx + walk, bz);
                b.AddRectangle(bx + walk, z, ex - walk, bz, 0f, NavMesh.RoadArea);
                b.AddRectangle(ex - walk, z, ex, bz);
            }
        }

        return b.Build();
    }

    public static Vector3 P(float x, float z) => new(x, 0f, z);
}
