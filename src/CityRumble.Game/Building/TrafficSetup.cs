using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Building;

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

    /// <summary>The pedestrians of every role in their shares, each in its own look (the gunmen's guns come ready).</summary>
    public static List<GameObject> PedestrianTemplates()
    {
        var templates = new List<GameObject>();
        int look = 0;
        foreach ((CharacterAction role, int share) in Mix)
        {
            for (int i = 0; i < share; i++)
            {
                templates.Add(PeopleFactory.Template(role, look++));
            }
        }

        return templates;
    }
}
