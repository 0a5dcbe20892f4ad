/*
 * Builds the scene in which player tests run and leaves the spawning to a separate call, so that a
 * test can first set what the new player will read, such as the purchased guns.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Player;

/// <summary>The small stage the player tests share: a floor, the control manager and a main camera.</summary>
internal static class PlayerStage
{
    public static ControlManager Build(World world, Vector3 cameraAt, Quaternion cameraRotation, float floor = 100f, Action? extra = null)
    {
        // GlobalConstant is static, so values from an earlier test would otherwise carry over into
        // this one.
        GlobalConstant.ResetForTests();
        GameSetup.ConfigurePhysics();
        ControlManager manager = null!;
        world.Build(() =>
        {
            var ground = new GameObject("Ground");
            // The centre lies half a unit down and the box is one unit thick, which puts its top
            // at height 0, where the player is placed.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.transform.localScale = new Vector3(floor, 1, floor);
            ground.AddComponent<BoxCollider>();
            manager = new GameObject("ControlManager").AddComponent<ControlManager>();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = cameraAt;
            cam.transform.rotation = cameraRotation;
            cam.AddComponent<Camera>();
            // Runs last, so the caller's additions can find the ground, manager and camera.
            extra?.Invoke();
        });
        return manager;
    }

    /// <summary>The first fighter, standing at the origin.</summary>
    public static GameObject Player() => EngineObject.Instantiate(FigureFactory.PlayerTemplate(0), Vector3.Zero, Quaternion.Identity);
}
