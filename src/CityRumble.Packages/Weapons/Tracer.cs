using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Weapons;

/// <summary>The streak of one bullet: a thin glowing box from the muzzle to where it struck, fading out.</summary>
public sealed class Tracer : Behaviour
{
    public float lifetime = 0.1f;
    public Color color = new(1f, 0.9f, 0.55f, 0.9f);

    private MeshRenderer? view;
    private float age;

    /// <summary>A tracer object stretched from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tracer Create(Vector3 from, Vector3 to, float width, Color color, float lifetime)
    {
        var go = new GameObject("Tracer");
        Vector3 line = to - from;
        float length = line.Length();
        go.transform.position = (from + to) * 0.5f;
        if (length > 1e-4f)
        {
            go.transform.rotation = QuaternionEx.LookRotation(line / length);
        }

        go.transform.localScale = new Vector3(width, width, MathF.Max(length, 1e-3f));
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        r.sharedMaterial = new Material("Tracer") { color = color, emission = color, unlit = true, transparent = true };
        Tracer t = go.AddComponent<Tracer>();
        t.view = r;
        t.color = color;
        t.lifetime = lifetime;
        return t;
    }

    /// <summary>Kept by its launcher for the next shot: put away at the end of its life, not destroyed.</summary>
    public bool pooled;

    /// <summary>Shows this tracer again from <paramref name="from"/> to <paramref name="to"/>, as new.</summary>
    public void Restart(Vector3 from, Vector3 to, float width, Color tint, float life)
    {
        Vector3 line = to - from;
        float length = line.Length();
        transform.position = (from + to) * 0.5f;
        if (length > 1e-4f)
        {
            transform.rotation = QuaternionEx.LookRotation(line / length);
        }

        transform.localScale = new Vector3(width, width, MathF.Max(length, 1e-3f));
        color = tint;
        lifetime = life;
        age = 0f;
        if (view is not null && view.sharedMaterial is { } m)
        {
            m.color = tint;
            m.emission = tint;
        }

        gameObject.SetActive(true);
    }

    /// <summary>How much of its light is left, 1 when fired, 0 at the end of its life.</summary>
    public float strength => lifetime > 0f ? Math.Clamp(1f - (age / lifetime), 0f, 1f) : 0f;

    public override void Update()
    {
        age += Time.deltaTime;
        if (view is not null && view.sharedMaterial is { } m)
        {
            float k = strength;
            m.color = new Color(color.r, color.g, color.b, color.a * k);
            m.emission = color * k;
        }

        if (age >= lifetime)
        {
            if (pooled)
            {
                gameObject.SetActive(false);
            }
            else
            {
                Destroy(gameObject);
            }
        }
    }
}
