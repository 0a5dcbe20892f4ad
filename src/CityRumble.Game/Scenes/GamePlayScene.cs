using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.State;

namespace CityRumble.Game.Scenes;

/// <summary>
/// The gameplay scene: a first block of the city around the spawn point, the camera rig, and the
/// start-up that puts the chosen fighter there.
/// </summary>
public static class GamePlayScene
{
    /// <summary>The city is the same in every play.</summary>
    public const int CitySeed = 7;

    /// <summary>
    /// The ground and street furniture, the buildings, cars, people and the fallen: the player camera comes in
    /// rather than pass into any of them. The fighter it follows is on a layer of his own, left out.
    /// </summary>
    public static int CameraCollisionMask =>
        (1 << Engine.Physics.LayerMask.Default) | (1 << CityBuilder.BuildingLayer)
        | (1 << GameLayers.Vehicle) | (1 << GameLayers.Ground) | (1 << GameLayers.Ragdoll);

    public static void Build(Scene scene) => Build(scene, night: false);

    /// <summary>The same city by night: a dark sky, the moon, glowing windows and street lamps.</summary>
    public static void BuildNight(Scene scene) => Build(scene, night: true);

    /// <summary>Where the hotel's door opens: the starting square's north-west quarter, facing the start.</summary>
    public static Vector3 HotelFront(CityLayout city)
    {
        CityBlock b = CityPeople.StartBlock(city);
        return new Vector3(b.minX + 6f + (HotelDoor.Width / 2f), city.spawnPoint.Y, b.maxZ - 6f - HotelDoor.Depth);
    }

    private static void Build(Scene scene, bool night)
    {
        CityLook.Apply(night);

        Audio.SoundManger.Create(SoundBank.Shared);
        new GameObject("SystemMemoryManager").AddComponent<SystemMemoryManager>();
        new GameObject("FrameRateQuality").AddComponent<FrameRateQuality>();
        Packages.Vehicles.ControlManager control = new GameObject("ControlManager").AddComponent<Packages.Vehicles.ControlManager>();
        new GameObject("ObjectPool").AddComponent<Packages.Weapons.ObjectPool>();
        AdsBuilder.Rewards();

        bool touch = World.Current.device.touchControls;
        GameObject canvas = Engine.UI.UIFactory.Canvas("Canvas").gameObject;
        canvas.SetActive(false);
        GameObject controls = OnScreenControls.Build(canvas.transform);
        controls.SetActive(touch);
        Hud.GameUI hud = HudBuilder.Build(canvas.transform, touch ? controls : null);
        VehicleHudBuilder.Build(canvas.transform, hud, control, touch);
        new GameObject("PointerLock").AddComponent<Player.PointerLock>();
        var ai = new GameObject("AIControl");
        ai.SetActive(false);
        var environment = new GameObject("Enviornment");
        environment.SetActive(false);
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = CitySeed });
        CityBuilder.Build(city, environment.transform, night);
        Environment.SafetyNet.Create(city, environment.transform);
        Engine.Navigation.NavMesh.SetActive(CityNavigation.Build(city));
        CityPeople.Build(city, ai.transform, CitySeed);
        Vector3 spawnPoint = city.spawnPoint;
        if (hud.mapUI.bigMapView is { } bigMap)
        {
            bigMap.transform.position = new Vector3(city.bounds.center.X, HudBuilder.MapPlaneHeight + 10f, city.bounds.center.Z);
        }

        var rig = new GameObject("GameCamera");
        rig.SetActive(false);
        Engine.Rendering.Camera cam = SceneKit.Camera("Main Camera", spawnPoint + new Vector3(0f, 3f, -6f), spawnPoint + new Vector3(0, 1.4f, 2f), rig.transform);
        Cameras.PlayerCamera follow = cam.gameObject.AddComponent<Cameras.PlayerCamera>();
        cam.gameObject.AddComponent<Cameras.CameraKick>();
        cam.cullingMask &= ~((1 << HudBuilder.MapLayer) | (1 << StoreBuilder.StoreLayer));
        StoreBuilder.Build(canvas.transform, hud, cam.gameObject);
        if (hud.panels.gameOver is { } gameOver)
        {
            PromoBuilder.EndIcons(gameOver.transform);
        }
        follow.cameraDistance = 4.5f;
        follow.targetOffset = new Vector3(0.4f, 1.7f, 0f);
        follow.ShotingCameraDistanc = 2.2f;
        follow.ShootingtargetOffset = new Vector3(0.6f, 1.6f, 0f);
        follow.lineOfSightMask = 1 << CityBuilder.BuildingLayer;

        follow.collisionMask = CameraCollisionMask;
        follow.crosshairImage = Crosshairs.Normal();
        follow.crosshairImage2 = Crosshairs.OnTarget();
        follow.hiteEffect.Add(EffectFactory.BloodTemplate());
        Cameras.VehicleCamera chase = cam.gameObject.AddComponent<Cameras.VehicleCamera>();
        chase.enabled = false;
        chase.lineOfSightMask = 1 << CityBuilder.BuildingLayer;
        chase.rotationDamping = VehicleChase.RotationDamping;
        chase.heightDamping = VehicleChase.HeightDamping;
        hud.vehicleCamera = chase;
        Packages.Vehicles.TrafficManager traffic = TrafficSetup.Build(cam, ai.transform);
        traffic.vehicleCamera = chase;
        TrafficSetup.AddVehicles(traffic, city, night);

        // The hotel on the square: its door sleeps the day or the night away.
        HotelDoor.Build(HotelFront(city), night, environment.transform);

        // The first-run guide follows the intro, until the tutorial has been seen through.
        if (scene.name == BuildList.GamePlay && Data.Instance.GetToutial() == 0 && Data.Instance.GetFirestTimeRun() != 0)
        {
            TutorialBuilder.Build(canvas.transform, touch ? controls : null, spawnPoint);
        }

        var spawn = new GameObject("SpawnPoint") { tag = "Respawn" };
        spawn.transform.position = spawnPoint;

        GameController controller = new GameObject("GameController").AddComponent<GameController>();
        controller.Canvas = canvas;
        controller.AIControl = ai;
        controller.Enviornment = environment;
        controller.gameCamera = rig;
        controller.position = spawn;
        controller.player_y = 0f;
        for (int i = 0; i < FigureFactory.count; i++)
        {
            GameObject fighter = FigureFactory.PlayerTemplate(i);

            // The mouse plays the finger in touch mode, so focus must not lock it away.
            fighter.GetComponent<Packages.CharacterControl.CharacterInputs>()!.cursorLocked = !touch;
            controller.player.Add(fighter);
        }
    }
}
