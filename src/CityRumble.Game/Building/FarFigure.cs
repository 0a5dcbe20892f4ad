using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;

namespace CityRumble.Game.Building;

/// <summary>
/// The figure seen from afar: a body, a head with its hair or hat, and one block for each arm and leg,
/// hung on the same bones so it walks, fights and falls like the full figure, in its colours. Seven
/// boxes stand in for some twenty parts (the head's sphere among them) once the figure is small on screen.
/// </summary>
public static class FarFigure
{
    /// <summary>The full figure is drawn while it is at least this much of the screen's height.</summary>
    public const float NearScreenHeight = 0.07f;

    /// <summary>
    /// Below this the figure is not drawn: through the play camera, a little past where its parts would
    /// drop out by their size at every quality level anyway.
    /// </summary>
    public const float FarScreenHeight = 0.022f;

    /// <summary>Marks the parts built so far under <paramref name="root"/> as the near level and adds the far one.</summary>
    public static void Add(Transform root, CharacterLook look)
    {
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The blob shadow stays at every distance.
            if (r.gameObject.name != "Shadow")
            {
                r.lod = 0;
            }
        }

        float w = look.build;
        float k = look.height;
        LODGroup group = root.gameObject.AddComponent<LODGroup>();
        group.transitions = [NearScreenHeight, FarScreenHeight];
        group.size = 1.8f * k;
        group.localReferencePoint = new Vector3(0f, 0.9f * k, 0f);

        // The body from the belt to the shoulders bends with the spine.
        Part(root.Find(CharacterRig.Spine)!, new Vector3(0f, 0.2f * k, 0f), new Vector3(0.44f * w, 0.7f * k, 0.24f * w), look.shirt);
        Transform head = root.Find(CharacterRig.Head)!;
        Part(head, new Vector3(0f, 0.13f, 0f), new Vector3(0.24f, 0.28f, 0.26f), look.skin);
        if (look.hat is Color hat)
        {
            Part(head, new Vector3(0f, 0.29f, 0.02f), new Vector3(0.3f, 0.08f, 0.34f), hat);
        }
        else
        {
            Part(head, new Vector3(0f, 0.24f, -0.02f), new Vector3(0.25f, 0.09f, 0.26f), look.hair);
        }

        foreach (string side in new[] { "Left", "Right" })
        {
            Part(root.Find(side + "UpperArm")!, new Vector3(0f, -0.28f * k, 0f), new Vector3(0.11f * w, 0.6f * k, 0.12f * w), look.shirt);
            Part(root.Find(side + "UpperLeg")!, new Vector3(0f, -0.44f * k, 0f), new Vector3(0.15f * w, 0.9f * k, 0.17f * w), look.trousers);
        }
    }

    private static void Part(Transform bone, Vector3 offset, Vector3 size, Color color)
    {
        GameObject go = SceneKit.Shape(bone.gameObject.name + "Far", PrimitiveType.Cube, offset, size, color, bone);
        go.GetComponent<MeshRenderer>()!.lod = 1;
    }
}
