/*
 * Assembles gun models and an ammunition crate from boxes, cylinders and spheres. Gun picks one of
 * five builders by index; each adds its parts to the transform it is given and returns how far
 * along z its muzzle lies, which Gun then uses to place the "Muzzle" point. The builders share
 * small helpers for grips, guards, sights, stocks and barrels, so a change to a helper alters each
 * gun that uses it. Part positions are measured from the grip at the origin, so moving a part or
 * lengthening a barrel may also call for a new returned tip.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content;

/// <summary>
/// The five guns, held in the right hand at their grip (the origin), barrel along +z, with a "Muzzle"
/// point at the tip and an "Ejector" where the cases leave; and the ammunition box.
/// </summary>
public static class GunFactory
{
    /// <summary>
    /// The order is the gun index and must match the switch in Gun. The length also sets where
    /// indices wrap, and each entry becomes its template's name.
    /// </summary>
    public static readonly string[] Names = ["Pistol", "SMG", "Shotgun", "Rifle", "Sniper"];

    private static readonly Color Steel = new(0.16f, 0.16f, 0.18f);
    private static readonly Color Black = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Wood = new(0.45f, 0.27f, 0.13f);
    private static readonly Color Olive = new(0.3f, 0.32f, 0.2f);
    private static readonly Color Brass = new(0.8f, 0.65f, 0.25f);

    public static GameObject Gun(int index)
    {
        // Wraps any index into 0 to 4, negatives included: 7 gives 2, and -1 gives -1 from the
        // first remainder, then 4 after adding 5. A single remainder would leave -1 and make the
        // name lookup throw.
        int i = ((index % Names.Length) + Names.Length) % Names.Length;
        GameObject gun = GameObject.CreateTemplate(Names[i]);
        Transform t = gun.transform;
        // The last arm catches 4, and would also catch any index added by a longer Names, so a
        // sixth gun needs its own arm or it is built as a sniper.
        float tip = i switch
        {
            0 => Pistol(t),
            1 => Smg(t),
            2 => Shotgun(t),
            3 => Rifle(t),
            _ => Sniper(t),
        };
        var muzzle = new GameObject("Muzzle", t);
        // Only the distance along z differs between guns; the height is one shared value, as is
        // the whole ejector position below, set off to the +x side.
        muzzle.transform.localPosition = new Vector3(0, 0.045f, tip);
        var ejector = new GameObject("Ejector", t);
        ejector.transform.localPosition = new Vector3(0.03f, 0.06f, 0.05f);
        return gun;
    }

    // A compact automatic: slide over frame, trigger guard, sights.
    private static float Pistol(Transform t)
    {
        Grip(t, Black, 0.11f, 12f);
        SceneKit.Box("Frame", new Vector3(0, 0.025f, 0.06f), new Vector3(0.032f, 0.03f, 0.15f), Black, t);
        SceneKit.Box("Slide", new Vector3(0, 0.055f, 0.055f), new Vector3(0.034f, 0.034f, 0.19f), Steel, t);
        // Centred at x 0.018, just outside the slide's side face at 0.017, so the dark port shows.
        // It is on the same side as the "Ejector" point.
        SceneKit.Box("Ejection", new Vector3(0.018f, 0.06f, 0.06f), new Vector3(0.002f, 0.014f, 0.04f), Black, t);
        Guard(t, 0.045f);
        // Starts where the slide ends, at 0.055 + 0.095 = 0.15, so just a short stub of barrel
        // shows.
        Barrel(t, 0.045f, 0.15f, 0.012f, 0.016f);
        Sight(t, 0.074f, 0.14f);
        Sight(t, 0.074f, -0.03f);
        return 0.155f;
    }

    // A stubby machine pistol: long box magazine in the grip's front, folding stock, short barrel.
    private static float Smg(Transform t)
    {
        Grip(t, Black, 0.1f, 10f);
        SceneKit.Box("Receiver", new Vector3(0, 0.045f, 0.09f), new Vector3(0.045f, 0.06f, 0.26f), Steel, t);
        // Before the tilt its top is at -0.07 + 0.085 = 0.015, level with the receiver's
        // underside, so a longer magazine needs a lower centre as well.
        SceneKit.Box("Magazine", new Vector3(0, -0.07f, 0.12f), new Vector3(0.03f, 0.17f, 0.04f), Black, t).transform.localRotation = QuaternionEx.Euler(-8, 0, 0);
        SceneKit.Box("StockBar", new Vector3(0, 0.05f, -0.14f), new Vector3(0.012f, 0.012f, 0.22f), Steel, t);
        SceneKit.Box("StockPad", new Vector3(0, 0.02f, -0.25f), new Vector3(0.03f, 0.08f, 0.015f), Black, t);
        Guard(t, 0.04f);
        Barrel(t, 0.045f, 0.25f, 0.09f, 0.02f);
        Sight(t, 0.082f, 0.2f);
        return 0.34f;
    }

    // A pump gun: long barrel over a magazine tube, a wooden fore-end and stock.
    private static float Shotgun(Transform t)
    {
        Grip(t, Wood, 0.09f, 25f);
        SceneKit.Box("Receiver", new Vector3(0, 0.05f, 0.06f), new Vector3(0.05f, 0.07f, 0.2f), Steel, t);
        // Barrel and tube both begin at the receiver's front, 0.06 + 0.1 = 0.16. The barrel ends
        // at 0.16 + 0.48 = 0.64, the tip returned below; the tube stops short at 0.52.
        Barrel(t, 0.062f, 0.16f, 0.48f, 0.026f);
        Barrel(t, 0.032f, 0.16f, 0.36f, 0.022f, "Tube");
        SceneKit.Box("ForeEnd", new Vector3(0, 0.035f, 0.36f), new Vector3(0.046f, 0.045f, 0.16f), Wood, t);
        Stock(t, Wood, 0.05f);
        Guard(t, 0.04f);
        // The barrel's top is at 0.062 + 0.013 = 0.075, so a bead of radius 0.005 centred at 0.08
        // just rests on it.
        SceneKit.Shape("Bead", PrimitiveType.Sphere, new Vector3(0, 0.08f, 0.63f), Vector3.One * 0.01f, Brass, t);
        return 0.64f;
    }

    // An assault rifle: carry rail, curved magazine, hand guard, straight stock.
    private static float Rifle(Transform t)
    {
        Grip(t, Black, 0.1f, 15f);
        SceneKit.Box("Receiver", new Vector3(0, 0.05f, 0.07f), new Vector3(0.05f, 0.07f, 0.26f), Olive, t);
        SceneKit.Box("HandGuard", new Vector3(0, 0.05f, 0.3f), new Vector3(0.055f, 0.06f, 0.2f), Black, t);
        SceneKit.Box("Rail", new Vector3(0, 0.095f, 0.1f), new Vector3(0.02f, 0.015f, 0.3f), Black, t);
        SceneKit.Box("Magazine", new Vector3(0, -0.05f, 0.13f), new Vector3(0.03f, 0.14f, 0.05f), Black, t).transform.localRotation = QuaternionEx.Euler(-15, 0, 0);
        // The parts follow one another along z: the receiver ends at 0.2, the hand guard covers
        // 0.2 to 0.4, and the barrel runs on to 0.62, the returned tip.
        Barrel(t, 0.05f, 0.4f, 0.22f, 0.018f);
        SceneKit.Box("FrontSight", new Vector3(0, 0.095f, 0.42f), new Vector3(0.008f, 0.05f, 0.01f), Black, t);
        Stock(t, Olive, 0.05f);
        Guard(t, 0.04f);
        return 0.62f;
    }

    // A bolt sniper: long heavy barrel, scope on rings, bolt handle, wooden stock with a cheek rest.
    private static float Sniper(Transform t)
    {
        Grip(t, Wood, 0.09f, 20f);
        SceneKit.Box("Receiver", new Vector3(0, 0.045f, 0.08f), new Vector3(0.045f, 0.055f, 0.28f), Steel, t);
        SceneKit.Box("Fore", new Vector3(0, 0.025f, 0.32f), new Vector3(0.05f, 0.045f, 0.26f), Wood, t);
        Barrel(t, 0.05f, 0.22f, 0.62f, 0.02f);
        Barrel(t, 0.13f, 0.02f, 0.26f, 0.04f, "Scope");
        SceneKit.Shape("Lens", PrimitiveType.Sphere, new Vector3(0, 0.13f, 0.29f), new Vector3(0.042f, 0.042f, 0.01f), new Color(0.2f, 0.35f, 0.55f), t);
        // The rings span heights 0.07 to 0.12, from the receiver's top at 0.0725 into the scope,
        // whose underside is at 0.11. Raising the scope means stretching them too.
        SceneKit.Box("RingA", new Vector3(0, 0.095f, 0.06f), new Vector3(0.02f, 0.05f, 0.015f), Black, t);
        SceneKit.Box("RingB", new Vector3(0, 0.095f, 0.2f), new Vector3(0.02f, 0.05f, 0.015f), Black, t);
        SceneKit.Box("Bolt", new Vector3(0.04f, 0.05f, 0f), new Vector3(0.04f, 0.012f, 0.012f), Steel, t);
        SceneKit.Shape("BoltKnob", PrimitiveType.Sphere, new Vector3(0.065f, 0.045f, 0f), Vector3.One * 0.02f, Steel, t);
        Stock(t, Wood, 0.045f);
        SceneKit.Box("Cheek", new Vector3(0, 0.07f, -0.22f), new Vector3(0.04f, 0.03f, 0.14f), Wood, t);
        Guard(t, 0.04f);
        return 0.86f;
    }

    /// <summary>
    /// The centre is fixed, so extra length grows the grip both up and down, and the rake in
    /// degrees turns it about that centre.
    /// </summary>
    private static void Grip(Transform t, Color color, float length, float rake) =>
        SceneKit.Box("Grip", new Vector3(0, -0.035f, -0.01f), new Vector3(0.03f, length, 0.042f), color, t).transform.localRotation = QuaternionEx.Euler(-rake, 0, 0);

    /// <summary>
    /// The trigger is placed relative to the guard, 0.005 behind its middle, so one z moves the
    /// pair together.
    /// </summary>
    private static void Guard(Transform t, float z)
    {
        SceneKit.Box("Guard", new Vector3(0, -0.012f, z), new Vector3(0.008f, 0.006f, 0.05f), Black, t);
        SceneKit.Box("Trigger", new Vector3(0, 0.0f, z - 0.005f), new Vector3(0.005f, 0.02f, 0.006f), Steel, t);
    }

    private static void Sight(Transform t, float y, float z) =>
        SceneKit.Box("Sight", new Vector3(0, y, z), new Vector3(0.01f, 0.008f, 0.008f), Black, t);

    /// <summary>
    /// Callers pass the height of their receiver's centre as y. The pad overlaps the stock's rear
    /// end at -0.29 slightly, which keeps the joint closed.
    /// </summary>
    private static void Stock(Transform t, Color color, float y)
    {
        SceneKit.Box("Stock", new Vector3(0, y - 0.01f, -0.17f), new Vector3(0.04f, 0.07f, 0.24f), color, t).transform.localRotation = QuaternionEx.Euler(6, 0, 0);
        SceneKit.Box("ButtPad", new Vector3(0, y - 0.02f, -0.295f), new Vector3(0.042f, 0.1f, 0.015f), Black, t);
    }

    // A round tube along z from z0 to z0 + length, its axis at height y.
    private static void Barrel(Transform t, float y, float z0, float length, float diameter, string name = "Barrel") =>
        SceneKit.Shape(name, PrimitiveType.Cylinder, new Vector3(0, y, z0 + (length * 0.5f)), new Vector3(diameter, length * 0.5f, diameter), Steel, t)
            .transform.localRotation = QuaternionEx.Euler(90, 0, 0);

    /// <summary>
    /// The crate's centre is at half its height, so the origin is on its underside and the box can
    /// be put straight on the ground. The label stands slightly out of the front face at z 0.15 so
    /// that it stays visible.
    /// </summary>
    public static GameObject AmmoBox()
    {
        GameObject box = GameObject.CreateTemplate("AmmoBox");
        SceneKit.Box("Crate", new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.3f), new Color(0.3f, 0.38f, 0.22f), box.transform);
        SceneKit.Box("Label", new Vector3(0, 0.17f, 0.151f), new Vector3(0.3f, 0.1f, 0.005f), new Color(0.9f, 0.8f, 0.2f), box.transform);
        return box;
    }
}
