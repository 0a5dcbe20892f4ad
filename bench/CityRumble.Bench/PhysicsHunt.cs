/*
 * Two console checks that drive the player through the play scene frame by frame and judge what
 * the physics does, with no timing involved. PhysicsHunt puts a victim in front of the player,
 * strikes it, and hands the body to Watch, whose Death record Run folds into totals. StreetSweep
 * switches off the user's control, adds a Walker that steers the mover instead, and has Walk
 * follow the lines that Lines lays over the nearby pavements and crossings. Both generate the city
 * layout a second time, only to look up positions in it. Findings are printed, and both return 0
 * whatever they find.
 */
using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Bench;

/// <summary>
/// Kills next to the player in the real play scene, one punch each (every blow kills), at a park, a
/// junction, a pavement and a square, at three frame times; then watches each rag doll and the player
/// for four seconds. Prints how many rag dolls came apart, how far any limb got from its joint and
/// from its body, how often the player was thrown, the fastest body, and how many came to rest.
/// </summary>
public static class PhysicsHunt
{
    private static readonly float[] FrameTimes = [1f / 60f, 1f / 30f, 0.04f];
    private static readonly CharacterAction[] Roles = [CharacterAction.Fighter, CharacterAction.Runner, CharacterAction.Shooter, CharacterAction.PoliceMan];

    /// <summary>
    /// Makes killsPerPlace kills at four places for three frame times, so 9 gives 9 * 4 * 3 = 108
    /// deaths. With zero or less no kill happens and the totals are printed as zeros.
    /// </summary>
    public static int Run(int killsPerPlace)
    {
        int deaths = 0, torn = 0, launches = 0, resting = 0, forced = 0;
        float worstGap = 0f, worstReach = 0f, fastest = 0f, worstPlayerSpeed = 0f;
        // The seed is the play scene's own city seed. Another seed would give places that do not
        // fit the streets the player stands in.
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        (string name, Vector3 at)[] places = Places(city);
        foreach (float dt in FrameTimes)
        {
            // A new world with the same seed for each frame time, and the kill number restarts at
            // 0 with it, so the same places, roles and template numbers come round and the time
            // step is what differs.
            World world = PlayScene.Start(11);
            Frames(world, dt, 1.5f);
            GlobalConstant.hitPower = 100f;
            GameObject player = world.FindWithTag("Player")!;
            Rigidbody playerBody = player.GetComponent<Rigidbody>()!;
            int kill = 0;
            foreach ((string place, Vector3 at) in places)
            {
                for (int k = 0; k < killsPerPlace; k++, kill++)
                {
                    GlobalConstant.playerHealth = 100f;
                    // Spreads the kills over a 3 by 3 grid with 1 m between points, centred on the
                    // place: k = 0 gives (-1, -1), k = 4 the centre, k = 8 gives (1, 1), and k = 9
                    // starts over.
                    Vector3 spot = at + new Vector3((k % 3) - 1, 0f, (k / 3 % 3) - 1);
                    Put(world, dt, playerBody, spot);
                    // Taken only after Put has let the frames run, so the direction is read from
                    // the camera as it stands once the player has been moved.
                    Vector3 ahead = Flat(Camera.main?.transform.forward ?? Vector3.UnitZ);
                    // The role follows the running kill number, not k, so it carries on from place
                    // to place: with 3 kills a place the park gets Fighter, Runner and Shooter,
                    // and the junction begins with PoliceMan.
                    CharacterAction role = Roles[kill % Roles.Length];
                    GameObject victim = EngineObject.Instantiate(PeopleFactory.Template(role, kill), spot + (ahead * 0.75f), QuaternionEx.LookRotation(-ahead, Vector3.UnitY));
                    Frames(world, dt, 0.3f);
                    world.input.SetKey(KeyCode.X, true);
                    Frames(world, dt, 0.1f);
                    world.input.SetKey(KeyCode.X, false);
                    StatusInGame status = victim.GetComponent<StatusInGame>()!;
                    float waited = 0f;
                    // The blow may land after the key is released, so the world runs on for up to
                    // 1.5 s until the victim's hp is used up.
                    while (status.hp > 0f && waited < 1.5f)
                    {
                        world.Frame(dt);
                        waited += dt;
                    }

                    if (status.hp > 0f)
                    {
                        // The blow missed: the death is what is being watched, so it comes anyway.
                        forced++;
                        status.hp = 0f;
                    }

                    Death d = Watch(world, dt, victim, playerBody, spot);
                    deaths++;
                    // Judged by the gap in the last watched frame: a joint that stretches and
                    // closes again does not count as torn, though it still raises the worst gap.
                    torn += d.endGap > 0.2f ? 1 : 0;
                    launches += d.launched ? 1 : 0;
                    resting += d.rests ? 1 : 0;
                    worstGap = MathF.Max(worstGap, d.maxGap);
                    worstReach = MathF.Max(worstReach, d.maxReach);
                    fastest = MathF.Max(fastest, d.fastest);
                    worstPlayerSpeed = MathF.Max(worstPlayerSpeed, d.playerSpeed);
                    if (d.endGap > 0.2f || d.launched || !d.rests)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  dt {dt:0.000} {place} kill {k} ({role}): gap {d.maxGap:0.###} m, end gap {d.endGap:0.###} m, reach {d.maxReach:0.##} m, fastest {d.fastest:0.#} m/s, player {d.playerSpeed:0.#} m/s{(d.launched ? " LAUNCHED" : "")}{(d.rests ? "" : " not at rest")}"));
                    }

                    if (victim != null)
                    {
                        // The body is removed and one more frame is run before the next kill, so
                        // that the next victim does not fall onto this one.
                        EngineObject.Destroy(victim);
                    }

                    world.Frame(dt);
                }
            }
        }

        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        Console.WriteLine($"hunt.deaths = {deaths}");
        Console.WriteLine($"hunt.missed_blows = {forced}");
        Console.WriteLine($"hunt.torn = {torn}");
        Console.WriteLine($"hunt.max_joint_gap = {F(worstGap)} m");
        Console.WriteLine($"hunt.max_limb_from_body = {F(worstReach)} m");
        Console.WriteLine($"hunt.player_launches = {launches}");
        Console.WriteLine($"hunt.fastest_body = {F(fastest)} m/s");
        Console.WriteLine($"hunt.fastest_player = {F(worstPlayerSpeed)} m/s");
        Console.WriteLine($"hunt.at_rest_after_4s = {resting} of {deaths}");
        return 0;
    }

    /// <summary>
    /// What Watch saw of one death. Gaps and reach are in metres and speeds in m/s; endGap belongs
    /// to the last frame measured, while the max values cover the whole watch, and fastest includes
    /// the player as well as the limbs.
    /// </summary>
    private readonly record struct Death(float maxGap, float endGap, float maxReach, float fastest, float playerSpeed, bool launched, bool rests);

    /// <summary>
    /// Steps the world for about four seconds of game time, 100 frames at 0.04 s, and measures
    /// after every frame. The joint points are stored in the parent limb's space before the first
    /// step, so that later a sound joint still maps onto its limb's position.
    /// </summary>
    private static Death Watch(World world, float dt, GameObject victim, Rigidbody player, Vector3 spot)
    {
        // Each limb's joint point as its parent limb carries it, taken before the fall.
        Transform hips = victim.transform.Find(CharacterRig.Hips)!;
        var joints = CharacterRig.RagdollBones.Where(b => b != CharacterRig.Hips)
            .Select(b => victim.transform.Find(b)!)
            .Select(t => (limb: t, parent: t.parent!, local: t.parent!.InverseTransformPoint(t.position)))
            .ToArray();
        Rigidbody[] limbs = [.. CharacterRig.RagdollBones.Select(b => victim.transform.Find(b)!.GetComponent<Rigidbody>()!)];
        float maxGap = 0f, endGap = 0f, maxReach = 0f, fastest = 0f, playerSpeed = 0f;
        bool launched = false;
        int frames = (int)(4f / dt);
        float restSpeed = 0f;
        for (int i = 0; i < frames; i++)
        {
            world.Frame(dt);
            // Refilled every frame, so that a player's death does not disturb what is being
            // watched.
            GlobalConstant.playerHealth = 100f;
            if (victim == null)
            {
                break;
            }

            float gapNow = 0f;
            foreach ((Transform limb, Transform parent, Vector3 local) in joints)
            {
                // The stored point is carried along by the parent limb as it moves and turns. Its
                // distance from where the limb really is shows how far the joint has opened, 0 for
                // a joint that holds.
                gapNow = MathF.Max(gapNow, Vector3.Distance(parent.TransformPoint(local), limb.position));
                maxReach = MathF.Max(maxReach, Vector3.Distance(limb.position, hips.position));
            }

            maxGap = MathF.Max(maxGap, gapNow);
            endGap = gapNow;
            // Ends up as the highest limb speed of this frame, so one twitching limb is enough to
            // keep the whole body from counting as at rest.
            float slowest = 0f;
            foreach (Rigidbody b in limbs)
            {
                float s = b.velocity.Length();
                fastest = MathF.Max(fastest, s);
                slowest = MathF.Max(slowest, s);
            }

            // Only the last half second counts towards rest: at 0.04 s that is the final 12 of 100
            // frames, from i = 88 on.
            if (i >= frames - (int)(0.5f / dt))
            {
                restSpeed = MathF.Max(restSpeed, slowest);
            }

            float ps = player.velocity.Length();
            playerSpeed = MathF.Max(playerSpeed, ps);
            fastest = MathF.Max(fastest, ps);
            Vector3 p = player.transform.position;
            // Once set it stays set, even if the player lands and walks back. The distance ignores
            // height, whereas the limits of -1 m and 3 m are world heights and not relative to the
            // spot.
            launched |= ps > 15f || Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(spot.X, 0f, spot.Z)) > 4f || p.Y < -1f || p.Y > 3f;
        }

        bool rests = restSpeed < 0.5f && hips.position.Y < 1.2f;
        if (!rests && victim != null)
        {
            Rigidbody moving = limbs.MaxBy(b => b.velocity.Length())!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    still moving: {moving.gameObject.name} at {moving.velocity.Length():0.00} m/s, hips at {hips.position}, player at {player.transform.position}"));
        }

        return new Death(maxGap, endGap, maxReach, fastest, playerSpeed, launched, rests);
    }

    /// <summary>
    /// Drops the player from 0.2 m above the spot and accepts the place if, after 0.4 s, the player
    /// is still within 1 m. After a third miss the caller carries on from wherever the player is.
    /// </summary>
    private static void Put(World world, float dt, Rigidbody player, Vector3 spot)
    {
        for (int tries = 0; tries < 3; tries++)
        {
            player.Teleport(spot + new Vector3(0f, 0.2f, 0f));
            Frames(world, dt, 0.4f);
            if (Vector3.Distance(player.transform.position, spot) < 1f)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Runs whole frames until the time is reached, so it can overshoot by part of a frame: 0.3 s
    /// at 0.04 s a frame takes 8 frames, or 0.32 s.
    /// </summary>
    private static void Frames(World world, float dt, float seconds)
    {
        for (float t = 0f; t < seconds; t += dt)
        {
            world.Frame(dt);
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        // A view straight up or down leaves no horizontal part, and normalising a zero vector
        // would give NaN, hence the fixed direction.
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    // The walk area of each kind nearest the spawn (a junction is the middle of a crossing's road).
    private static (string, Vector3)[] Places(CityLayout city)
    {
        Vector3 spawn = city.spawnPoint;
        Vector3 Nearest(WalkAreaKind kind)
        {
            // Measures from the middle of each area and passes over those 2 m or less across. The
            // city needs at least one match for each kind asked for, or the lookup throws.
            WalkArea best = city.walkAreas.Where(a => a.kind == kind && a.width > 2f && a.depth > 2f)
                .MinBy(a => Vector2.Distance(new Vector2((a.minX + a.maxX) / 2f, (a.minZ + a.maxZ) / 2f), new Vector2(spawn.X, spawn.Z)));
            return new Vector3((best.minX + best.maxX) / 2f, best.y, (best.minZ + best.maxZ) / 2f);
        }

        Vector3 junction = city.lanes.junctions.MinBy(j => Vector3.Distance(j, spawn));
        return [("park", Nearest(WalkAreaKind.Park)), ("junction", junction), ("pavement", Nearest(WalkAreaKind.Sidewalk)), ("square", Nearest(WalkAreaKind.Square))];
    }
}

/// <summary>
/// Walks the player along every road, crossing and pavement edge near the start square, both ways,
/// and across every pavement over its kerbs, and counts where it stops with nothing in front of it.
/// </summary>
public static class StreetSweep
{
    /// <summary>
    /// Metres from the spawn point to the middle of an area; a long pavement can therefore stretch
    /// beyond it.
    /// </summary>
    private const float Reach = 60f;

    public static int Run()
    {
        World world = PlayScene.Start(12);
        for (int i = 0; i < 90; i++)
        {
            world.Frame(1f / 60f);
        }

        GameObject player = world.FindWithTag("Player")!;
        // With this left on, the user's control and the Walker would both be steering the same
        // mover.
        player.GetComponent<Game.Player.ThirdPersonUserControl>()!.enabled = false;
        Rigidbody body = player.GetComponent<Rigidbody>()!;
        Walker walker = player.AddComponent<Walker>();
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        Vector3 spawn = city.spawnPoint;
        int walks = 0, stops = 0, areas = 0;
        float walked = 0f;
        foreach (WalkArea a in city.walkAreas)
        {
            Vector2 c = new((a.minX + a.maxX) / 2f, (a.minZ + a.maxZ) / 2f);
            if (Vector2.Distance(c, new Vector2(spawn.X, spawn.Z)) > Reach || a.kind is WalkAreaKind.Park or WalkAreaKind.Quay)
            {
                continue;
            }

            areas++;
            foreach ((Vector3 from, Vector3 to) in Lines(a))
            {
                // Both directions are walked because a kerb or seam can stop the player one way
                // and let it pass the other. A pavement has four lines and so eight walks, other
                // kinds three lines and six walks.
                foreach ((Vector3 s, Vector3 e) in new[] { (from, to), (to, from) })
                {
                    walks++;
                    (int stopped, float distance, Vector3 where) = Walk(world, body, walker, s, e);
                    walked += distance;
                    if (stopped > 0)
                    {
                        stops += stopped;
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  stopped on {a.kind} at {where} walking {s} -> {e}"));
                    }
                }
            }
        }

        Console.WriteLine($"sweep.areas_within_{Reach:0}m = {areas}");
        Console.WriteLine($"sweep.walks = {walks}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sweep.metres = {walked:0}"));
        Console.WriteLine($"sweep.stops_on_open_ground = {stops}");
        return 0;
    }

    // Along the middle and near both long edges, on past both ends over the seams into the next
    // areas, and across the short way from beyond one edge to beyond the other (over the kerbs).
    private static IEnumerable<(Vector3, Vector3)> Lines(WalkArea a)
    {
        bool alongX = a.width >= a.depth;
        float y = a.y + 0.2f;
        float past = a.kind == WalkAreaKind.Sidewalk ? 2f : 7f;
        float across = alongX ? a.depth : a.width;
        // Distances from the area's lower edge, measured across its short side: a strip 3 m wide
        // is walked at 0.6, 1.5 and 2.4 m.
        float[] offsets = [0.6f, 0.5f * across, across - 0.6f];
        foreach (float o in offsets)
        {
            yield return alongX
                ? (new Vector3(a.minX - past, y, a.minZ + o), new Vector3(a.maxX + past, y, a.minZ + o))
                : (new Vector3(a.minX + o, y, a.minZ - past), new Vector3(a.minX + o, y, a.maxZ + past));
        }

        if (a.kind == WalkAreaKind.Sidewalk)
        {
            float mid = alongX ? (a.minX + a.maxX) / 2f : (a.minZ + a.maxZ) / 2f;
            yield return alongX
                ? (new Vector3(mid, y, a.minZ - 1.5f), new Vector3(mid, y, a.maxZ + 1.5f))
                : (new Vector3(a.minX - 1.5f, y, mid), new Vector3(a.maxX + 1.5f, y, mid));
        }
    }

    /// <summary>
    /// Walks one line and reports at most one stop, since the walk ends there. The points must
    /// differ horizontally, or the direction is NaN. A walk that runs out of time without standing
    /// still reports no stop, and the distance is the straight line from the settled start to the
    /// end.
    /// </summary>
    private static (int stops, float distance, Vector3 where) Walk(World world, Rigidbody body, Walker walker, Vector3 from, Vector3 to)
    {
        const float dt = 1f / 60f;
        float length = Vector3.Distance(from, to);
        Vector3 dir = Vector3.Normalize(new Vector3(to.X - from.X, 0f, to.Z - from.Z));
        // Cleared before the teleport, so the player stands still while it drops onto the ground
        // during the 20 frames that follow.
        walker.move = Vector3.Zero;
        body.Teleport(from);
        body.transform.rotation = QuaternionEx.LookRotation(dir, Vector3.UnitY);
        for (int i = 0; i < 20; i++)
        {
            world.Frame(dt);
        }

        walker.move = dir;
        float still = 0f;
        int stops = 0;
        Vector3 where = default;
        Vector3 start = body.transform.position;
        // Time allowed for the line at 4.2 m/s plus 2 s to spare: 24 m gives about 7.7 s.
        float limit = (length / 4.2f) + 2f;
        for (float t = 0f; t < limit; t += dt)
        {
            GlobalConstant.playerHealth = 100f;
            world.Frame(dt);
            Vector3 p = body.transform.position;
            // Counts only progress along the line, so a player pushed sideways still arrives, and
            // 0.3 m short is near enough.
            if (Vector3.Dot(p - start, dir) >= length - 0.3f)
            {
                break;
            }

            Vector3 v = body.velocity;
            // The first half second is excused, as the player is still getting up to speed.
            // Vertical speed is left out, so a player falling on the spot counts as slow.
            bool slow = new Vector2(v.X, v.Z).Length() < 0.5f && t > 0.5f;
            // Open ground: nothing at knee or chest height a metre ahead.
            bool blocked = Blocked(body, p + (dir * 0.6f) + new Vector3(0f, 0.5f, 0f)) || Blocked(body, p + (dir * 0.6f) + new Vector3(0f, 1.2f, 0f));
            // The slow time must be unbroken: a frame with movement, or with an obstacle ahead,
            // sets it back to 0. A stop therefore needs more than half a second of standing on
            // open ground.
            still = slow && !blocked ? still + dt : 0f;
            if (still > 0.5f)
            {
                stops++;
                where = p;
                break;
            }
        }

        walker.move = Vector3.Zero;
        return (stops, Vector3.Distance(start, body.transform.position), where);
    }

    // Something solid just ahead at knee or chest height that is not the walker itself.
    private static bool Blocked(Rigidbody walker, Vector3 at)
    {
        // A sphere 0.6 m ahead reaches from 0.25 to 0.95 m in front. The lower one, centred 0.5 m
        // up, begins 0.15 m above the body's position, so anything lower, such as a shallow kerb,
        // is not seen as an obstacle and being held up by it counts as a stop.
        foreach (Collider c in Physics.OverlapSphere(at, 0.35f, Physics.AllLayers, QueryTriggerInteraction.Ignore))
        {
            if (!c.transform.IsChildOf(walker.transform))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Drives the mover straight along a direction, once a physics step.</summary>
    public sealed class Walker : Behaviour
    {
        /// <summary>
        /// Kept from step to step until Walk changes it; zero makes the player stand.
        /// </summary>
        public Vector3 move;

        public override void FixedUpdate()
        {
            if (GetComponent<Packages.CharacterControl.ThirdPersonCharacter>() is { } mover)
            {
                mover.Move(move, false, false);
            }
        }
    }
}
