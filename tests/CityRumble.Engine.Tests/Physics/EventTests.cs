/*
 * Steps a physics world and checks which trigger and collision callbacks arrive, how often and in
 * what order. PhysicsRecorder components on one or both sides log the callbacks by name; a test
 * builds a scene, runs Steps, reads the logs, then changes something and reads them again. The
 * counts follow from the number of steps: the step that first finds a pair overlapping gives an
 * Enter, later ones give a Stay, and the step that finds it apart gives an Exit. A change made
 * between steps is heard of in the next step, so Steps has to run between a change and its
 * assertion.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

using Physics = CityRumble.Engine.Physics.Physics;

public sealed class EventTests : PhysicsTestBase
{
    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_stays_every_step_and_exits_once()
    {
        BoxCollider zone = StaticBox("Shop", Vector3.Zero, new Vector3(2f, 2f, 2f));
        zone.isTrigger = true;
        PhysicsRecorder zoneLog = zone.gameObject.AddComponent<PhysicsRecorder>();
        Rigidbody mover = Body("Mover", new Vector3(-3f, 0f, 0f), gravity: false);
        PhysicsRecorder moverLog = mover.gameObject.AddComponent<PhysicsRecorder>();
        mover.velocity = new Vector3(5f, 0f, 0f);

        // Sixty steps of 0.1 m carry the mover from x = -3 to x = 3. It overlaps the zone while
        // its centre is between -1.5 and 1.5, so it starts and ends clear of it.
        Steps(60);

        foreach (PhysicsRecorder r in new[] { zoneLog, moverLog })
        {
            Assert.Equal(1, r.Count("TriggerEnter"));
            Assert.Equal(1, r.Count("TriggerExit"));

            // 3 m of overlap (box 1 m + zone 2 m) at 0.1 m a step.
            Assert.InRange(r.Count("TriggerStay"), 27, 31);
            Assert.Equal("TriggerEnter", r.events[0]);
            Assert.Equal("TriggerExit", r.events[^1]);
        }

        // The trigger did not push back.
        Assert.InRange(mover.velocity.X, 4.99f, 5.01f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(300f)]
    public void A_zone_of_any_size_hears_a_body_come_and_go_once(float size)
    {
        BoxCollider zone = StaticBox("Zone", Vector3.Zero, new Vector3(size, 2f, size));
        zone.isTrigger = true;
        PhysicsRecorder zoneLog = zone.gameObject.AddComponent<PhysicsRecorder>();
        // The zone reaches half its size from the origin, so a visitor at x = size starts outside:
        // for size 2 the zone ends at 1 and the visitor's box begins at 1.5.
        Rigidbody visitor = Body("Visitor", new Vector3(size, 0f, 0f), gravity: false);
        visitor.isKinematic = true;
        Steps(3);
        Assert.Empty(zoneLog.events);

        // A quarter of the size is well inside: 0.5 m of a 1 m reach, or 75 m of a 150 m reach.
        visitor.transform.position = new Vector3(size * 0.25f, 0f, 0f);
        Steps(3);
        visitor.transform.position = new Vector3(size, 0f, 0f);
        Steps(3);
        // Three steps inside give one Enter and two Stays; three steps outside give one Exit and
        // then silence.
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay", "TriggerExit"], zoneLog.events);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_keeps_staying()
    {
        Ground();
        BoxCollider zone = StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        zone.isTrigger = true;
        PhysicsRecorder zoneLog = zone.gameObject.AddComponent<PhysicsRecorder>();
        Rigidbody crate = Body("Crate", new Vector3(0f, 0.5f, 0f));
        Steps(150);

        // The sleep has to be confirmed first, or the count below would say nothing about sleeping
        // bodies.
        Assert.True(crate.IsSleeping());
        int stays = zoneLog.Count("TriggerStay");
        Steps(10);
        // One Stay for each of the ten steps, although the crate no longer moves.
        Assert.Equal(stays + 10, zoneLog.Count("TriggerStay"));
        Assert.Equal(0, zoneLog.Count("TriggerExit"));
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_collider_that_goes_away_inside_a_trigger_exits_once(string how)
    {
        BoxCollider zone = StaticBox("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f));
        zone.isTrigger = true;
        PhysicsRecorder zoneLog = zone.gameObject.AddComponent<PhysicsRecorder>();
        Rigidbody visitor = Body("Visitor", Vector3.Zero, gravity: false);
        Steps(5);
        // Confirms the overlap before the collider goes away; without an Enter there would be no
        // Exit to wait for.
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));

        // Three ways to lose the collider without moving it: the component alone, its whole
        // object, or the object's destruction. The zone must be told in each case, even when the
        // other side no longer exists.
        switch (how)
        {
            case "disable":
                visitor.GetComponent<BoxCollider>()!.enabled = false;
                break;
            case "deactivate":
                visitor.gameObject.SetActive(false);
                break;
            default:
                EngineObject.Destroy(visitor.gameObject);
                break;
        }

        Steps(10);
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        Assert.Equal("TriggerExit", zoneLog.events[^1]);
        // Ten further steps must not bring the pair back, so the Enter count is still the one from
        // before.
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_fist_of_a_crowd_reaches_what_listens_whether_or_not_the_fist_itself_does(bool fistsListen)
    {
        // Two rows of small moving triggers: one row through a listening solid, one through a listening zone.
        Rigidbody wall = Body("Wall", new Vector3(30f, 0f, 0f), gravity: false);
        wall.isKinematic = true;
        PhysicsRecorder wallLog = wall.gameObject.AddComponent<PhysicsRecorder>();
        BoxCollider zone = StaticBox("Zone", new Vector3(30f, 0f, 5f), Vector3.One);
        zone.isTrigger = true;
        PhysicsRecorder zoneLog = zone.gameObject.AddComponent<PhysicsRecorder>();
        // Has no recorder, so on the third row a fist is the only side that could hear of the
        // meeting.
        StaticBox("Quiet", new Vector3(30f, 0f, 10f), Vector3.One);
        var fists = new List<Rigidbody>();
        var fistLogs = new List<PhysicsRecorder>();
        // The rows are 5 m apart and the targets about 1 m wide, so a fist can meet the target of
        // its own row and no other.
        foreach (float z in new[] { 0f, 5f, 10f })
        {
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject("Fist");
                // Forty fists stand 1 m apart from x = -20 to x = 19; at 0.1 m radius neighbours
                // leave 0.8 m between them and never touch.
                go.transform.position = new Vector3(-20f + i, 0f, z);
                SphereCollider s = go.AddComponent<SphereCollider>();
                s.radius = 0.1f;
                s.isTrigger = true;
                Rigidbody rb = go.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                fists.Add(rb);
                if (fistsListen)
                {
                    fistLogs.Add(go.AddComponent<PhysicsRecorder>());
                }
            }
        }

        // 560 steps of 0.1 m make 56 m: the last fist goes from -20 to 36, past the targets around
        // x = 30, so each fist has both entered and left.
        for (int step = 0; step < 560; step++)
        {
            foreach (Rigidbody f in fists)
            {
                f.transform.position += new Vector3(0.1f, 0f, 0f);
            }

            Steps(1);
        }

        foreach (PhysicsRecorder log in new[] { wallLog, zoneLog })
        {
            // One Enter and one Exit for each of the row's forty fists, with the same totals
            // whether the fists carry recorders or not.
            Assert.Equal(40, log.Count("TriggerEnter"));
            Assert.Equal(40, log.Count("TriggerExit"));
        }

        // A listening fist hears its own target, and the quiet box too.
        Assert.All(fistLogs, f => Assert.Equal(1, f.Count("TriggerEnter")));
    }

    [Theory]
    [InlineData("body moves")]
    [InlineData("hand moves")]
    [InlineData("fist shrinks")]
    [InlineData("zone moves")]
    public void A_still_fist_in_a_zone_stays_every_step_and_exits_once_whatever_moves_it_out(string how)
    {
        // Nothing moves for a while, so the poses of both triggers are kept from step to step.
        BoxCollider zone = StaticBox("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        zone.isTrigger = true;
        PhysicsRecorder zoneLog = zone.gameObject.AddComponent<PhysicsRecorder>();
        Rigidbody guy = Body("Guy", new Vector3(4f, 0f, 0f), gravity: false);
        guy.isKinematic = true;
        var arm = new GameObject("Arm", guy.transform);
        // Puts the fist at x = 4 - 2.5 = 1.5. With radius 0.6 it reaches in to 0.9, just past the
        // zone's face at 1, while the body's own box begins at 3.5 and stays out.
        arm.transform.localPosition = new Vector3(-2.5f, 0f, 0f);
        var hand = new GameObject("Hand", arm.transform);
        SphereCollider fist = hand.AddComponent<SphereCollider>();
        fist.radius = 0.6f;
        fist.isTrigger = true;
        Steps(5);
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        int stays = zoneLog.Count("TriggerStay");
        Steps(10);
        // With nothing moving, the overlap must still be reported once a step.
        Assert.Equal(stays + 10, zoneLog.Count("TriggerStay"));

        // Each case separates the pair by a different change. Moving the body puts the fist at
        // 5.5, moving the hand puts it at 4.5, a radius of 0.2 reaches in only to 1.3, and the
        // moved zone ends at -4. Any pose or size kept from earlier steps has to be renewed for
        // all four.
        switch (how)
        {
            case "body moves":
                guy.transform.position = new Vector3(8f, 0f, 0f);
                break;
            case "hand moves":
                hand.transform.localPosition = new Vector3(3f, 0f, 0f);
                break;
            case "fist shrinks":
                fist.radius = 0.2f;
                break;
            default:
                zone.transform.position = new Vector3(-5f, 0f, 0f);
                break;
        }

        Steps(5);
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        Assert.Equal("TriggerExit", zoneLog.events[^1]);
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
    }

    /// <summary>
    /// Varies which side moves, how long the solid is along x, and how many steps pass before the
    /// move, so that the solid is met both shortly after creation and after a long rest.
    /// </summary>
    [Theory]
    [InlineData("solid jumps to the fist", 1f, 5)]
    [InlineData("fist jumps to the solid", 1f, 5)]
    [InlineData("solid jumps to the fist", 400f, 5)]
    [InlineData("solid jumps to the fist", 1f, 300)]
    [InlineData("fist jumps to the solid", 1f, 300)]
    [InlineData("solid is moved a little", 1f, 300)]
    public void A_listening_solid_far_from_every_quiet_fist_still_hears_one_that_comes(string how, float length, int settle)
    {
        // The fist hears nothing itself; the solid starts cells away from it.
        var go = new GameObject("Fist");
        SphereCollider fist = go.AddComponent<SphereCollider>();
        fist.radius = 0.2f;
        fist.isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        Rigidbody post = Body("Post", new Vector3(0f, 0f, 40f), gravity: false);
        post.isKinematic = true;
        // Stretches the 1 m box along x only: length 400 gives a very long solid that is still 1 m
        // deep in z, so it starts as far from the fist as the short one.
        post.transform.localScale = new Vector3(length, 1f, 1f);
        PhysicsRecorder postLog = post.gameObject.AddComponent<PhysicsRecorder>();

        // Long enough and the post has come to rest.
        Steps(settle);
        Assert.Empty(postLog.events);

        if (how == "solid jumps to the fist")
        {
            post.transform.position = Vector3.Zero;
        }
        else if (how == "solid is moved a little")
        {
            // Brings the fist near without contact: it reaches to z = 38.2 and the post begins at
            // 39.5. Moving the post to 38.5 then puts its near face at 38, 0.2 m into the fist.
            go.transform.position = new Vector3(0f, 0f, 38f);
            Steps(3);
            Assert.Empty(postLog.events);
            post.transform.position = new Vector3(0f, 0f, 38.5f);
        }
        else
        {
            go.transform.position = new Vector3(0f, 0f, 40f);
        }

        Steps(5);
        Assert.Equal(1, postLog.Count("TriggerEnter"));
        // Five steps since the meeting: the first gives the Enter, the other four a Stay each.
        Assert.Equal(4, postLog.Count("TriggerStay"));
        // Wherever they met, at z = 0, 38 or 40, this takes the fist far from the post.
        go.transform.position = new Vector3(0f, 0f, -40f);
        Steps(5);
        Assert.Equal(1, postLog.Count("TriggerExit"));
        Assert.Equal("TriggerExit", postLog.events[^1]);
    }

    [Theory]
    [InlineData("a wall is built on it")]
    [InlineData("a wall is moved onto it")]
    [InlineData("it walks up to a wall")]
    [InlineData("a wall is switched back on")]
    [InlineData("its parent grows")]
    public void A_listening_volume_meets_a_static_wall_however_they_come_together(string how)
    {
        // A walker's listening volume, settled among static colliders before anything changes.
        Ground();
        Rigidbody walker = Body("Walker", new Vector3(0f, 2f, 0f), gravity: false);
        walker.isKinematic = true;
        // Removes the box that Body gave the walker, at once, so the listening volume is the
        // walker's only collider. The recorder sits on the walker, so it hears what the child
        // volume meets.
        EngineObject.DestroyImmediate(walker.GetComponent<BoxCollider>());
        var holder = new GameObject("Holder", walker.transform);
        var volumeGo = new GameObject("Volume", holder.transform);
        SphereCollider volume = volumeGo.AddComponent<SphereCollider>();
        volume.radius = 0.4f;
        volume.isTrigger = true;
        PhysicsRecorder log = walker.gameObject.AddComponent<PhysicsRecorder>();
        // Null only for "a wall is built on it", where the switch further down creates the wall
        // before it is used. At x = 0.8 the wall's near face is at 0.3, inside the volume's 0.4 m
        // reach.
        BoxCollider? wall = how switch
        {
            "a wall is moved onto it" => StaticBox("Wall", new Vector3(30f, 2f, 0f), Vector3.One),
            "it walks up to a wall" => StaticBox("Wall", new Vector3(6f, 2f, 0f), Vector3.One),
            "a wall is switched back on" => StaticBox("Wall", new Vector3(0.8f, 2f, 0f), Vector3.One),
            "its parent grows" => StaticBox("Wall", new Vector3(1.6f, 2f, 0f), Vector3.One),
            _ => null,
        };
        if (how == "a wall is switched back on")
        {
            // This wall already overlaps the volume, so it is switched off before the first step;
            // otherwise its Enter would fall into the settling count.
            wall!.enabled = false;
        }

        Steps(5);
        // Whatever was entered while settling is the baseline, so the wall has to add exactly one.
        int groundEnters = log.Count("TriggerEnter");

        switch (how)
        {
            case "a wall is built on it":
                wall = StaticBox("Wall", new Vector3(0.8f, 2f, 0f), Vector3.One);
                Steps(3);
                break;
            case "a wall is moved onto it":
                wall!.transform.position = new Vector3(0.8f, 2f, 0f);
                Steps(3);
                break;
            case "it walks up to a wall":
                // 0.25 m a step: well past the distance it first looked round itself.
                for (int i = 0; i < 24; i++)
                {
                    walker.transform.position += new Vector3(0.25f, 0f, 0f);
                    Steps(1);
                }

                break;
            case "a wall is switched back on":
                wall!.enabled = true;
                Steps(3);
                break;
            case "its parent grows":
                // 0.4 m at scale 1 reaches to 0.4; at scale 3 to 1.2, past the wall's near face at 1.1.
                holder.transform.localScale = new Vector3(3f, 3f, 3f);
                Steps(3);
                break;
        }

        Assert.Equal(groundEnters + 1, log.Count("TriggerEnter"));
        // The wall is the only thing taken away, so the one Exit must be for it; a changed overlap
        // with the ground would raise the count.
        EngineObject.Destroy(wall!.gameObject);
        Steps(2);
        Assert.Equal(1, log.Count("TriggerExit"));
    }

    [Fact]
    public void A_solid_that_rests_again_somewhere_else_hears_a_zone_moved_there()
    {
        // The zone has no body: moving it changes nothing else in the world.
        var zoneGo = new GameObject("Zone");
        zoneGo.transform.position = new Vector3(0f, 0f, -40f);
        SphereCollider zone = zoneGo.AddComponent<SphereCollider>();
        zone.radius = 0.5f;
        zone.isTrigger = true;
        Rigidbody post = Body("Post", Vector3.Zero, gravity: false);
        post.isKinematic = true;
        PhysicsRecorder postLog = post.gameObject.AddComponent<PhysicsRecorder>();
        Steps(300);
        // The move below has to start from rest, so that it is this move that wakes the solid.
        Assert.True(post.IsSleeping());

        // Swept there (not a jump), so it is awake for a while and then rests.
        post.transform.position = new Vector3(0f, 0f, 4.9f);
        Steps(300);
        Assert.True(post.IsSleeping());
        // The zone is still about 45 m away, so neither the move nor the second rest may have been
        // heard as a trigger.
        Assert.Empty(postLog.events);

        // Lands on the solid's new place. The zone reaches 0.5 m and so does the solid's box, so
        // looking for the solid where it first rested, 4.9 m away, would find nothing.
        zoneGo.transform.position = new Vector3(0f, 0f, 4.9f);
        Steps(3);
        Assert.Equal(1, postLog.Count("TriggerEnter"));
        zoneGo.transform.position = new Vector3(0f, 0f, -40f);
        Steps(3);
        Assert.Equal(1, postLog.Count("TriggerExit"));
    }

    /// <summary>
    /// Each case puts the fist or its listener somewhere hard to find from the body's position: far
    /// out on the arm, far out by scale, inside a very large zone, or against a static solid.
    /// </summary>
    [Theory]
    [InlineData("a long arm")]
    [InlineData("a grown arm")]
    [InlineData("a zone over the district")]
    [InlineData("a static post that listens")]
    public void A_quiet_fist_far_out_from_its_body_still_reaches_what_listens(string what)
    {
        // A character: a kinematic body, an arm bone reaching out along x, a fist at its end that hears nothing.
        Rigidbody guy = Body("Guy", new Vector3(0f, 1f, 0f), gravity: false);
        guy.isKinematic = true;
        // Without the body's own box, an event in the listener's log can come only from the fist.
        EngineObject.DestroyImmediate(guy.GetComponent<BoxCollider>());
        var arm = new GameObject("Arm", guy.transform);
        // The arm is a body of its own, so the fist belongs to the arm and not to the character
        // above it, and must follow when that character is moved.
        arm.AddComponent<Rigidbody>().isKinematic = true;
        var hand = new GameObject("Hand", arm.transform);
        SphereCollider fist = hand.AddComponent<SphereCollider>();
        fist.radius = 0.1f;
        fist.isTrigger = true;
        hand.transform.localPosition = what switch
        {
            "a long arm" => new Vector3(6f, 0f, 0f),
            "a grown arm" => new Vector3(1.5f, 0f, 0f),
            _ => new Vector3(0.5f, 0f, 0f),
        };

        // What listens stands where the fist will be, beyond the reach of an ordinary arm.
        PhysicsRecorder log;
        if (what == "a zone over the district")
        {
            BoxCollider zone = StaticBox("District", Vector3.Zero, new Vector3(300f, 10f, 300f));
            zone.isTrigger = true;
            log = zone.gameObject.AddComponent<PhysicsRecorder>();
            // Moved outside before the first step: the zone reaches 150 m from its centre, and
            // starting at the origin would log an Enter too early.
            guy.transform.position = new Vector3(0f, 1f, 400f);
        }
        else if (what == "a static post that listens")
        {
            BoxCollider post = StaticBox("Post", new Vector3(0.5f, 1f, 40f), new Vector3(0.3f, 2f, 0.3f));
            log = post.gameObject.AddComponent<PhysicsRecorder>();
        }
        else
        {
            // For the grown arm the listener stands in line with the arm, 6 m out, and scale alone
            // closes the gap. For the long arm it also stands 40 m along z, and the body's move
            // brings the fist to it.
            Rigidbody other = Body("Other", what == "a grown arm" ? new Vector3(6f, 1f, 0f) : new Vector3(6f, 1f, 40f), gravity: false);
            other.isKinematic = true;
            other.transform.localScale = new Vector3(0.3f, 2f, 0.3f);
            log = other.gameObject.AddComponent<PhysicsRecorder>();
        }

        Steps(3);
        Assert.Empty(log.events);

        switch (what)
        {
            case "a grown arm":
                // 1.5 m at scale 4 puts the fist 6 m out.
                arm.transform.localScale = new Vector3(4f, 4f, 4f);
                break;
            case "a zone over the district":
                // 100 m along z is inside the zone's 150 m reach.
                guy.transform.position = new Vector3(0f, 1f, 100f);
                break;
            default:
                guy.transform.position = new Vector3(0f, 1f, 40f);
                break;
        }

        Steps(3);
        Assert.Equal(1, log.Count("TriggerEnter"));
        // Far enough to leave in all four cases, the 300 m zone included.
        guy.transform.position = new Vector3(0f, 1f, -400f);
        Steps(3);
        Assert.Equal(1, log.Count("TriggerExit"));
    }

    [Fact]
    public void A_limbs_trigger_never_reports_its_own_character_but_does_report_another()
    {
        // A character: a body with a capsule and a blow volume, a limb body below it with a fist inside both.
        Rigidbody guy = Body("Guy", Vector3.Zero, gravity: false);
        guy.isKinematic = true;
        CapsuleCollider volume = guy.gameObject.AddComponent<CapsuleCollider>();
        volume.isTrigger = true;
        volume.radius = 0.6f;
        PhysicsRecorder guyLog = guy.gameObject.AddComponent<PhysicsRecorder>();
        var arm = new GameObject("Arm", guy.transform);
        arm.transform.localPosition = new Vector3(0.2f, 0.3f, 0f);
        Rigidbody armBody = arm.AddComponent<Rigidbody>();
        armBody.isKinematic = true;
        var hand = new GameObject("Hand", arm.transform);
        SphereCollider fist = hand.AddComponent<SphereCollider>();
        fist.radius = 0.1f;
        fist.isTrigger = true;
        PhysicsRecorder fistLog = hand.AddComponent<PhysicsRecorder>();
        Steps(5);
        // The fist touches both the character's box and its blow volume from the first step, yet
        // neither side reports it: a collider is not told of one on a body above or below it in
        // the same hierarchy.
        Assert.Empty(guyLog.events);
        Assert.Empty(fistLog.events);

        // Someone else walks into the fist.
        Rigidbody other = Body("Other", new Vector3(0.2f, 0.3f, 3f), gravity: false);
        other.isKinematic = true;
        // Two steps at z = 3 let the newcomer exist in the world without touching anything, its
        // box beginning at 2.5.
        Steps(2);
        other.transform.position = new Vector3(0.2f, 0.3f, 0f);
        Steps(2);
        // The newcomer's box meets both the fist and the blow volume. One Enter in each log shows
        // that the fist's event is not counted again on the character above.
        Assert.Equal(1, fistLog.Count("TriggerEnter"));
        Assert.Equal(1, guyLog.Count("TriggerEnter"));
    }

    [Fact]
    public void A_rag_dolls_fist_reports_its_own_other_limb_but_not_the_body_above_both()
    {
        // Arm and leg hang side by side below the character's body: neither is the other's, so they can meet.
        Rigidbody guy = Body("Guy", new Vector3(0f, 2f, 0f), gravity: false);
        guy.isKinematic = true;
        EngineObject.DestroyImmediate(guy.GetComponent<BoxCollider>());
        guy.gameObject.AddComponent<CapsuleCollider>().radius = 0.3f;
        PhysicsRecorder guyLog = guy.gameObject.AddComponent<PhysicsRecorder>();
        var arm = new GameObject("Arm", guy.transform);
        arm.AddComponent<Rigidbody>().isKinematic = true;
        var hand = new GameObject("Hand", arm.transform);
        // Puts the fist at the same point as the leg's centre, which is also 0.2 m below the
        // character and so within the capsule's 0.3 m radius. The fist overlaps both from the
        // start.
        hand.transform.localPosition = new Vector3(0f, -0.2f, 0f);
        SphereCollider fist = hand.AddComponent<SphereCollider>();
        fist.radius = 0.1f;
        fist.isTrigger = true;
        var leg = new GameObject("Leg", guy.transform);
        leg.transform.localPosition = new Vector3(0f, -0.2f, 0f);
        leg.AddComponent<Rigidbody>().isKinematic = true;
        leg.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        PhysicsRecorder legLog = leg.AddComponent<PhysicsRecorder>();
        Steps(3);

        Assert.Equal(1, legLog.Count("TriggerEnter"));
        // The capsule's body is an ancestor of the arm, so this overlap is left out, while the
        // leg, a sibling of the arm, is reported.
        Assert.Equal(0, guyLog.Count("TriggerEnter"));
    }

    [Fact]
    public void An_arm_handed_over_to_another_character_reports_its_old_one_and_not_its_new_one()
    {
        // Two characters side by side, each a kinematic body with a listening capsule.
        (Rigidbody body, PhysicsRecorder log) Guy(string name, float x)
        {
            // The default box is swapped for a capsule of radius 0.4. With the characters 0.6 m
            // apart, the capsules overlap between x = 0.2 and x = 0.4.
            Rigidbody guy = Body(name, new Vector3(x, 0f, 0f), gravity: false);
            guy.isKinematic = true;
            EngineObject.DestroyImmediate(guy.GetComponent<BoxCollider>());
            guy.gameObject.AddComponent<CapsuleCollider>().radius = 0.4f;
            return (guy, guy.gameObject.AddComponent<PhysicsRecorder>());
        }

        (Rigidbody a, PhysicsRecorder aLog) = Guy("A", 0f);
        (Rigidbody b, PhysicsRecorder bLog) = Guy("B", 0.6f);
        var arm = new GameObject("Arm", a.transform);
        arm.AddComponent<Rigidbody>().isKinematic = true;
        var hand = new GameObject("Hand", arm.transform);
        // Centred at x = 0.3 with radius 0.1, the fist fills exactly the strip the two capsules
        // share.
        hand.transform.localPosition = new Vector3(0.3f, 0f, 0f);
        SphereCollider fist = hand.AddComponent<SphereCollider>();
        fist.radius = 0.1f;
        fist.isTrigger = true;
        Steps(3);

        // Inside both bodies: only the other character hears of it.
        Assert.Equal(0, aLog.Count("TriggerEnter"));
        Assert.Equal(1, bLog.Count("TriggerEnter"));

        // Keeping the world position means that nothing moves and only the ownership changes. The
        // pair with A starts to count and the pair with B stops, so both must be worked out again
        // from the hierarchy.
        arm.transform.SetParent(b.transform, worldPositionStays: true);
        Steps(3);
        Assert.Equal(1, aLog.Count("TriggerEnter"));
        Assert.Equal(1, bLog.Count("TriggerExit"));
    }

    [Theory]
    [InlineData("lift")]
    [InlineData("walk off")]
    [InlineData("ground goes")]
    public void A_walkers_volume_stays_in_a_ground_mesh_across_its_triangles_and_leaves_once(string how)
    {
        // A 20 m ground of many triangles; the walker's blow volume dips into it, as a crowd's do.
        var ground = new GameObject("Street");
        ground.transform.localScale = new Vector3(2f, 1f, 2f);
        MeshCollider mesh = ground.AddComponent<MeshCollider>();
        mesh.sharedMesh = CityRumble.Engine.Rendering.PrimitiveMeshes.Create(CityRumble.Engine.Rendering.PrimitiveType.Plane);
        // With a height of 2 the capsule's lowest point is at 0.95 - 1 = -0.05, so it dips 5 cm
        // into the ground.
        Rigidbody walker = Body("Walker", new Vector3(-8f, 0.95f, 0.3f), gravity: false);
        walker.isKinematic = true;
        EngineObject.DestroyImmediate(walker.GetComponent<BoxCollider>());
        CapsuleCollider volume = walker.gameObject.AddComponent<CapsuleCollider>();
        volume.isTrigger = true;
        volume.height = 2f;
        volume.radius = 0.4f;
        PhysicsRecorder log = walker.gameObject.AddComponent<PhysicsRecorder>();

        // 100 steps of 0.15 m go from x = -8 to x = 7, inside the ground's 10 m reach, with a
        // slight drift in z so that the path cuts across triangles.
        for (int i = 0; i < 100; i++)
        {
            walker.MovePosition(walker.transform.position + new Vector3(0.15f, 0f, 0.01f));
            Steps(1);
        }

        Assert.Equal(1, log.Count("TriggerEnter"));
        // The pair is the volume and the whole mesh: passing from one triangle to the next must
        // give neither an Exit nor a second Enter.
        Assert.Equal(0, log.Count("TriggerExit"));
        switch (how)
        {
            case "lift":
                walker.MovePosition(walker.transform.position + new Vector3(0f, 1f, 0f));
                break;
            case "walk off":
                // At x = 12 the capsule reaches back to 11.6, clear of the ground's edge at 10.
                walker.MovePosition(new Vector3(12f, 0.95f, 0f));
                break;
            default:
                EngineObject.DestroyImmediate(ground);
                break;
        }

        Steps(5);
        Assert.Equal(1, log.Count("TriggerExit"));
        Assert.Equal("TriggerExit", log.events[^1]);
        Assert.Equal(1, log.Count("TriggerEnter"));
    }

    [Theory]
    [InlineData("static", false)]
    [InlineData("kinematic", false)]
    [InlineData("dynamic", true)]
    public void A_kinematic_body_is_told_of_a_dynamic_body_it_pushes_but_not_of_what_does_not_move(string other, bool reported)
    {
        // A walker's capsule swept through a post.
        Rigidbody walker = Body("Walker", new Vector3(-2f, 1f, 0f), gravity: false);
        walker.isKinematic = true;
        PhysicsRecorder log = walker.gameObject.AddComponent<PhysicsRecorder>();
        if (other == "static")
        {
            StaticBox("Post", Vector3.Zero, new Vector3(0.5f, 3f, 0.5f));
        }
        else
        {
            Rigidbody post = Body("Post", new Vector3(0f, 1f, 0f), gravity: false);
            post.isKinematic = other == "kinematic";
        }

        // 40 steps of 0.1 m take the walker from x = -2 to x = 2, right through a post that cannot
        // be pushed.
        for (int i = 0; i < 40; i++)
        {
            walker.MovePosition(walker.transform.position + new Vector3(0.1f, 0f, 0f));
            Steps(1);
        }

        // The dynamic post is pushed along in lasting contact, so it gives one Enter and no more.
        Assert.Equal(reported ? 1 : 0, log.Count("CollisionEnter"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_let_go_on_the_ground_rests_on_it_at_once(bool mesh)
    {
        // A street prop held kinematic on the ground until a car knocks it loose.
        if (mesh)
        {
            var street = new GameObject("Street");
            // Two triangles form a 40 m square and share the diagonal through the origin, so the
            // prop rests across their common edge.
            street.AddComponent<MeshCollider>().SetTriangles(
                [new(-20f, 0f, -20f), new(-20f, 0f, 20f), new(20f, 0f, 20f), new(20f, 0f, -20f)],
                [0, 1, 2, 0, 2, 3]);
        }
        else
        {
            Ground();
        }

        Rigidbody prop = Body("Bin", new Vector3(0f, 0.5f, 0f));
        prop.isKinematic = true;
        Steps(5);
        // Asleep for 200 steps, the prop is released from a long rest, and contact with the ground
        // has to be found from there.
        prop.Sleep();
        Steps(200);

        prop.isKinematic = false;
        float lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            // Tracked after each step, because a prop that sank and was pushed out again would
            // pass a check of its final height alone.
            lowest = MathF.Min(lowest, prop.transform.position.Y);
        }

        // At most a step of free fall into it before the ground is found.
        Assert.True(lowest > 0.49f, $"sank to {lowest:0.0000}");
        Assert.InRange(prop.transform.position.Y, 0.47f, 0.53f);

        // And held again, it no longer touches the ground it sits on.
        PhysicsRecorder log = prop.gameObject.AddComponent<PhysicsRecorder>();
        prop.isKinematic = true;
        Steps(5);
        Assert.Equal(0, log.Count("CollisionStay"));
    }

    [Fact]
    public void Static_colliders_never_report_to_a_static_trigger()
    {
        Ground();
        // Spans y from -1 to 1 and so cuts the ground's surface. The overlap is real, but neither
        // side has a body, and such a pair is not reported.
        BoxCollider zone = StaticBox("Zone", new Vector3(0f, 0f, 0f), new Vector3(4f, 2f, 4f));
        zone.isTrigger = true;
        PhysicsRecorder zoneLog = zone.gameObject.AddComponent<PhysicsRecorder>();
        Steps(5);

        Assert.Empty(zoneLog.events);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(7f)]
    public void A_collision_reports_the_other_collider_its_tag_and_the_relative_velocity(float speed)
    {
        BoxCollider wall = StaticBox("Wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 4f));
        wall.gameObject.tag = "Building";
        PhysicsRecorder wallLog = wall.gameObject.AddComponent<PhysicsRecorder>();
        var go = new GameObject("Ball") { tag = "Player" };
        go.AddComponent<SphereCollider>();
        Rigidbody ball = go.AddComponent<Rigidbody>();
        ball.useGravity = false;
        ball.velocity = new Vector3(speed, 0f, 0f);
        PhysicsRecorder ballLog = go.AddComponent<PhysicsRecorder>();

        // At 2 m/s the ball covers 0.04 m a step, or 3.2 m in 80 steps, enough to reach the wall's
        // near face at 2.5; the faster ball gets there much sooner.
        Steps(80);

        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.Equal(1, wallLog.Count("CollisionEnter"));
        Assert.Equal("Building", ballLog.otherTags[0]);
        Assert.Equal("Player", wallLog.otherTags[0]);
        // The velocity reported is the one before the impact: for 7 m/s it must lie between 6.93
        // and 7.07, which the speed after the contact is resolved would not.
        Assert.InRange(ballLog.relativeVelocities[0].Length(), speed * 0.99f, speed * 1.01f);

        // Seen from the ball, the wall comes at it (against its motion).
        Assert.True(ballLog.relativeVelocities[0].X < 0f);
        // The wall gets the same velocity with the opposite sign, since each side is told how the
        // other moves relative to it.
        Assert.InRange(wallLog.relativeVelocities[0].X, speed * 0.99f, speed * 1.01f);
    }

    [Fact]
    public void Resting_contact_stays_and_ends_with_an_exit_when_lifted()
    {
        Ground();
        Rigidbody crate = Body("Crate", new Vector3(0f, 0.6f, 0f));
        PhysicsRecorder log = crate.gameObject.AddComponent<PhysicsRecorder>();
        // The crate's underside starts 0.1 m above the ground, so the first steps are free fall
        // and the remaining ones leave time for several Stays.
        Steps(20);
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.True(log.Count("CollisionStay") > 5);

        // Lifted 10 m, the crate cannot fall back within three steps, so the Exit is not followed
        // by a new contact.
        crate.transform.position = new Vector3(0f, 10f, 0f);
        Steps(3);
        Assert.Equal(1, log.Count("CollisionExit"));
    }

    [Fact]
    public void A_child_colliders_contact_reaches_the_body_object_too()
    {
        Ground();
        var root = new GameObject("Car");
        root.transform.position = new Vector3(0f, 1f, 0f);
        PhysicsRecorder rootLog = root.AddComponent<PhysicsRecorder>();
        var wheel = new GameObject("Wheel", root.transform);
        wheel.AddComponent<SphereCollider>();
        PhysicsRecorder wheelLog = wheel.AddComponent<PhysicsRecorder>();
        // The body is added last and on the parent, so it has to take in a collider that already
        // sits on a child object.
        root.AddComponent<Rigidbody>();
        Steps(40);

        // The contact goes to the object with the collider and to the object with the body, once
        // to each.
        Assert.Equal(1, rootLog.Count("CollisionEnter"));
        Assert.Equal(1, wheelLog.Count("CollisionEnter"));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears()
    {
        BoxCollider zone = StaticBox("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f));
        zone.isTrigger = true;
        PhysicsRecorder bad = zone.gameObject.AddComponent<PhysicsRecorder>();
        // Makes the zone's recorder throw from its Enter handler, while the visitor's recorder
        // behaves normally.
        bad.throwOnEnter = true;
        Rigidbody visitor = Body("Visitor", Vector3.Zero, gravity: false);
        PhysicsRecorder good = visitor.gameObject.AddComponent<PhysicsRecorder>();

        Steps(3);

        Assert.Equal(1, good.Count("TriggerEnter"));
        // Three steps give one Enter and two Stays, so the exception neither broke off its own
        // step nor dropped the pair from later ones.
        Assert.Equal(2, good.Count("TriggerStay"));
        // Here log is the engine's log from the test base, not a recorder as in other tests. The
        // error must name the handler that threw.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("OnTriggerEnter"));
    }

    [Fact]
    public void After_a_step_collisions_come_before_triggers_a_disabled_behaviour_still_hears_and_time_scale_zero_is_silent()
    {
        // A crate with a sensor round it lands on the ground: its solid touches, its sensor overlaps.
        Ground();
        Rigidbody crate = Body("Crate", new Vector3(0f, 0.6f, 0f));
        SphereCollider sensor = crate.gameObject.AddComponent<SphereCollider>();
        // From y = 0.6 the sensor reaches down to -0.4, so it overlaps the ground at once, while
        // the crate's box still has to fall onto it.
        sensor.radius = 1f;
        sensor.isTrigger = true;
        PhysicsRecorder log = crate.gameObject.AddComponent<PhysicsRecorder>();
        for (int i = 0; i < 20; i++)
        {
            // Remembers where this step's events begin, so that order is checked within one step;
            // a Collision may well follow a Trigger of the step before.
            int from = log.events.Count;
            Steps(1);
            List<string> step = log.events.GetRange(from, log.events.Count - from);
            int lastCollision = step.FindLastIndex(e => e.StartsWith("Collision", StringComparison.Ordinal));
            int firstTrigger = step.FindIndex(e => e.StartsWith("Trigger", StringComparison.Ordinal));
            // An index of -1 means the step had no such event, and then there is no order to
            // check. For CollisionEnter, TriggerStay the indexes are 0 and 1, which passes.
            Assert.True(lastCollision < 0 || firstTrigger < 0 || lastCollision < firstTrigger, string.Join(", ", step));
        }

        Assert.Contains("CollisionEnter", log.events);
        // The sensor also encloses the crate's own box, so a single Enter shows that the ground is
        // reported and the sensor's own body is not.
        Assert.Equal(1, log.Count("TriggerEnter"));

        // Disabling the recorder must not cut it off from callbacks: three more steps still add
        // three Stays.
        log.enabled = false;
        int stays = log.Count("TriggerStay");
        Steps(3);
        Assert.Equal(stays + 3, log.Count("TriggerStay"));

        // With time stopped the sensor still overlaps the ground, yet ten calls may add neither
        // Stay nor Exit.
        world.time.timeScale = 0f;
        int heard = log.events.Count;
        Steps(10);
        Assert.Equal(heard, log.events.Count);
    }
}
