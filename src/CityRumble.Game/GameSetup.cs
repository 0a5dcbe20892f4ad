using CityRumble.Engine.Automation;
using CityRumble.Engine.Core;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;

namespace CityRumble.Game;

/// <summary>
/// Puts the game into a world: its scenes and what the automation can see of it. The one place outside
/// the scenes that names them.
/// </summary>
public static class GameSetup
{
    public static AutomationHooks Install(World world)
    {
        ConfigurePhysics();
        BuildList.Install(world);
        ExtraScenes.Install(world);
        // A new world starts from the default settings until the host gives it the player's file.
        PlayerSettings.Use(Engine.Storage.PreferenceStore.InMemory());

        // The menus' ways back, for Escape and the pad's East: the settings and selection's back, the
        // not-enough-coins panel's cancel and the new-game question's no. Play's Escape is the pause key.
        world.GetSystem<Engine.UI.EventSystem>()?.cancelButtonNames.AddRange(["btnBackSetting", "CancelBtn", "btnNo"]);
        var hooks = new AutomationHooks { globalRecord = typeof(GlobalConstant) };
        hooks.objectFields.Add(go => go.GetComponent<StatusInGame>() is { } status ? ("hp", status.hp) : null);
        hooks.objectFields.Add(go => go.GetComponent<Packages.Vehicles.AIVehicle>() is { } vehicle ? ("vehicleStatus", vehicle.vehicleStatus) : null);
        hooks.objectFields.Add(go => go.GetComponent<Packages.Vehicles.IVehicleDrive>() is { } drive ? ("speedKmh", MathF.Round(drive.speedKmh, 1)) : null);
        hooks.objectFields.Add(go => go.GetComponent<Packages.Vehicles.IVehicleDrive>() is { } drive ? ("gear", drive.gear) : null);
        hooks.objectFields.Add(go => go.GetComponent<Engine.Animation.Animator>() is { } animator ? ("anim", animator.TrueBools()) : null);
        hooks.objectFields.Add(go => go.GetComponent<Characters.AICharacterControl>() is { } ai ? ("role", ai.charaterAction.ToString()) : null);
        hooks.objectFields.Add(go => go.GetComponent<Engine.Navigation.NavMeshAgent>() is { enabled: true } agent ? ("speed", agent.speed) : null);
        hooks.objectFields.Add(go => go.GetComponent<Player.DriveVehicle>() is { m_Animator: { } a } ? ("CarStatus", a.GetFloat("CarStatus")) : null);
        hooks.objectFields.Add(go => go.GetComponent<Player.DriveVehicle>() is { m_Animator: { } a } ? ("BikeStatus", a.GetFloat("BikeStatus")) : null);
        hooks.objectFields.Add(go => go.GetComponent<Player.DriveVehicle>() is { } drive ? ("playerCarStatus", drive.playerCarStatus.ToString()) : null);
        hooks.objectFields.Add(go => go.GetComponent<Player.DriveVehicle>() is { } drive ? ("playerBikeStatus", drive.playerBikeStatus.ToString()) : null);
        hooks.objectFields.Add(go => go.GetComponent<Packages.Vehicles.AIVehicle>() is { } vehicle ? ("isBike", vehicle.isBike) : null);
        hooks.statFields.Add(("vehicleCamera", () => Packages.Vehicles.TrafficManager.Instance?.vehicleCamera is { } chase ? chase.isActiveAndEnabled : null));
        hooks.statFields.Add(("playerCamera", () => Packages.Vehicles.TrafficManager.Instance?.playerCamera?.GetComponent<Cameras.PlayerCamera>() is { } follow ? follow.isActiveAndEnabled : null));
        hooks.statFields.Add(("livePedestrians", () => Packages.Vehicles.TrafficManager.Instance?.livePedestrians));
        hooks.statFields.Add(("trafficVehicles", () => Packages.Vehicles.TrafficManager.Instance?.liveVehicles));
        hooks.statFields.Add(("trafficCollisions", () => Packages.Vehicles.TrafficManager.Instance?.vehicleCollisions));
        hooks.statFields.Add(("trafficPeopleHit", () => Packages.Vehicles.TrafficManager.Instance?.peopleHit));
        hooks.statFields.Add(("safetyNetRescues", () => Environment.SafetyNet.Instance?.rescues));
        hooks.statFields.Add(("peopleRunOver", () => Vehicles.VehicleImpact.peopleRunOver));
        hooks.statFields.Add(("listenerVolume", () => Engine.Audio.AudioListener.volume));
        hooks.statFields.Add(("musicVolume", () => PlayerSettings.musicVolume));
        hooks.statFields.Add(("effectsVolume", () => PlayerSettings.effectsVolume));
        hooks.statFields.Add(("lookSensitivity", () => PlayerSettings.lookSensitivity));
        hooks.statFields.Add(("invertY", () => PlayerSettings.invertY));
        hooks.statFields.Add(("fullscreen", () => PlayerSettings.fullscreen));
        hooks.statFields.Add(("frameLimit", () => PlayerSettings.frameLimit));
        hooks.statFields.Add(("hudScale", () => PlayerSettings.hudScale));
        hooks.statFields.Add(("fpsOverlay", () => PlayerSettings.fpsOverlay));
        hooks.statFields.Add(("bindingWaiting", () => Menus.SettingsPanel.waiting));
        hooks.statFields.Add(("bindings", () => Engine.Input.ActionMap.Definitions.Select(d => d.action + "=" + Engine.Input.Actions.map.Save(d.action)).ToArray()));
        hooks.statFields.Add(("padBindings", () => Engine.Input.ActionMap.Definitions.Select(d => d.action + "=" + Engine.Input.Actions.map.SavePad(d.action)).ToArray()));
        hooks.statFields.Add(("quality", () => Engine.Rendering.QualitySettings.GetQualityLevel()));
        hooks.statFields.Add(("drawDistance", () => Engine.Rendering.QualitySettings.drawDistance));
        hooks.statFields.Add(("music", () => EngineObject.FindObjectOfType<Audio.SoundManger>()?.sourcePlaying is { isPlaying: true, clip: { } clip } ? clip.name : null));
        return hooks;
    }

    /// <summary>
    /// Names the game's layers (<see cref="GameLayers"/>). Rag-doll limbs do not collide with each other
    /// (their joints keep them apart). Two sub-steps of lighter solving hold a falling rag doll's joints
    /// within 4 cm where one full step let them part by 8, for a fifth more step time with everything
    /// awake; so they are made only while a rag doll is awake, and the crowd, the cars and the props step
    /// once with the full solve.
    /// </summary>
    public static void ConfigurePhysics()
    {
        GameLayers.Register();
        Engine.Physics.Physics.IgnoreLayerCollision(GameLayers.Ragdoll, GameLayers.Ragdoll, true);
        Engine.Physics.Physics.substeps = 2;
        Engine.Physics.Physics.solverIterations = (4, 2);
        Engine.Physics.Physics.stepWithoutJoints = (1, 6, 4);
    }
}
