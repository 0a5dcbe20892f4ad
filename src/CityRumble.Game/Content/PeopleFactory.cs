using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.Weapons;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Content;

/// <summary>
/// Templates of the city's people, one per role, ready to be instantiated on the navigation mesh: the
/// pedestrian look (police wear the uniform), an agent that carries the body, the mover for the gait,
/// hit points, the "Human" body with a volume for blows, the behaviour, and a pistol for the armed roles.
/// </summary>
public static class PeopleFactory
{
    /// <summary>Wandering pace, metres a second.</summary>
    public const float WalkSpeed = 1.2f;

    /// <summary>The looks of the two police uniforms in <see cref="FigureFactory.Pedestrians"/>.</summary>
    public const int PoliceLooks = 2;

    private static readonly Lazy<GameObject> Money = new(EffectFactory.MoneyTemplate);
    private static readonly Lazy<GameObject> BloodSplash = new(EffectFactory.BloodTemplate);
    private static readonly Lazy<GameObject> BulletSpark = new(EffectFactory.BulletSparkTemplate);

    public static GameObject MoneyBag => Money.Value;

    public static GameObject Blood => BloodSplash.Value;

    /// <summary>How near the agent stops to its destination (the player, in a chase): gunmen keep their distance.</summary>
    public static float StoppingDistance(CharacterAction role) => role switch
    {
        CharacterAction.Fighter => 1f,
        CharacterAction.Shooter or CharacterAction.PoliceMan or CharacterAction.PoliceManStatic => 3f,
        _ => 0.5f,
    };

    public static bool IsPolice(CharacterAction role) => role is CharacterAction.PoliceMan or CharacterAction.PoliceManStatic;

    public static bool IsArmed(CharacterAction role) => role is CharacterAction.Shooter or CharacterAction.PoliceMan or CharacterAction.PoliceManStatic;

    /// <summary>
    /// A character of <paramref name="role"/> in look <paramref name="look"/> (a civilian look for the
    /// civilian roles, a uniform for the police; any number picks one of them).
    /// </summary>
    public static GameObject Template(CharacterAction role, int look = 0)
    {
        CharacterLook[] all = FigureFactory.Pedestrians;
        int count = all.Length - PoliceLooks;
        CharacterLook chosen = IsPolice(role) ? all[Math.Abs(look) % PoliceLooks] : all[PoliceLooks + (Math.Abs(look) % count)];
        GameObject root = FigureFactory.Character(chosen, "Human", "EnemyfightingOrgan");
        root.name = role + "_" + chosen.name;
        AddAgent(root, chosen, StoppingDistance(role));
        ThirdPersonCharacter mover = root.AddComponent<ThirdPersonCharacter>();
        mover.m_MoveSpeedMultiplier = 0f;
        root.AddComponent<AgentGait>();
        root.AddComponent<StatusInGame>();
        AddBlowVolume(root, chosen);

        AICharacterControl control = root.AddComponent<AICharacterControl>();
        control.charaterAction = role;
        control.playerRoot = root.transform.Find(CharacterRig.Hips)!.gameObject;
        for (int i = 0; i < SoundNames.DeathCries; i++)
        {
            if (SoundBank.Shared.Get(SoundNames.DeathCry(i)) is { } clip)
            {
                control.deathSoundClips.Add(clip);
            }
        }

        control.moneyBag = MoneyBag;
        control.blood = Blood;
        if (IsArmed(role))
        {
            Arm(root, control);
        }

        return root;
    }

    /// <summary>A park brawler: strolls and turns on whoever strikes it; no hit points of its own.</summary>
    public static GameObject BrawlerTemplate(int look = 0)
    {
        CharacterLook[] all = FigureFactory.Pedestrians;
        CharacterLook chosen = all[PoliceLooks + (Math.Abs(look) % (all.Length - PoliceLooks))];
        GameObject root = FigureFactory.Character(chosen, "Untagged", "EnemyfightingOrgan");
        root.name = "Brawler_" + chosen.name;
        AddAgent(root, chosen, 0.8f);
        root.AddComponent<AgentGait>();
        AddBlowVolume(root, chosen);
        root.AddComponent<NavmeshController>();
        return root;
    }

    // The agent carries the body along the mesh and turns it; the mover only gives the gait. The body
    // follows as a kinematic one: it shoves what it walks into and stands firm in front of a slow car.
    private static void AddAgent(GameObject root, CharacterLook figure, float stoppingDistance)
    {
        root.GetComponent<Rigidbody>()!.isKinematic = true;
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.speed = WalkSpeed;
        agent.acceleration = 10f;
        agent.angularSpeed = 360f;
        agent.radius = CharacterRig.BodyRadius(figure);
        agent.height = 1.8f * figure.height;
        agent.stoppingDistance = stoppingDistance;
    }

    // The volume that takes the player's blows, a little wider than the body.
    private static void AddBlowVolume(GameObject root, CharacterLook figure)
    {
        CapsuleCollider blows = root.AddComponent<CapsuleCollider>();
        blows.isTrigger = true;
        blows.center = new Vector3(0, 0.95f * figure.height, 0);
        blows.radius = 0.42f * figure.build;
        blows.height = 1.9f * figure.height;
    }

    // A pistol in the right hand (shown while the gun is out) and the launcher that fires it at the player.
    private static void Arm(GameObject root, AICharacterControl control)
    {
        Transform hand = root.transform.Find(CharacterRig.RightHand)!;
        var gripAt = new Vector3(0f, -0.08f, 0.04f);
        Quaternion grip = Engine.Mathematics.QuaternionEx.Euler(90f, 0f, 0f);
        GameObject gun = EngineObject.Instantiate(GunFactory.Gun(0), hand);
        gun.name = "HandGun";
        gun.transform.localPosition = gripAt;
        gun.transform.localRotation = grip;
        gun.SetActive(false);
        control.WeaponObj = gun;

        // The launcher stays active while the gun is put away, so its magazine and reload keep running.
        var muzzle = new GameObject("GunMuzzle", hand);
        muzzle.transform.localPosition = gripAt + Vector3.Transform(new Vector3(0f, 0.03f, 0.19f), grip);
        muzzle.transform.localRotation = grip;
        WeaponLauncher launcher = muzzle.AddComponent<WeaponLauncher>();
        launcher.isEnemyWeapon = true;
        GameObject flash = GameObject.CreateTemplate("MuzzleFlash");
        EffectFactory.MuzzleFlash(flash.transform);
        Arm(launcher, flash);
        WeaponController controller = root.AddComponent<WeaponController>();
        controller.WeaponLists.Add(launcher);
        control.weapon = controller;
        root.AddComponent<EnemyWeaponAim>().weapon = controller;
        BulletMarks marks = root.AddComponent<BulletMarks>();
        marks.launcher = launcher;
        marks.mark = BulletSpark.Value;
    }

    /// <summary>A street pistol: a quick shot, a short magazine, a flash and a bang.</summary>
    private static void Arm(WeaponLauncher gun, GameObject flash)
    {
        gun.isPistol = true;
        gun.muzzleFlash = flash;
        gun.fireRate = 0.4f;
        gun.ammo = gun.ammoMax = 12;
        gun.reloadTime = 2f;
        gun.spread = 3f;
        gun.gunSounds.Clear();
        if (SoundBank.Shared.Get(SoundNames.Pistol) is { } bang)
        {
            gun.gunSounds.Add(bang);
        }

        gun.reloadingSound = SoundBank.Shared.Get(SoundNames.Reloading);
        gun.reloadedSound = SoundBank.Shared.Get(SoundNames.Reloaded);
    }
}
