/*
 * Fills a room with cars, a bike, guns, pickups and posed figures at fixed world positions. The
 * wide view and the close views share one private Build and differ in nothing but the eye and
 * target handed to it. Closeup looks its view up in Closeups and returns a delegate, so the room
 * isn't made until that delegate runs. The Scene argument is ignored on both paths, as the objects
 * are made through SceneKit, the factories and Instantiate.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;

namespace CityRumble.Game.Scenes;

/// <summary>
/// A room outside the build list that shows the models side by side (--scene Showroom), and the same
/// room seen close up on one of them: the runner, the open car door, the rag doll.
/// </summary>
public static class ShowroomScene
{
    /// <summary>The close views: scene name, camera position, the point it looks at.</summary>
    public static readonly (string name, Vector3 eye, Vector3 target)[] Closeups =
    [
        ("ShowroomStride", new Vector3(-6.6f, 1.25f, -5.2f), new Vector3(-5.4f, 0.95f, -1.6f)),
        ("ShowroomDoor", new Vector3(-8.4f, 1.9f, 2.9f), new Vector3(-2.6f, 0.7f, 1.7f)),
        ("ShowroomRagDoll", new Vector3(3.3f, 1.7f, -5.4f), new Vector3(5.2f, 0.15f, -2.4f)),
    ];

    public static void Build(Scene scene) => Build(new Vector3(0, 4.5f, -10f), new Vector3(0, 0.8f, 1.5f));

    /// <summary>The builder of a close view of <see cref="Closeups"/>.</summary>
    public static Action<Scene> Closeup(int index)
    {
        (_, Vector3 eye, Vector3 target) = Closeups[index];
        // The tuple was read above, so a bad index throws when Closeup is called and not when the
        // scene is built. Reordering Closeups changes which view an index gives: 1 is the car
        // door.
        return _ => Build(eye, target);
    }

    private static void Build(Vector3 eye, Vector3 target)
    {
        SceneKit.Camera("Main Camera", eye, target);
        SceneKit.Sun(45f, -30f);
        // Centred at -0.05 and 0.1 thick, the floor has its top at y = 0, the height at which the
        // cars and figures are placed.
        SceneKit.Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), new Color(0.42f, 0.43f, 0.45f), null, true)
            .AddComponent<Engine.Physics.BoxCollider>();

        GameObject car = EngineObject.Instantiate(VehicleFactory.Car(VehicleFactory.CarPaints[0]), new Vector3(-2.4f, 0, 2.2f), QuaternionEx.Euler(0, -60, 0));
        // The turn is local, so the door stands 65 degrees open relative to the car, whichever way
        // the car itself faces. Find must succeed: the ! silences the compiler and checks nothing
        // at run time.
        car.transform.Find(Packages.Vehicles.VehicleParts.DoorHinge)!.localRotation = QuaternionEx.Euler(0, 65, 0);
        EngineObject.Instantiate(VehicleFactory.Car(VehicleFactory.CarPaints[1]), new Vector3(1.6f, 0, 3.5f), QuaternionEx.Euler(0, -20, 0));
        GameObject wreck = EngineObject.Instantiate(VehicleFactory.Car(VehicleFactory.CarPaints[3]), new Vector3(6f, 0, 5f), QuaternionEx.Euler(0, 10, 0));
        // The intact body is hidden before the wreck is shown, since both belong to the same car
        // and would otherwise overlap. Fire and smoke are looked up by literal names, which must
        // match the template's children.
        wreck.transform.Find(Packages.Vehicles.VehicleParts.Body)!.gameObject.SetActive(false);
        wreck.transform.Find(Packages.Vehicles.VehicleParts.Wreck)!.gameObject.SetActive(true);
        wreck.transform.Find("Fire")!.gameObject.SetActive(true);
        wreck.transform.Find("Smoke")!.gameObject.SetActive(true);
        EngineObject.Instantiate(VehicleFactory.Bike(VehicleFactory.CarPaints[4]), new Vector3(4.2f, 0, -0.5f), QuaternionEx.Euler(0, -60, 0));

        for (int i = 0; i < GunFactory.Names.Length; i++)
        {
            // Guns stand in a row 0.9 apart, starting at x = -2.6, so the gun with i = 3 is at x =
            // 0.1. A longer Names list extends the row to the right.
            GameObject gun = EngineObject.Instantiate(GunFactory.Gun(i), new Vector3(-2.6f + (i * 0.9f), 0.5f, -3.2f), QuaternionEx.Euler(0, 90, 0));
            gun.transform.localScale = Vector3.One * 1.4f;
        }

        EngineObject.Instantiate(GunFactory.AmmoBox(), new Vector3(2.4f, 0, -3.3f), Quaternion.Identity);
        EngineObject.Instantiate(EffectFactory.MoneyTemplate(), new Vector3(3.2f, 0, -3.3f), Quaternion.Identity);
        EffectFactory.Explosion().transform.position = new Vector3(-7f, 0, 7f);
        GameObject fighter = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(0), new Vector3(-0.6f, 0, -1f), QuaternionEx.Euler(0, 180, 0));
        fighter.AddComponent<PoseDemo>().flag = "isShooter";

        // Seen from the side: one mid-stride, one mid-punch, one kicking, and a rag doll on the floor.
        GameObject walker = EngineObject.Instantiate(FigureFactory.PlayerTemplate(1), new Vector3(-5.5f, 0, -1.5f), QuaternionEx.Euler(0, 90, 0));
        // With flag left empty, PoseDemo drives just the Forward value here; the boxer below does
        // the reverse, keeping forward at 0 and holding its flag true.
        walker.AddComponent<PoseDemo>().forward = 1f;
        FigureFactory.ForShow(walker);
        GameObject boxer = EngineObject.Instantiate(FigureFactory.PlayerTemplate(2), new Vector3(-4.2f, 0, -2.5f), QuaternionEx.Euler(0, 90, 0));
        boxer.AddComponent<PoseDemo>().flag = "isAttack";
        FigureFactory.ForShow(boxer);
        GameObject kicker = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(11), new Vector3(0.8f, 0, -1.2f), QuaternionEx.Euler(0, -90, 0));
        PoseDemo kick = kicker.AddComponent<PoseDemo>();
        kick.flag = "isKick";
        kick.again = 1.2f;
        GameObject fallen = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(3), new Vector3(5.2f, 0, -2.6f), QuaternionEx.Euler(0, -40, 0));
        fallen.AddComponent<RagDollOnStart>();
    }
}
