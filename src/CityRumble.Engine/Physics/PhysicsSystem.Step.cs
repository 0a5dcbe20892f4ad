using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRumble.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private const int MultiThreadFrom = 100;
    private int awakeBodies;
    private bool jointAwake;

    private float lastDt = 0.02f;

    public override void FixedStep(float dt)
    {
        lastDt = dt;
        SyncStructure();
        SyncJoints();
        world.probe?.Mark("physics.sync");
        BeforeStep(dt);
        ChooseStepDetail();
        world.probe?.Mark("physics.before");
        // Jitter's workers only pay off with many awake bodies; a quiet city steps faster on one thread.
        jworld.Step(dt, multiThreaded && awakeBodies >= MultiThreadFrom);
        world.probe?.Mark("physics.jitter");
        AfterStep();
        world.probe?.Mark("physics.after");
        stepIndex++;
        RaiseEvents();
        Step2D(dt);
    }

    private void BeforeStep(float dt)
    {
        // Static colliders moved by code jump with their transform.
        for (int i = 0; i < statics.Count; i++)
        {
            BodyRecord rec = statics[i];
            Transform t = rec.single!.transform;
            if (t.changeStamp != rec.stamp)
            {
                rec.stamp = t.changeStamp;
                if (!JitterConvert.IsFinite(t.position) || !JitterConvert.IsFinite(t.rotation))
                {
                    Debug.LogWarning($"Collider on '{t.gameObject.name}': moved to a position that is not a number; it stays where it was");
                    t.SetPositionAndRotation(rec.body.Position.ToV(), rec.body.Orientation.ToQ());
                    rec.stamp = t.changeStamp;
                    continue;
                }

                if (t.lossyScale != rec.scale)
                {
                    // A new size: the shape is made again at the next sync.
                    MarkCollider(rec.single);
                    continue;
                }

                rec.body.Position = t.position.ToJ();
                rec.body.Orientation = t.rotation.ToJ();
                search.StaticsChanged();
                WakeTouching(rec.body);
            }
        }

        List<Rigidbody> list = Stepping();
        float invDt = dt > 0f ? 1f / dt : 0f;
        awakeBodies = 0;
        jointAwake = false;
        for (int i = 0; i < list.Count; i++)
        {
            Rigidbody rb = list[i];
            BodyRecord rec = rb.record!;
            var body = rec.body;
            Transform t = rb.transform;
            if (rb.isKinematic && rec.colliders.Count == 0)
            {
                // Nothing to push or be touched by (a rag-doll limb while its character lives): the body
                // sleeps, its transform unread, and is placed again when it gets a collider or is simulated.
                // It leaves the list of bodies to step until something happens to it.
                Doze(rb, rec, t);
                rec.revisit = false;
                steppingDirty = true;
                continue;
            }

            // A dynamic body is never dormant, so every joint with something to hold has a body in this list.
            jointAwake |= rec.joints > 0 && body.IsActive && body.MotionType == MotionType.Dynamic;

            if (rec.dormant)
            {
                // Back where its transform is; a pose that is not a number goes through the refusal below.
                rec.dormant = false;
                rec.revisit = false;
                rec.Wake();
                if (JitterConvert.IsFinite(t.position) && JitterConvert.IsFinite(t.rotation))
                {
                    PlaceBody(rec);
                }
                else
                {
                    rec.stamp = t.changeStamp - 1;
                }
            }

            if (t.changeStamp != rec.stamp && !RefuseBadMove(rb, rec, t))
            {
                rec.hasStepPose = false;
                continue;
            }

            if (t.changeStamp != rec.stamp && t.lossyScale != rec.scale)
            {
                // Scaled by code: its shapes are made again (a step late) at the new size.
                QueueRebuild(rec);
            }

            if (rb.isKinematic)
            {
                DriveKinematic(rb, rec, t, invDt);
            }
            else
            {
                if (t.changeStamp != rec.stamp || rb.hasMovePosition || rb.hasMoveRotation)
                {
                    // Moved by code: the body jumps there and keeps its velocity.
                    if (rb.hasMovePosition)
                    {
                        t.position = rb.movePosition;
                    }

                    if (rb.hasMoveRotation)
                    {
                        t.rotation = rb.moveRotation;
                    }

                    rb.hasMovePosition = false;
                    rb.hasMoveRotation = false;
                    JVector v = body.Velocity;
                    JVector w = body.AngularVelocity;
                    PlaceBody(rec);
                    body.Velocity = v;
                    body.AngularVelocity = w;
                    rec.Wake();
                }

                if (rb.pendingDv != Vector3.Zero || rb.pendingDw != Vector3.Zero || rb.pendingAngularImpulse != Vector3.Zero)
                {
                    Vector3 dw = rb.pendingDw;
                    if (rb.pendingAngularImpulse != Vector3.Zero)
                    {
                        JVector ai = rb.pendingAngularImpulse.ToJ();
                        dw += JVector.Transform(ai, rec.body.Data.InverseInertiaWorld).ToV();
                    }

                    body.Velocity += rb.pendingDv.ToJ();
                    body.AngularVelocity += dw.ToJ();
                    rb.pendingDv = Vector3.Zero;
                    rb.pendingDw = Vector3.Zero;
                    rb.pendingAngularImpulse = Vector3.Zero;
                    rec.Wake();
                }
            }

            RememberStart(rb, rec);
            awakeBodies += body.IsActive ? 1 : 0;
            rb.preStepVelocity = body.Velocity.ToV();
            rb.preStepAngular = body.AngularVelocity.ToV();
        }
    }

    private static void Doze(Rigidbody rb, BodyRecord rec, Transform t)
    {
        if (rb.hasMovePosition)
        {
            t.position = rb.movePosition;
        }

        if (rb.hasMoveRotation)
        {
            t.rotation = rb.moveRotation;
        }

        rb.hasMovePosition = false;
        rb.hasMoveRotation = false;
        rb.pendingDv = Vector3.Zero;
        rb.pendingDw = Vector3.Zero;
        rb.pendingAngularImpulse = Vector3.Zero;
        if (!rec.dormant)
        {
            rec.dormant = true;
            rec.body.Velocity = default;
            rec.body.AngularVelocity = default;
            rec.body.SetActivationState(false);
            rec.stamp = t.changeStamp;
        }

        // While dormant the stamp is left as it is: waking places the body from its transform anyway.
        rec.hasStepPose = false;
        rb.preStepVelocity = Vector3.Zero;
        rb.preStepAngular = Vector3.Zero;
    }

    /// <summary>A kinematic body sweeps to its transform (or its MovePosition target) within the step, so it pushes what is in the way.</summary>
    private void DriveKinematic(Rigidbody rb, BodyRecord rec, Transform t, float invDt)
    {
        var body = rec.body;
        rb.pendingDv = Vector3.Zero;
        rb.pendingDw = Vector3.Zero;
        rb.pendingAngularImpulse = Vector3.Zero;
        Vector3 targetPos = rb.hasMovePosition ? rb.movePosition : t.position;
        Quaternion targetRot = rb.hasMoveRotation ? rb.moveRotation : t.rotation;
        bool moving = rb.hasMovePosition || rb.hasMoveRotation || t.changeStamp != rec.stamp;
        rb.hasMovePosition = false;
        rb.hasMoveRotation = false;
        if (!moving)
        {
            if (body.Velocity.LengthSquared() > 0f || body.AngularVelocity.LengthSquared() > 0f)
            {
                body.Velocity = default;
                body.AngularVelocity = default;
            }

            return;
        }

        Vector3 com = targetPos + Vector3.Transform(rec.comLocal, targetRot);
        Vector3 v = (com - body.Position.ToV()) * invDt;
        Quaternion current = body.Orientation.ToQ();
        Quaternion delta = Quaternion.Normalize(targetRot * Quaternion.Inverse(current));
        if (delta.W < 0f)
        {
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        }

        Vector3 axis = new(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        Vector3 w = sin > 1e-7f ? axis / sin * (2f * MathF.Atan2(sin, delta.W) * invDt) : Vector3.Zero;

        // A jump of more than a few metres in one step is a teleport, not a sweep.
        bool teleport = (com - body.Position.ToV()).Length() > 5f;
        if (t.position != targetPos)
        {
            t.position = targetPos;
        }

        if (t.rotation != targetRot)
        {
            t.rotation = targetRot;
        }

        if (teleport)
        {
            PlaceBody(rec);
            body.Velocity = default;
            body.AngularVelocity = default;
            return;
        }

        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
        rec.Wake();
        rec.stamp = t.changeStamp;
    }

    /// <summary>A transform moved by code to a place that is not a number goes back to its body: false when it was refused.</summary>
    private static bool RefuseBadMove(Rigidbody rb, BodyRecord rec, Transform t)
    {
        if (JitterConvert.IsFinite(t.position) && JitterConvert.IsFinite(t.rotation))
        {
            return true;
        }

        Debug.LogWarning($"Rigidbody on '{rb.gameObject.name}': moved to a position that is not a number; the body keeps its last good state");
        Quaternion q = Quaternion.Normalize(rec.body.Orientation.ToQ());
        t.SetPositionAndRotation(rec.body.Position.ToV() - Vector3.Transform(rec.comLocal, q), q);
        rec.stamp = t.changeStamp;
        rb.preStepVelocity = rec.body.Velocity.ToV();
        rb.preStepAngular = rec.body.AngularVelocity.ToV();
        return false;
    }

    private void AfterStep()
    {
        // The list the step began with: a body that dozed off in it has its flag to say so.
        for (int i = 0; i < stepping.Count; i++)
        {
            Rigidbody rb = stepping[i];
            BodyRecord rec = rb.record!;
            var body = rec.body;
            Transform t = rb.transform;
            rb.wakePending = false;
            if (rec.dormant)
            {
                continue;
            }

            if (rb.isKinematic)
            {
                rec.stamp = t.changeStamp;
                continue;
            }

            if (!body.IsActive && t.changeStamp == rec.stamp)
            {
                continue;
            }

            JVector jp = body.Position;
            JQuaternion jq = body.Orientation;
            Vector3 p = jp.ToV();
            Quaternion q = jq.ToQ();
            if (!JitterConvert.IsFinite(p) || !JitterConvert.IsFinite(q) || !JitterConvert.IsFinite(body.Velocity.ToV()) || !JitterConvert.IsFinite(body.AngularVelocity.ToV()))
            {
                Debug.LogWarning($"Rigidbody on '{rb.gameObject.name}': the simulation gave a value that is not a number; the body keeps its last good state");
                PlaceBody(rec);
                body.Velocity = default;
                body.AngularVelocity = default;
                continue;
            }

            if (body.MotionType == MotionType.Dynamic)
            {
                HoldSpeed(rb, body);
            }

            q = Quaternion.Normalize(q);
            t.SetPositionAndRotation(p - Vector3.Transform(rec.comLocal, q), q);
            rec.stamp = t.changeStamp;
            RememberEnd(rb, rec);
        }

        ReportHeldSpeeds();
    }

    /// <summary>Ceiling on any dynamic body's speed (m/s) and spin (rad/s), whatever it is.</summary>
    public const float MaxSpeed = 150f;

    public const float MaxSpin = 60f;

    private int heldCount;
    private float heldWorst;
    private string heldName = "";
    private int heldReportedStep = -StepsPerReport;

    /// <summary>Holds what one step gave a body to its own cap and the world's ceiling, noting what was cut.</summary>
    private void HoldSpeed(Rigidbody rb, JBody body)
    {
        Vector3 v = body.Velocity.ToV();
        float speed = v.Length();
        float before = rb.preStepVelocity.Length();
        float gravityGain = jworld.Gravity.Length() * lastDt;
        float limit = MathF.Min(MaxSpeed, MathF.Max(before, before + rb.maxSpeedGainPerStep + gravityGain));
        if (speed > limit)
        {
            body.Velocity = (v * (limit / speed)).ToJ();
            NoteHeld(rb, speed);
        }

        Vector3 w = body.AngularVelocity.ToV();
        float spin = w.Length();
        if (spin > MaxSpin)
        {
            body.AngularVelocity = (w * (MaxSpin / spin)).ToJ();
            NoteHeld(rb, speed);
        }
    }

    private void NoteHeld(Rigidbody rb, float speed)
    {
        heldCount++;
        speedHolds++;
        if (speed >= heldWorst)
        {
            heldWorst = speed;
            heldName = rb.gameObject.name;
        }
    }

    // Once a second at most, so a body held every step does not flood the log.
    private void ReportHeldSpeeds()
    {
        if (heldCount == 0 || stepIndex - heldReportedStep < StepsPerReport)
        {
            return;
        }

        Debug.LogWarning($"Physics: the speed of {heldCount} bodies held to their cap (fastest '{heldName}' at {heldWorst:0.#} m/s)");
        heldReportedStep = stepIndex;
        heldCount = 0;
        heldWorst = 0f;
    }

    private const int StepsPerReport = 50;

    /// <summary>How many times a body's speed was held since the start (tests and diagnostics).</summary>
    internal int speedHolds { get; private set; }
}
