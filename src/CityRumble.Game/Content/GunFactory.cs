using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content;

/// <summary>The five guns (held in the right hand, barrel along +z, a "Muzzle" point at the tip) and the ammunition box.</summary>
public static class GunFactory
{
    public static readonly string[] Names = ["Pistol", "SMG", "Shotgun", "Rifle", "Sniper"];

    private static readonly Color Steel = new(0.18f, 0.18f, 0.2f);
    private static readonly Color Wood = new(0.45f, 0.28f, 0.14f);

    public static GameObject Gun(int index)
    {
        string name = Names[index % Names.Length];
        GameObject gun = GameObject.CreateTemplate(name);
        Transform t = gun.transform;
        float length = index switch { 0 => 0.22f, 1 => 0.45f, 2 => 0.9f, 3 => 0.85f, _ => 1.15f };
        SceneKit.Box("Grip", new Vector3(0, -0.07f, -0.02f), new Vector3(0.04f, 0.12f, 0.05f), index == 2 ? Wood : Steel, t);
        SceneKit.Box("Receiver", new Vector3(0, 0.02f, length * 0.15f), new Vector3(0.05f, 0.07f, length * 0.55f), Steel, t);
        SceneKit.Shape("Barrel", Engine.Rendering.PrimitiveType.Cylinder, new Vector3(0, 0.03f, length * 0.55f), new Vector3(0.03f, length * 0.3f, 0.03f), Steel, t)
            .transform.localRotation = QuaternionEx.Euler(90, 0, 0);
        if (index >= 2)
        {
            SceneKit.Box("Stock", new Vector3(0, -0.01f, -length * 0.28f), new Vector3(0.05f, 0.09f, length * 0.35f), Wood, t);
        }

        if (index == 1 || index == 3)
        {
            SceneKit.Box("Magazine", new Vector3(0, -0.09f, length * 0.18f), new Vector3(0.035f, 0.13f, 0.05f), Steel * 1.2f, t);
        }

        if (index == 4)
        {
            SceneKit.Shape("Scope", Engine.Rendering.PrimitiveType.Cylinder, new Vector3(0, 0.09f, length * 0.12f), new Vector3(0.045f, 0.14f, 0.045f), Steel * 0.7f, t)
                .transform.localRotation = QuaternionEx.Euler(90, 0, 0);
        }

        var muzzle = new GameObject("Muzzle", t);
        muzzle.transform.localPosition = new Vector3(0, 0.03f, length * 0.85f);
        return gun;
    }

    public static GameObject AmmoBox()
    {
        GameObject box = GameObject.CreateTemplate("AmmoBox");
        SceneKit.Box("Crate", new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.3f), new Color(0.3f, 0.38f, 0.22f), box.transform);
        SceneKit.Box("Label", new Vector3(0, 0.17f, 0.151f), new Vector3(0.3f, 0.1f, 0.005f), new Color(0.9f, 0.8f, 0.2f), box.transform);
        return box;
    }
}
