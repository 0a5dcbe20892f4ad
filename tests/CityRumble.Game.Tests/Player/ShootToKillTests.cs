/*
 * Follows one shot from the aim to its results: the person loses all health, dies and drops money,
 * one round is spent and the camera kicks. The constructor builds the stage with the play camera
 * and its shooting offsets, but no player. The test sets the owned gun, spawns both figures,
 * enters shoot mode with B and holds V. It steps the world itself through Run, and the checks
 * depend on where each falls in the delay before the first shot.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Audio;
using CityRumble.Game.Cameras;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Tests.Player;

/// <summary>The fighter with the play camera, and one of the city's people standing 8 m ahead of him.</summary>
public sealed class ShootToKillTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly World world = World.Reset(4);
    private readonly InMemoryPrefs prefs = new();

    public ShootToKillTests()
    {
        PlayerStage.Build(world, new Vector3(0.6f, 1.8f, -2.5f), QuaternionEx.Euler(3f, 0f, 0f), extra: () =>
        {
            var mesh = new NavMeshBuilder();
            mesh.AddRectangle(-50, -50, 50, 50);
            NavMesh.SetActive(mesh.Build());
            SoundManger.Create(SoundBank.Shared);
            new GameObject("TrafficManager").AddComponent<TrafficManager>();
            new GameObject("Pool").AddComponent<ObjectPool>();
            new GameObject("WeaponRules").AddComponent<GameWeaponRules>();
            GameObject camera = GameObject.FindWithTag("MainCamera")!;
            PlayerCamera follow = camera.AddComponent<PlayerCamera>();
            follow.cameraDistance = 4.5f;
            follow.targetOffset = new Vector3(0.4f, 1.7f, 0f);
            follow.ShotingCameraDistanc = 2.2f;
            follow.ShootingtargetOffset = new Vector3(0.6f, 1.6f, 0f);
            follow.hiteEffect.Add(EffectFactory.BloodTemplate());
            camera.AddComponent<CameraKick>();
        });
    }

    public void Dispose() => prefs.Dispose();

    private void Run(float seconds)
    {
        // A part frame is dropped, so a quotient that comes out just below a whole number runs one
        // frame fewer.
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            world.Frame(Dt);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_person_in_the_aim_falls_when_shot_and_drops_money(int gun)
    {
        // The purchase list is set before the player exists, so that he starts out owning this
        // gun.
        Data.Instance.SetPurchasedItemList([gun]);
        EngineObject.Instantiate(FigureFactory.PlayerTemplate(0), Vector3.Zero, Quaternion.Identity);
        GameObject template = PeopleFactory.Template(CharacterAction.Fighter);
        // The person stands at x 0.6, the same sideways offset as the shooting camera, and faces
        // back towards the player.
        AICharacterControl person = EngineObject.Instantiate(template, new Vector3(0.6f, 0f, 8f), QuaternionEx.Euler(0f, 180f, 0f)).GetComponent<AICharacterControl>()!;
        Run(0.2f);
        // Stops the person from walking out of the aim.
        person.agent!.speed = 0f;
        GlobalConstant.ammoCount = 10;
        world.input.SetKey(KeyCode.B, true);
        Run(0.1f);
        world.input.SetKey(KeyCode.B, false);
        Run(0.5f);
        PlayerCamera cam = Camera.main!.GetComponent<PlayerCamera>()!;
        StatusInGame status = person.GetComponent<StatusInGame>()!;

        // Aiming brings the camera to its shooting place, the person under the crosshair.
        world.input.SetKey(KeyCode.V, true);
        Run(0.7f);
        Assert.True(cam.isHumanInAim);
        // After 0.7 s of holding V the person is in the aim but unhurt, as the first shot is still
        // held back.
        Assert.Equal(100f, status.hp);
        // Brings the hold to about 0.95 s, long enough for one shot and too short for a second:
        // ten rounds become nine.
        Run(0.25f);
        world.input.SetKey(KeyCode.V, false);
        Assert.Equal(0f, status.hp);
        Assert.Equal(9, GlobalConstant.ammoCount);
        Assert.False(GlobalConstant.isFireing);
        // Health is gone at once, while the death and the single money drop are checked after
        // another half second.
        Run(0.5f);
        Assert.True(person.isDead);
        Assert.Single(GameObject.FindGameObjectsWithTag("money"));
        Assert.True(CameraKick.OfMain()!.kicks >= 1);
    }
}
