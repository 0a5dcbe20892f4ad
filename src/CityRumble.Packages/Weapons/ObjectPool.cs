using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Weapons;

/// <summary>
/// Shows copies of a template for a lifetime and takes them back afterwards, so effects that fire every
/// shot or blow (flashes, shells, blood) reuse their objects instead of making new ones.
/// </summary>
public class ObjectPool : Behaviour
{
    private readonly Dictionary<GameObject, Stack<GameObject>> idle = [];
    private readonly List<(GameObject Copy, GameObject Template, float Until)> shown = [];

    /// <summary>The scene's pool, or null: callers then show no effect.</summary>
    public static ObjectPool? Instance => FindObjectOfType<ObjectPool>();

    /// <summary>Copies shown now (tests and the dump read it).</summary>
    public int shownCount => shown.Count;

    /// <summary>Shows a copy of <paramref name="template"/> at a place for <paramref name="lifeTime"/> seconds of game time.</summary>
    public GameObject? Spawn(GameObject? template, Vector3 position, Quaternion rotation, float lifeTime)
    {
        if (template == null)
        {
            return null;
        }

        GameObject copy;
        if (idle.TryGetValue(template, out Stack<GameObject>? stack) && stack.Count > 0)
        {
            copy = stack.Pop();
            copy.transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
        }
        else
        {
            copy = EngineObject.Instantiate(template, position, rotation);
            copy.transform.SetParent(transform, true);
        }

        shown.Add((copy, template, Time.time + MathF.Max(0f, lifeTime)));
        return copy;
    }

    public override void Update()
    {
        float now = Time.time;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            (GameObject copy, GameObject template, float until) = shown[i];
            if (copy == null)
            {
                shown.RemoveAt(i);
                continue;
            }

            if (now >= until)
            {
                copy.SetActive(false);
                if (!idle.TryGetValue(template, out Stack<GameObject>? stack))
                {
                    idle[template] = stack = new Stack<GameObject>();
                }

                stack.Push(copy);
                shown.RemoveAt(i);
            }
        }
    }
}
