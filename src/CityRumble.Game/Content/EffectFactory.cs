/*
 * Builds small visual effects and a money pickup out of coloured primitive shapes. The methods
 * that take an optional parent return a plain object that can hang under a vehicle, a body or
 * nothing; those ending in Template start from GameObject.CreateTemplate and return something
 * meant to be copied. Some templates fill themselves by calling a plain builder with their own
 * transform as the parent, so a change to Blood, HitSpark or Shell also changes the template made
 * from it. Smoke is likewise reused inside Explosion. Glowing parts go through Glow, while
 * translucent or specially shaped ones set their material themselves.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content;

/// <summary>Short-lived effects and pickups from primitives: flashes, shells, blood, sparks, fire, smoke, money.</summary>
public static class EffectFactory
{
    /// <summary>
    /// Adds shapes only, with no timer or movement, so whoever asks for the fire decides when it
    /// goes out.
    /// </summary>
    public static GameObject Fire(Transform? parent = null)
    {
        var go = new GameObject("Fire", parent);
        Glow(go.transform, "Flame", PrimitiveType.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.8f, 0.9f, 0.8f), new Color(1f, 0.45f, 0.05f));
        Glow(go.transform, "Core", PrimitiveType.Sphere, new Vector3(0, 0.25f, 0), new Vector3(0.45f, 0.6f, 0.45f), new Color(1f, 0.85f, 0.2f));
        return go;
    }

    public static GameObject Smoke(Transform? parent = null)
    {
        var go = new GameObject("Smoke", parent);
        for (int i = 0; i < 3; i++)
        {
            // Each puff is higher, further aside and larger than the last, which makes a widening
            // column: heights 0, 0.5 and 1 with sizes 0.6, 0.9 and 1.2.
            GameObject puff = SceneKit.Shape("Puff", PrimitiveType.Sphere, new Vector3(0.1f * i, 0.5f * i, 0), Vector3.One * (0.6f + (0.3f * i)), new Color(0.25f, 0.25f, 0.25f), go.transform);
            // Shape is given only an opaque grey, so the see-through look comes from this
            // material, which takes over the renderer. Without it the puffs would be solid balls.
            puff.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Smoke") { color = new Color(0.25f, 0.25f, 0.27f, 0.55f), transparent = true };
        }

        return go;
    }

    /// <summary>
    /// The sphere is longest along z, so the parent's z axis should follow the barrel.
    /// </summary>
    public static GameObject MuzzleFlash(Transform? parent = null)
    {
        var go = new GameObject("MuzzleFlash", parent);
        Glow(go.transform, "Flash", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.18f, 0.18f, 0.3f), new Color(1f, 0.9f, 0.4f));
        return go;
    }

    public static GameObject Shell(Transform? parent = null)
    {
        var go = new GameObject("Shell", parent);
        SceneKit.Shape("Case", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.02f, 0.025f, 0.02f), new Color(0.8f, 0.65f, 0.2f), go.transform);
        return go;
    }

    public static GameObject Blood(Transform? parent = null)
    {
        var go = new GameObject("Blood", parent);
        for (int i = 0; i < 4; i++)
        {
            // Subtracting 1.5 centres the four drops on the origin: x runs -0.105, -0.035, 0.035,
            // 0.105 while y climbs from 0 to 0.12, giving a slanted spray.
            SceneKit.Shape("Drop", PrimitiveType.Sphere, new Vector3((i - 1.5f) * 0.07f, i * 0.04f, 0), Vector3.One * 0.07f, new Color(0.55f, 0.02f, 0.02f), go.transform);
        }

        return go;
    }

    /// <summary>The blood effect as a template, for the pool to show where a blow lands.</summary>
    public static GameObject BloodTemplate()
    {
        GameObject template = GameObject.CreateTemplate("BloodEffect");
        // The result can be dropped because passing the template as parent already attaches the
        // drops to it.
        Blood(template.transform);
        return template;
    }

    public static GameObject HitSpark(Transform? parent = null)
    {
        var go = new GameObject("HitSpark", parent);
        Glow(go.transform, "Spark", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.12f), new Color(1f, 0.95f, 0.6f));
        return go;
    }

    /// <summary>The spark a bullet leaves where it strikes, as a template that removes its own copies.</summary>
    public static GameObject BulletSparkTemplate()
    {
        GameObject template = GameObject.CreateTemplate("BulletSpark");
        // The scale goes on the child, not on the template's root, so code that places or scales a
        // copy's root doesn't undo it. The 0.12 cube ends up 0.072 wide.
        HitSpark(template.transform).transform.localScale = Vector3.One * 0.6f;
        template.AddComponent<Characters.DestroyObject>().time = 0.25f;
        return template;
    }

    /// <summary>A flash for the pool: a bright star of three crossed blades and a hot core.</summary>
    public static GameObject MuzzleFlashTemplate()
    {
        GameObject template = GameObject.CreateTemplate("PlayerMuzzleFlash");
        Glow(template.transform, "Core", PrimitiveType.Sphere, new Vector3(0, 0, 0.06f), new Vector3(0.15f, 0.15f, 0.24f), new Color(1f, 0.95f, 0.6f));
        for (int i = 0; i < 3; i++)
        {
            GameObject blade = SceneKit.Shape("Blade", PrimitiveType.Cube, new Vector3(0, 0, 0.14f), new Vector3(0.035f, 0.28f, 0.36f), Color.white, template.transform);
            // A blade reaches out on both sides of the z axis, so turns of 0, 60 and 120 degrees
            // already give a six-pointed star; a fourth at 180 would cover the first.
            blade.transform.localRotation = QuaternionEx.Euler(0, 0, i * 60f);
            blade.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Flame") { color = new Color(1f, 0.7f, 0.2f, 0.85f), emission = new Color(1f, 0.6f, 0.15f), unlit = true, transparent = true };
        }

        return template;
    }

    /// <summary>An ejected case for the pool: it flies out and drops by itself.</summary>
    public static GameObject ShellTemplate()
    {
        GameObject template = GameObject.CreateTemplate("BulletShell");
        // The case is a cylinder standing along y; a quarter turn about z lays it along x, across
        // the barrel. Only the child is turned, which leaves the root's own axes straight for the
        // Shell component added next.
        Shell(template.transform).transform.localRotation = QuaternionEx.Euler(0, 0, 90);
        template.AddComponent<Packages.Weapons.Shell>();
        return template;
    }

    /// <summary>Sparks where a bullet strikes a wall or a vehicle, for the pool.</summary>
    public static GameObject ImpactSparkTemplate()
    {
        GameObject template = GameObject.CreateTemplate("ImpactSpark");
        Glow(template.transform, "Flash", PrimitiveType.Sphere, Vector3.Zero, Vector3.One * 0.14f, new Color(1f, 0.95f, 0.7f));
        for (int i = 0; i < 4; i++)
        {
            GameObject bit = SceneKit.Shape("Bit", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.018f, 0.018f, 0.24f), Color.white, template.transform);
            bit.transform.localRotation = QuaternionEx.Euler(-25f + (i * 17f), -40f + (i * 27f), 0);
            // The rotation must be set first, as it is read here to push the bit 0.08 along its
            // own z. A bit 0.24 long then runs from 0.04 behind the origin to 0.2 ahead, so the
            // four fan out from nearly one point. Pitch goes -25, -8, 9, 26 and yaw -40, -13, 14,
            // 41.
            bit.transform.localPosition = Vector3.Transform(new Vector3(0, 0, 0.08f), bit.transform.localRotation);
            bit.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Spark") { color = new Color(1f, 0.8f, 0.3f), emission = new Color(1f, 0.7f, 0.2f), unlit = true };
        }

        return template;
    }

    /// <summary>A bullet hole for the pool: a dark ring and a darker centre, flat along its z.</summary>
    public static GameObject BulletHoleTemplate()
    {
        GameObject template = GameObject.CreateTemplate("BulletHole");
        GameObject ring = SceneKit.Shape("Ring", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.1f, 0.002f, 0.1f), new Color(0.22f, 0.2f, 0.19f), template.transform);
        ring.transform.localRotation = QuaternionEx.Euler(90, 0, 0);
        // Set 0.002 further along z than the ring, so the dark centre's face stands in front of
        // the ring's instead of flickering in the same plane. The hole therefore has to be placed
        // with its +z pointing away from the struck surface.
        GameObject core = SceneKit.Shape("Core", PrimitiveType.Cylinder, new Vector3(0, 0, 0.002f), new Vector3(0.05f, 0.002f, 0.05f), new Color(0.05f, 0.05f, 0.05f), template.transform);
        core.transform.localRotation = QuaternionEx.Euler(90, 0, 0);
        return template;
    }

    /// <summary>A puff of dust where a bullet strikes the ground, for the pool.</summary>
    public static GameObject DustTemplate()
    {
        GameObject template = GameObject.CreateTemplate("ImpactDust");
        for (int i = 0; i < 3; i++)
        {
            // The puffs grow from 0.09 to 0.15 as they move out along +z from 0.04 to 0.1, so z
            // should point away from the ground that was hit.
            GameObject puff = SceneKit.Shape("Puff", PrimitiveType.Sphere, new Vector3((i - 1) * 0.05f, 0.02f * i, 0.04f + (0.03f * i)), Vector3.One * (0.09f + (0.03f * i)), new Color(0.6f, 0.55f, 0.45f), template.transform);
            puff.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Dust") { color = new Color(0.62f, 0.57f, 0.48f, 0.6f), transparent = true };
        }

        return template;
    }

    public static GameObject Explosion(Transform? parent = null)
    {
        var go = new GameObject("Explosion", parent);
        Glow(go.transform, "Ball", PrimitiveType.Sphere, new Vector3(0, 1f, 0), Vector3.One * 3.5f, new Color(1f, 0.55f, 0.1f));
        Glow(go.transform, "Heart", PrimitiveType.Sphere, new Vector3(0, 1f, 0), Vector3.One * 2f, new Color(1f, 0.9f, 0.4f));
        // Lifts the whole smoke column at once: its puffs, built from height 0 to 1, now sit at 2
        // to 3, over the upper part of the fireball and beyond.
        Smoke(go.transform).transform.localPosition = new Vector3(0, 2f, 0);
        return go;
    }

    /// <summary>The money a defeated character drops: a green bag tagged "money".</summary>
    public static GameObject MoneyTemplate()
    {
        GameObject money = GameObject.CreateTemplate("Money");
        money.tag = "money";
        SceneKit.Shape("Bag", PrimitiveType.Sphere, new Vector3(0, 0.22f, 0), new Vector3(0.4f, 0.42f, 0.36f), new Color(0.2f, 0.55f, 0.2f), money.transform);
        SceneKit.Box("Tie", new Vector3(0, 0.44f, 0), new Vector3(0.16f, 0.08f, 0.16f), new Color(0.85f, 0.75f, 0.2f), money.transform);
        SceneKit.Box("Sign", new Vector3(0, 0.24f, 0.18f), new Vector3(0.12f, 0.14f, 0.01f), new Color(0.95f, 0.9f, 0.3f), money.transform);

        // Picked up by walking into it.
        Engine.Physics.SphereCollider zone = money.AddComponent<Engine.Physics.SphereCollider>();
        // The zone is wider than the bag, reaching 0.5 to each side against the bag's 0.2, and
        // being a trigger it reports contact without blocking the walker.
        zone.center = new Vector3(0, 0.3f, 0);
        zone.radius = 0.5f;
        zone.isTrigger = true;
        return money;
    }

    /// <summary>
    /// Makes a part that keeps its full colour in the dark: unlit ignores the scene's lights and
    /// the emission is the same colour at 0.8 strength. Each call makes its own material, so
    /// changing one part's leaves the others alone. The shape must come with a MeshRenderer, or
    /// this throws.
    /// </summary>
    private static void Glow(Transform parent, string name, PrimitiveType type, Vector3 at, Vector3 size, Color color)
    {
        GameObject g = SceneKit.Shape(name, type, at, size, color, parent);
        g.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(name) { color = color, emission = color * 0.8f, unlit = true };
    }
}
