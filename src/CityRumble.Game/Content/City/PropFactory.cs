/*
 * Builds each street prop as a group of coloured primitives under one root object, then gives the
 * root a box collider and the behaviour its kind needs. Make is the entry point: it picks the
 * shapes and hands the result to AddPhysics, which relies on the shop's zone already being there.
 * AddLightPool is a separate step that draws a lamp's light on the ground. Shapes, colliders and
 * pool mesh each carry their own numbers, so moving a part means checking its counterparts. Glass,
 * doorway and pool materials are static and shared, so a change to one shows on all props using
 * it.
 */
using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Characters;

namespace CityRumble.Game.Content.City;

/// <summary>Street furniture and pickups from primitives, standing on their origin, facing +z.</summary>
public static class PropFactory
{
    private static readonly Color Metal = new(0.22f, 0.24f, 0.26f);
    private static readonly Color Wood = new(0.5f, 0.34f, 0.2f);

    /// <summary>
    /// The root stays unscaled and the parts are placed in its local space, in metres. A kind
    /// without a case here would still come back, as an empty object with the solid, bag-sized box
    /// of the default arm in AddPhysics.
    /// </summary>
    public static GameObject Make(PropKind kind, Transform parent)
    {
        var go = new GameObject(kind.ToString(), parent);
        Transform t = go.transform;
        switch (kind)
        {
            case PropKind.Lamp:
                // Cylinders are two units tall before scaling, so the y scale is half the height:
                // 2.5 centred at 2.5 runs from 0 to 5, the height of the lamp's collider.
                SceneKit.Shape("Pole", PrimitiveType.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.14f, 2.5f, 0.14f), Metal, t);
                SceneKit.Box("Arm", new Vector3(0, 4.95f, 0.45f), new Vector3(0.1f, 0.1f, 1f), Metal, t);
                GameObject head = SceneKit.Box("Light", new Vector3(0, 4.85f, 0.9f), new Vector3(0.35f, 0.15f, 0.5f), new Color(1f, 0.95f, 0.8f), t);
                // The shared glass replaces the paint that Box was given, so the colour passed
                // there does not show on the finished lamp.
                head.GetComponent<MeshRenderer>()!.sharedMaterial = LampGlass;
                break;
            case PropKind.Bench:
                SceneKit.Box("Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.45f), Wood, t);
                SceneKit.Box("Back", new Vector3(0, 0.75f, -0.2f), new Vector3(1.8f, 0.4f, 0.06f), Wood, t);
                SceneKit.Box("LegL", new Vector3(-0.75f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.4f), Metal, t);
                SceneKit.Box("LegR", new Vector3(0.75f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.4f), Metal, t);
                break;
            case PropKind.Hydrant:
                SceneKit.Shape("Body", PrimitiveType.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.28f, 0.35f, 0.28f), new Color(0.8f, 0.12f, 0.1f), t);
                SceneKit.Shape("Cap", PrimitiveType.Sphere, new Vector3(0, 0.72f, 0), new Vector3(0.26f, 0.2f, 0.26f), new Color(0.8f, 0.12f, 0.1f), t);
                SceneKit.Box("Nozzles", new Vector3(0, 0.5f, 0), new Vector3(0.45f, 0.1f, 0.1f), new Color(0.7f, 0.1f, 0.08f), t);
                break;
            case PropKind.Bin:
                SceneKit.Shape("Body", PrimitiveType.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.45f, 0.5f), new Color(0.15f, 0.35f, 0.2f), t);
                SceneKit.Shape("Lid", PrimitiveType.Cylinder, new Vector3(0, 0.93f, 0), new Vector3(0.54f, 0.03f, 0.54f), Metal, t);
                break;
            case PropKind.Barrier:
                SceneKit.Box("Rail", new Vector3(0, 0.8f, 0), new Vector3(5.6f, 0.12f, 0.12f), new Color(0.85f, 0.85f, 0.82f), t);
                SceneKit.Box("PostL", new Vector3(-2.7f, 0.45f, 0), new Vector3(0.12f, 0.9f, 0.12f), Metal, t);
                SceneKit.Box("PostR", new Vector3(2.7f, 0.45f, 0), new Vector3(0.12f, 0.9f, 0.12f), Metal, t);
                break;
            case PropKind.Tree:
                SceneKit.Shape("Trunk", PrimitiveType.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.35f, 1.2f, 0.35f), new Color(0.4f, 0.27f, 0.15f), t);
                SceneKit.Shape("Crown", PrimitiveType.Sphere, new Vector3(0, 3.3f, 0), new Vector3(3f, 2.8f, 3f), new Color(0.2f, 0.45f, 0.2f), t);
                break;
            case PropKind.GunShop:
                SceneKit.Box("Kiosk", new Vector3(0, 1.3f, 0), new Vector3(3f, 2.6f, 2.4f), new Color(0.3f, 0.3f, 0.34f), t);
                SceneKit.Box("Awning", new Vector3(0, 2.75f, 1.4f), new Vector3(3.3f, 0.12f, 1f), new Color(0.85f, 0.55f, 0.1f), t);
                SceneKit.Box("Counter", new Vector3(0, 1f, 1.25f), new Vector3(2.6f, 0.1f, 0.3f), Wood, t);
                SceneKit.Box("Sign", new Vector3(0, 3.2f, 0.9f), new Vector3(2.2f, 0.6f, 0.1f), new Color(0.9f, 0.85f, 0.2f), t);
                // The sign's front face lies at 0.9 + 0.05 = 0.95 and the band spans 0.95 to 0.97,
                // so it sits on the face instead of flickering inside it. The doorway on the kiosk
                // wall and the cross on the bag use the same trick.
                SceneKit.Box("SignBand", new Vector3(0, 3.2f, 0.96f), new Vector3(1.8f, 0.2f, 0.02f), new Color(0.75f, 0.1f, 0.08f), t);

                // A lit doorway behind the counter, so the shop reads as open from down the street.
                SceneKit.Box("Doorway", new Vector3(0, 1.25f, 1.21f), new Vector3(1.1f, 2.1f, 0.02f), Color.white, t)
                    .GetComponent<MeshRenderer>()!.sharedMaterial = ShopDoorway;

                // The zone in front of the counter where the shop opens (a trigger volume once physics is on).
                var zone = new GameObject("ShopZone", t) { tag = "GunShopingPoint" };
                // With the scale below, the zone covers z from 1.2 to 3.6, starting at the kiosk's
                // front face, and y from 0 to 2.
                zone.transform.localPosition = new Vector3(0, 1f, 2.4f);
                zone.transform.localScale = new Vector3(3f, 2f, 2.4f);
                break;
            case PropKind.HealthBag:
                go.tag = "healthBag";
                SceneKit.Box("Bag", new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.35f, 0.3f), new Color(0.85f, 0.1f, 0.1f), t);
                SceneKit.Box("CrossH", new Vector3(0, 0.22f, 0.155f), new Vector3(0.26f, 0.07f, 0.01f), Color.white, t);
                SceneKit.Box("CrossV", new Vector3(0, 0.22f, 0.155f), new Vector3(0.07f, 0.26f, 0.01f), Color.white, t);
                break;
        }

        // Runs after the shapes because the shop's case looks up the ShopZone child by name.
        AddPhysics(go, kind);
        return go;
    }

    // Loose furniture stands fixed on a kinematic body until a vehicle knocks it over; trees and kiosks
    // are part of the street; pickups are trigger zones.
    private static void AddPhysics(GameObject go, PropKind kind)
    {
        (Vector3 center, Vector3 size) = kind switch
        {
            PropKind.Lamp => (new Vector3(0, 2.5f, 0), new Vector3(0.3f, 5f, 0.3f)),
            PropKind.Bench => (new Vector3(0, 0.45f, -0.05f), new Vector3(1.8f, 0.9f, 0.5f)),
            PropKind.Hydrant => (new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.8f, 0.4f)),
            PropKind.Bin => (new Vector3(0, 0.48f, 0), new Vector3(0.55f, 0.96f, 0.55f)),
            PropKind.Barrier => (new Vector3(0, 0.45f, 0), new Vector3(5.6f, 0.9f, 0.15f)),
            PropKind.Tree => (new Vector3(0, 1.2f, 0), new Vector3(0.4f, 2.4f, 0.4f)),
            PropKind.GunShop => (new Vector3(0, 1.3f, 0), new Vector3(3f, 2.6f, 2.4f)),
            _ => (new Vector3(0, 0.2f, 0), new Vector3(0.6f, 0.5f, 0.4f)),
        };
        // One box on the root stands in for the whole prop. For a lamp it covers only the pole and
        // for a tree only the trunk, so the arm and most of the crown have no collision.
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        // A tree matches no case and keeps just its solid box, with no body.
        switch (kind)
        {
            case PropKind.Lamp or PropKind.Bench or PropKind.Hydrant or PropKind.Bin or PropKind.Barrier:
                Rigidbody body = go.AddComponent<Rigidbody>();
                body.mass = kind == PropKind.Barrier ? 60f : 25f;
                body.isKinematic = true;
                go.AddComponent<PropsFallControl>();
                AudioSource voice = go.AddComponent<AudioSource>();
                voice.playOnAwake = false;
                voice.spatialBlend = 1f;
                voice.maxDistance = 40f;
                go.AddComponent<physics_sound>().impact = SoundBank.Shared.Get(SoundNames.Impact);
                break;
            case PropKind.HealthBag:
                // The bag's own box becomes the trigger, so it reports contact without blocking
                // anyone.
                box.isTrigger = true;
                break;
            case PropKind.GunShop:
                // The kiosk's box stays solid and only this child is a trigger. Its collider is
                // given no size, so the zone's extent comes from the scale set in Make; renaming
                // the child there breaks this lookup.
                Transform zone = go.transform.Find("ShopZone")!;
                zone.gameObject.AddComponent<BoxCollider>().isTrigger = true;
                break;
        }
    }

    /// <summary>
    /// The light a lamp throws on the ground below its head: one piece on the pavement and one on the
    /// road below the kerb, cut from the same soft spot, so neither floats above the other.
    /// </summary>
    public static void AddLightPool(GameObject lamp)
    {
        // Zero offset and unit scale keep the mesh's coordinates equal to the lamp's local ones,
        // which the kerb and head distances depend on. The quad only supplies the object and its
        // renderer, as its mesh is replaced below.
        GameObject pool = SceneKit.Shape("LightPool", PrimitiveType.Quad, Vector3.Zero, Vector3.One, Color.white, lamp.transform);
        MeshRenderer r = pool.GetComponent<MeshRenderer>()!;
        r.mesh = LampPoolMesh;
        r.sharedMaterial = LampPool;
    }

    /// <summary>
    /// The texture's alpha fades to nothing at the rim and is scaled by the 0.42 here, so this
    /// alpha sets the pool's strength.
    /// </summary>
    public static readonly Material LampPool = new("LampPool")
    {
        color = new Color(1f, 0.8f, 0.5f, 0.42f),
        mainTexture = CityTextures.LightPool(),
        transparent = true,
        additive = true,
        unlit = true,
    };

    // A lamp stands 0.7 m inside the kerb on the pavement, its head 0.9 m out (local +z): the spot is
    // centred under the head, the pavement part at the lamp's foot, the road part a kerb lower.
    private static readonly Mesh LampPoolMesh = BuildLampPoolMesh();

    /// <summary>
    /// Makes two flat rectangles that meet at the kerb line in z but lie at different heights.
    /// Called once, from the static field, so all pools share the result.
    /// </summary>
    private static Mesh BuildLampPoolMesh()
    {
        const float radius = 3.2f;
        const float headZ = 0.9f;
        const float kerbZ = 0.7f;
        const float above = 0.02f;
        // Local y 0 is the pavement, so the road lies one SidewalkHeight below it. The small
        // lifts, 0.02 and 0.03, keep each piece from coinciding with the ground under it.
        float road = -CityGenerator.SidewalkHeight + 0.03f;
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        void Piece(float z0, float z1, float y)
        {
            // Index of this piece's first corner: 0 for the first piece and 4 for the second,
            // whose triangles are then 4, 6, 5 and 4, 7, 6.
            int b = v.Count;
            foreach ((float x, float z) in new[] { (-radius, z0), (radius, z0), (radius, z1), (-radius, z1) })
            {
                v.Add(new Vector3(x, y, z));
                // Texture coordinates come from the position relative to the head, not from the
                // piece. At the kerb, z = 0.7 gives -0.2 / 6.4 + 0.5, about 0.47, in both pieces,
                // so the spot continues across the step.
                uv.Add(new Vector2((x / (2f * radius)) + 0.5f, ((z - headZ) / (2f * radius)) + 0.5f));
            }

            // Clockwise seen from above faces up, as in the engine's own meshes.
            tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }

        // The pavement piece runs from z = -2.3 to 0.7 and the road piece from 0.7 to 4.1,
        // together the full 6.4 m width of the spot.
        Piece(headZ - radius, kerbZ, above);
        Piece(kerbZ, headZ + radius, road);
        var mesh = new Mesh("LampPool") { vertices = [.. v], uv = [.. uv], triangles = [.. tris] };
        mesh.normals = [.. Enumerable.Repeat(Vector3.UnitY, v.Count)];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The lamp heads' glass, shared so the night scene can light them all at once.</summary>
    public static readonly Material ShopDoorway = new("ShopDoorway") { color = new Color(1f, 0.85f, 0.55f), emission = new Color(0.9f, 0.7f, 0.4f), unlit = true };

    public static readonly Material LampGlass = new("LampGlass") { color = new Color(1f, 0.95f, 0.8f) };
}
