using CityRumble.Engine.Automation;
using CityRumble.Engine.Core;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;

namespace CityRumble.Game;

/// <summary>Puts the game into a world: its build list and what the automation can see of it.</summary>
public static class GameSetup
{
    public static AutomationHooks Install(World world)
    {
        ConfigurePhysics();
        BuildList.Install(world);
        world.AddExtraScene("Showroom", ShowroomScene.Build);
        world.AddExtraScene("Aerial", AerialScene.Build);
        world.AddExtraScene("Brawl", BrawlScene.Build);
        world.AddExtraScene(UiEffects.UiGallery.SceneName, UiEffects.UiGallery.Build);
        var hooks = new AutomationHooks { globalRecord = typeof(GlobalConstant) };
        hooks.objectFields.Add(go => go.GetComponent<StatusInGame>() is { } status ? ("hp", status.hp) : null);
        hooks.objectFields.Add(go => go.GetComponent<Engine.Animation.Animator>() is { } animator ? ("anim", animator.TrueBools()) : null);
        hooks.objectFields.Add(go => go.GetComponent<Characters.AICharacterControl>() is { } ai ? ("role", ai.charaterAction.ToString()) : null);
        hooks.objectFields.Add(go => go.GetComponent<Engine.Navigation.NavMeshAgent>() is { enabled: true } agent ? ("speed", agent.speed) : null);
        hooks.statFields.Add(("livePedestrians", () => Packages.Vehicles.TrafficManager.Instance?.livePedestrians));
        return hooks;
    }

    /// <summary>Rag-doll limbs do not collide with each other (their joints keep them apart).</summary>
    public static void ConfigurePhysics()
    {
        int ragdoll = Engine.Physics.LayerMask.NameToLayer(Content.CharacterRig.RagdollLayerName);
        Engine.Physics.Physics.IgnoreLayerCollision(ragdoll, ragdoll, true);
    }
}
