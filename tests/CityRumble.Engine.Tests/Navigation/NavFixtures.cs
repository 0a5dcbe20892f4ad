using System.Numerics;
using CityRumble.Engine.Navigation;

namespace CityRumble.Engine.Tests.Navigation;

/// <summary>Small meshes that show the faults: a block with a notch, a road with a detour, a long hall.</summary>
internal static class NavFixtures
{
    /// <summary>The area these meshes put their roads on, as a town would: walkable, at a cost.</summary>
    public const int RoadArea = 3;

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
        b.SetAreaCost(NavFixtures.RoadArea, roadCost);
        b.AddRectangle(-2, 0, 0, 10);
        b.AddRectangle(10, 0, 12, 10);
        b.AddRectangle(0, 0, 10, 10, 0f, NavFixtures.RoadArea);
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
        b.SetAreaCost(NavFixtures.RoadArea, roadCost);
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
                b.AddRectangle(x, z, bx, bz, 0f, NavFixtures.RoadArea);
                b.AddRectangle(x, bz, bx, bz + walk);
                b.AddRectangle(x, bz + walk, bx, ez - walk, 0f, NavFixtures.RoadArea);
                b.AddRectangle(x, ez - walk, bx, ez);
                b.AddRectangle(bx, z, bx + walk, bz);
                b.AddRectangle(bx + walk, z, ex - walk, bz, 0f, NavFixtures.RoadArea);
                b.AddRectangle(ex - walk, z, ex, bz);
            }
        }

        return b.Build();
    }

    /// <summary>
    /// A kerb corner as the city's: a pavement [0,20]x[0,4] raised 0.15 beside a crossing [-12,0]x[0,4], a crossing
    /// [0,4]x[-12,0] and a junction [-12,0]x[-12,0], all four meeting at the origin, and beyond the first crossing a
    /// square [-12,0]x[4,16].
    /// </summary>
    public static NavMeshData KerbCorner()
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(0, 0, 20, 4, Kerb);
        b.AddRectangle(-12, 0, 0, 4);
        b.AddRectangle(0, -12, 4, 0);
        b.AddRectangle(-12, -12, 0, 0);
        b.AddRectangle(-12, 4, 0, 16);
        return b.Build();
    }

    /// <summary>
    /// A crossing [-4,4]x[-12,-4] up to a pavement [-10,10]x[-4,0] raised 0.15, beyond it a road [-10,0]x[0,12] (three
    /// times the cost) beside a crossing [0,4]x[0,12] that leads on to a pavement [-10,4]x[12,16]: the way from the
    /// first crossing's middle to the far pavement's west end runs along the line between the road and the second crossing.
    /// </summary>
    public static NavMeshData KerbLine()
    {
        var b = new NavMeshBuilder();
        b.SetAreaCost(NavFixtures.RoadArea, 3f);
        b.AddRectangle(-4, -12, 4, -4);
        b.AddRectangle(-10, -4, 10, 0, Kerb);
        b.AddRectangle(-10, 0, 0, 12, 0f, NavFixtures.RoadArea);
        b.AddRectangle(0, 0, 4, 12);
        b.AddRectangle(-10, 12, 4, 16, Kerb);
        return b.Build();
    }

    /// <summary>The height of the kerb corner's pavement.</summary>
    public const float Kerb = 0.15f;

    public static Vector3 P(float x, float z) => new(x, 0f, z);
}
