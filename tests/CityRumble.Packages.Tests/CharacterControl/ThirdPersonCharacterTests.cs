/*
 * Drives a ThirdPersonCharacter through simulated physics frames and checks where it ends up, how
 * it stands and what it tells its animator. xUnit makes a new instance for every test case, so the
 * constructor builds a fresh ground and character and Dispose ends the driver. The tests feed
 * input through Steps, then read the transform, capsule, animator or footstep list. Frames last
 * 0.02 s, which turns frame counts into expected distances.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Packages.CharacterControl;
using CityRumble.Testing;

namespace CityRumble.Packages.Tests.CharacterControl;

public sealed class ThirdPersonCharacterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the driver exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly GameDriver driver = new(seed: 3);
    private readonly ThirdPersonCharacter mover;
    private readonly Animator animator;

    public ThirdPersonCharacterTests()
    {
        var ground = new GameObject("Ground");
        // A box one unit high centred at -0.51 has its top at -0.01, just under feet standing at
        // 0.
        ground.transform.position = new Vector3(0, -0.51f, 0);
        ground.transform.localScale = new Vector3(200, 1, 200);
        ground.AddComponent<BoxCollider>();

        var guy = new GameObject("Guy");
        CapsuleCollider capsule = guy.AddComponent<CapsuleCollider>();
        // Half of the 1.8 height below a centre of 0.9 puts the capsule's lowest point at the
        // object's origin, so transform.position.Y reads as the height of the feet.
        capsule.center = new Vector3(0, 0.9f, 0);
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        guy.AddComponent<Rigidbody>().mass = 70f;
        animator = guy.AddComponent<Animator>();
        var controller = new AnimatorController("Mover");
        foreach (string f in new[] { "Forward", "Turn", "Jump", "JumpLeg" })
        {
            controller.AddParameter(f, AnimatorControllerParameterType.Float);
        }

        controller.AddParameter("Crouch", AnimatorControllerParameterType.Bool);
        controller.AddParameter("OnGround", AnimatorControllerParameterType.Bool, 1f);
        controller.AddState("Move", new AnimationClip("Move", 1f, loop: true));
        animator.runtimeAnimatorController = controller;
        // Added last, when the capsule, body and animator it works with are already in place; ten
        // idle frames then let it settle before a test measures anything.
        mover = guy.AddComponent<ThirdPersonCharacter>();
        Steps(10);
    }

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// Move is called after each frame, so the input of the last frame can only show in the physics
    /// of a later call. A test that gives a single frame of jump must run more frames to see it.
    /// </summary>
    private void Steps(int n, Vector3 move = default, bool crouch = false, bool jump = false) =>
        driver.RunFrames(n, 0.02f, afterEach: _ => mover.Move(move, crouch, jump));

    [Theory]
    [InlineData(1f, 4.2f)]
    [InlineData(1.5f, 6.3f)]
    public void A_forward_move_drives_it_along_the_ground_at_the_speed_times_the_multiplier(float multiplier, float expectedSpeed)
    {
        mover.m_MoveSpeedMultiplier = multiplier;
        Vector3 start = mover.transform.position;
        // 150 frames are 3 s, so 4.2 m/s gives 12.6 m and the accepted range is 10.71 to 13.23 m.
        // The wider lower margin leaves room for getting up to speed.
        Steps(150, Vector3.UnitZ);
        float travelled = mover.transform.position.Z - start.Z;
        Assert.InRange(travelled, expectedSpeed * 3f * 0.85f, expectedSpeed * 3f * 1.05f);
        Assert.InRange(mover.transform.position.Y, -0.05f, 0.1f);
        Assert.True(mover.isGrounded);
        Assert.InRange(animator.GetFloat("Forward"), 0.9f, 1.01f);
    }

    [Fact]
    public void A_sideways_move_turns_it_toward_the_move_before_it_runs()
    {
        Steps(100, Vector3.UnitX);
        Vector3 f = mover.transform.forward;
        // A forward X above 0.95 is within about 18 degrees of the X axis.
        Assert.True(f.X > 0.95f, $"facing {f}");
        Assert.True(mover.transform.position.X > 2f);
        // Rounding to whole components forgives a slight tilt, while a character lying on its side
        // would give another axis.
        Assert.Equal(Vector3.UnitY, Vector3.Round(mover.transform.up));
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_lands_again()
    {
        Steps(1, Vector3.Zero, jump: true);
        float peak = 0f;
        bool leftGround = false;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            peak = MathF.Max(peak, mover.transform.position.Y);
            // Latched during the flight, because after these 2 s the character stands again and
            // the final isGrounded could not show that it had ever left.
            leftGround |= !mover.isGrounded;
        }

        Assert.True(leftGround);
        Assert.InRange(peak, 0.4f, 2.5f);
        Assert.True(mover.isGrounded);
        Assert.True(animator.GetBool("OnGround"));
    }

    [Fact]
    public void Crouching_halves_the_capsule_and_the_speed_and_standing_restores_them()
    {
        CapsuleCollider capsule = mover.GetComponent<CapsuleCollider>()!;
        float standing = capsule.height;
        // The foot is at 0.9 - 0.9 = 0. Halving the height to 0.9 keeps it there only if the
        // centre also drops to 0.45; with the centre left alone the foot would rise to 0.45.
        float foot = capsule.center.Y - (standing / 2f);
        Vector3 start = mover.transform.position;
        Steps(50, Vector3.UnitZ, crouch: true);
        Assert.True(mover.isCrouching);
        Assert.Equal(standing / 2f, capsule.height, 3);
        Assert.Equal(foot, capsule.center.Y - (capsule.height / 2f), 3);
        Assert.True(animator.GetBool("Crouch"));
        // Measured before the standing frames so that they add nothing. One second at half of 4.2
        // m/s is 2.1 m, and the limit below is 5% above that.
        float crouched = mover.transform.position.Z - start.Z;
        Steps(5, Vector3.Zero);
        Assert.False(mover.isCrouching);
        Assert.Equal(standing, capsule.height, 3);
        Assert.InRange(crouched, 0.5f, 4.2f * 0.5f * 1.05f);
    }

    [Fact]
    public void A_long_walk_keeps_only_the_last_footsteps()
    {
        mover.gameObject.AddComponent<Engine.Audio.AudioSource>().playOnAwake = false;
        mover.footsSoundActive = true;
        mover.m_FootstepSounds = [Clip("a"), Clip("b"), Clip("c")];
        // So short an interval yields far more steps in 8 s than are kept, so the count can equal
        // the cap only if older entries are dropped.
        mover.m_StepInterval = 0.01f;
        Steps(400, Vector3.UnitZ);
        Assert.Equal(ThirdPersonCharacter.FootstepsKept, mover.footstepsPlayed.Count);
    }

    [Fact]
    public void Footsteps_follow_the_walk_and_never_repeat_a_clip_twice_in_a_row()
    {
        mover.gameObject.AddComponent<Engine.Audio.AudioSource>().playOnAwake = false;
        mover.footsSoundActive = true;
        mover.m_FootstepSounds = [Clip("a"), Clip("b"), Clip("c")];
        Steps(100, Vector3.UnitZ);
        List<Engine.Audio.AudioClip> played = mover.footstepsPlayed;
        Assert.InRange(played.Count, 3, 6);
        for (int i = 1; i < played.Count; i++)
        {
            Assert.NotSame(played[i - 1], played[i]);
        }

        int before = played.Count;
        Steps(100, Vector3.Zero);
        // One more step is allowed while the character comes to rest.
        Assert.InRange(played.Count, before, before + 1);
    }

    [Theory]
    [InlineData("seams", true)]
    [InlineData("kerb", true)]
    [InlineData("kerb down", true)]
    [InlineData("wall", false)]
    public void A_run_crosses_seams_and_kerbs_and_stops_at_a_wall(string course, bool passes)
    {
        // Like the streets: slabs laid edge to edge, a little proud of the ground and of each other,
        // merged into one mesh that collides as its triangles.
        var parts = new List<(Engine.Rendering.Mesh, Matrix4x4, Engine.Mathematics.Color32)>();
        Engine.Rendering.Mesh cube = Engine.Rendering.PrimitiveMeshes.Get(Engine.Rendering.PrimitiveType.Cube);
        for (int i = 0; i < 12; i++)
        {
            // The "seams" tops cycle through 0.02, 0.025 and 0.03, so an edge rises 5 mm or drops
            // 10 mm. In "kerb down" the first slab is already 0.15 high, so the run has to climb
            // at z = 2.
            float top = course switch
            {
                "seams" => 0.02f + (i % 3 * 0.005f),
                "kerb" => i < 6 ? 0.02f : 0.15f,
                "kerb down" => i < 6 ? 0.15f : 0.02f,
                _ => i < 6 ? 0.02f : 0.6f,
            };
            // The left matrix applies first: the cube is scaled, then lifted by half its height so
            // that its base lies at y = 0. Slab 0 covers z 2 to 4, slab 1 covers 4 to 6, without
            // gaps.
            Matrix4x4 m = Matrix4x4.CreateScale(6f, top, 2f) * Matrix4x4.CreateTranslation(0f, top / 2f, 2f + (i * 2f) + 1f);
            parts.Add((cube, m, new Engine.Mathematics.Color32(255, 255, 255, 255)));
        }

        var streets = new GameObject("Streets");
        streets.AddComponent<MeshCollider>().sharedMesh = Engine.Rendering.Mesh.Combine(parts);
        mover.transform.position = new Vector3(0f, 0.02f, 0f);

        Steps(150, Vector3.UnitZ);
        float z = mover.transform.position.Z;
        if (passes)
        {
            Assert.True(z > 12f, $"stopped at z {z:0.00} on the {course}");
            Assert.True(mover.isGrounded);
            Assert.InRange(mover.transform.position.Y, -0.02f, 0.2f);
        }
        else
        {
            Assert.InRange(z, 11f, 14f);
        }

        Assert.Equal(Vector3.UnitY, Vector3.Round(mover.transform.up));
    }

    private static Engine.Audio.AudioClip Clip(string name) => Engine.Audio.AudioClip.Create(name, 800, 1, 8000);

    [Fact]
    public void A_bad_move_vector_is_taken_as_standing_still()
    {
        Vector3 start = mover.transform.position;
        // The Z part is a valid 1, so dropping only the NaN would still let it run for 0.4 s. If
        // NaN reached the position, the distance would be NaN and the comparison below would fail
        // too.
        Steps(20, new Vector3(float.NaN, 0, 1));
        Assert.True(Vector3.Distance(start, mover.transform.position) < 0.05f);
    }
}
