/*
 * Exercises rigid bodies from outside: resting, forces, teleports, sleep, kinematic motion,
 * joints, refused input and the cap on speed gained in a step. Tests build a scene with the base
 * class helpers, advance it with Steps and compare positions and speeds with values worked out by
 * hand. Changes made through a transform or a force mostly show only after the next step, so the
 * number of steps before each check matters. Several tests also read the log or PhysicsSystem's
 * counters, where the result cannot be seen in the motion.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

using Physics = CityRumble.Engine.Physics.Physics;

public sealed class RigidbodyTests : PhysicsTestBase
{
    /// <summary>
    /// The rest height is that of the object's origin, which is half the shape's height: 0.5 for
    /// box and sphere, 1 for the capsule. The 150 steps give three seconds to fall 3 m and settle.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1f)]
    public void A_dropped_body_comes_to_rest_on_the_ground(string shape, float restHeight)
    {
        Ground();
        var go = new GameObject("Falling");
        go.transform.position = new Vector3(0f, 3f, 0f);
        switch (shape)
        {
            case "box":
                go.AddComponent<BoxCollider>();
                break;
            case "sphere":
                go.AddComponent<SphereCollider>();
                break;
            default:
                go.AddComponent<CapsuleCollider>();
                break;
        }

        Rigidbody rb = go.AddComponent<Rigidbody>();
        Steps(150);

        Assert.InRange(go.transform.position.Y, restHeight - 0.06f, restHeight + 0.06f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_rests_on_a_triangle_mesh_wound_like_the_renderer(bool fromMesh)
    {
        var ground = new GameObject("City");
        MeshCollider mesh = ground.AddComponent<MeshCollider>();
        if (fromMesh)
        {
            // Stretched in x and z only, so the surface stays at y = 0 as in the other case and
            // both share one expected height.
            ground.transform.localScale = new Vector3(4f, 1f, 4f);
            mesh.sharedMesh = CityRumble.Engine.Rendering.PrimitiveMeshes.Create(CityRumble.Engine.Rendering.PrimitiveType.Plane);
        }
        else
        {
            // Clockwise seen from above: the front faces up.
            mesh.SetTriangles(
                [new(-20f, 0f, -20f), new(-20f, 0f, 20f), new(20f, 0f, 20f), new(20f, 0f, -20f)],
                [0, 1, 2, 0, 2, 3]);
        }

        // With the hand-made triangles, x = z = 1 lies on the diagonal they share, so the crate
        // lands across the seam.
        Rigidbody rb = Body("Crate", new Vector3(1f, 2f, 1f));
        Steps(150);

        Assert.InRange(rb.transform.position.Y, 0.44f, 0.56f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_capsule_with_frozen_rotation_pushed_at_the_head_stays_upright(bool frozen)
    {
        Ground();
        var go = new GameObject("Character");
        go.transform.position = new Vector3(0f, 0.02f, 0f);
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        // Lifts the 2 m capsule by half its height, so the object's origin is at its feet.
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.height = 2f;
        capsule.radius = 0.3f;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = 70f;
        if (frozen)
        {
            rb.constraints = RigidbodyConstraints.FreezeRotation;
        }

        for (int i = 0; i < 100; i++)
        {
            // The force is given again before each step, at a point 1.9 m above the feet and so
            // 0.9 m above the capsule's centre, which makes it tip as well as push.
            rb.AddForceAtPosition(new Vector3(400f, 0f, 0f), go.transform.position + new Vector3(0f, 1.9f, 0f));
            Steps(1);
        }

        // One second without a push, so the tilt is read after the motion has had time to settle.
        Steps(50);
        float tilt = TiltDegrees(go.transform);
        if (frozen)
        {
            Assert.True(tilt < 0.5f, $"tilted {tilt} degrees");
            // Guards against a lock that keeps the capsule upright by holding it in place
            // altogether.
            Assert.True(go.transform.position.X > 0.5f, "the push should still move it");
        }
        else
        {
            Assert.True(tilt > 30f, $"an unlocked capsule should fall over, tilted {tilt}");
        }
    }

    [Fact]
    public void A_limb_without_colliders_sleeps_while_carried_and_starts_from_where_it_was_carried_to()
    {
        Ground();
        var guy = new GameObject("Guy");
        guy.transform.position = new Vector3(0f, 1f, 0f);
        var arm = new GameObject("Arm", guy.transform);
        arm.transform.localPosition = new Vector3(0.3f, 0.5f, 0f);
        BoxCollider box = arm.AddComponent<BoxCollider>();
        box.size = new Vector3(0.1f, 0.3f, 0.1f);
        // With its only collider off, the kinematic limb has nothing to collide with, which is
        // what lets it sleep while carried.
        box.enabled = false;
        Rigidbody limb = arm.AddComponent<Rigidbody>();
        limb.isKinematic = true;
        // The carrying covers 50 * 0.1 = 5 m, so the arm goes from x = 0.3 to 5.3 at a height of
        // 1.5.
        for (int i = 0; i < 50; i++)
        {
            guy.transform.position += new Vector3(0.1f, 0f, 0f);
            Steps(1);
        }

        Assert.True(limb.IsSleeping());

        // The rag doll switched on: it falls from the carried place, not from where it started.
        limb.isKinematic = false;
        // Both switches are made before the next step, so the limb's first simulated step already
        // has its collider.
        box.enabled = true;
        Steps(1);
        // A body that had kept its starting place would show about 0.3 here. The height range
        // leaves room for one step of falling.
        Assert.InRange(limb.worldCenterOfMass.X, 5.2f, 5.4f);
        Assert.InRange(limb.worldCenterOfMass.Y, 1.3f, 1.51f);
        Steps(60);
        Assert.InRange(arm.transform.position.X, 4.8f, 5.8f);
        Assert.True(arm.transform.position.Y < 0.4f);
    }

    [Fact]
    public void A_body_moved_by_code_jumps_there_instead_of_being_flung()
    {
        Ground();
        Rigidbody rb = Body("Crate", new Vector3(0f, 0.5f, 0f));
        Steps(20);

        // Treating these 30 m as motion within one 0.02 s step would mean 1500 m/s, so the speed
        // check below tells a jump from a fling.
        rb.transform.position = new Vector3(30f, 0.5f, 0f);
        Steps(1);

        Assert.InRange(rb.transform.position.X, 29.9f, 30.1f);
        Assert.True(rb.velocity.Length() < 0.5f, $"flung at {rb.velocity}");
        Steps(30);
        Assert.InRange(rb.transform.position.X, 29.9f, 30.1f);
    }

    [Fact]
    public void A_teleport_moves_body_and_transform_and_stops_it()
    {
        Rigidbody rb = Body("Player", new Vector3(0f, 5f, 0f));
        rb.velocity = new Vector3(3f, 0f, 0f);
        Steps(5);

        ((ITeleportable)rb).Teleport(new Vector3(-10f, 20f, 4f));

        // Position and speed are checked before any step, so the teleport must act at once on
        // both.
        Assert.Equal(new Vector3(-10f, 20f, 4f), rb.transform.position);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Steps(1);
        // Only X is checked, since gravity moves Y. A leftover 3 m/s would shift X by 0.06 in this
        // step, well outside the range.
        Assert.InRange(rb.transform.position.X, -10.01f, -9.99f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        Ground();
        Rigidbody pusher = Body("Pusher", new Vector3(-2f, 0.5f, 0f));
        pusher.isKinematic = true;
        Rigidbody crate = Body("Crate", new Vector3(0f, 0.5f, 0f));
        Steps(10);

        // 50 moves of 0.04 m take the pusher from x = -2 to 0 at 2 m/s. Its front face then stands
        // at 0.5, so the crate, half a metre deep on that side, must be near 1 or beyond.
        for (int i = 0; i < 50; i++)
        {
            pusher.transform.position += new Vector3(0.04f, 0f, 0f);
            Steps(1);
        }

        Assert.InRange(pusher.transform.position.X, -0.01f, 0.01f);
        Assert.True(crate.transform.position.X > 0.9f, $"crate at {crate.transform.position}");
    }

    /// <summary>
    /// A push of 10 on 2 kg over 0.02 s gives 10 / 2 * 0.02 = 0.1 as force, 10 * 0.02 = 0.2 as
    /// acceleration, 10 / 2 = 5 as impulse and 10 as a change of velocity.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_at_the_next_step(ForceMode mode, float expected)
    {
        Rigidbody rb = Body("Probe", Vector3.Zero, gravity: false);
        rb.mass = 2f;
        // Damping would take a share of the gain and blur the expected values.
        rb.drag = 0f;
        Steps(1);

        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        Steps(1);

        Assert.InRange(rb.velocity.X, expected * 0.98f, expected * 1.02f);
    }

    [Fact]
    public void Explosion_force_falls_off_to_nothing_at_the_radius()
    {
        Rigidbody near = Body("Near", new Vector3(1.5f, 0f, 0f), gravity: false);
        // The near side of this 1 m crate is 5.5 m from the blast, outside the 5 m radius, so its
        // speed must stay exactly zero.
        Rigidbody far = Body("Far", new Vector3(6f, 0f, 0f), gravity: false);
        Steps(1);

        near.AddExplosionForce(100f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        far.AddExplosionForce(100f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        Steps(1);

        // Nearest point of the near crate is 1 m away: 80 % of the blast, straight outward.
        Assert.InRange(near.velocity.X, 79f, 81f);
        Assert.Equal(Vector3.Zero, far.velocity);
    }

    [Fact]
    public void Values_that_are_not_numbers_are_refused_with_a_log_line()
    {
        Rigidbody rb = Body("Probe", Vector3.Zero, gravity: false);
        rb.velocity = new Vector3(1f, 0f, 0f);
        Steps(1);

        // Each of these three values is dropped on its own: the body keeps its 1 m/s and its mass
        // of 1.
        rb.velocity = new Vector3(float.NaN, 0f, 0f);
        rb.AddForce(new Vector3(0f, float.PositiveInfinity, 0f));
        rb.mass = -1f;
        Steps(1);

        Assert.InRange(rb.velocity.X, 0.99f, 1.01f);
        Assert.True(JitterFinite(rb.transform.position));
        Assert.Equal(1f, rb.mass);

        // The bad position is dropped too, and the body goes on from where it was: three steps at
        // 1 m/s come to about 0.06 m.
        rb.transform.position = new Vector3(float.NaN, 0f, 0f);
        Steps(1);
        Assert.True(JitterFinite(rb.transform.position));
        Assert.InRange(rb.transform.position.X, 0.01f, 0.1f);
        // One warning at least for each of the four refused values: velocity, force, mass and
        // position.
        Assert.True(log.Entries.Count(e => e.Level == LogLevel.Warning) >= 4);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed()
    {
        Ground();
        Rigidbody rb = Body("Crate", new Vector3(0f, 0.5f, 0f));
        Steps(150);
        Assert.True(rb.IsSleeping());

        rb.AddForce(new Vector3(0f, 0f, 5f), ForceMode.VelocityChange);
        // Checked before any step, so the push itself has to wake the body.
        Assert.False(rb.IsSleeping());
        Steps(5);
        // Without friction five steps at 5 m/s would cover 0.5 m; 0.1 leaves room for the ground's
        // drag on the crate.
        Assert.True(rb.transform.position.Z > 0.1f);
    }

    [Fact]
    public void A_child_collider_joins_its_parents_body()
    {
        Ground();
        var root = new GameObject("Car");
        root.transform.position = new Vector3(0f, 3f, 0f);
        var child = new GameObject("Chassis", root.transform);
        // The box is 1 m tall and centred 0.5 m above the root, so its underside is level with the
        // root's origin. At rest the root is therefore at 0 and the child at 0.5.
        child.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        // The collider exists before the body does, so adding the body has to pick up colliders
        // already on its children.
        BoxCollider box = child.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 1f, 4f);
        Rigidbody rb = root.AddComponent<Rigidbody>();
        Steps(150);

        Assert.Same(rb, box.attachedRigidbody);
        Assert.InRange(root.transform.position.Y, -0.06f, 0.06f);
        Assert.InRange(child.transform.position.Y, 0.44f, 0.56f);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        Ground();
        Physics.IgnoreLayerCollision(0, 9, true);
        Rigidbody rb = Body("Ghost", new Vector3(0f, 2f, 0f));
        // The layer changes after the body was made, so the ignored pair must apply to the layer
        // it has now.
        rb.gameObject.layer = 9;
        Steps(60);

        // Set as (0, 9) and read as (9, 0): the pair has no order.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 0));
        Assert.True(rb.transform.position.Y < -1f, $"at {rb.transform.position}");
    }

    [Fact]
    public void A_fixed_joint_to_the_world_holds_a_body_up_and_a_hinge_lets_a_door_swing()
    {
        Rigidbody held = Body("Held", new Vector3(0f, 5f, 0f));
        // No connected body is given, so the joint ties this one to the world.
        held.gameObject.AddComponent<FixedJoint>();

        Rigidbody door = Body("Door", new Vector3(10f, 1f, 0.5f), gravity: false);
        HingeJoint hinge = door.gameObject.AddComponent<HingeJoint>();
        // Local z -0.5 on a door centred at z = 0.5 puts the hinge at world (10, 1, 0), the point
        // that must stay put.
        hinge.anchor = new Vector3(0f, 0f, -0.5f);
        hinge.axis = Vector3.UnitY;
        Steps(1);
        // Strikes the edge opposite the hinge, 1 m away from it, so the door turns instead of only
        // pulling on the hinge.
        door.AddForceAtPosition(new Vector3(5f, 0f, 0f), door.transform.position + new Vector3(0f, 0f, 0.5f), ForceMode.Impulse);
        Steps(20);

        Assert.InRange(held.transform.position.Y, 4.95f, 5.05f);
        Assert.InRange(Vector3.Distance(door.transform.TransformPoint(hinge.anchor), new Vector3(10f, 1f, 0f)), 0f, 0.05f);
        // The dot is the cosine of half the turn, so below 0.999 means more than about 5 degrees.
        Assert.True(Quaternion.Dot(door.transform.rotation, Quaternion.Identity) < 0.999f, "the door should have turned");
    }

    [Fact]
    public void A_copy_of_a_template_keeps_its_collider_and_body_values()
    {
        Ground();
        GameObject template = GameObject.CreateTemplate("Crate");
        BoxCollider box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        Rigidbody rb = template.AddComponent<Rigidbody>();
        rb.mass = 5f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;

        GameObject copy = EngineObject.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        Steps(150);

        Assert.Equal(new Vector3(2f, 2f, 2f), copy.GetComponent<BoxCollider>()!.size);
        Assert.Equal(5f, copy.GetComponent<Rigidbody>()!.mass);
        Assert.InRange(copy.transform.position.Y, 0.94f, 1.06f);
        // Just one body is counted, the copy's: neither the template nor the static ground adds to
        // it.
        Assert.Equal(0, PhysicsSystem.For(world).bodyCount - 1);
    }

    [Fact]
    public void A_rag_doll_limb_on_a_character_joint_falls_with_its_torso_and_stays_attached()
    {
        Ground();
        Rigidbody torso = Body("Torso", new Vector3(0f, 3f, 0f));
        Rigidbody arm = Body("Arm", new Vector3(1f, 3f, 0f));
        arm.transform.localScale = new Vector3(1f, 0.3f, 0.3f);
        CharacterJoint joint = arm.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = torso;
        // The arm's scale leaves x at 1, so this end of it is at world x = 0.5, the same point as
        // the torso's side at +0.5.
        joint.anchor = new Vector3(-0.5f, 0f, 0f);
        joint.axis = Vector3.UnitX;
        joint.swingLimit = 30f;

        // Keeps the widest gap over all steps, so a joint that opens briefly and closes again
        // still fails.
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            Vector3 socketOnArm = arm.transform.TransformPoint(joint.anchor);
            Vector3 socketOnTorso = torso.transform.TransformPoint(new Vector3(0.5f, 0f, 0f));
            worst = MathF.Max(worst, Vector3.Distance(socketOnArm, socketOnTorso));
        }

        Assert.True(worst < 0.1f, $"joint opened by {worst} m");
        Assert.InRange(torso.transform.position.Y, 0.3f, 0.7f);
        Assert.True(JitterFinite(arm.transform.position));
    }

    [Fact]
    public void Steps_are_made_fine_only_while_a_dynamic_jointed_body_is_awake()
    {
        PhysicsSystem physics = PhysicsSystem.For(world);
        // The fine step has 3 substeps and the plain one 1, so lastStepSubsteps tells which was
        // taken.
        Physics.substeps = 3;
        Physics.solverIterations = (4, 2);
        Physics.stepWithoutJoints = (1, 6, 4);
        Ground();
        Rigidbody crate = Body("Crate", new Vector3(5f, 2f, 0f));
        Rigidbody torso = Body("Torso", new Vector3(0f, 1f, 0f));
        Rigidbody arm = Body("Arm", new Vector3(1f, 1f, 0f));
        torso.isKinematic = true;
        arm.isKinematic = true;
        CharacterJoint joint = arm.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = torso;
        joint.anchor = new Vector3(-0.5f, 0f, 0f);

        // A falling crate has no joint, and kinematic limbs give the solver nothing to hold.
        Steps(2);
        // The crate must be awake for the next check to mean anything: the plain step is chosen
        // with a moving body present.
        Assert.False(crate.IsSleeping());
        Assert.Equal(1, physics.lastStepSubsteps);
        // The plain step runs with its own iterations, and these settings must read back unchanged
        // afterwards.
        Assert.Equal((4, 2), Physics.solverIterations);

        torso.isKinematic = false;
        arm.isKinematic = false;
        Steps(1);
        Assert.Equal(3, physics.lastStepSubsteps);

        // Ends as soon as both bodies sleep; the limit of 600 steps, 12 seconds, keeps a pair that
        // never settles from looping forever.
        for (int i = 0; i < 600 && !(torso.IsSleeping() && arm.IsSleeping()); i++)
        {
            Steps(1);
        }

        Assert.True(torso.IsSleeping() && arm.IsSleeping(), "the jointed pair should have gone to sleep");
        // The last step of the loop began with the pair still awake, so another is needed to see
        // the plain one return.
        Steps(1);
        Assert.Equal(1, physics.lastStepSubsteps);

        // Only the arm is pushed: one awake jointed body is enough to bring the fine step back.
        arm.AddForce(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        Steps(1);
        Assert.Equal(3, physics.lastStepSubsteps);

        // Without a plain step every step is fine.
        Physics.stepWithoutJoints = null;
        // With kinematic limbs the plain step would be chosen if there were one, so 3 here shows
        // that null switches the choice off.
        torso.isKinematic = true;
        arm.isKinematic = true;
        Steps(1);
        Assert.Equal(3, physics.lastStepSubsteps);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("force")]
    [InlineData("dynamic")]
    [InlineData("collider")]
    [InlineData("teleport")]
    [InlineData("destroy")]
    public void A_dozing_limb_still_answers_to_what_is_done_to_it(string action)
    {
        // A kinematic body without colliders (a rag-doll limb of a live character) dozes out of the steps.
        Ground();
        Rigidbody limb = Body("Limb", new Vector3(0f, 2f, 0f));
        // Body adds a box by default. It is removed at once, since dozing needs a body without
        // colliders.
        EngineObject.DestroyImmediate(limb.GetComponent<BoxCollider>());
        limb.isKinematic = true;
        Steps(3);

        switch (action)
        {
            case "move":
                limb.MovePosition(new Vector3(1f, 2f, 0f));
                Steps(1);
                Assert.Equal(new Vector3(1f, 2f, 0f), limb.transform.position);
                break;
            case "force":
                // Dropped as it is given: not kept for when the limb is simulated.
                limb.AddForce(new Vector3(0f, 50f, 0f), ForceMode.VelocityChange);
                Steps(2);
                limb.gameObject.AddComponent<SphereCollider>();
                // From here the limb is simulated. A stored push of 50 m/s would still carry it
                // upward after five steps, as gravity takes away only about 1 m/s in that time.
                limb.isKinematic = false;
                Steps(5);
                Assert.True(limb.velocity.Y < 0f, $"rising at {limb.velocity}");
                break;
            case "dynamic":
                limb.isKinematic = false;
                // 0.4 s of free fall is roughly 0.8 m, which takes the limb from 2 to about 1.2.
                Steps(20);
                Assert.True(limb.transform.position.Y < 1.5f, $"at {limb.transform.position}");
                break;
            case "collider":
                limb.gameObject.AddComponent<SphereCollider>();
                Steps(1);
                // The ray comes down from y = 5 and would reach the ground at 0 if the new sphere
                // on the limb at y = 2 were not there yet.
                Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
                Assert.Equal(limb.transform, hit.transform);
                break;
            case "teleport":
                limb.Teleport(new Vector3(3f, 1f, 0f));
                Steps(2);
                Assert.Equal(new Vector3(3f, 1f, 0f), limb.transform.position);
                break;
            default:
                // Counted before the destroy, so the check needs no knowledge of which other
                // bodies exist.
                int before = PhysicsSystem.For(world).bodyCount;
                EngineObject.DestroyImmediate(limb.gameObject);
                Steps(2);
                Assert.Equal(before - 1, PhysicsSystem.For(world).bodyCount);
                break;
        }

        // Applies to every action: none may leave a warning or an error in the log.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Each row has one value out of range: substeps of 0 and 17, velocity iterations of 0 and 65,
    /// relaxation of -1.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 4)]
    [InlineData(17, 6, 4)]
    [InlineData(1, 0, 4)]
    [InlineData(1, 6, -1)]
    [InlineData(1, 65, 4)]
    public void A_plain_step_out_of_range_is_refused_and_the_last_one_kept(int substeps, int velocity, int relaxation)
    {
        // A valid setting goes in first, so that a refusal has something other than the default to
        // keep.
        Physics.stepWithoutJoints = (2, 5, 3);
        Physics.stepWithoutJoints = (substeps, velocity, relaxation);

        Assert.Equal((2, 5, 3), Physics.stepWithoutJoints);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("refused", StringComparison.Ordinal));
        // Shows that the world still steps with the setting it kept.
        Steps(1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_joint_keeps_its_point_when_a_limbs_collider_comes_on_away_from_its_origin(bool hinge)
    {
        // A rag-doll limb: its bone origin is the joint, its collider hangs below it and is off while
        // the figure is animated, so the body's centre of mass moves when the collider comes on.
        Ground();
        Rigidbody torso = Body("Torso", new Vector3(0f, 3f, 0f));
        torso.isKinematic = true;
        var leg = new GameObject("Leg");
        leg.transform.position = new Vector3(0f, 2.5f, 0f);
        BoxCollider box = leg.AddComponent<BoxCollider>();
        // The box is 0.8 m tall and centred 0.4 m down, so it hangs from the leg's origin to 0.8 m
        // below it.
        box.center = new Vector3(0f, -0.4f, 0f);
        box.size = new Vector3(0.2f, 0.8f, 0.2f);
        box.enabled = false;
        Rigidbody limb = leg.AddComponent<Rigidbody>();
        limb.isKinematic = true;
        Joint joint = hinge ? leg.AddComponent<HingeJoint>() : leg.AddComponent<CharacterJoint>();
        joint.connectedBody = torso;
        joint.axis = hinge ? Vector3.UnitX : Vector3.UnitY;
        // The joint lives through some steps with the collider off, so it is set up before the
        // centre of mass moves.
        Steps(5);

        box.enabled = true;
        limb.isKinematic = false;
        float worst = 0f;
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            // The torso is kinematic and does not move, so the leg's origin should stay at its
            // starting point while the leg swings below.
            worst = MathF.Max(worst, Vector3.Distance(leg.transform.position, new Vector3(0f, 2.5f, 0f)));
        }

        Assert.True(worst < 0.02f, $"the joint point moved by {worst:0.000} m");
    }

    [Fact]
    public void MovePosition_and_MoveRotation_sweep_a_kinematic_body_to_its_target()
    {
        Rigidbody platform = Body("Platform", Vector3.Zero, gravity: false);
        platform.isKinematic = true;
        Steps(1);

        // Both targets are set before a single step, which must reach them together.
        platform.MovePosition(new Vector3(0.1f, 0f, 0f));
        platform.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f));
        Steps(1);

        Assert.InRange(platform.transform.position.X, 0.099f, 0.101f);
        // For unit quaternions a dot product near 1 means nearly the same rotation.
        Assert.InRange(Quaternion.Dot(platform.transform.rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f)), 0.9999f, 1.0001f);
    }

    [Fact]
    public void Torque_turns_a_free_body_about_its_axis()
    {
        Rigidbody rb = Body("Spinner", Vector3.Zero, gravity: false);
        rb.angularDrag = 0f;
        Steps(1);

        // This mode sets the turning speed directly, so no inertia enters and the result is 2
        // radians a second.
        rb.AddTorque(new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
        Steps(1);

        Assert.InRange(rb.angularVelocity.Y, 1.99f, 2.01f);
        Assert.InRange(MathF.Abs(rb.angularVelocity.X) + MathF.Abs(rb.angularVelocity.Z), 0f, 1e-3f);
    }

    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// The cap limits how much speed a collision may add in one step; speed from gravity or set by code
/// does not count against it.
/// </summary>
public sealed class SpeedCapTests : PhysicsTestBase
{
    [Theory]
    [InlineData(4f, 60f, 4f)]
    [InlineData(12f, 40f, 12f)]
    public void A_step_gives_a_struck_body_no_more_speed_than_its_cap(float cap, float ramSpeed, float allowed)
    {
        Rigidbody ball = Body("Ball", new Vector3(0f, 0f, 0f), gravity: false);
        ball.maxSpeedGainPerStep = cap;
        Rigidbody ram = Body("Ram", new Vector3(-4f, 0f, 0f), gravity: false);
        ram.isKinematic = true;
        // Five metres long and centred at -4, the ram has its front at -1.5, 1 m short of the
        // ball's side at -0.5. At 60 m/s it moves 1.2 m a step and strikes in the first, at 40 m/s
        // 0.8 m and strikes in the second.
        ram.transform.localScale = new Vector3(5f, 2f, 2f);
        Steps(2);

        // A hard hit by something much faster: the most the ball gains in any one step.
        float gain = 0f, before = 0f;
        for (int i = 0; i < 3; i++)
        {
            ram.transform.position += new Vector3(ramSpeed * Step, 0f, 0f);
            Steps(1);
            float now = ball.velocity.Length();
            gain = MathF.Max(gain, now - before);
            before = now;
        }

        // A ram that missed would meet the upper limit trivially, so a gain of at least half the
        // cap is required first.
        Assert.True(gain > allowed * 0.5f, $"the ram never really struck the ball (at most {gain:0.0} m/s gained)");
        Assert.True(gain <= allowed + 0.5f, $"the ball gained {gain:0.0} m/s in one step, above {allowed}");
        Assert.Contains(log.Entries, e => e.Message.Contains("held to their cap", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_that_falls_or_is_pushed_by_code_is_not_held()
    {
        Rigidbody ball = Body("Ball", new Vector3(0f, 50f, 0f));
        ball.maxSpeedGainPerStep = 1f;
        // Two seconds of falling add up to nearly 20 m/s, far above the cap of 1, since the cap
        // applies to one step's gain and not to the total.
        Steps(100);
        Assert.True(ball.velocity.Y < -15f, $"gravity was held: {ball.velocity}");
        // This jump is 40 times the cap within one step and must still be kept in full.
        ball.velocity = new Vector3(40f, 0f, 0f);
        Steps(1);
        Assert.True(ball.velocity.X > 39f, $"a velocity set by code was held: {ball.velocity}");
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("held to their cap", StringComparison.Ordinal));
    }
}
