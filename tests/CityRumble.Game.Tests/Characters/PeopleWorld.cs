/*
 * Builds the small world that character tests share and gives them ways to spawn people, strike
 * them and pass time. The constructor resets the static game state, sets up physics, builds the
 * scene and runs one frame, so tests begin with the managers already running. Time moves only
 * through Step, Run, RunUntil and Strike, which all go through the driver at the same frame
 * length. The owner must dispose it to release the driver.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Game.Audio;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;
using CityRumble.Testing;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Tests.Characters;

/// <summary>
/// A flat 100 m square of mesh on solid ground, a stand-in for the player tagged "Player" at the origin,
/// the scene's sound manager, traffic manager and pool, and a fist tagged "fightingOrgan" to strike with.
/// Frames of 0.02 s: one physics step each.
/// </summary>
internal sealed class PeopleWorld : IDisposable
{
    public const float Dt = 0.02f;
    /// <summary>
    /// Where the fist waits between blows, 45 m from the player.
    /// </summary>
    private static readonly Vector3 Parked = new(0f, 1f, -45f);

    public readonly GameDriver driver = new(seed: 5);
    /// <summary>
    /// Only a tagged object: it has no collider, body or health of its own.
    /// </summary>
    public readonly GameObject player;
    public readonly TrafficManager traffic;
    public readonly SoundManger sound;
    public readonly ObjectPool pool;
    public readonly GameObject fist;

    public World world => driver.world;

    public MemoryLogSink log => driver.log;

    public PeopleWorld()
    {
        GlobalConstant.ResetForTests();
        GameSetup.ConfigurePhysics();
        // Readonly fields can't be assigned inside a lambda, so the build fills these locals and
        // the constructor copies them afterwards.
        GameObject stand = null!, organ = null!;
        TrafficManager t = null!;
        SoundManger s = null!;
        ObjectPool p = null!;
        world.Build(() =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.transform.localScale = new Vector3(120, 1, 120);
            ground.AddComponent<BoxCollider>();
            var mesh = new NavMeshBuilder();
            mesh.AddRectangle(-50, -50, 50, 50);
            NavMesh.SetActive(mesh.Build());
            stand = new GameObject("PlayerStandIn") { tag = "Player" };
            s = SoundManger.Create(SoundBank.Shared);
            t = new GameObject("TrafficManager").AddComponent<TrafficManager>();
            t.livePedestrians = 10;
            p = new GameObject("Pool").AddComponent<ObjectPool>();
            organ = new GameObject("Fist") { tag = "fightingOrgan" };
            organ.transform.position = Parked;
            SphereCollider c = organ.AddComponent<SphereCollider>();
            c.radius = 0.12f;
            // As a kinematic trigger the fist reports touching without pushing anyone, and neither
            // gravity nor contacts move it from where Strike puts it.
            c.isTrigger = true;
            organ.AddComponent<Rigidbody>().isKinematic = true;
        });
        player = stand;
        traffic = t;
        sound = s;
        pool = p;
        fist = organ;
        Step(1);
    }

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// The setup acts on the template before it is copied, so its values are in place when the
    /// clone starts.
    /// </summary>
    public AICharacterControl Spawn(CharacterAction role, Vector3 at, Action<AICharacterControl>? setup = null)
    {
        GameObject template = PeopleFactory.Template(role);
        setup?.Invoke(template.GetComponent<AICharacterControl>()!);
        return EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<AICharacterControl>()!;
    }

    /// <summary>The fist goes into the character's chest for one step and back out for another.</summary>
    public void Strike(Component target)
    {
        fist.transform.position = target.transform.position + new Vector3(0f, 1.2f, 0f);
        Step(1);
        // Pulling the fist out for a step ends the contact, so the next strike enters afresh and
        // counts as a new blow.
        fist.transform.position = Parked;
        Step(1);
    }

    /// <summary>
    /// Each blow costs two steps: five blows take ten frames, or 0.2 s of game time.
    /// </summary>
    public void Strike(Component target, int blows)
    {
        for (int i = 0; i < blows; i++)
        {
            Strike(target);
        }
    }

    public void Step(int frames) => driver.RunFrames(frames, Dt);

    /// <summary>
    /// Rounded, not cut off, since a float quotient can fall just short of a whole number and lose
    /// a frame; 10 s gives 500 frames.
    /// </summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Runs until game time reaches <paramref name="time"/> seconds.</summary>
    public void RunUntil(float time) =>
        driver.RunUntil(
            () => Engine.Timing.Time.time >= time - (Dt / 2f),
            $"game time {time:0.###} s",
            MathF.Max(0f, time - Engine.Timing.Time.time) + 1f,
            Dt);

    /// <summary>
    /// Counts entries whose whole text equals the message, over the life of this world.
    /// </summary>
    public int Logged(string message) => log.Entries.Count(e => e.Message == message);
}
