using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Scenes;

namespace CityRumble.Game.Content;

/// <summary>Simple fighter figures built from primitives, one look per selectable character.</summary>
public static class FigureFactory
{
    /// <summary>Shirt, trousers, skin and hair of each selectable fighter.</summary>
    private static readonly (string name, Color shirt, Color trousers, Color skin, Color hair, float build)[] Looks =
    [
        ("Brawler", new Color(0.82f, 0.16f, 0.14f), new Color(0.15f, 0.17f, 0.25f), new Color(0.87f, 0.68f, 0.53f), new Color(0.12f, 0.08f, 0.05f), 1.1f),
        ("Runner", new Color(0.15f, 0.55f, 0.85f), new Color(0.22f, 0.22f, 0.24f), new Color(0.62f, 0.43f, 0.3f), new Color(0.05f, 0.05f, 0.05f), 0.92f),
        ("Boxer", new Color(0.95f, 0.78f, 0.12f), new Color(0.1f, 0.1f, 0.12f), new Color(0.4f, 0.27f, 0.18f), new Color(0.08f, 0.06f, 0.05f), 1.2f),
        ("Skater", new Color(0.25f, 0.75f, 0.35f), new Color(0.35f, 0.3f, 0.5f), new Color(0.95f, 0.8f, 0.68f), new Color(0.85f, 0.65f, 0.2f), 0.95f),
        ("Biker", new Color(0.18f, 0.18f, 0.2f), new Color(0.2f, 0.24f, 0.4f), new Color(0.78f, 0.58f, 0.44f), new Color(0.45f, 0.2f, 0.1f), 1.05f),
        ("Street", new Color(0.65f, 0.3f, 0.75f), new Color(0.55f, 0.5f, 0.42f), new Color(0.9f, 0.72f, 0.6f), new Color(0.2f, 0.2f, 0.22f), 1f),
    ];

    public static int count => Looks.Length;

    /// <summary>The template of fighter <paramref name="index"/>, tagged "Player", standing on its origin.</summary>
    public static GameObject PlayerTemplate(int index)
    {
        (string name, Color shirt, Color trousers, Color skin, Color hair, float build) = Looks[index % Looks.Length];
        GameObject root = GameObject.CreateTemplate("Player_" + name);
        root.tag = "Player";
        Transform t = root.transform;
        float w = build;
        SceneKit.Box("LeftLeg", new Vector3(-0.12f * w, 0.45f, 0), new Vector3(0.17f * w, 0.9f, 0.2f), trousers, t);
        SceneKit.Box("RightLeg", new Vector3(0.12f * w, 0.45f, 0), new Vector3(0.17f * w, 0.9f, 0.2f), trousers, t);
        SceneKit.Box("Torso", new Vector3(0, 1.22f, 0), new Vector3(0.48f * w, 0.66f, 0.26f * w), shirt, t);
        SceneKit.Box("LeftArm", new Vector3(-0.32f * w, 1.18f, 0), new Vector3(0.13f, 0.62f, 0.14f), shirt, t);
        SceneKit.Box("RightArm", new Vector3(0.32f * w, 1.18f, 0), new Vector3(0.13f, 0.62f, 0.14f), shirt, t);
        SceneKit.Box("LeftHand", new Vector3(-0.32f * w, 0.82f, 0), new Vector3(0.11f, 0.11f, 0.11f), skin, t);
        SceneKit.Box("RightHand", new Vector3(0.32f * w, 0.82f, 0), new Vector3(0.11f, 0.11f, 0.11f), skin, t);
        SceneKit.Shape("Head", PrimitiveType.Sphere, new Vector3(0, 1.74f, 0), new Vector3(0.3f, 0.32f, 0.3f), skin, t);
        SceneKit.Box("Hair", new Vector3(0, 1.87f, -0.02f), new Vector3(0.3f, 0.1f, 0.3f), hair, t);
        SceneKit.Box("Nose", new Vector3(0, 1.74f, 0.15f), new Vector3(0.05f, 0.06f, 0.05f), skin * 0.9f, t);
        return root;
    }
}
