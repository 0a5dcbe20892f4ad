using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content;

/// <summary>Simple fighter figures built from primitives, one look per selectable character.</summary>
public static class FigureFactory
{
    /// <summary>The selectable fighters, in the order of the character selection.</summary>
    public static readonly CharacterLook[] Players =
    [
        new("Brawler", new Color(0.82f, 0.16f, 0.14f), new Color(0.15f, 0.17f, 0.25f), new Color(0.87f, 0.68f, 0.53f), new Color(0.12f, 0.08f, 0.05f), 1.12f),
        new("Runner", new Color(0.15f, 0.55f, 0.85f), new Color(0.22f, 0.22f, 0.24f), new Color(0.62f, 0.43f, 0.3f), new Color(0.05f, 0.05f, 0.05f), 0.92f, 1.02f),
        new("Boxer", new Color(0.95f, 0.78f, 0.12f), new Color(0.1f, 0.1f, 0.12f), new Color(0.4f, 0.27f, 0.18f), new Color(0.08f, 0.06f, 0.05f), 1.25f, 1.04f),
        new("Skater", new Color(0.25f, 0.75f, 0.35f), new Color(0.35f, 0.3f, 0.5f), new Color(0.95f, 0.8f, 0.68f), new Color(0.85f, 0.65f, 0.2f), 0.95f, 0.97f, new Color(0.2f, 0.2f, 0.6f)),
        new("Biker", new Color(0.18f, 0.18f, 0.2f), new Color(0.2f, 0.24f, 0.4f), new Color(0.78f, 0.58f, 0.44f), new Color(0.45f, 0.2f, 0.1f), 1.08f, 1.05f),
        new("Street", new Color(0.65f, 0.3f, 0.75f), new Color(0.55f, 0.5f, 0.42f), new Color(0.9f, 0.72f, 0.6f), new Color(0.2f, 0.2f, 0.22f), 1f, 0.99f, new Color(0.9f, 0.9f, 0.9f)),
    ];

    /// <summary>The city's people; the police wear blue with caps.</summary>
    public static readonly CharacterLook[] Pedestrians =
    [
        new("Police", new Color(0.12f, 0.2f, 0.45f), new Color(0.1f, 0.14f, 0.3f), new Color(0.85f, 0.66f, 0.52f), new Color(0.1f, 0.07f, 0.05f), 1.1f, 1.03f, new Color(0.08f, 0.1f, 0.25f)),
        new("Police2", new Color(0.12f, 0.2f, 0.45f), new Color(0.1f, 0.14f, 0.3f), new Color(0.45f, 0.3f, 0.2f), new Color(0.05f, 0.05f, 0.05f), 1.05f, 1f, new Color(0.08f, 0.1f, 0.25f)),
        new("Office", new Color(0.9f, 0.9f, 0.92f), new Color(0.2f, 0.2f, 0.22f), new Color(0.9f, 0.75f, 0.62f), new Color(0.3f, 0.2f, 0.1f), 0.98f),
        new("Worker", new Color(0.95f, 0.5f, 0.1f), new Color(0.25f, 0.3f, 0.45f), new Color(0.7f, 0.5f, 0.36f), new Color(0.1f, 0.1f, 0.1f), 1.15f, 1f, new Color(0.95f, 0.85f, 0.1f)),
        new("Student", new Color(0.4f, 0.7f, 0.9f), new Color(0.3f, 0.35f, 0.6f), new Color(0.95f, 0.82f, 0.7f), new Color(0.6f, 0.4f, 0.15f), 0.9f, 0.95f),
        new("Grandpa", new Color(0.5f, 0.42f, 0.35f), new Color(0.4f, 0.38f, 0.35f), new Color(0.88f, 0.72f, 0.62f), new Color(0.85f, 0.85f, 0.85f), 1f, 0.96f),
        new("Jogger", new Color(0.9f, 0.2f, 0.5f), new Color(0.15f, 0.15f, 0.15f), new Color(0.55f, 0.38f, 0.26f), new Color(0.08f, 0.05f, 0.03f), 0.9f, 1f),
        new("Tourist", new Color(0.95f, 0.85f, 0.3f), new Color(0.7f, 0.62f, 0.45f), new Color(0.95f, 0.78f, 0.68f), new Color(0.75f, 0.55f, 0.25f), 1.05f, 0.98f, new Color(0.95f, 0.95f, 0.9f)),
        new("Punk", new Color(0.1f, 0.1f, 0.1f), new Color(0.15f, 0.15f, 0.2f), new Color(0.9f, 0.74f, 0.64f), new Color(0.9f, 0.1f, 0.5f), 0.95f, 1.01f),
        new("Chef", new Color(0.95f, 0.95f, 0.95f), new Color(0.2f, 0.2f, 0.2f), new Color(0.6f, 0.42f, 0.3f), new Color(0.1f, 0.08f, 0.06f), 1.2f, 0.97f, new Color(0.98f, 0.98f, 0.98f)),
        new("Nurse", new Color(0.45f, 0.75f, 0.7f), new Color(0.45f, 0.75f, 0.7f), new Color(0.92f, 0.76f, 0.66f), new Color(0.35f, 0.2f, 0.1f), 0.92f, 0.97f),
        new("Thug", new Color(0.35f, 0.1f, 0.1f), new Color(0.1f, 0.1f, 0.12f), new Color(0.5f, 0.35f, 0.24f), new Color(0.05f, 0.05f, 0.05f), 1.22f, 1.04f, new Color(0.1f, 0.1f, 0.1f)),
    ];

    public static int count => Players.Length;

    /// <summary>The template of fighter <paramref name="index"/>, tagged "Player", standing on its origin.</summary>
    public static GameObject PlayerTemplate(int index)
    {
        GameObject player = Character(Players[index % Players.Length], "Player", "fightingOrgan");

        // On its own layer, so the camera's sweeps can leave the fighter it follows out.
        player.layer = GameLayers.Player;

        // The player's own parts: its input record, the mover with footsteps, and the controls that drive it.
        player.AddComponent<Packages.CharacterControl.CharacterInputs>();
        player.GetComponent<Engine.Audio.AudioSource>()!.spatialBlend = 0f;
        Packages.CharacterControl.ThirdPersonCharacter mover = player.AddComponent<Packages.CharacterControl.ThirdPersonCharacter>();
        mover.footsSoundActive = true;

        // The fallen are stepped through, not stood on: the feet keep to the street.
        mover.m_GroundLayers = Engine.Physics.Physics.DefaultRaycastLayers & ~(1 << GameLayers.Ragdoll);
        for (int i = 0; i < SoundNames.Footsteps; i++)
        {
            if (SoundBank.Shared.Get(SoundNames.Footstep(i)) is { } clip)
            {
                mover.m_FootstepSounds.Add(clip);
            }
        }

        Player.ThirdPersonUserControl control = player.AddComponent<Player.ThirdPersonUserControl>();
        PlayerArsenal.Arm(player, control);

        // The city's people keep out of the player's way and are shoved aside by it.
        Engine.Navigation.NavMeshObstacle keepOut = player.AddComponent<Engine.Navigation.NavMeshObstacle>();
        keepOut.shape = Engine.Navigation.NavMeshObstacleShape.Capsule;
        keepOut.radius = CharacterRig.BodyRadius(Players[index % Players.Length]);
        Player.FightController fight = player.AddComponent<Player.FightController>();
        foreach ((List<Engine.Audio.AudioClip> into, Func<int, string> name) in new[] { (fight.punchSound, (Func<int, string>)SoundNames.Punch), (fight.kickSound, SoundNames.Kick) })
        {
            for (int i = 0; i < 3; i++)
            {
                if (SoundBank.Shared.Get(name(i)) is { } clip)
                {
                    into.Add(clip);
                }
            }
        }

        // Health, pickups and the deadly water.
        Player.HealthController health = player.AddComponent<Player.HealthController>();
        health.bloodparticle = EffectFactory.BloodTemplate();
        health.particlePos = player.transform.Find(CharacterRig.Chest)?.gameObject;
        Player.SwimmingController swimming = player.AddComponent<Player.SwimmingController>();
        swimming.animator = player.GetComponent<Animator>();
        swimming.noSkybox = SkyMaterials.Underwater();

        // Getting into cars and onto bikes.
        player.AddComponent<Player.DriveVehicle>().TakeCharacterComponents();
        return player;
    }

    /// <summary>A copy of a fighter that is only on show: it takes none of the player's controls.</summary>
    public static GameObject ForShow(GameObject fighter)
    {
        if (fighter.GetComponent<Player.ThirdPersonUserControl>() is { } control)
        {
            control.enabled = false;
        }

        if (fighter.GetComponent<Packages.Weapons.GunHandler>() is { } trigger)
        {
            trigger.enabled = false;
        }

        if (fighter.GetComponent<Player.FightController>() is { } fight)
        {
            fight.enabled = false;
        }

        if (fighter.GetComponent<Player.HealthController>() is { } health)
        {
            health.enabled = false;
        }

        return fighter;
    }

    /// <summary>A pedestrian's template: its fists and feet are the ones that hurt the player.</summary>
    public static GameObject PedestrianTemplate(int index) => Character(Pedestrians[index % Pedestrians.Length], "Untagged", "EnemyfightingOrgan");

    public static GameObject Character(CharacterLook look, string tag, string organTag)
    {
        GameObject root = GameObject.CreateTemplate(tag == "Player" ? "Player_" + look.name : look.name);
        root.tag = tag;
        CharacterRig.Build(root.transform, look, organTag);
        CharacterRig.AddPhysics(root.transform, look);
        root.AddComponent<Animator>().runtimeAnimatorController = CharacterAnimations.controller;

        // Every character has a voice: blows, cries and steps are placed where it stands.
        Engine.Audio.AudioSource voice = root.AddComponent<Engine.Audio.AudioSource>();
        voice.playOnAwake = false;
        voice.spatialBlend = 1f;
        voice.maxDistance = 60f;
        root.AddComponent<Characters.HitReaction>().hitSound = SoundBank.Shared.Get(SoundNames.Impact);
        return root;
    }
}
