using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Player;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Content;

/// <summary>
/// The player's five guns: a model of each in the right hand (hidden until shoot mode shows it), a
/// launcher at each muzzle, the weapon controller that knows the owned guns and the trigger that fires.
/// </summary>
public static class PlayerArsenal
{
    /// <summary>Gun settings by index: how each one feels in the hand.</summary>
    public static readonly GunSettings[] Settings =
    [
        // Pistol: everyone's first gun, quick and sure.
        new(isPistol: true, fireRate: 0.35f, magazine: 12, reloadTime: 1.4f, bullets: 1, spread: 1.2f, range: 80f, shake: 0.25f),

        // Submachine gun: a stream of rounds that wanders.
        new(isPistol: false, fireRate: 0.09f, magazine: 30, reloadTime: 2f, bullets: 1, spread: 4f, range: 70f, shake: 0.15f),

        // Shotgun: a wide fan of pellets, slow to pump.
        new(isPistol: false, fireRate: 0.85f, magazine: 6, reloadTime: 2.6f, bullets: 8, spread: 10f, range: 40f, shake: 0.8f),

        // Assault rifle: fast and accurate.
        new(isPistol: false, fireRate: 0.14f, magazine: 25, reloadTime: 2.2f, bullets: 1, spread: 1.2f, range: 120f, shake: 0.3f),

        // Sniper: one heavy round at a time, dead straight.
        new(isPistol: false, fireRate: 1.3f, magazine: 5, reloadTime: 3f, bullets: 1, spread: 0.1f, range: 250f, shake: 1f),
    ];

    // Where the hand holds a gun: its grip in the palm, the barrel along the fingers.
    private static readonly Vector3 GripAt = new(0f, -0.08f, 0.03f);
    private static readonly Quaternion Grip = QuaternionEx.Euler(90f, 0f, 0f);

    private static readonly Lazy<Effects> Shared = new(() => new Effects());

    // The gun models are made once; every fighter holds copies.
    private static readonly Lazy<GameObject[]> Models = new(() => [.. Enumerable.Range(0, GunFactory.Names.Length).Select(GunFactory.Gun)]);

    /// <summary>Gives the player template its guns, launchers, weapon controller and trigger.</summary>
    public static void Arm(GameObject player, ThirdPersonUserControl control)
    {
        Transform hand = player.transform.Find(CharacterRig.RightHand)!;
        WeaponController controller = player.AddComponent<WeaponController>();
        controller.isPlayer = true;
        Effects fx = Shared.Value;
        for (int i = 0; i < GunFactory.Names.Length; i++)
        {
            GameObject model = EngineObject.Instantiate(Models.Value[i], hand);
            model.name = "Gun_" + GunFactory.Names[i];
            model.transform.localPosition = GripAt;
            model.transform.localRotation = Grip;
            model.SetActive(false);
            control.GunsObjects.Add(model);

            Transform muzzle = model.transform.Find("Muzzle")!;
            WeaponLauncher launcher = muzzle.gameObject.AddComponent<WeaponLauncher>();
            Settings[i].Apply(launcher);
            launcher.shellPoint = model.transform.Find("Ejector");
            launcher.muzzleFlash = fx.flash;
            launcher.shellEffect = fx.shell;
            launcher.bloodEffect = fx.blood;
            launcher.sparkEffect = fx.spark;
            launcher.dustEffect = fx.dust;
            launcher.holeEffect = fx.hole;

            // The player's own body is left out: the bullets go from the muzzle through nothing of his.
            launcher.hitMask = Engine.Physics.Physics.DefaultRaycastLayers & ~(1 << player.layer);
            for (int v = 0; v < SoundNames.GunVariants; v++)
            {
                if (SoundBank.Shared.Get(SoundNames.GunShot(i, v)) is { } clip)
                {
                    launcher.gunSounds.Add(clip);
                }
            }

            launcher.reloadingSound = SoundBank.Shared.Get(SoundNames.Reloading);
            launcher.reloadedSound = SoundBank.Shared.Get(SoundNames.Reloaded);
            controller.WeaponLists.Add(launcher);
        }

        GunHandler trigger = player.AddComponent<GunHandler>();
        trigger.weaponController = controller;
    }

    // One set of effect templates for every fighter.
    private sealed class Effects
    {
        public readonly GameObject flash = EffectFactory.MuzzleFlashTemplate();
        public readonly GameObject shell = EffectFactory.ShellTemplate();
        public readonly GameObject blood = EffectFactory.BloodTemplate();
        public readonly GameObject spark = EffectFactory.ImpactSparkTemplate();
        public readonly GameObject dust = EffectFactory.DustTemplate();
        public readonly GameObject hole = EffectFactory.BulletHoleTemplate();
    }
}
