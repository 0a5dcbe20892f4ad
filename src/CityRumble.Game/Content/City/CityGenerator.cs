/*
 * Works in memory only: Generate fills one CityLayout with blocks, walk areas, building lots,
 * props, lanes, water and parking spots, which CityBuilder then turns into scene objects. Block
 * kinds are settled first because the later steps branch on them, then each block gets its
 * contents, then come the roads, lanes and harbour that span the grid, and last the shops, health
 * bags and parked cars. One random stream runs through the blocks, shops and health bags, so
 * adding, removing or reordering a draw changes whatever is drawn after it. Parking has a separate
 * stream, and roads, lanes and harbour draw nothing. Blocks start at multiples of the pitch, with
 * each road on the low side of its grid line.
 */
using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content.City;

/// <summary>
/// Lays out a city on a grid of blocks: roads with two lanes around every block, pavements, crossings
/// at every corner, parks and squares among the buildings, a harbour along the south edge, street
/// furniture, gun-shop kiosks and health bags. The same settings always give the same city.
/// </summary>
public static class CityGenerator
{
    /// <summary>
    /// Height in metres of pavements, parks, squares and the quay above the roads, which lie at 0.
    /// Props, shops and the spawn point use it as their ground level.
    /// </summary>
    public const float SidewalkHeight = 0.15f;

    /// <summary>
    /// Lots pick from this list by random index, so changing its length recolours the city and may
    /// alter its other draws too.
    /// </summary>
    private static readonly Color[] Facades =
    [
        new(0.78f, 0.72f, 0.62f), new(0.62f, 0.36f, 0.3f), new(0.55f, 0.6f, 0.68f), new(0.85f, 0.82f, 0.75f),
        new(0.45f, 0.42f, 0.4f), new(0.7f, 0.55f, 0.38f), new(0.36f, 0.42f, 0.5f), new(0.8f, 0.68f, 0.55f),
        new(0.6f, 0.62f, 0.58f), new(0.5f, 0.33f, 0.28f),
    ];

    /// <summary>
    /// Needs at least one block each way: with none, the First calls that look up the middle block
    /// throw.
    /// </summary>
    public static CityLayout Generate(CitySettings s)
    {
        var rng = new RandomGenerator(s.seed);
        var city = new CityLayout(s);
        float p = s.pitch;
        float r = s.roadWidth;
        float w = s.sidewalkWidth;
        float b = s.blockSize;

        // Blocks: mostly buildings, some parks and squares; the middle block is the square the player starts on.
        int midX = s.blocksX / 2;
        // Integer division: 5 blocks give index 2, the true middle, and 4 also give 2, just past
        // it.
        int midZ = s.blocksZ / 2;
        for (int j = 0; j < s.blocksZ; j++)
        {
            for (int i = 0; i < s.blocksX; i++)
            {
                // Drawn for the middle block as well, although its kind is fixed, so every block
                // uses exactly one draw here.
                float roll = rng.value;
                // A roll below 0.1 gives a park, from 0.1 up to 0.17 a square, and anything else
                // buildings: 0.12 makes a square.
                BlockKind kind = (i == midX && j == midZ) ? BlockKind.Square : roll < 0.1f ? BlockKind.Park : roll < 0.17f ? BlockKind.Square : BlockKind.Buildings;
                city.blocks.Add(new CityBlock(i, j, kind, i * p, j * p, (i * p) + b, (j * p) + b));
            }
        }

        // A second pass, so all kinds are drawn before any contents and a change to what fills a
        // block cannot alter the kinds.
        foreach (CityBlock block in city.blocks)
        {
            AddBlockWalks(city, block, w);
            switch (block.kind)
            {
                case BlockKind.Buildings:
                    AddBuildings(city, block, w, rng, s);
                    break;
                case BlockKind.Park:
                    AddPark(city, block, w, rng);
                    break;
                default:
                    AddSquare(city, block, w, rng);
                    break;
            }

            AddStreetFurniture(city, block, w, rng);
        }

        AddRoads(city, s);
        AddLanes(city, s);
        AddHarbour(city, s);
        AddShopsAndHealth(city, rng, w, city.blocks.First(x => x.column == midX && x.row == midZ));

        // A stream of its own, so parking never shifts the rest of the city.
        AddParking(city, s, new RandomGenerator(unchecked((s.seed * 7919) + 104729)));

        CityBlock start = city.blocks.First(x => x.column == midX && x.row == midZ);
        // Six metres south of the centre keeps the player inside the ring of benches and trees
        // that AddSquare sets at 14 m.
        city.spawnPoint = new Vector3((start.minX + start.maxX) / 2f, SidewalkHeight, ((start.minZ + start.maxZ) / 2f) - 6f);
        float extentX = (s.blocksX * p) + r;
        float extentZ = (s.blocksZ * p) + r + s.quayWidth + s.waterWidth;
        // The low z edge equals the far edge of the water set in AddHarbour, so the quay and
        // harbour count as part of the city.
        city.bounds = Bounds.FromMinMax(
            new Vector3(-r - 1f, -10f, -r - s.quayWidth - s.waterWidth),
            new Vector3(extentX, 120f, (s.blocksZ * p) + 1f));
        _ = extentZ;
        return city;
    }

    private static void AddBlockWalks(CityLayout city, CityBlock k, float w)
    {
        float y = SidewalkHeight;
        // The two strips along x take the full width and the two along z stop short by w at both
        // ends, so the corners are covered once and no strips overlap.
        city.walkAreas.Add(new WalkArea(k.minX, k.minZ, k.maxX, k.minZ + w, y, WalkAreaKind.Sidewalk));
        city.walkAreas.Add(new WalkArea(k.minX, k.maxZ - w, k.maxX, k.maxZ, y, WalkAreaKind.Sidewalk));
        city.walkAreas.Add(new WalkArea(k.minX, k.minZ + w, k.minX + w, k.maxZ - w, y, WalkAreaKind.Sidewalk));
        city.walkAreas.Add(new WalkArea(k.maxX - w, k.minZ + w, k.maxX, k.maxZ - w, y, WalkAreaKind.Sidewalk));
        // Only open blocks get a walkable interior; among buildings, people have just the pavement
        // ring.
        if (k.kind != BlockKind.Buildings)
        {
            city.walkAreas.Add(new WalkArea(k.minX + w, k.minZ + w, k.maxX - w, k.maxZ - w, y, k.kind == BlockKind.Park ? WalkAreaKind.Park : WalkAreaKind.Square));
        }
    }

    private static void AddBuildings(CityLayout city, CityBlock k, float w, RandomGenerator rng, CitySettings s)
    {
        // Two to three lots each way, split at random points, with a narrow setback from the pavement.
        int nx = rng.Range(2, 4);
        int nz = rng.Range(2, 4);
        float x0 = k.minX + w + 1f;
        float z0 = k.minZ + w + 1f;
        float spanX = k.maxX - w - 1f - x0;
        float spanZ = k.maxZ - w - 1f - z0;
        // Both sets of cuts are drawn once per block, so its lots line up in straight rows and
        // columns.
        float[] cutsX = Cuts(nx, rng);
        float[] cutsZ = Cuts(nz, rng);

        // Taller towers toward the middle of town.
        float cx = (s.blocksX * s.pitch) / 2f;
        float cz = (s.blocksZ * s.pitch) / 2f;
        // Runs from about 1 in the middle of the grid downward. At the corner of a square grid the
        // distance is 0.71 of cx + cz, leaving 0.29; squared below, that is about 0.09, so the
        // extra height there is at most some 5 m against nearly 60 m in the middle.
        float centre = 1f - Math.Clamp(Vector2.Distance(new Vector2((k.minX + k.maxX) / 2f, (k.minZ + k.maxZ) / 2f), new Vector2(cx, cz)) / (cx + cz), 0f, 1f);
        for (int a = 0; a < nx; a++)
        {
            for (int c = 0; c < nz; c++)
            {
                float lx0 = x0 + (cutsX[a] * spanX);
                float lx1 = x0 + (cutsX[a + 1] * spanX);
                float lz0 = z0 + (cutsZ[c] * spanZ);
                float lz1 = z0 + (cutsZ[c + 1] * spanZ);
                float gap = 1.2f;
                // The lot stays centred between its cuts, so the gap leaves 0.6 m on each side and
                // 1.2 m between neighbours.
                float sx = lx1 - lx0 - gap;
                float sz = lz1 - lz0 - gap;
                // Lots too thin to look like a building stay empty. The skip comes before the
                // height, colour and window draws, so changing this limit shifts the random stream
                // for everything after it.
                if (sx < 6f || sz < 6f)
                {
                    continue;
                }

                float height = rng.Range(8f, 24f) + (centre * centre * rng.Range(10f, 60f));
                // The same 3.2 m storey is used by CityBuilder.FacadeMesh, so window rows end at
                // the roof instead of being cut. A height of 10 m is 3.125 storeys and becomes 3,
                // or 9.6 m.
                height = MathF.Round(height / 3.2f) * 3.2f; // whole storeys
                city.buildings.Add(new BuildingLot(
                    new Vector3((lx0 + lx1) / 2f, 0f, (lz0 + lz1) / 2f),
                    new Vector3(sx, Math.Max(6.4f, height), sz),
                    Facades[rng.Range(0, Facades.Length)],
                    rng.Range(0, 4)));
            }
        }
    }

    /// <summary>
    /// Returns n + 1 rising fractions from 0 to 1; the first stays at the array's default 0. Each
    /// inner cut moves by at most a fifth of an even share, so cuts cannot cross: for n = 3 they
    /// fall in 0.27 to 0.4 and 0.6 to 0.73, and the narrowest share is 0.2.
    /// </summary>
    private static float[] Cuts(int n, RandomGenerator rng)
    {
        var cuts = new float[n + 1];
        cuts[n] = 1f;
        for (int i = 1; i < n; i++)
        {
            cuts[i] = (i + rng.Range(-0.2f, 0.2f)) / n;
        }

        return cuts;
    }

    private static void AddPark(CityLayout city, CityBlock k, float w, RandomGenerator rng)
    {
        int trees = rng.Range(10, 18);
        for (int t = 0; t < trees; t++)
        {
            // Three metres in from the pavement, so trunks do not stand at the edge of the
            // walkway.
            var at = new Vector3(rng.Range(k.minX + w + 3f, k.maxX - w - 3f), SidewalkHeight, rng.Range(k.minZ + w + 3f, k.maxZ - w - 3f));
            city.props.Add(new PropSpot(PropKind.Tree, at, rng.Range(0f, 360f)));
        }

        for (int n = 0; n < 4; n++)
        {
            float ang = n * 90f;
            Vector3 c = new((k.minX + k.maxX) / 2f, SidewalkHeight, (k.minZ + k.maxZ) / 2f);
            Vector3 off = Vector3.Transform(new Vector3(0, 0, 8f), QuaternionEx.Euler(0, ang, 0));
            // The bench is offset along ang and turned by ang + 180, so its forward axis points
            // back at the centre.
            city.props.Add(new PropSpot(PropKind.Bench, c + off, ang + 180f));
        }
    }

    private static void AddSquare(CityLayout city, CityBlock k, float w, RandomGenerator rng)
    {
        Vector3 c = new((k.minX + k.maxX) / 2f, SidewalkHeight, (k.minZ + k.maxZ) / 2f);
        for (int n = 0; n < 6; n++)
        {
            // Sixty degrees apart with up to 5 either way, so neighbours stay at least 50 degrees
            // apart and cannot collide.
            float ang = (n * 60f) + rng.Range(-5f, 5f);
            Vector3 off = Vector3.Transform(new Vector3(0, 0, 14f), QuaternionEx.Euler(0, ang, 0));
            city.props.Add(new PropSpot(n % 2 == 0 ? PropKind.Bench : PropKind.Tree, c + off, ang + 180f));
        }

        _ = w;
    }

    private static void AddStreetFurniture(CityLayout city, CityBlock k, float w, RandomGenerator rng)
    {
        // Lamps along the kerb every 16 m, hydrants and bins now and then.
        float y = SidewalkHeight;
        float inset = 0.7f;
        // The far side is shifted by 8 m, half the spacing, so lamps on opposite sides of the
        // block are staggered. The yaws 180, 0, 270 and 90 turn each lamp's forward axis outward
        // to the road.
        for (float x = k.minX + 6f; x < k.maxX - 4f; x += 16f)
        {
            city.props.Add(new PropSpot(PropKind.Lamp, new Vector3(x, y, k.minZ + inset), 180f));
            city.props.Add(new PropSpot(PropKind.Lamp, new Vector3(x + 8f, y, k.maxZ - inset), 0f));
        }

        for (float z = k.minZ + 10f; z < k.maxZ - 8f; z += 16f)
        {
            city.props.Add(new PropSpot(PropKind.Lamp, new Vector3(k.minX + inset, y, z), 270f));
            city.props.Add(new PropSpot(PropKind.Lamp, new Vector3(k.maxX - inset, y, z + 8f), 90f));
        }

        // The position is drawn only when a hydrant is placed, so this step uses one draw or two.
        if (rng.value < 0.6f)
        {
            city.props.Add(new PropSpot(PropKind.Hydrant, new Vector3(k.minX + rng.Range(8f, k.maxX - k.minX - 8f), y, k.minZ + 1.2f), 0f));
        }

        if (rng.value < 0.7f)
        {
            city.props.Add(new PropSpot(PropKind.Bin, new Vector3(k.maxX - 1.2f, y, k.minZ + w - 1f), 0f));
        }
    }

    /// <summary>
    /// Adds one more road than there are blocks in each direction, which closes the outer ring. The
    /// pieces meet without gaps or overlaps only while the pitch equals blockSize + roadWidth.
    /// </summary>
    private static void AddRoads(CityLayout city, CitySettings s)
    {
        float p = s.pitch;
        float r = s.roadWidth;
        float w = s.sidewalkWidth;
        float b = s.blockSize;

        // The road net tiles exactly: junction squares, crossings at the block corners, road between.
        for (int k = 0; k <= s.blocksX; k++)
        {
            float x0 = (k * p) - r;
            float x1 = k * p;
            for (int j = 0; j < s.blocksZ; j++)
            {
                float z0 = j * p;
                float z1 = z0 + b;
                // Crossings are as deep as the pavement is wide, so they carry the block's
                // pavement strip straight over the road.
                city.walkAreas.Add(new WalkArea(x0, z0, x1, z0 + w, 0f, WalkAreaKind.Crossing));
                city.walkAreas.Add(new WalkArea(x0, z0 + w, x1, z1 - w, 0f, WalkAreaKind.Road));
                city.walkAreas.Add(new WalkArea(x0, z1 - w, x1, z1, 0f, WalkAreaKind.Crossing));
            }
        }

        for (int l = 0; l <= s.blocksZ; l++)
        {
            float z0 = (l * p) - r;
            float z1 = l * p;
            for (int i = 0; i < s.blocksX; i++)
            {
                float x0 = i * p;
                float x1 = x0 + b;
                city.walkAreas.Add(new WalkArea(x0, z0, x0 + w, z1, 0f, WalkAreaKind.Crossing));
                city.walkAreas.Add(new WalkArea(x0 + w, z0, x1 - w, z1, 0f, WalkAreaKind.Road));
                city.walkAreas.Add(new WalkArea(x1 - w, z0, x1, z1, 0f, WalkAreaKind.Crossing));
            }

            for (int k = 0; k <= s.blocksX; k++)
            {
                // Junction squares are added here alone, since the pieces above stop at the block
                // edges.
                city.walkAreas.Add(new WalkArea((k * p) - r, z0, k * p, z1, 0f, WalkAreaKind.Road));
            }
        }
    }

    private static void AddLanes(CityLayout city, CitySettings s)
    {
        float p = s.pitch;
        float half = s.roadWidth / 2f;
        float offset = s.laneWidth / 2f;
        LaneGraph g = city.lanes;
        int cols = s.blocksX + 1;
        for (int l = 0; l <= s.blocksZ; l++)
        {
            for (int k = 0; k <= s.blocksX; k++)
            {
                // Junctions go in row by row, and Id below relies on that order: with 4 blocks
                // across, cols is 5 and Id(2, 1) is 7.
                g.junctions.Add(new Vector3((k * p) - half, 0f, (l * p) - half));
            }
        }

        int Id(int k, int l) => (l * cols) + k;
        void Both(int a, int b)
        {
            foreach ((int from, int to) in new[] { (a, b), (b, a) })
            {
                Vector3 s0 = g.junctions[from];
                Vector3 s1 = g.junctions[to];
                Vector3 dir = Vector3.Normalize(s1 - s0);

                // Traffic keeps right: right of travel is forward turned 90 degrees clockwise seen from above.
                Vector3 right = new(dir.Z, 0f, -dir.X);
                // CityBuilder steps back by this same half lane width to find the road's centre
                // line for its dashes, so the two must change together.
                Vector3 shift = right * offset;
                // Cuts half a road width off both ends, so a lane stops at the edge of the
                // junction square and leaves the square free for turning.
                Vector3 trim = dir * half;
                g.lanes.Add(new Lane(from, to, s0 + shift + trim, s1 + shift - trim, s.speedLimit));
            }
        }

        for (int l = 0; l <= s.blocksZ; l++)
        {
            for (int k = 0; k <= s.blocksX; k++)
            {
                // Each junction links only to its neighbours at higher k and l, so every road is
                // added once, as a pair of opposite lanes.
                if (k < s.blocksX)
                {
                    Both(Id(k, l), Id(k + 1, l));
                }

                if (l < s.blocksZ)
                {
                    Both(Id(k, l), Id(k, l + 1));
                }
            }
        }

        // Builds next in step with lanes: next[i] lists the indices of lanes that may follow lane
        // i. It needs the full lane list, hence a separate pass, and comparing all pairs makes the
        // cost grow with the square of the lane count.
        for (int i = 0; i < g.lanes.Count; i++)
        {
            Lane lane = g.lanes[i];
            var outs = new List<int>();
            for (int n = 0; n < g.lanes.Count; n++)
            {
                Lane o = g.lanes[n];
                // The second test rules out turning straight back. That leaves one exit at a
                // corner of the ring, two on its sides and three inside.
                if (o.fromJunction == lane.toJunction && o.toJunction != lane.fromJunction)
                {
                    outs.Add(n);
                }
            }

            // A dead end (a corner of the outer ring always has two exits) would trap cars; allow the U-turn there.
            if (outs.Count == 0)
            {
                outs.AddRange(Enumerable.Range(0, g.lanes.Count).Where(n => g.lanes[n].fromJunction == lane.toJunction));
            }

            g.next.Add([.. outs]);
        }
    }

    private static void AddHarbour(CityLayout city, CitySettings s)
    {
        float r = s.roadWidth;
        float maxX = s.blocksX * s.pitch;
        float quayTop = -r;
        float quayBottom = quayTop - s.quayWidth;
        city.walkAreas.Add(new WalkArea(-r, quayBottom, maxX, quayTop, SidewalkHeight, WalkAreaKind.Quay));
        // Order is minX, minZ, maxX, maxZ, surface height. The water runs 200 m past the city on
        // both sides, and its surface lies 1.2 m below road level. Its maxZ is the quay's edge,
        // where CityBuilder ends the land.
        city.water = (-r - 200f, quayBottom - s.waterWidth, maxX + 200f, quayBottom, -1.2f);
        for (float x = -r + 4f; x < maxX; x += 6f)
        {
            city.props.Add(new PropSpot(PropKind.Barrier, new Vector3(x, SidewalkHeight, quayBottom + 0.5f), 0f));
        }
    }

    /// <summary>Cars stand along the kerbs, a few to a block side, clear of the crossings at the corners.</summary>
    private static void AddParking(CityLayout city, CitySettings s, RandomGenerator rng)
    {
        // Length of kerb in metres given to one car, including the space to the next.
        const float slot = 6.5f;
        const float kerbGap = 0.3f;
        const float halfWidth = 0.9f;
        float w = s.sidewalkWidth;
        int paints = VehicleFactory.CarPaints.Length;
        var taken = new List<int>();
        foreach (CityBlock k in city.blocks)
        {
            // Each side: where it starts, which way it runs, the outward normal (toward the road).
            (Vector3 from, Vector3 along, Vector3 outward, float length)[] sides =
            [
                (new Vector3(k.minX, 0f, k.minZ), Vector3.UnitX, -Vector3.UnitZ, k.maxX - k.minX),
                (new Vector3(k.minX, 0f, k.maxZ), Vector3.UnitX, Vector3.UnitZ, k.maxX - k.minX),
                (new Vector3(k.minX, 0f, k.minZ), Vector3.UnitZ, -Vector3.UnitX, k.maxZ - k.minZ),
                (new Vector3(k.maxX, 0f, k.minZ), Vector3.UnitZ, Vector3.UnitX, k.maxZ - k.minZ),
            ];
            foreach ((Vector3 from, Vector3 along, Vector3 outward, float length) in sides)
            {
                // Keeps the crossing's depth w plus 1.5 m free at both ends. A 60 m side with w =
                // 4 leaves 49 m, which makes 7 slots.
                float usable = length - (2f * (w + 1.5f));
                int slots = Math.Max(0, (int)(usable / slot));
                // Capping at the slot count lets the loop below end, since it redraws until it has
                // that many different slots. With no slots it draws nothing.
                int cars = Math.Min(slots, rng.Range(0, 4));
                taken.Clear();
                while (taken.Count < cars)
                {
                    int n = rng.Range(0, slots);
                    if (!taken.Contains(n))
                    {
                        taken.Add(n);
                    }
                }

                foreach (int n in taken)
                {
                    // Centre of slot n, with the leftover length split evenly between the ends.
                    // For the 60 m side, slot 0 sits at 5.5 + 3.25 + 1.75 = 10.5 m and slot 6 at
                    // 49.5 m, equally far from the other end.
                    float d = w + 1.5f + ((n + 0.5f) * slot) + (usable - (slots * slot)) / 2f;
                    Vector3 at = from + (along * d) + (outward * (kerbGap + halfWidth));

                    // Traffic keeps right, so a car at this kerb has the kerb on its right: it faces
                    // the way whose right-hand side points back at the block.
                    Vector3 heading = new(outward.Z, 0f, -outward.X);
                    float yaw = MathF.Atan2(heading.X, heading.Z) * 180f / MathF.PI;
                    // Atan2 gives -180 to 180, and this brings it into 0 up to 360. On the south
                    // side, outward is -Z, heading is -X and yaw goes from -90 to 270.
                    city.parkedCars.Add(new ParkingSpot(at, (yaw + 360f) % 360f, rng.Range(0, paints)));
                }
            }
        }
    }

    /// <summary>A new player finds a shop within this many metres of the start.</summary>
    public const float ShopNearStart = 60f;

    private static void AddShopsAndHealth(CityLayout city, RandomGenerator rng, float w, CityBlock start)
    {
        List<CityBlock> open = [.. city.blocks.Where(b => b.kind != BlockKind.Buildings)];
        List<CityBlock> all = city.blocks;
        int shops = Math.Max(3, open.Count / 2);
        for (int n = 0; n < shops; n++)
        {
            // Open blocks are used in grid order and never twice; random blocks fill in only when
            // there are fewer than three. Nine open blocks give 4 shops, all on the first four.
            CityBlock k = n < open.Count ? open[n] : all[rng.Range(0, all.Count)];
            var at = new Vector3(k.minX + w + 4f, SidewalkHeight, k.maxZ - w - 4f);
            city.props.Add(new PropSpot(PropKind.GunShop, at, 135f));
        }

        // The start square keeps a shop in sight of where play begins, at the corner across from the hotel's.
        var home = new Vector3(start.maxX - w - 4f, SidewalkHeight, start.minZ + w + 4f);
        var startCentre = new Vector3((start.minX + start.maxX) / 2f, SidewalkHeight, (start.minZ + start.maxZ) / 2f);
        // Measured from the block's centre, while the player starts 6 m away from it. A shop
        // within 50 m of the centre is therefore within 56 m of the player, inside the promised
        // 60.
        if (!city.props.Any(p => p.kind == PropKind.GunShop && Vector3.Distance(p.position, startCentre) < ShopNearStart - 10f))
        {
            city.props.Add(new PropSpot(PropKind.GunShop, home, 315f));
        }

        for (int n = 0; n < 14; n++)
        {
            // The same block can come up more than once, so the 14 bags are not spread evenly.
            CityBlock k = all[rng.Range(0, all.Count)];
            var at = new Vector3(rng.Range(k.minX + 2f, k.maxX - 2f), SidewalkHeight, k.minZ + (w / 2f));
            city.props.Add(new PropSpot(PropKind.HealthBag, at, 0f));
        }
    }
}
