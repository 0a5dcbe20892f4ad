using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// The scene's traffic manager: it keeps the city populated around the player and holds the cameras
/// the interface asks for.
/// </summary>
/// <remarks>
/// Pedestrians are copies of <see cref="pedestrianTemplates"/> placed on the navigation mesh in a ring
/// round the player, where the player camera does not see them appear (behind its view, or hidden by
/// something on <see cref="occlusionMask"/>), and removed again once they are left far behind. A few are
/// placed or removed a frame at most, so a crowd builds up without a hitch.
/// </remarks>
public partial class TrafficManager : Behaviour
{
    /// <summary>The player camera, for the interface.</summary>
    public Camera? playerCamera;

    /// <summary>The chase camera while the player drives (a behaviour on the camera); the interface reads it.</summary>
    public Behaviour? vehicleCamera;

    /// <summary>Pedestrians alive now (spawned and not yet dead).</summary>
    public int livePedestrians;

    /// <summary>The people the city is filled with; one is picked at random for each spawn.</summary>
    public List<GameObject> pedestrianTemplates = [];

    /// <summary>Whom the crowd gathers round; the object tagged <see cref="playerTag"/> when left empty.</summary>
    public GameObject? player;

    public string playerTag = "Player";

    /// <summary>How many pedestrians are kept alive round the player.</summary>
    public int pedestrianDensity = 40;

    /// <summary>New pedestrians appear between these two distances from the player (metres, on the ground).</summary>
    public float spawnRadiusMin = 30f;

    public float spawnRadiusMax = 70f;

    /// <summary>Pedestrians farther than this from the player are removed.</summary>
    public float despawnRadius = 100f;

    /// <summary>At most this many new pedestrians a frame, and this many removed.</summary>
    public int spawnsPerFrame = 2;

    public int despawnsPerFrame = 4;

    /// <summary>Tries at a spot a frame (each a navigation-mesh query and at most one line cast).</summary>
    public int spawnAttemptsPerFrame = 6;

    /// <summary>How far from a tried spot the navigation mesh may be.</summary>
    public float sampleDistance = 4f;

    public int areaMask = 1 << NavMesh.WalkableArea;

    /// <summary>What hides a spot from the camera (the buildings); 0 leaves only the view volume.</summary>
    public int occlusionMask;

    /// <summary>After this many frames without a hidden spot, a spot in view at the far edge of the ring will do.</summary>
    public int framesBeforeVisibleSpawn = 30;

    private readonly List<Spawned> spawned = [];
    private GameObject? foundPlayer;
    private int framesWithoutSpot;
    private int reportedDeaths;
    private int lastDeathFrame = int.MinValue;
    private bool warnedNoTemplates;

    /// <summary>The scene's traffic manager, or null.</summary>
    public static TrafficManager? Instance => FindObjectOfType<TrafficManager>();

    /// <summary>The pedestrians this manager placed that are still in the scene, dead or alive.</summary>
    public int spawnedCount => spawned.Count;

    /// <summary>A pedestrian died: one fewer alive.</summary>
    public void PedestrianDied()
    {
        if (livePedestrians > 0)
        {
            livePedestrians--;
        }

        // The dying one is told apart by its lost navigation agent once that removal has taken effect.
        reportedDeaths++;
        lastDeathFrame = Time.frameCount;
    }

    /// <summary>That pedestrian died: one fewer alive, and it is not counted out again when removed.</summary>
    public void PedestrianDied(GameObject pedestrian)
    {
        Spawned? entry = spawned.Find(s => ReferenceEquals(s.go, pedestrian));
        if (entry is not null)
        {
            if (entry.alive)
            {
                entry.alive = false;
                livePedestrians = Math.Max(0, livePedestrians - 1);
            }

            return;
        }

        // Not one of ours (placed in the level): it still leaves the street.
        livePedestrians = Math.Max(0, livePedestrians - 1);
    }

    public override void Start()
    {
        if (!(spawnRadiusMin >= 0f) || !(spawnRadiusMax > 0f) || !(despawnRadius > 0f) || spawnRadiusMin > spawnRadiusMax)
        {
            Debug.LogWarning($"TrafficManager: spawn ring {spawnRadiusMin}-{spawnRadiusMax} m and despawn radius {despawnRadius} m make no sense; using 30-70 m and 100 m");
            spawnRadiusMin = 30f;
            spawnRadiusMax = 70f;
            despawnRadius = 100f;
        }

        if (despawnRadius <= spawnRadiusMax)
        {
            // A pedestrian placed at the edge of the ring must not be removed at once.
            Debug.LogWarning($"TrafficManager: despawn radius {despawnRadius} m is within the spawn ring; using {spawnRadiusMax * 1.3f} m");
            despawnRadius = spawnRadiusMax * 1.3f;
        }
    }

    public override void Update()
    {
        if (!TryGetCentre(out Vector3 centre))
        {
            return;
        }

        Sweep(centre);
        int wanted = Math.Max(0, pedestrianDensity) - livePedestrians;
        if (wanted > 0)
        {
            SpawnSome(centre, Math.Min(wanted, Math.Max(0, spawnsPerFrame)));
        }

        UpdateVehicles(centre);
    }

    // Where the crowd gathers: the player, else the camera.
    private bool TryGetCentre(out Vector3 centre)
    {
        GameObject? p = player;
        if (p == null)
        {
            if (foundPlayer == null || !foundPlayer.activeInHierarchy)
            {
                foundPlayer = GameObject.FindWithTag(playerTag);
            }

            p = foundPlayer;
        }

        if (p != null)
        {
            centre = p.transform.position;
            return true;
        }

        if (playerCamera != null)
        {
            centre = playerCamera.transform.position;
            return true;
        }

        centre = default;
        return false;
    }

    // Forgets the destroyed, notices the dead and removes those left far behind.
    private void Sweep(Vector3 centre)
    {
        // A death reported without saying who is matched within a few frames, or it was none of ours.
        if (reportedDeaths > 0 && Time.frameCount - lastDeathFrame > 3)
        {
            reportedDeaths = 0;
        }

        float despawnSq = despawnRadius * despawnRadius;
        int removals = Math.Max(0, despawnsPerFrame);
        for (int i = spawned.Count - 1; i >= 0; i--)
        {
            Spawned entry = spawned[i];
            GameObject go = entry.go;
            if (go == null)
            {
                // Removed by someone else without dying: no longer on the street either.
                CountOut(entry.alive);
                spawned.RemoveAt(i);
                continue;
            }

            if (entry.alive && entry.agent is not null && entry.agent == null)
            {
                // A dead character loses its agent; its death was counted when it was reported.
                entry.alive = false;
                if (reportedDeaths > 0)
                {
                    reportedDeaths--;
                }
                else
                {
                    livePedestrians = Math.Max(0, livePedestrians - 1);
                }
            }

            if (removals > 0 && FlatDistanceSquared(go.transform.position, centre) > despawnSq)
            {
                removals--;
                CountOut(entry.alive);
                spawned.RemoveAt(i);
                Destroy(go);
            }
        }
    }

    private void CountOut(bool alive)
    {
        if (alive)
        {
            livePedestrians = Math.Max(0, livePedestrians - 1);
        }
    }

    private void SpawnSome(Vector3 centre, int count)
    {
        if (count <= 0)
        {
            return;
        }

        if (!HasTemplate())
        {
            if (!warnedNoTemplates)
            {
                warnedNoTemplates = true;
                Debug.LogWarning("TrafficManager: no pedestrian templates set; the streets stay empty");
            }

            return;
        }

        RandomGenerator rng = World.Current.random;
        bool visibleAllowed = framesWithoutSpot >= framesBeforeVisibleSpawn;
        bool placedAny = false;
        for (int attempt = 0; attempt < spawnAttemptsPerFrame && count > 0; attempt++)
        {
            if (!TryPickSpot(centre, rng, visibleAllowed, out Vector3 spot))
            {
                continue;
            }

            if (Spawn(spot, rng))
            {
                count--;
                placedAny = true;
            }
        }

        framesWithoutSpot = placedAny ? 0 : framesWithoutSpot + 1;
    }

    private bool TryPickSpot(Vector3 centre, RandomGenerator rng, bool visibleAllowed, out Vector3 spot)
    {
        // Uniform over the ring's area, so the crowd is not bunched at its inner edge.
        float rMin = spawnRadiusMin;
        float rMax = spawnRadiusMax;
        float r = MathF.Sqrt(Mathf.Lerp(rMin * rMin, rMax * rMax, rng.value));
        float a = rng.Range(0f, MathF.PI * 2f);
        var guess = new Vector3(centre.X + (MathF.Cos(a) * r), centre.Y, centre.Z + (MathF.Sin(a) * r));
        spot = default;
        if (!NavMesh.SamplePosition(guess, out NavMeshHit hit, sampleDistance, areaMask))
        {
            return false;
        }

        float d = MathF.Sqrt(FlatDistanceSquared(hit.position, centre));
        if (d < rMin || d > rMax)
        {
            return false;
        }

        spot = hit.position;
        if (OnCarriageway(spot))
        {
            // Not in the road: one put there appears in front of a car, or under it.
            return false;
        }

        if (SeenByCamera(spot))
        {
            // Popping up in plain view is the last resort, and then as far away as the ring allows.
            return visibleAllowed && d >= rMin + ((rMax - rMin) * 0.75f);
        }

        return true;
    }

    /// <summary>True when a character standing at <paramref name="foot"/> would be in the player camera's picture.</summary>
    public bool SeenByCamera(Vector3 foot) => SeenByCamera(foot, new Vector3(0.8f, 1.9f, 0.8f));

    /// <summary>True when something of <paramref name="size"/> standing at <paramref name="foot"/> would be in the player camera's picture.</summary>
    public bool SeenByCamera(Vector3 foot, Vector3 size)
    {
        Camera? cam = playerCamera;
        if (cam == null || !cam.isActiveAndEnabled)
        {
            return false;
        }

        var view = new CameraView
        {
            position = cam.transform.position,
            rotation = cam.transform.rotation,
            fieldOfView = cam.fieldOfView,
            nearClipPlane = cam.nearClipPlane,
            farClipPlane = cam.farClipPlane,
            orthographic = cam.orthographic,
            orthographicSize = cam.orthographicSize,
        };
        float reach = MathF.Max(size.X, size.Z);
        var body = new Bounds(foot + new Vector3(0f, size.Y / 2f, 0f), new Vector3(reach, size.Y, reach));
        if (!FrustumCuller.For(view, cam.aspect).IntersectsFrustum(body))
        {
            return false;
        }

        if (occlusionMask == 0)
        {
            return true;
        }

        // Hidden only when both the head and the feet are behind something.
        return !Physics.Linecast(view.position, foot + new Vector3(0f, size.Y * 0.9f, 0f), occlusionMask)
            || !Physics.Linecast(view.position, foot + new Vector3(0f, 0.2f, 0f), occlusionMask);
    }

    private bool Spawn(Vector3 spot, RandomGenerator rng)
    {
        GameObject? template = null;
        for (int tries = 0; tries < 4 && template == null; tries++)
        {
            template = pedestrianTemplates[rng.Range(0, pedestrianTemplates.Count)];
        }

        if (template == null)
        {
            return false;
        }

        Quaternion heading = QuaternionEx.Euler(0f, rng.Range(0f, 360f), 0f);
        GameObject go = Instantiate(template, spot, heading);
        NavMeshAgent? agent = go.GetComponent<NavMeshAgent>();
        spawned.Add(new Spawned(go, agent));
        if (agent is not null)
        {
            // Known to the traffic from its first step, not from the next look round.
            walkers.Add(agent);
        }

        livePedestrians++;
        return true;
    }

    private bool HasTemplate()
    {
        foreach (GameObject t in pedestrianTemplates)
        {
            if (t != null)
            {
                return true;
            }
        }

        return false;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return (dx * dx) + (dz * dz);
    }

    // A placed pedestrian, its agent (whose loss marks its death) and whether it still counts as alive.
    private sealed class Spawned(GameObject go, NavMeshAgent? agent)
    {
        public readonly GameObject go = go;
        public readonly NavMeshAgent? agent = agent;
        public bool alive = true;
    }
}
