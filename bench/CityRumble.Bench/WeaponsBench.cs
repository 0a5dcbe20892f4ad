using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Game;
using CityRumble.Game.Building;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CityRumble.Packages.Weapons;

namespace CityRumble.Bench;

/// <summary>
/// One headless frame (1/60 s) of a gunfight in a walled yard: 20 gunmen in a ring firing pistols at
/// the player every frame their rate allows, and the player holding the trigger of the rifle, with every
/// flash, tracer, shell, spark and sound. The same yard with every trigger let go is the baseline;
/// the difference in bytes, over the shots a frame, is what a shot allocates.
/// </summary>
[MemoryDiagnoser]
public class WeaponsBench
{
    private const float FrameTime = 1f / 60f;
    private const int Gunmen = 20;

    private World firing = null!;
    private World idle = null!;
    private static double shotsPerFrame;

    [GlobalSetup]
    public void Setup()
    {
        firing = Yard(shoot: true);
        idle = Yard(shoot: false);

        // The shots a frame, counted over a long run after the warm-up.
        World.Current = firing;
        int before = Shots();
        const int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            Step(firing);
        }

        shotsPerFrame = (Shots() - before) / (double)frames;
    }

    [Benchmark(Baseline = true)]
    public void Idle() => Step(idle);

    [Benchmark]
    public void Fire() => Step(firing);

    public static void Report(Summary s)
    {
        double fire = Program.MedianNs(s, nameof(Fire));
        double still = Program.MedianNs(s, nameof(Idle));
        long bytesFire = Program.BytesPerOp(s, nameof(Fire));
        long bytesIdle = Program.BytesPerOp(s, nameof(Idle));
        Program.Figure("weapons", "fire", fire / 1e6, "ms");
        Program.Figure("weapons", "idle", still / 1e6, "ms");
        Program.Figure("weapons", "shots_per_frame", shotsPerFrame, "shots");
        Program.Figure("weapons", "bytes_per_frame", bytesFire, "B");
        Program.Figure("weapons", "bytes_per_shot", shotsPerFrame > 0 ? Math.Max(0, bytesFire - bytesIdle) / shotsPerFrame : double.NaN, "B");
        Program.Ratio("weapons", fire / still);
    }

    private static void Step(World world)
    {
        World.Current = world;

        // Nobody dies and the rounds never run out: the fight goes on for as long as it is timed.
        GlobalConstant.playerHealth = 100f;
        GlobalConstant.ammoCount = 1_000_000;
        world.Frame(FrameTime);
    }

    private static int Shots()
    {
        int n = 0;
        foreach (WeaponLauncher l in EngineObject.FindObjectsOfType<WeaponLauncher>())
        {
            n += l.shotsFired;
        }

        return n;
    }

    private static World Yard(bool shoot)
    {
        World world = World.Reset(21);
        GlobalConstant.ResetForTests();
        GameSetup.ConfigurePhysics();
        PhysicsSystem.For(world).multiThreaded = false;
        world.Build(() =>
        {
            SceneKit.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), new Color(0.4f, 0.4f, 0.4f)).AddComponent<BoxCollider>();
            for (int i = 0; i < 4; i++)
            {
                Quaternion turn = QuaternionEx.Euler(0, i * 90f, 0);
                GameObject wall = SceneKit.Box("Wall", Vector3.Transform(new Vector3(0, 3, 25), turn), new Vector3(50, 6, 1), new Color(0.6f, 0.55f, 0.5f));
                wall.transform.rotation = turn;
                wall.AddComponent<BoxCollider>();
            }

            Game.Audio.SoundManger.Create(SoundBank.Shared);
            new GameObject("ControlManager").AddComponent<Packages.Vehicles.ControlManager>();
            new GameObject("ObjectPool").AddComponent<ObjectPool>();
            new GameObject("WeaponRules").AddComponent<Game.Player.GameWeaponRules>();
            Engine.Rendering.Camera cam = SceneKit.Camera("Main Camera", new Vector3(0.6f, 1.8f, -2.5f), new Vector3(0.6f, 1.4f, 20f));
            cam.gameObject.AddComponent<Game.Cameras.CameraKick>();
            EngineObject.Instantiate(FigureFactory.PlayerTemplate(0), Vector3.Zero, Quaternion.Identity);
            GameObject flash = GameObject.CreateTemplate("MuzzleFlash");
            EffectFactory.MuzzleFlash(flash.transform);
            GameObject spark = EffectFactory.BulletSparkTemplate();
            var volley = new GameObject("Volley").AddComponent<Volley>();
            for (int i = 0; i < Gunmen; i++)
            {
                float angle = i * 360f / Gunmen;
                volley.guns.Add(Gunman(Vector3.Transform(new Vector3(0, 0, 12), QuaternionEx.Euler(0, angle, 0)), flash, spark));
            }

            volley.enabled = shoot;
        });

        // The rifle in hand and, when firing, the trigger held.
        Data.Instance.SetPurchasedItemList([3]);
        world.input.SetKey(KeyCode.B, true);
        for (int i = 0; i < 10; i++)
        {
            Step(world);
        }

        world.input.SetKey(KeyCode.B, false);
        world.input.SetKey(KeyCode.V, shoot);
        for (int i = 0; i < 300; i++)
        {
            Step(world);
        }

        return world;
    }

    // A stand-in gunman: a body, a pistol at the chest aimed at the player, and its marks where it strikes.
    private static WeaponController Gunman(Vector3 at, GameObject flash, GameObject spark)
    {
        var man = new GameObject("Gunman");
        man.transform.position = at;
        CapsuleCollider body = man.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0, 0.9f, 0);
        body.height = 1.8f;
        body.radius = 0.3f;
        man.AddComponent<Engine.Audio.AudioSource>().spatialBlend = 1f;
        var muzzle = new GameObject("Muzzle", man.transform);
        muzzle.transform.localPosition = new Vector3(0.3f, 1.4f, 0f);
        WeaponLauncher gun = muzzle.AddComponent<WeaponLauncher>();
        gun.isEnemyWeapon = true;
        gun.isPistol = true;
        gun.muzzleFlash = flash;
        gun.fireRate = 0.4f;
        gun.ammo = gun.ammoMax = 12;
        gun.reloadTime = 2f;
        gun.spread = 3f;
        if (SoundBank.Shared.Get(SoundNames.Pistol) is { } bang)
        {
            gun.gunSounds.Add(bang);
        }

        gun.reloadingSound = SoundBank.Shared.Get(SoundNames.Reloading);
        gun.reloadedSound = SoundBank.Shared.Get(SoundNames.Reloaded);
        WeaponController controller = man.AddComponent<WeaponController>();
        controller.WeaponLists.Add(gun);
        BulletMarks marks = man.AddComponent<BulletMarks>();
        marks.launcher = gun;
        marks.mark = spark;
        return controller;
    }

    /// <summary>Every gunman pulls the trigger every frame; the rate of fire decides what leaves.</summary>
    private sealed class Volley : Behaviour
    {
        public readonly List<WeaponController> guns = [];

        public override void Update()
        {
            foreach (WeaponController g in guns)
            {
                g.LaunchWeapon(0);
            }
        }
    }
}
