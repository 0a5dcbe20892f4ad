using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content.City;

/// <summary>
/// Turns a city layout into scene objects: the ground, roads and pavements and the buildings merged
/// into a few large meshes per chunk of blocks (software GL pays per draw call), the water, and the
/// street furniture and pickups as separate objects.
/// </summary>
public static class CityBuilder
{
    /// <summary>Blocks per side of one merged chunk of buildings.</summary>
    public const int ChunkBlocks = 2;

    /// <summary>
    /// Blocks per side of one merged chunk of roads and pavements: they lie flat all round the camera,
    /// so smaller pieces let the frustum drop more of them.
    /// </summary>
    public const int StreetChunkBlocks = 1;

    /// <summary>The layer the buildings' colliders are on: the player camera closes in for these.</summary>
    public static int BuildingLayer => GameLayers.Building;

    private static readonly Color Asphalt = new(0.19f, 0.19f, 0.21f);
    private static readonly Color Pavement = new(0.63f, 0.61f, 0.58f);
    private static readonly Color Grass = new(0.34f, 0.5f, 0.28f);
    private static readonly Color Paving = new(0.72f, 0.68f, 0.6f);
    private static readonly Color Stripe = new(0.92f, 0.9f, 0.82f);
    private static readonly Color Roof = new(0.28f, 0.28f, 0.3f);

    public static GameObject Build(CityLayout city, Transform? parent = null, bool night = false)
    {
        var root = new GameObject("City", parent);
        var chunks = new Dictionary<(int, int), List<(Mesh, Matrix4x4, Color32)>>();
        var facades = new Dictionary<(int, int), List<(Mesh, Matrix4x4, Color32)>>();
        Mesh cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        Mesh quad = PrimitiveMeshes.Get(PrimitiveType.Quad);
        float pitch = city.settings.pitch;

        (int, int) ChunkOf(float x, float z, int blocks) => ((int)MathF.Floor(x / (pitch * blocks)), (int)MathF.Floor(z / (pitch * blocks)));
        void Add(Dictionary<(int, int), List<(Mesh, Matrix4x4, Color32)>> into, Mesh mesh, Vector3 center, Vector3 size, Color color)
        {
            (int, int) key = ChunkOf(center.X, center.Z, ReferenceEquals(into, chunks) ? StreetChunkBlocks : ChunkBlocks);
            if (!into.TryGetValue(key, out List<(Mesh, Matrix4x4, Color32)>? list))
            {
                list = [];
                into[key] = list;
            }

            Matrix4x4 m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center);
            list.Add((mesh, m, color.ToColor32()));
        }

        // Road markings are flat quads lying face up: four corners each instead of a box's twenty-four.
        void Paint(Vector3 center, float sizeX, float sizeZ)
        {
            (int, int) key = ChunkOf(center.X, center.Z, StreetChunkBlocks);
            if (!chunks.TryGetValue(key, out List<(Mesh, Matrix4x4, Color32)>? list))
            {
                list = [];
                chunks[key] = list;
            }

            Matrix4x4 m = Matrix4x4.CreateScale(sizeX, sizeZ, 1f) * Matrix4x4.CreateFromQuaternion(QuaternionEx.Euler(90f, 0f, 0f)) * Matrix4x4.CreateTranslation(center);
            list.Add((quad, m, Stripe.ToColor32()));
        }

        // Ground below everything, then what lies on it.
        Bounds b = city.bounds;
        // The land stops at the quay: the harbour's water lies lower, and beyond it the far bank.
        (float wMinX, float wMinZ, float wMaxX, float wMaxZ, _) = city.water;
        float landMinZ = wMaxZ;
        float landMaxZ = b.max.Z + 150f;
        float landWidth = b.size.X + 300f;
        GameObject groundBox = SceneKit.Box("Ground", new Vector3(b.center.X, -0.06f, (landMinZ + landMaxZ) / 2f), new Vector3(landWidth, 0.1f, landMaxZ - landMinZ), Grass, root.transform, true);
        groundBox.AddComponent<BoxCollider>();
        GameObject farBank = SceneKit.Box("FarBank", new Vector3(b.center.X, -0.06f, wMinZ - 75f), new Vector3(landWidth, 0.1f, 150f), Grass, root.transform, true);
        farBank.AddComponent<BoxCollider>();
        _ = (wMinX, wMaxX);

        foreach (WalkArea a in city.walkAreas)
        {
            float h = a.kind is WalkAreaKind.Road or WalkAreaKind.Crossing ? 0.02f : a.y;
            Color c = a.kind switch
            {
                WalkAreaKind.Road or WalkAreaKind.Crossing => Asphalt,
                WalkAreaKind.Park => Grass * 1.05f,
                WalkAreaKind.Square => Paving,
                _ => Pavement,
            };
            var center = new Vector3((a.minX + a.maxX) / 2f, h / 2f, (a.minZ + a.maxZ) / 2f);
            Add(chunks, cube, center, new Vector3(a.width, h, a.depth), c);
            if (a.kind == WalkAreaKind.Crossing)
            {
                AddZebra(a, (cen, size) => Paint(cen, size.X, size.Z));
            }
        }

        foreach (Lane lane in city.lanes.lanes)
        {
            // Dashed lines between the two lanes of a road: one line per lane pair is enough.
            if (lane.fromJunction > lane.toJunction)
            {
                continue;
            }

            Vector3 mid = (lane.start + lane.end) / 2f;
            Vector3 across = new(lane.direction.Z, 0, -lane.direction.X);
            Vector3 centre = mid - (across * (city.settings.laneWidth / 2f));
            float len = lane.length;
            bool alongX = MathF.Abs(lane.direction.X) > 0.5f;
            for (float d = -len / 2f + 2f; d < len / 2f - 2f; d += 6f)
            {
                Vector3 at = centre + (lane.direction * d) + new Vector3(0, 0.025f, 0);
                if (alongX)
                {
                    Paint(at, 3f, 0.18f);
                }
                else
                {
                    Paint(at, 0.18f, 3f);
                }
            }
        }

        foreach (BuildingLot lot in city.buildings)
        {
            Mesh facade = FacadeMesh(lot);
            var center = new Vector3(lot.center.X, lot.size.Y / 2f, lot.center.Z);
            Add(facades, facade, center, Vector3.One, lot.facade);
            Add(chunks, cube, new Vector3(lot.center.X, lot.size.Y + 0.25f, lot.center.Z), new Vector3(lot.size.X + 0.3f, 0.5f, lot.size.Z + 0.3f), Roof);

            // The building's own object carries its tag (and later its collider); the look is merged.
            var go = new GameObject("Building", root.transform) { tag = "building", layer = BuildingLayer };
            go.transform.position = center;
            go.transform.localScale = lot.size;
            go.AddComponent<BoxCollider>();
        }

        Material ground = new("CityGround") { color = Color.white };
        foreach (((int cx, int cz), List<(Mesh, Matrix4x4, Color32)> parts) in chunks)
        {
            // The kerbs and pavements collide as the triangles that show them.
            GameObject streets = Merge(root.transform, $"Streets_{cx}_{cz}", parts, ground);
            streets.AddComponent<MeshCollider>().sharedMesh = streets.GetComponent<MeshRenderer>()!.mesh;
        }

        // By night the facades show their own light: lit panes, dark walls.
        Material walls = night
            ? new("FacadesNight") { color = Color.white, mainTexture = CityTextures.NightWindows(), mainTextureScale = new Vector2(0.5f, 0.5f), unlit = true }
            : new("Facades") { color = Color.white, mainTexture = CityTextures.Windows() };
        foreach (((int cx, int cz), List<(Mesh, Matrix4x4, Color32)> parts) in facades)
        {
            Merge(root.transform, $"Buildings_{cx}_{cz}", parts, walls);
        }

        BuildWater(city, root.transform);
        BuildWorldEdge(city, root.transform);
        BuildProps(city, root.transform, night);
        ParkedCars.Build(city, root.transform, night);
        return root;
    }

    private static void AddZebra(WalkArea a, Action<Vector3, Vector3> add)
    {
        // Stripes run along the way people walk across the road.
        bool acrossX = a.width > a.depth;
        float length = acrossX ? a.width : a.depth;
        for (float d = 0.6f; d < length - 0.6f; d += 1.2f)
        {
            Vector3 at = acrossX
                ? new Vector3(a.minX + d, 0.03f, (a.minZ + a.maxZ) / 2f)
                : new Vector3((a.minX + a.maxX) / 2f, 0.03f, a.minZ + d);
            Vector3 size = acrossX ? new Vector3(0.6f, 0.01f, a.depth * 0.8f) : new Vector3(a.width * 0.8f, 0.01f, 0.6f);
            add(at, size);
        }
    }

    /// <summary>A box the size of the building whose side faces tile the window cell a bay and a storey at a time.</summary>
    private static Mesh FacadeMesh(BuildingLot lot)
    {
        Mesh m = PrimitiveMeshes.Create(PrimitiveType.Cube);
        Vector3[] v = m.vertices;
        Vector3[] n = m.normals;
        var uv = new Vector2[v.Length];
        float bay = lot.windowStyle switch { 0 => 3.2f, 1 => 2.6f, 2 => 4f, _ => 3.6f };
        float storey = 3.2f;
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 p = v[i] * lot.size;
            if (MathF.Abs(n[i].Y) > 0.5f)
            {
                uv[i] = Vector2.Zero;
            }
            else if (MathF.Abs(n[i].X) > 0.5f)
            {
                uv[i] = new Vector2((p.Z + (lot.size.Z / 2f)) / bay, (p.Y + (lot.size.Y / 2f)) / storey);
            }
            else
            {
                uv[i] = new Vector2((p.X + (lot.size.X / 2f)) / bay, (p.Y + (lot.size.Y / 2f)) / storey);
            }

            v[i] = p;
        }

        // Baked ambient occlusion: facades darken toward the street, where less sky reaches them.
        var shade = new Color32[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float up = (v[i].Y + (lot.size.Y / 2f)) / MathF.Max(1f, lot.size.Y);
            float k = 0.72f + (0.28f * MathF.Min(1f, (up * lot.size.Y) / 9f));
            byte b = (byte)(255 * k);
            shade[i] = new Color32(b, b, b, 255);
        }

        m.vertices = v;
        m.uv = uv;
        m.colors = shade;
        return m;
    }

    private static GameObject Merge(Transform parent, string name, List<(Mesh, Matrix4x4, Color32)> parts, Material material)
    {
        var go = new GameObject(name, parent);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Combine(parts);
        r.mesh.name = name;
        r.sharedMaterial = material;
        r.isStatic = true;
        return go;
    }

    private static void BuildWater(CityLayout city, Transform parent)
    {
        (float minX, float minZ, float maxX, float maxZ, float surface) = city.water;
        var center = new Vector3((minX + maxX) / 2f, surface - 4f, (minZ + maxZ) / 2f);
        var size = new Vector3(maxX - minX, 8f, maxZ - minZ);

        // The water you see, and the deep volume that takes whoever falls in.
        GameObject look = SceneKit.Box("Water", new Vector3(center.X, surface, center.Z), new Vector3(size.X, 0.05f, size.Z), new Color(0.16f, 0.36f, 0.5f, 0.85f), parent, true);
        look.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Water") { color = new Color(0.16f, 0.36f, 0.5f, 0.85f), transparent = true };
        var pool = new GameObject("Harbour", parent) { tag = "pool" };
        pool.transform.position = center;
        pool.transform.localScale = size;
        pool.AddComponent<BoxCollider>().isTrigger = true;
        pool.AddComponent<Player.Pool>();
        SceneKit.Box("QuayWall", new Vector3(center.X, surface / 2f, maxZ - 0.3f), new Vector3(size.X, -surface + 0.3f, 0.6f), new Color(0.45f, 0.43f, 0.4f), parent, true);
    }

    /// <summary>
    /// The wall round the world: concrete panels between pillars under a dark coping, one merged mesh
    /// and one collider on the building layer (so the camera closes in too) for each side. The sides
    /// across the harbour stand in the water down to its bed.
    /// </summary>
    public static GameObject BuildWorldEdge(CityLayout city, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(city);
        var edge = new GameObject("WorldEdge", parent);
        (float minX, float minZ, float maxX, float maxZ) = WorldEdge.Ring(city);
        float bed = MathF.Min(0f, city.water.surface - WorldEdge.BasinDepth);
        float top = WorldEdge.Height;
        float t = WorldEdge.Thickness;
        Mesh cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        Material concrete = new("WorldEdge") { color = Color.white };
        Color32 panel = new Color(0.66f, 0.64f, 0.6f).ToColor32();
        Color32 pillar = new Color(0.52f, 0.5f, 0.47f).ToColor32();
        Color32 coping = new Color(0.3f, 0.3f, 0.32f).ToColor32();

        // Each side runs from corner to corner along x or z, its inner face on the ring.
        void Side(string name, Vector3 from, Vector3 to, Vector3 outward)
        {
            var parts = new List<(Mesh, Matrix4x4, Color32)>();
            Vector3 along = Vector3.Normalize(to - from);
            float length = Vector3.Distance(from, to);
            Vector3 Box(Vector3 alongSize, float y, float across) =>
                new Vector3(MathF.Abs(along.X) * alongSize.X, y, MathF.Abs(along.Z) * alongSize.X) + new Vector3(MathF.Abs(outward.X) * across, 0f, MathF.Abs(outward.Z) * across);
            void Put(Vector3 centre, Vector3 size, Color32 color) =>
                parts.Add((cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color));

            Vector3 mid = (from + to) / 2f;
            Vector3 face = outward * (t / 2f);
            Put(mid + face + new Vector3(0f, top + 0.1f, 0f), Box(new Vector3(length, 0f, 0f), 0.2f, t + 0.2f), coping);
            Put(mid + face + new Vector3(0f, (bed + 0.45f) / 2f, 0f), Box(new Vector3(length, 0f, 0f), 0.45f - bed, t + 0.16f), pillar);
            int bays = Math.Max(1, (int)MathF.Round(length / 8f));
            float bay = length / bays;
            for (int i = 0; i <= bays; i++)
            {
                Vector3 at = from + (along * (bay * i)) + face;
                Put(at + new Vector3(0f, (bed + top + 0.3f) / 2f, 0f), Box(new Vector3(0.8f, 0f, 0f), top + 0.3f - bed, t + 0.5f), pillar);
                if (i < bays)
                {
                    // Cast panels, each a shade off its neighbours, so the eye reads their size.
                    Color32 shade = Shade(panel, 1f - (0.05f * ((i * 7) % 3)));
                    Put(at + (along * (bay / 2f)) + new Vector3(0f, (bed + top) / 2f, 0f), Box(new Vector3(bay, 0f, 0f), top - bed, t), shade);
                }
            }

            GameObject go = Merge(edge.transform, name, parts, concrete);
            go.layer = BuildingLayer;
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.center = mid + (outward * (WorldEdge.ColliderDepth / 2f)) + new Vector3(0f, (bed + top) / 2f, 0f);
            box.size = Box(new Vector3(length + (2f * WorldEdge.ColliderDepth), 0f, 0f), top - bed, WorldEdge.ColliderDepth);
        }

        Side("WorldEdge_North", new Vector3(minX, 0f, maxZ), new Vector3(maxX, 0f, maxZ), Vector3.UnitZ);
        Side("WorldEdge_South", new Vector3(minX, 0f, minZ), new Vector3(maxX, 0f, minZ), -Vector3.UnitZ);
        Side("WorldEdge_West", new Vector3(minX, 0f, minZ), new Vector3(minX, 0f, maxZ), -Vector3.UnitX);
        Side("WorldEdge_East", new Vector3(maxX, 0f, minZ), new Vector3(maxX, 0f, maxZ), Vector3.UnitX);
        return edge;
    }

    private static Color32 Shade(Color32 c, float k) => new((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), c.a);

    private static void BuildProps(CityLayout city, Transform parent, bool night)
    {
        var props = new GameObject("StreetProps", parent);
        foreach (PropSpot spot in city.props)
        {
            GameObject go = PropFactory.Make(spot.kind, props.transform);
            go.transform.position = spot.position;
            go.transform.rotation = QuaternionEx.Euler(0f, spot.yaw, 0f);
            if (night && spot.kind == PropKind.Lamp)
            {
                PropFactory.AddLightPool(go);
            }
        }
    }
}
