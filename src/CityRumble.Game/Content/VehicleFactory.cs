/*
 * Builds the car and bike templates and the blast they share. Car and Bike each lay out named
 * child parts first, then add the colliders, rigid body, controller and state components, and
 * finish with VehicleEntryParts, which finds those parts by name and so has to run after them. The
 * lamp glass and the light pools use static materials shared between cars, so LightUp alters the
 * glass of them all at once, while SwitchLights shows or hides the pools of a single car. The
 * blast template is kept in static fields and reused for as long as the current world stays the
 * same.
 */
using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Characters;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CityRumble.Game.Vehicles;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Content;

/// <summary>
/// Cars and bikes from primitives, with the named parts the behaviours use: wheels, the driver's door on its
/// hinge, seat and handle points (the handle carries the "HandleTrigger" zone), body and wreck, fire and smoke.
/// Both are tagged "Vehicle"; they face +z with their origin on the ground.
/// </summary>
public static class VehicleFactory
{
    /// <summary>
    /// Car does not choose from this list; it paints whatever colour its caller passes.
    /// </summary>
    public static readonly Color[] CarPaints =
    [
        new(0.75f, 0.1f, 0.1f), new(0.1f, 0.3f, 0.7f), new(0.92f, 0.92f, 0.9f), new(0.1f, 0.1f, 0.12f),
        new(0.95f, 0.75f, 0.1f), new(0.2f, 0.55f, 0.3f), new(0.55f, 0.55f, 0.6f),
    ];

    private static readonly Color Glass = new(0.25f, 0.35f, 0.45f);
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.08f);
    private static readonly Color Rim = new(0.7f, 0.7f, 0.72f);
    private static readonly Color Burnt = new(0.12f, 0.1f, 0.09f);

    public static GameObject Car(Color paint, string name = "Car")
    {
        GameObject car = GameObject.CreateTemplate(name);
        car.tag = VehicleParts.VehicleTag;
        Transform t = car.transform;

        var body = new GameObject(VehicleParts.Body, t);
        Transform b = body.transform;
        SceneKit.Box("Chassis", new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.55f, 4.2f), paint, b);
        // The cabin spans 0.87 to 1.37 in height and the chassis ends at 0.895, so the two overlap
        // slightly and leave no gap. The cabin's front face is at z 0.80 and its right face at x
        // 0.80; the panes are centred 0.01 to 0.02 further out so they show through the paint.
        SceneKit.Box("Cabin", new Vector3(0, 1.12f, -0.25f), new Vector3(1.6f, 0.5f, 2.1f), paint * 0.95f, b);
        SceneKit.Box("Windscreen", new Vector3(0, 1.12f, 0.82f), new Vector3(1.5f, 0.44f, 0.05f), Glass, b);
        SceneKit.Box("RearWindow", new Vector3(0, 1.12f, -1.31f), new Vector3(1.5f, 0.42f, 0.05f), Glass, b);
        // Only the right side gets a pane here; the glass on the left belongs to the driver's door
        // and swings with it.
        SceneKit.Box("SideWindowR", new Vector3(0.81f, 1.12f, -0.25f), new Vector3(0.03f, 0.38f, 1.8f), Glass, b);
        Lamp("HeadlightL", new Vector3(-0.6f, 0.68f, 2.11f), new Vector3(0.3f, 0.14f, 0.04f), HeadlightGlass, b);
        Lamp("HeadlightR", new Vector3(0.6f, 0.68f, 2.11f), new Vector3(0.3f, 0.14f, 0.04f), HeadlightGlass, b);
        Lamp("TailL", new Vector3(-0.65f, 0.7f, -2.11f), new Vector3(0.25f, 0.12f, 0.04f), TailGlass, b);
        Lamp("TailR", new Vector3(0.65f, 0.7f, -2.11f), new Vector3(0.25f, 0.12f, 0.04f), TailGlass, b);
        SceneKit.Box("Bumper", new Vector3(0, 0.45f, 2.15f), new Vector3(1.85f, 0.18f, 0.12f), Tyre, b);

        // The driver's door (left side) turns about a hinge at its front edge.
        var hinge = new GameObject(VehicleParts.DoorHinge, t);
        // The panel is 1.1 long and centred 0.55 behind this point, so its front edge lies on the
        // hinge at z 0.55 and its rear edge at z -0.55. Moving either number alone would make the
        // door turn about a point off its edge.
        hinge.transform.localPosition = new Vector3(-0.91f, 0.9f, 0.55f);
        var door = new GameObject(VehicleParts.Door, hinge.transform);
        SceneKit.Box("DoorPanel", new Vector3(0, -0.1f, -0.55f), new Vector3(0.06f, 0.75f, 1.1f), paint * 0.97f, door.transform);
        SceneKit.Box("DoorWindow", new Vector3(0, 0.4f, -0.55f), new Vector3(0.04f, 0.36f, 1f), Glass, door.transform);

        foreach ((string wheel, float x, float z) in new[] { (VehicleParts.CarWheelFrontLeft, -0.88f, 1.35f), (VehicleParts.CarWheelFrontRight, 0.88f, 1.35f), (VehicleParts.CarWheelRearLeft, -0.88f, -1.35f), (VehicleParts.CarWheelRearRight, 0.88f, -1.35f) })
        {
            var w = new GameObject(wheel, t);
            // The height is half the tyre's 0.72 diameter, so the wheel just touches the ground;
            // change both together.
            w.transform.localPosition = new Vector3(x, 0.36f, z);
            GameObject tyre = SceneKit.Shape("Tyre", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.72f, 0.12f, 0.72f), Tyre, w.transform);
            // The quarter turn lays the cylinder's axis across the car. It is on the tyre and rim,
            // not on the named wheel object, whose own rotation stays free for steering and
            // rolling.
            tyre.transform.localRotation = QuaternionEx.Euler(0, 0, 90);
            // The rim is shifted 0.02 outwards, to -x on the left and +x on the right, and is
            // slightly thicker than the tyre, so it shows on the outer face.
            GameObject rim = SceneKit.Shape("Rim", PrimitiveType.Cylinder, new Vector3(MathF.Sign(x) * 0.02f, 0, 0), new Vector3(0.4f, 0.125f, 0.4f), Rim, w.transform);
            rim.transform.localRotation = QuaternionEx.Euler(0, 0, 90);
        }

        // Both seat points start at the same place, but AddCar later lowers SeatPoint to
        // CarSeatHeight and leaves DriverSeat at 0.55.
        Point(VehicleParts.SeatPoint, t, new Vector3(-0.4f, 0.55f, -0.2f));
        Point(VehicleParts.DriverSeat, t, new Vector3(-0.4f, 0.55f, -0.2f));
        Point(VehicleParts.ExitPoint, t, new Vector3(-1.6f, 0f, 0.1f));
        // This position is provisional: AddCar moves the handle to CarHandleStand, down on the
        // road. The zone's size does last; raised by 0.8 there, its height of 1.6 reaches from the
        // road to 1.6.
        GameObject handle = Point(VehicleParts.CarHandle, t, new Vector3(-1.2f, 0.9f, 0.1f));
        Zone(VehicleParts.HandleTriggerTag, handle.transform, new Vector3(1.2f, 1.6f, 1.6f));

        GameObject wreck = Wreck(t, new Vector3(1.8f, 1.1f, 4.2f));
        wreck.SetActive(false);
        Effects(t, new Vector3(0, 0.9f, 1.6f));

        // The light the lamps throw on the road: a long pool ahead, a small red one behind; on at night.
        var lights = new GameObject(LightsName, t);
        // The pool is 8.5 long and centred at z 6.2, so it runs from 1.95, just under the nose, to
        // 10.45. Both pools lie 0.05 above the ground so the road does not hide them.
        Pool("HeadlightPool", lights.transform, new Vector3(0, 0.05f, 6.2f), new Vector2(4.2f, 8.5f), HeadlightPool);
        Pool("TailPool", lights.transform, new Vector3(0, 0.05f, -2.9f), new Vector2(2.6f, 1.8f), TailPool);
        lights.SetActive(false);
        // This order matters: MakeCarDrivable adds AIVehicle and StatusInGame without looking for
        // existing ones, while AddCar reuses what it finds. The other way round, the car would be
        // given both twice.
        MakeCarDrivable(car);
        VehicleEntryParts.AddCar(car);
        return car;
    }

    public const float CarMass = 1250f;
    public const float BikeMass = 230f;
    public const float CarHitPoints = 1000f;
    public const float BikeHitPoints = 100f;

    /// <summary>
    /// Looked up by name at each read, so the layer is resolved when a vehicle is built, not when
    /// this class is first loaded.
    /// </summary>
    private static int VehicleLayer => LayerMask.NameToLayer("Vehicle");

    /// <summary>
    /// A body low on its wheels: the chassis box stops short of the road and the cabin sits on it, so
    /// the centre of mass stays low; the wheels are rays, not colliders.
    /// </summary>
    private static void MakeCarDrivable(GameObject car)
    {
        int layer = VehicleLayer;
        car.layer = layer;
        BoxCollider chassis = car.AddComponent<BoxCollider>();
        // The box spans 0.38 to 0.98 in height, which leaves 0.38 of clearance for the wheel rays
        // to work in. The cabin box below matches the visible cabin and overlaps this one.
        chassis.center = new Vector3(0f, 0.68f, 0f);
        chassis.size = new Vector3(1.82f, 0.6f, 4.25f);
        BoxCollider top = car.AddComponent<BoxCollider>();
        top.center = new Vector3(0f, 1.12f, -0.25f);
        top.size = new Vector3(1.6f, 0.5f, 2.1f);

        Rigidbody body = car.AddComponent<Rigidbody>();
        body.mass = CarMass;
        body.angularDrag = 0.4f;
        body.interpolation = RigidbodyInterpolation.Interpolate;

        CarController drive = car.AddComponent<CarController>();
        SoundBank bank = SoundBank.Shared;
        drive.doorOpenSound = bank.Get(SoundNames.DoorOpen);
        drive.doorCloseSound = bank.Get(SoundNames.DoorClose);
        Sounds(drive, bank);
        car.AddComponent<AIVehicle>();
        car.AddComponent<VehicleState>();
        // AddCar finds this same component later and leaves its hit points as set here.
        car.AddComponent<StatusInGame>().hp = CarHitPoints;
        car.AddComponent<VehicleDamage>().explosionTemplate = ExplosionTemplate();
        car.AddComponent<VehicleImpact>();
    }

    /// <summary>
    /// The bike's counterpart of MakeCarDrivable: one narrow box from 0.49 to 0.99 in height serves
    /// for the whole frame, and there are no door sounds. It has to run before AddBike for the same
    /// reason as on a car.
    /// </summary>
    private static void MakeBikeDrivable(GameObject bike)
    {
        int layer = VehicleLayer;
        bike.layer = layer;
        BoxCollider frame = bike.AddComponent<BoxCollider>();
        frame.center = new Vector3(0f, 0.74f, 0.02f);
        frame.size = new Vector3(0.4f, 0.5f, 1.5f);
        Rigidbody body = bike.AddComponent<Rigidbody>();
        body.mass = BikeMass;
        body.angularDrag = 0.6f;
        body.interpolation = RigidbodyInterpolation.Interpolate;

        BikeController drive = bike.AddComponent<BikeController>();
        Sounds(drive, SoundBank.Shared);
        drive.engineSoundRpm = 2600f;
        bike.AddComponent<AIVehicle>().isBike = true;
        bike.AddComponent<VehicleState>();
        bike.AddComponent<StatusInGame>().hp = BikeHitPoints;
        bike.AddComponent<VehicleDamage>().explosionTemplate = ExplosionTemplate();
        bike.AddComponent<VehicleImpact>();
    }

    /// <summary>
    /// Takes the base type of both controllers, so cars and bikes play the same four clips; the
    /// bike sets its own engineSoundRpm besides.
    /// </summary>
    private static void Sounds(RaycastVehicle drive, SoundBank bank)
    {
        drive.engineSound = bank.Get(SoundNames.CarEngine);
        drive.skidSound = bank.Get(SoundNames.TyreSqueal);
        drive.crashSound = bank.Get(SoundNames.Impact);
        drive.hornSound = bank.Get(SoundNames.Horn);
    }

    /// <summary>
    /// The cached template and the world it was made in; the two are only valid as a pair.
    /// </summary>
    private static GameObject? explosion;
    private static World? explosionWorld;

    /// <summary>The blast a vehicle leaves: fire and smoke, a bang, a push to whatever stands near; gone after 3 s.</summary>
    public static GameObject ExplosionTemplate()
    {
        // One template a world: a scene load or a fresh world makes its own.
        if (explosion is not null && explosion != null && ReferenceEquals(explosionWorld, World.Current))
        {
            // Vehicles built in one world therefore hold the same template object, and a change to
            // it reaches them all.
            return explosion;
        }

        GameObject template = GameObject.CreateTemplate("VehicleExplosion");
        EffectFactory.Explosion(template.transform);
        AudioSource bang = template.AddComponent<AudioSource>();
        bang.clip = SoundBank.Shared.Get(SoundNames.Explosion);
        // The bang needs no call to start it: it plays when a copy of the template wakes.
        bang.playOnAwake = true;
        bang.spatialBlend = 1f;
        bang.minDistance = 8f;
        ExplosionForce push = template.AddComponent<ExplosionForce>();
        push.radius = 8f;
        push.power = 600f;
        // Stored only once the template is complete, so a failure while building it leaves nothing
        // half made in the cache.
        explosion = template;
        explosionWorld = World.Current;
        return template;
    }

    /// <summary>The car's light pools, switched on by <see cref="SwitchLights"/>.</summary>
    public const string LightsName = VehicleParts.Lights;

    /// <summary>Headlight glass, shared by every car so the night scene lights them all at once.</summary>
    public static readonly Material HeadlightGlass = new("HeadlightGlass") { color = new Color(1f, 0.97f, 0.85f) };

    /// <summary>
    /// Shared like HeadlightGlass; giving one car its own copy would cut it off from LightUp.
    /// </summary>
    public static readonly Material TailGlass = new("TailGlass") { color = new Color(0.8f, 0.05f, 0.05f) };

    /// <summary>Light falling on the road: added to what is there, faded at the edge by the texture.</summary>
    public static readonly Material HeadlightPool = new("HeadlightPool")
    {
        color = new Color(0.95f, 0.85f, 0.62f, 0.55f),
        mainTexture = City.CityTextures.LightPool(),
        transparent = true,
        additive = true,
        unlit = true,
    };

    /// <summary>
    /// Must stay below HeadlightPool: static fields are initialised in the order they are written,
    /// and this one reads the other's texture, which would fail on null if it came first.
    /// </summary>
    public static readonly Material TailPool = new("TailPool")
    {
        color = new Color(0.8f, 0.05f, 0.03f, 0.45f),
        mainTexture = HeadlightPool.mainTexture,
        transparent = true,
        additive = true,
        unlit = true,
    };

    /// <summary>Night or day for every car's lamps: the glass glows and the pools show, or neither.</summary>
    public static void LightUp(bool night)
    {
        // Only the emission of the two shared glass materials changes here, with black meaning no
        // glow; the pools are switched car by car through SwitchLights.
        HeadlightGlass.emission = night ? new Color(1f, 0.93f, 0.75f) : Color.black;
        TailGlass.emission = night ? new Color(0.9f, 0.06f, 0.04f) : Color.black;
    }

    /// <summary>Shows or hides one car's light pools (the glass follows <see cref="LightUp"/>).</summary>
    public static void SwitchLights(GameObject car, bool on)
    {
        // A vehicle without this child, such as a bike from this factory, is left as it is.
        if (car.transform.Find(LightsName) is { } lights)
        {
            lights.gameObject.SetActive(on);
        }
    }

    /// <summary>
    /// Replaces the box's own material with the shared glass through sharedMaterial, which is what
    /// lets LightUp reach every lamp. The box must carry a MeshRenderer, or this throws.
    /// </summary>
    private static void Lamp(string name, Vector3 at, Vector3 size, Material glass, Transform parent) =>
        SceneKit.Box(name, at, size, Color.white, parent).GetComponent<MeshRenderer>()!.sharedMaterial = glass;

    private static void Pool(string name, Transform parent, Vector3 at, Vector2 size, Material light)
    {
        // The quad faces -z; pitched down a quarter turn it lies face up.
        GameObject pool = SceneKit.Shape(name, PrimitiveType.Quad, at, new Vector3(size.X, size.Y, 1f), Color.white, parent);
        // After the turn the quad's height runs along the car, so size.Y is the pool's length and
        // size.X its width.
        pool.transform.localRotation = QuaternionEx.Euler(90f, 0f, 0f);
        pool.GetComponent<MeshRenderer>()!.sharedMaterial = light;
    }

    /// <summary>
    /// Follows the same steps as Car, but with no door, exit point or light pools.
    /// </summary>
    public static GameObject Bike(Color paint, string name = "Bike")
    {
        GameObject bike = GameObject.CreateTemplate(name);
        bike.tag = VehicleParts.VehicleTag;
        Transform t = bike.transform;
        var frame = new GameObject(VehicleParts.Body, t);
        SceneKit.Box("Frame", new Vector3(0, 0.62f, 0), new Vector3(0.22f, 0.3f, 1.2f), paint, frame.transform);
        SceneKit.Box("Tank", new Vector3(0, 0.82f, 0.25f), new Vector3(0.32f, 0.22f, 0.5f), paint * 1.05f, frame.transform);
        SceneKit.Box("Saddle", new Vector3(0, 0.86f, -0.28f), new Vector3(0.28f, 0.1f, 0.55f), new Color(0.1f, 0.1f, 0.1f), frame.transform);
        SceneKit.Box("Fork", new Vector3(0, 0.7f, 0.72f), new Vector3(0.08f, 0.6f, 0.08f), Rim, frame.transform);
        SceneKit.Box("Handlebar", new Vector3(0, 1.02f, 0.62f), new Vector3(0.7f, 0.05f, 0.05f), Rim, frame.transform);
        // A plain box with its own colour, not a Lamp, so LightUp does not affect it.
        SceneKit.Box("Headlight", new Vector3(0, 0.95f, 0.8f), new Vector3(0.16f, 0.12f, 0.06f), new Color(1f, 0.97f, 0.85f), frame.transform);
        foreach ((string wheel, float z) in new[] { (VehicleParts.BikeWheelFront, 0.8f), (VehicleParts.BikeWheelRear, -0.72f) })
        {
            var w = new GameObject(wheel, t);
            // Half the tyre's 0.68 diameter, so the wheel rests on the ground.
            w.transform.localPosition = new Vector3(0, 0.34f, z);
            GameObject tyre = SceneKit.Shape("Tyre", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.68f, 0.06f, 0.68f), Tyre, w.transform);
            tyre.transform.localRotation = QuaternionEx.Euler(0, 0, 90);
        }

        Point(VehicleParts.RiderSeat, t, new Vector3(0, 0.9f, -0.25f));
        Point(VehicleParts.SeatPoint, t, new Vector3(0, 0.9f, -0.25f));
        // AddBike moves this point to BikeHandleStand on the road; the zone keeps the size given
        // below.
        GameObject handle = Point(VehicleParts.BikeHandle, t, new Vector3(-0.7f, 0.9f, 0.1f));
        Zone(VehicleParts.HandleTriggerTag, handle.transform, new Vector3(1f, 1.6f, 1.4f));
        GameObject wreck = Wreck(t, new Vector3(0.4f, 0.6f, 1.6f));
        wreck.SetActive(false);
        Effects(t, new Vector3(0, 0.7f, 0));
        MakeBikeDrivable(bike);
        VehicleEntryParts.AddBike(bike);
        return bike;
    }

    private static GameObject Point(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>
    /// Makes only the tagged, scaled object. Its trigger collider comes later, from
    /// VehicleEntryParts, which looks the zone up under the handle by name.
    /// </summary>
    private static void Zone(string tag, Transform parent, Vector3 size)
    {
        var zone = new GameObject(VehicleParts.HandleZone, parent) { tag = tag };
        zone.transform.localScale = size;
    }

    private static GameObject Wreck(Transform parent, Vector3 size)
    {
        var wreck = new GameObject(VehicleParts.Wreck, parent);
        // Centred at half its height, so the shell stands on the ground whatever size is passed.
        SceneKit.Box("Shell", new Vector3(0, size.Y / 2f, 0), size, Burnt, wreck.transform);
        // The roof sits off centre and, for a car, measures 1.44 by 1.89 on a shell of 1.8 by 4.2,
        // which makes the wreck look caved in.
        SceneKit.Box("Roof", new Vector3(0.1f, size.Y, -0.2f), new Vector3(size.X * 0.8f, 0.1f, size.Z * 0.45f), Burnt * 1.3f, wreck.transform);
        return wreck;
    }

    /// <summary>
    /// Both effects start switched off and are renamed so they can be found by name. Smoke starts
    /// 0.4 above the fire: on a car, fire at height 0.9 and smoke at 1.3, both over the bonnet.
    /// </summary>
    private static void Effects(Transform parent, Vector3 at)
    {
        GameObject fire = EffectFactory.Fire(parent);
        fire.name = VehicleParts.Fire;
        fire.transform.localPosition = at;
        fire.SetActive(false);
        GameObject smoke = EffectFactory.Smoke(parent);
        smoke.name = VehicleParts.Smoke;
        smoke.transform.localPosition = at + new Vector3(0, 0.4f, 0);
        smoke.SetActive(false);
    }
}
