/*
 * Runs the real player among people steered by their agents and measures how near bodies and fists
 * come to it. The constructor builds the ground, the mesh, the managers and the camera, then adds
 * the player and lets it settle; each test spawns its people, runs frames and keeps the worst
 * distance seen in any of them. Distances are horizontal, between upright axes, with capsule radii
 * taken off to give the gap between bodies. The player is moved by the W key alone, so any other
 * movement of it counts as a shove.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Game.Audio;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;
using CityRumble.Testing;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Tests.Characters;

/// <summary>The real player (the first fighter) at the origin of a flat square of mesh, the camera behind it looking north.</summary>
public sealed class CrowdTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly GameDriver driver = new(seed: 5);
    private readonly GameObject player;

    private World world => driver.world;

    public CrowdTests()
    {
        GlobalConstant.ResetForTests();
        GameSetup.ConfigurePhysics();
        world.Build(() =>
        {
            var ground = new GameObject("Ground");
            // A box 1 m high centred at -0.5 has its top at y = 0, the height of the mesh. It
            // reaches 10 m beyond the mesh on each side.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.transform.localScale = new Vector3(120, 1, 120);
            ground.AddComponent<BoxCollider>();
            var mesh = new NavMeshBuilder();
            mesh.AddRectangle(-50, -50, 50, 50);
            NavMesh.SetActive(mesh.Build());
            SoundManger.Create(SoundBank.Shared);
            _ = new GameObject("ControlManager").AddComponent<ControlManager>();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 3, -6);
            cam.AddComponent<Engine.Rendering.Camera>();
        });
        // Added after the build, so the ground, mesh, control manager and camera already exist
        // when the player starts.
        player = EngineObject.Instantiate(FigureFactory.PlayerTemplate(0), Vector3.Zero, Quaternion.Identity);
        Run(0.3f);
    }

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// The player's body radius, from the same figure, number 0, that the constructor instantiates;
    /// the two indices must agree.
    /// </summary>
    private static float PlayerBody => 0.3f * FigureFactory.Players[0].build;

    /// <summary>
    /// The same four seconds are walked at 60, 30 and 144 frames a second, since stepping aside
    /// must not depend on the frame length.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_player_walks_through_a_line_of_people_who_step_aside_and_are_never_walked_into(float dt)
    {
        // Standing guards straight ahead, each a little to one side of the way or dead on it.
        float[] offsets = [0f, 0.1f, -0.15f, 0.05f];
        // The guards stand at z = 3, 5.5, 8 and 10.5, so the player has to pass all four to reach
        // 14.5.
        AICharacterControl[] line = [.. offsets.Select((x, i) => Spawn(CharacterAction.PoliceManStatic, new Vector3(x, 0, 3 + (2.5f * i)), i))];
        Run(0.2f);
        world.input.SetKey(KeyCode.W, true);
        float closest = float.MaxValue;
        driver.RunFor(4f, dt, afterEach: _ =>
        {
            foreach (AICharacterControl p in line)
            {
                // Only the guard's radius is taken off here, so bodies just touch when this equals
                // PlayerBody, and a smaller value means overlap.
                closest = MathF.Min(closest, Flat(p.transform.position - player.transform.position) - Body(p));
            }
        });

        // Four seconds of walking unhindered come to about 15.5 m.
        Assert.True(player.transform.position.Z > 14.5f, $"the player got to {player.transform.position}");
        // Stepping aside is the guards' part: the player may not drift 0.3 m from its line.
        Assert.True(MathF.Abs(player.transform.position.X) < 0.3f, $"the player was turned off its way: {player.transform.position}");
        Assert.True(closest >= PlayerBody - 0.01f, $"a body came {PlayerBody - closest:0.00} m into the player");
        for (int i = 0; i < line.Length; i++)
        {
            Vector3 p = line[i].transform.position;
            // Further from the line x = 0 than both radii together, the guard no longer overlaps
            // the strip the player walked along.
            Assert.True(MathF.Abs(p.X) > PlayerBody + Body(line[i]), $"{i} still in the way at {p}");
            // A guard may give way forwards more than backwards: the third, from z = 8, must end
            // between 7.7 and 9.5.
            Assert.InRange(p.Z, 3 + (2.5f * i) - 0.3f, 3 + (2.5f * i) + 1.5f);
        }
    }

    [Fact]
    public void Someone_walking_at_the_player_goes_round_it_and_never_shoves_it()
    {
        AICharacterControl walker = Spawn(CharacterAction.Other, new Vector3(0.05f, 0, -6f), 3);
        Run(0.2f);
        // The straight way from z = -6 to z = 6 runs through the player at the origin, so the
        // walker must make a detour.
        walker.agent!.SetDestination(new Vector3(0f, 0f, 6f));
        float closest = float.MaxValue;
        // 780 frames, or 13 s, for a walk of 12 m.
        driver.RunFrames(60 * 13, Dt, afterEach: _ => closest = MathF.Min(closest, Flat(walker.transform.position - player.transform.position) - Body(walker)));

        Assert.True(walker.transform.position.Z > 4f, $"it never got past: {walker.transform.position}");
        Assert.True(closest >= PlayerBody + 0.03f, $"it came {PlayerBody - closest:0.00} m into the player");
        // The player was spawned at the origin and no key is pressed, so its distance from there
        // is how far it was pushed.
        Assert.True(Flat(player.transform.position) < 0.02f, $"the player was shoved to {player.transform.position}");
    }

    [Fact]
    public void A_provoked_crowd_squares_up_round_the_player_apart_and_its_blows_land_on_the_front_not_inside()
    {
        var crowd = new List<AICharacterControl>();
        for (int i = 0; i < 8; i++)
        {
            // Eight fighters, 45 degrees apart on a circle of 7 m.
            float a = i * MathF.Tau / 8f;
            crowd.Add(Spawn(CharacterAction.Fighter, new Vector3(7 * MathF.Cos(a), 0, 7 * MathF.Sin(a)), i));
        }

        Run(0.2f);
        foreach (AICharacterControl f in crowd)
        {
            // The fight is started by setting the flags directly, with no blow from the player;
            // the animator and the global fight flag have to be switched along with isAttack.
            f.isAttack = true;
            f.AttackAnimControl(true);
        }

        GlobalConstant.isEnemyFight = true;
        Run(6f);

        // Then the player walks into the ring: the one in front backs off rather than being walked into.
        float deepest = float.MinValue, closestBodies = float.MaxValue;
        // Read after the six seconds of closing in, so only blows landing in the next four seconds
        // satisfy the health check.
        float health = GlobalConstant.playerHealth;
        for (int f = 0; f < 60 * 4; f++)
        {
            // W is held for the first 60 frames, one second, and released for the other three.
            world.input.SetKey(KeyCode.W, f < 60);
            driver.Frame(Dt);
            foreach (AICharacterControl c in crowd)
            {
                closestBodies = MathF.Min(closestBodies, Flat(c.transform.position - player.transform.position) - Body(c) - PlayerBody);
                foreach (string hand in new[] { CharacterRig.LeftHand, CharacterRig.RightHand })
                {
                    // A point 5 cm along the hand's own downward axis stands for the fist.
                    Vector3 fist = c.transform.Find(hand)!.TransformPoint(new Vector3(0f, -0.05f, 0f));
                    // Depth is measured horizontally, so a hand near the ground or above the head
                    // would count as inside without touching the body.
                    if (fist.Y > 0.2f && fist.Y < 1.8f)
                    {
                        // Positive once the fist is within the player's radius: with a radius of
                        // 0.3 m, a fist 0.25 m from the axis is 0.05 m deep.
                        deepest = MathF.Max(deepest, PlayerBody - Flat(fist - player.transform.position));
                    }
                }
            }
        }

        // Their fists reach the player's front, a little in to land, and no further.
        Assert.True(deepest < 0.1f, $"a fist went {deepest:0.00} m inside the player");
        Assert.True(GlobalConstant.playerHealth < health, "no blow landed");
        Assert.True(closestBodies > 0.05f, $"bodies {closestBodies:0.00} m apart");
        for (int i = 0; i < crowd.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never compares a fighter with itself.
            for (int j = i + 1; j < crowd.Count; j++)
            {
                float d = Flat(crowd[i].transform.position - crowd[j].transform.position);
                // Spacing between fighters is checked by agent radius, not by capsule, with 3 cm
                // of tolerance.
                Assert.True(d >= crowd[i].agent!.radius + crowd[j].agent!.radius - 0.03f, $"{i} and {j} stand inside each other, {d:0.00} m apart");
            }
        }
    }

    private AICharacterControl Spawn(CharacterAction role, Vector3 at, int look) =>
        EngineObject.Instantiate(PeopleFactory.Template(role, look), at, Quaternion.Identity).GetComponent<AICharacterControl>()!;

    private static float Body(Component c) => c.GetComponent<CapsuleCollider>()!.radius;

    /// <summary>
    /// Length on the ground plane; height is dropped so that differing pivot heights don't add to a
    /// distance.
    /// </summary>
    private static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();

    private void Run(float seconds) => driver.RunFor(seconds, Dt);
}
