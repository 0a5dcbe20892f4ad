using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content;

/// <summary>
/// Builds a character's rig from primitives: a tree of named bones (hips, spine, chest, head, arms, hands,
/// legs, feet), each carrying its visible part, so the animator turns limbs about their joints.
/// </summary>
public static class CharacterRig
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftLowerArm = "LeftLowerArm";
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightLowerArm = "RightLowerArm";
    public const string RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string RightLowerLeg = "RightLowerLeg";
    public const string RightFoot = "RightFoot";

    public static readonly string[] Bones =
    [
        Hips, Spine, Chest, Head, LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    ];

    /// <summary>The rig under <paramref name="root"/>; hands and feet are tagged <paramref name="organTag"/>.</summary>
    public static void Build(Transform root, CharacterLook look, string organTag)
    {
        float w = look.build;
        float k = look.height;
        Color shoes = look.shoes ?? new Color(0.12f, 0.12f, 0.13f);

        // A soft dark disc on the ground under the feet, so a figure stands on the street instead of floating.
        GameObject shadow = SceneKit.Shape("Shadow", PrimitiveType.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(0.85f * w, 0.005f, 0.85f * w), Color.black, root);
        shadow.GetComponent<MeshRenderer>()!.sharedMaterial = ShadowMaterial;

        Transform hips = Bone(Hips, root, new Vector3(0, 0.95f * k, 0));
        Part(hips, new Vector3(0, 0.02f, 0), new Vector3(0.36f * w, 0.2f, 0.22f * w), look.trousers);
        Transform spine = Bone(Spine, hips, new Vector3(0, 0.1f * k, 0));
        Part(spine, new Vector3(0, 0.12f * k, 0), new Vector3(0.38f * w, 0.26f * k, 0.22f * w), look.shirt);
        Transform chest = Bone(Chest, spine, new Vector3(0, 0.25f * k, 0));
        Part(chest, new Vector3(0, 0.14f * k, 0), new Vector3(0.46f * w, 0.3f * k, 0.26f * w), look.shirt);
        Transform head = Bone(Head, chest, new Vector3(0, 0.33f * k, 0));
        Part(head, new Vector3(0, 0.13f, 0), new Vector3(0.24f, 0.28f, 0.26f), look.skin, PrimitiveType.Sphere);
        Part(head, new Vector3(0, 0.24f, -0.02f), new Vector3(0.25f, 0.09f, 0.26f), look.hair);
        Part(head, new Vector3(0, 0.13f, 0.13f), new Vector3(0.04f, 0.05f, 0.04f), look.skin * 0.92f);
        if (look.hat is Color hat)
        {
            Part(head, new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.08f, 0.32f), hat);
            Part(head, new Vector3(0, 0.27f, 0.15f), new Vector3(0.26f, 0.03f, 0.12f), hat * 0.8f);
        }

        Part(head, new Vector3(0, -0.04f, 0), new Vector3(0.1f, 0.1f, 0.1f), look.skin);

        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            Transform upperArm = Bone(s + "UpperArm", chest, new Vector3(side * 0.29f * w, 0.26f * k, 0));
            Part(upperArm, new Vector3(0, -0.14f * k, 0), new Vector3(0.12f * w, 0.3f * k, 0.13f * w), look.shirt);
            Transform lowerArm = Bone(s + "LowerArm", upperArm, new Vector3(0, -0.29f * k, 0));
            Part(lowerArm, new Vector3(0, -0.13f * k, 0), new Vector3(0.1f * w, 0.27f * k, 0.11f * w), look.skin);
            Transform hand = Bone(s + "Hand", lowerArm, new Vector3(0, -0.27f * k, 0));
            Part(hand, new Vector3(0, -0.05f, 0), new Vector3(0.1f, 0.1f, 0.11f), look.skin);
            hand.gameObject.tag = organTag;

            Transform upperLeg = Bone(s + "UpperLeg", hips, new Vector3(side * 0.1f * w, -0.06f, 0));
            Part(upperLeg, new Vector3(0, -0.21f * k, 0), new Vector3(0.16f * w, 0.42f * k, 0.18f * w), look.trousers);
            Transform lowerLeg = Bone(s + "LowerLeg", upperLeg, new Vector3(0, -0.42f * k, 0));
            Part(lowerLeg, new Vector3(0, -0.2f * k, 0), new Vector3(0.14f * w, 0.4f * k, 0.15f * w), look.trousers * 0.95f);
            Transform foot = Bone(s + "Foot", lowerLeg, new Vector3(0, -0.42f * k, 0));
            Part(foot, new Vector3(0, -0.04f, 0.05f), new Vector3(0.13f, 0.08f, 0.26f), shoes);
            foot.gameObject.tag = organTag;
        }

        // Seen from afar, a few blocks on the same bones take the place of the parts above.
        FarFigure.Add(root, look);
    }

    /// <summary>The limbs that become bodies of the rag doll, each joined to the one above it.</summary>
    public static readonly string[] RagdollBones =
    [
        Hips, Chest, Head, LeftUpperArm, LeftLowerArm, RightUpperArm, RightLowerArm, LeftUpperLeg, LeftLowerLeg, RightUpperLeg, RightLowerLeg,
    ];

    /// <summary>
    /// The most speed one physics step may give a character or a limb (m/s): about what a fast car
    /// hands a pedestrian it hits, far below what a solver gone wrong would.
    /// </summary>
    public const float MaxSpeedGainPerStep = 25f;

    /// <summary>A fallen body leaves its feet's blob shadow behind: take it away.</summary>
    public static void HideShadow(Transform root)
    {
        if (root.Find("Shadow") is { } shadow && shadow.parent == root)
        {
            shadow.gameObject.SetActive(false);
        }
    }

    public static readonly Material ShadowMaterial = new("BlobShadow") { color = new Color(0f, 0f, 0f, 0.35f), transparent = true, unlit = true };

    /// <summary>Half the figure's width with its arms hanging at its sides: how close another body may come.</summary>
    public static float BodyRadius(CharacterLook look) => 0.35f * look.build;

    /// <summary>
    /// The character's physics: a main capsule and an upright body on the root; a collider (off while
    /// alive) and a kinematic body on every limb, joined to its parent limb so the rag doll falls when
    /// switched on; small trigger volumes on the fists and feet.
    /// </summary>
    public static void AddPhysics(Transform root, CharacterLook look)
    {
        float k = look.height;
        float w = look.build;
        CapsuleCollider capsule = root.gameObject.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.92f * k, 0);
        capsule.radius = 0.3f * w;
        capsule.height = 1.84f * k;
        Rigidbody body = root.gameObject.AddComponent<Rigidbody>();
        body.mass = 70f * w;
        body.freezeRotation = true;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        body.maxSpeedGainPerStep = MaxSpeedGainPerStep;

        int layer = GameLayers.Ragdoll;
        foreach (string name in RagdollBones)
        {
            Transform bone = root.Find(name)!;
            bone.gameObject.layer = layer;
            (Vector3 center, Vector3 size, float mass) = name switch
            {
                Hips => (new Vector3(0, 0.02f, 0), new Vector3(0.34f * w, 0.22f, 0.22f * w), 10f),
                Chest => (new Vector3(0, 0.05f * k, 0), new Vector3(0.44f * w, 0.5f * k, 0.24f * w), 12f),
                Head => (new Vector3(0, 0.12f, 0), new Vector3(0.24f, 0.28f, 0.26f), 5f),
                _ when name.Contains("UpperArm", StringComparison.Ordinal) => (new Vector3(0, -0.14f * k, 0), new Vector3(0.11f * w, 0.28f * k, 0.12f * w), 3f),
                _ when name.Contains("LowerArm", StringComparison.Ordinal) => (new Vector3(0, -0.2f * k, 0), new Vector3(0.1f * w, 0.38f * k, 0.1f * w), 2.5f),
                _ when name.Contains("UpperLeg", StringComparison.Ordinal) => (new Vector3(0, -0.21f * k, 0), new Vector3(0.15f * w, 0.4f * k, 0.17f * w), 7f),
                _ => (new Vector3(0, -0.24f * k, 0), new Vector3(0.13f * w, 0.46f * k, 0.14f * w), 5f),
            };
            BoxCollider limb = bone.gameObject.AddComponent<BoxCollider>();
            limb.center = center;
            limb.size = size;
            limb.enabled = false;
            Rigidbody limbBody = bone.gameObject.AddComponent<Rigidbody>();
            limbBody.mass = mass;
            limbBody.isKinematic = true;
            limbBody.maxSpeedGainPerStep = MaxSpeedGainPerStep;
        }

        foreach (string name in RagdollBones)
        {
            if (name == Hips)
            {
                continue;
            }

            Transform bone = root.Find(name)!;
            Rigidbody? parentBody = bone.parent?.gameObject.GetComponentInParent<Rigidbody>();
            CharacterJoint joint = bone.gameObject.AddComponent<CharacterJoint>();
            joint.connectedBody = parentBody;
            joint.axis = Vector3.UnitY;
            joint.swingLimit = name switch
            {
                Head => 35f,
                Chest => 25f,
                _ when name.Contains("Arm", StringComparison.Ordinal) => 80f,
                _ => 60f,
            };
        }

        // The fists and feet: trigger volumes that carry the hits.
        foreach (string name in new[] { LeftHand, RightHand, LeftFoot, RightFoot })
        {
            Transform organ = root.Find(name)!;
            SphereCollider hit = organ.gameObject.AddComponent<SphereCollider>();
            hit.radius = 0.11f;
            hit.center = new Vector3(0, -0.05f, name.Contains("Foot", StringComparison.Ordinal) ? 0.05f : 0f);
            hit.isTrigger = true;
        }
    }

    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    private static void Part(Transform bone, Vector3 offset, Vector3 size, Color color, PrimitiveType type = PrimitiveType.Cube)
    {
        SceneKit.Shape(bone.gameObject.name + "Mesh", type, offset, size, color, bone);
    }
}
