using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Building;

/// <summary>
/// The people placed in the city at the start of play: a police station on the starting square with its
/// guards and the volume at its door that wakes them, brawlers in the nearest park, and a mix of
/// pedestrians, fighters, gunmen and police on the pavements around the start.
/// </summary>
public static class CityPeople
{
    /// <summary>The starting mix on the pavements, by role.</summary>
    public static readonly (CharacterAction role, int count)[] StreetMix =
    [
        (CharacterAction.Fighter, 6),
        (CharacterAction.Runner, 9),
        (CharacterAction.Other, 4),
        (CharacterAction.Shooter, 3),
        (CharacterAction.PoliceMan, 3),
    ];

    public const int ParkBrawlers = 4;

    /// <summary>Pavements up to this far from the start get people (metres).</summary>
    public const float StreetRadius = 110f;

    private const float Y = CityGenerator.SidewalkHeight;

    private static readonly Color Wall = new(0.78f, 0.8f, 0.86f);
    private static readonly Color Trim = new(0.1f, 0.2f, 0.5f);
    private static readonly Color DoorColour = new(0.25f, 0.2f, 0.16f);
    private static readonly Color Glass = new(0.55f, 0.7f, 0.85f);

    /// <summary>Everything placed goes under <paramref name="aiRoot"/>, which the start-up activates.</summary>
    public static void Build(CityLayout city, Transform aiRoot, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(city);
        var rng = new RandomGenerator(seed ^ 0x5EED);
        // The streets first: the first "Human" of the scene is the fighter near the start, the one a
        // scripted run can find by its tag.
        Streets(city, aiRoot, rng);
        CityBlock start = StartBlock(city);
        PoliceStation(start, aiRoot, rng);
        Park(city, start, aiRoot, rng);
    }

    /// <summary>The square the player starts on.</summary>
    public static CityBlock StartBlock(CityLayout city) =>
        city.blocks.OrderBy(b => Vector2.Distance(new Vector2((b.minX + b.maxX) / 2f, (b.minZ + b.maxZ) / 2f), new Vector2(city.spawnPoint.X, city.spawnPoint.Z))).First();

    /// <summary>Where the station's door opens (on its south side, facing the start).</summary>
    public static Vector3 StationDoor(CityLayout city)
    {
        CityBlock b = StartBlock(city);
        return StationCentre(b) + new Vector3(0f, 0f, -StationDepth / 2f);
    }

    private const float StationWidth = 9f;
    private const float StationDepth = 6f;
    private const float StationHeight = 3.6f;
    private const float DoorWidth = 1.8f;

    // The square's north-east quarter, clear of the benches and trees round its middle.
    private static Vector3 StationCentre(CityBlock b) => new(b.maxX - 4f - 2f - (StationWidth / 2f), Y, b.maxZ - 4f - 2f - (StationDepth / 2f));

    private static void PoliceStation(CityBlock block, Transform aiRoot, RandomGenerator rng)
    {
        Vector3 c = StationCentre(block);
        var station = new GameObject("PoliceStation");
        station.transform.position = c;
        Transform t = station.transform;
        float w = StationWidth, d = StationDepth, h = StationHeight, th = 0.25f;
        float side = (w - DoorWidth) / 2f;
        Solid("WallBack", t, new Vector3(0, h / 2f, d / 2f), new Vector3(w, h, th), Wall);
        Solid("WallLeft", t, new Vector3(-w / 2f, h / 2f, 0), new Vector3(th, h, d), Wall);
        Solid("WallRight", t, new Vector3(w / 2f, h / 2f, 0), new Vector3(th, h, d), Wall);
        Solid("WallFrontLeft", t, new Vector3(-(DoorWidth / 2f) - (side / 2f), h / 2f, -d / 2f), new Vector3(side, h, th), Wall);
        Solid("WallFrontRight", t, new Vector3((DoorWidth / 2f) + (side / 2f), h / 2f, -d / 2f), new Vector3(side, h, th), Wall);
        Solid("Lintel", t, new Vector3(0, h - 0.6f, -d / 2f), new Vector3(DoorWidth, 1.2f, th), Wall);
        Solid("Roof", t, new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.6f, 0.3f, d + 0.6f), Trim * 0.8f);
        SceneKit.Box("Sign", new Vector3(0, h - 0.35f, (-d / 2f) - 0.16f), new Vector3(3.2f, 0.5f, 0.06f), Trim, t);
        SceneKit.Box("SignText", new Vector3(0, h - 0.35f, (-d / 2f) - 0.2f), new Vector3(2.4f, 0.16f, 0.02f), new Color(0.95f, 0.95f, 0.98f), t);
        SceneKit.Box("Stripe", new Vector3(0, 1.1f, (-d / 2f) - 0.14f), new Vector3(w, 0.18f, 0.04f), Trim, t);
        SceneKit.Box("Lamp", new Vector3(0, h + 0.45f, (-d / 2f) + 0.4f), new Vector3(0.5f, 0.3f, 0.3f), new Color(0.2f, 0.35f, 0.95f), t);
        foreach (float x in new[] { -2.9f, 2.9f })
        {
            SceneKit.Box("Window", new Vector3(x, 1.9f, (-d / 2f) - 0.14f), new Vector3(1.6f, 1f, 0.04f), Glass, t);
        }

        // The door stands open against the wall beside the opening.
        GameObject door = SceneKit.Box("Door", new Vector3((DoorWidth / 2f) + 0.05f, 1.1f, (-d / 2f) - 0.5f), new Vector3(0.08f, 2.2f, DoorWidth * 0.95f), DoorColour, t);
        door.name = "Door";
        SceneKit.Box("Step", new Vector3(0, 0.05f, (-d / 2f) - 0.7f), new Vector3(DoorWidth + 1f, 0.1f, 1f), Wall * 0.85f, t);

        // Wanderers keep out of the building, its front wall and the windows on it included; the guards
        // start outside it.
        NavMeshObstacle keepOut = station.AddComponent<NavMeshObstacle>();
        keepOut.shape = NavMeshObstacleShape.Box;
        keepOut.center = new Vector3(0, h / 2f, 0f);
        keepOut.size = new Vector3(w + 0.4f, h, d + 0.4f);

        // Three guards at the door, facing the square.
        var guards = new List<AICharacterControl>();
        Vector3 door0 = c + new Vector3(0, 0, (-d / 2f) - 1.6f);
        foreach (Vector3 at in new[] { door0 + new Vector3(-2.2f, 0, 0), door0 + new Vector3(2.2f, 0, 0), door0 + new Vector3(0, 0, -1.2f) })
        {
            GameObject cop = Place(PeopleFactory.Template(CharacterAction.PoliceManStatic, rng.Range(0, 2)), at, 180f, aiRoot);
            guards.Add(cop.GetComponent<AICharacterControl>()!);
        }

        // The volume in front of the door: walking (or driving) up to the station wakes them.
        var zone = new GameObject("StationActivator", aiRoot);
        zone.transform.position = door0 + new Vector3(0, 1.2f, -1f);
        BoxCollider volume = zone.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(7f, 2.4f, 4f);
        EnemyActivater activater = zone.AddComponent<EnemyActivater>();
        activater.nearObjController.AddRange(guards);
    }

    private static void Park(CityLayout city, CityBlock start, Transform aiRoot, RandomGenerator rng)
    {
        CityBlock? park = city.blocks.Where(b => b.kind == BlockKind.Park).OrderBy(b => Distance(b, start)).FirstOrDefault();
        if (park is null)
        {
            return;
        }

        var centre = new Vector3((park.minX + park.maxX) / 2f, Y, (park.minZ + park.maxZ) / 2f);
        for (int i = 0; i < ParkBrawlers; i++)
        {
            Vector3 at = centre + new Vector3(rng.Range(-10f, 10f), 0f, rng.Range(-10f, 10f));
            Place(PeopleFactory.BrawlerTemplate(rng.Range(0, 20)), at, rng.Range(0f, 360f), aiRoot);
        }
    }

    private static void Streets(CityLayout city, Transform aiRoot, RandomGenerator rng)
    {
        Vector3 spawn = city.spawnPoint;
        WalkArea[] near = city.walkAreas
            .Where(a => a.kind is WalkAreaKind.Sidewalk or WalkAreaKind.Square)
            .Where(a => Vector2.Distance(new Vector2((a.minX + a.maxX) / 2f, (a.minZ + a.maxZ) / 2f), new Vector2(spawn.X, spawn.Z)) < StreetRadius)
            .ToArray();
        if (near.Length == 0)
        {
            return;
        }

        // One of each role close by, so the start is not a deserted square; the rest spread over the pavements.
        foreach ((CharacterAction role, int count) in StreetMix)
        {
            for (int i = 0; i < count; i++)
            {
                Vector3 at;
                if (i == 0)
                {
                    at = spawn + new Vector3(rng.Range(-8f, 8f), 0f, rng.Range(6f, 16f));
                }
                else
                {
                    WalkArea a = near[rng.Range(0, near.Length)];
                    at = new Vector3(rng.Range(a.minX + 0.6f, a.maxX - 0.6f), a.y, rng.Range(a.minZ + 0.6f, a.maxZ - 0.6f));
                }

                Place(PeopleFactory.Template(role, rng.Range(0, 20)), at, rng.Range(0f, 360f), aiRoot);
            }
        }
    }

    private static GameObject Place(GameObject template, Vector3 at, float heading, Transform aiRoot) =>
        EngineObject.Instantiate(template, at, QuaternionEx.Euler(0f, heading, 0f), aiRoot);

    private static void Solid(string name, Transform parent, Vector3 at, Vector3 size, Color color)
    {
        GameObject part = SceneKit.Box(name, at, size, color, parent, true);
        part.AddComponent<BoxCollider>();
        part.layer = CityBuilder.BuildingLayer;
    }

    private static float Distance(CityBlock a, CityBlock b) =>
        Vector2.Distance(new Vector2((a.minX + a.maxX) / 2f, (a.minZ + a.maxZ) / 2f), new Vector2((b.minX + b.maxX) / 2f, (b.minZ + b.maxZ) / 2f));
}
