using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Weapons;

/// <summary>
/// The weapon package's shared pool: shows a copy of a template at a place for a lifetime and takes it
/// back afterwards, so flashes, shells and blood are not created and destroyed shot after shot.
/// </summary>
public class ObjectPool : Behaviour
{
    private readonly Dictionary<GameObject, Stack<GameObject>> idle = new(ReferenceEqualityComparer.Instance);
    private readonly List<(GameObject copy, GameObject template, float until)> shown = [];

    /// <summary>The scene's pool, or null when the scene has none.</summary>
    /// <remarks>Kept by the world as pools are enabled: every shot asks, and a look through a city's objects would cost a millisecond.</remarks>
    public static ObjectPool? Instance
    {
        get
        {
            List<ObjectPool>? pools = World.Current.GetSystem<ObjectPools>()?.pools;
            if (pools is null)
            {
                return null;
            }

            for (int i = 0; i < pools.Count; i++)
            {
                if (pools[i].isActiveAndEnabled)
                {
                    return pools[i];
                }
            }

            return null;
        }
    }

    /// <summary>Copies shown now (diagnostics and tests).</summary>
    public int shownCount => shown.Count;

    /// <summary>How many times each template has been shown (diagnostics and tests).</summary>
    public Dictionary<string, int> showCounts { get; } = [];

    /// <summary>A copy of <paramref name="template"/> at the place, taken back after <paramref name="lifeTime"/> seconds of game time.</summary>
    public GameObject? Show(GameObject? template, Vector3 position, Quaternion rotation, float lifeTime, Transform? parent = null)
    {
        if (template == null)
        {
            return null;
        }

        GameObject copy;
        if (idle.TryGetValue(template, out Stack<GameObject>? stack) && stack.Count > 0)
        {
            copy = stack.Pop();
            copy.transform.SetParent(parent, true);
            copy.transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
        }
        else
        {
            copy = EngineObject.Instantiate(template, position, rotation, parent);
        }

        showCounts[template.name] = showCounts.TryGetValue(template.name, out int n) ? n + 1 : 1;
        shown.Add((copy, template, Time.time + MathF.Max(0f, lifeTime)));
        return copy;
    }

    public override void OnEnable()
    {
        World world = World.Current;
        (world.GetSystem<ObjectPools>() ?? world.AddSystem(new ObjectPools())).pools.Add(this);
    }

    public override void OnDisable() => World.Current.GetSystem<ObjectPools>()?.pools.Remove(this);

    public override void Update()
    {
        float now = Time.time;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            (GameObject copy, GameObject template, float until) = shown[i];
            if (now < until && copy)
            {
                continue;
            }

            shown.RemoveAt(i);
            if (!copy)
            {
                // Its parent went with the copy (a body destroyed while bleeding).
                continue;
            }

            copy.SetActive(false);
            copy.transform.SetParent(transform, true);
            if (!idle.TryGetValue(template, out Stack<GameObject>? stack))
            {
                stack = new Stack<GameObject>();
                idle[template] = stack;
            }

            stack.Push(copy);
        }
    }

    private sealed class ObjectPools : EngineSystem
    {
        public readonly List<ObjectPool> pools = [];

        public override int order => PackageSystemOrder.ObjectPools;
    }
}
