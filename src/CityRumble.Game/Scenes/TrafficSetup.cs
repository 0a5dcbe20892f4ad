using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Scenes;

/// <summary>The gameplay scene's street life: the traffic manager with the city's people, and the rules of their guns.</summary>
public static class TrafficSetup
{
    /// <summary>Pedestrians kept alive round the player.</summary>
    public const int Density = 40;

    /// <summary>
    /// How often each role appears among the pedestrians (of 12). The stationary police are the level's
    /// own, woken by its activators: one put in the street would stand there for good.
    /// </summary>
    private static readonly (CharacterAction role, int share)[] Mix =
    [
        (CharacterAction.Fighter, 4),
        (CharacterAction.Runner, 3),
        (CharacterAction.Shooter, 2),
        (CharacterAction.PoliceMan, 2),
        (CharacterAction.Other, 1),
    ];

    /// <summary>The traffic manager under <paramref name="parent"/> (the characters' root, woken at the start of play).</summary>
    public static TrafficManager Build(Camera playerCamera, Transform? parent = null)
    {
        _ = new GameObject("WeaponRules").AddComponent<Player.GameWeaponRules>();
        TrafficManager traffic = new GameObject("TrafficManager", parent).AddComponent<TrafficManager>();
        traffic.playerCamera = playerCamera;
        traffic.pedestrianDensity = Density;
        traffic.occlusionMask = 1 << CityBuilder.BuildingLayer;
        traffic.pedestrianTemplates.AddRange(PedestrianTemplates());
        return traffic;
    }

    /// <summary>The pedestrians of every role in their shares, each in its own look, the gunmen's guns made ready.</summary>
    public static List<GameObject> PedestrianTemplates()
    {
        var templates = new List<GameObject>();
        GameObject flash = GameObject.CreateTemplate("MuzzleFlash");
        EffectFactory.MuzzleFlash(flash.transform);
        int look = 0;
        foreach ((CharacterAction role, int share) in Mix)
        {
            for (int i = 0; i < share; i++)
            {
                GameObject t = PeopleFactory.Template(role, look++);
                foreach (WeaponLauncher gun in t.GetComponentsInChildren<WeaponLauncher>(true))
                {
                    Arm(gun, flash);
                }

                templates.Add(t);
            }
        }

        return templates;
    }

    // A street pistol: a quick shot, a short magazine, a flash and a bang.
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
