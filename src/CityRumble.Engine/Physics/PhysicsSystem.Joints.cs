using CityRumble.Engine.Diagnostics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace CityRumble.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<Joint> joints = [];
    private readonly List<BodyRecord> wokenJointed = [];
    private bool jointsDirty;
    private bool anyNoCollide;
    private readonly List<(BallSocket socket, bool first, JVector local)> heldAnchors = [];

    internal void MarkJoint(Joint j)
    {
        if (!joints.Contains(j))
        {
            joints.Add(j);
        }

        jointsDirty = true;
    }

    /// <summary>Builds joints whose bodies are in the world and removes those that lost a body or left.</summary>
    private void SyncJoints()
    {
        if (!jointsDirty)
        {
            return;
        }

        jointsDirty = false;
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            Joint j = joints[i];
            bool wants = j.activeInWorld && !j.isDestroyed && j.isAttached && j.gameObject.activeInHierarchy;
            Rigidbody? own = wants ? j.gameObject.GetComponent<Rigidbody>() : null;
            BodyRecord? a = own?.record;
            BodyRecord? b = j.connectedBody is null ? null : j.connectedBody.record;
            bool ready = a is not null && (j.connectedBody is null || b is not null);
            if (j.built && (!ready || !ReferenceEquals(j.bodyA, a) || !ReferenceEquals(j.bodyB, b)))
            {
                Unbuild(j);
            }

            if (!wants)
            {
                joints.RemoveAt(i);
                continue;
            }

            if (own is null)
            {
                Debug.LogWarning($"{j.GetType().Name} on '{j.gameObject.name}' has no Rigidbody on its object; it does nothing");
                continue;
            }

            if (!j.built && ready)
            {
                j.Build(jworld, a!.body, b?.body ?? jworld.NullBody);
                j.bodyA = a;
                j.bodyB = b;
                a.joints++;
                if (b is not null)
                {
                    b.joints++;
                }

                if (b is not null && !j.enableCollision)
                {
                    (a.noCollide ??= []).Add(b);
                    (b.noCollide ??= []).Add(a);
                    anyNoCollide = true;
                    UpdateFilterTrivial();
                }

                a.Wake();
            }
            else if (!ready)
            {
                jointsDirty = true; // waits for its bodies
            }
        }
    }

    internal void NoteJointedWake(BodyRecord rec)
    {
        if (!rec.wakeNoted)
        {
            rec.wakeNoted = true;
            wokenJointed.Add(rec);
        }
    }

    /// <summary>The fine sub-steps while a joint has an awake body to hold, the plain step otherwise.</summary>
    private void ChooseStepDetail()
    {
        bool fine = unjointed is null;
        for (int i = 0; i < wokenJointed.Count; i++)
        {
            BodyRecord r = wokenJointed[i];
            r.wakeNoted = false;
            fine |= r.joints > 0 && r.body.MotionType == MotionType.Dynamic;
        }

        wokenJointed.Clear();
        fine |= jointAwake;
        if (fine || unjointed is not { } plain)
        {
            jworld.SubstepCount = jointedSubsteps;
            jworld.SolverIterations = jointedIterations;
        }
        else
        {
            jworld.SubstepCount = plain.substeps;
            jworld.SolverIterations = (plain.velocity, plain.relaxation);
        }
    }

    private void Unbuild(Joint j)
    {
        foreach (var c in j.constraints)
        {
            if (c.IsValid)
            {
                jworld.Remove(c);
            }
        }

        j.constraints.Clear();
        j.jitterJoint?.Remove();
        j.jitterJoint = null;
        if (j.bodyA is not null && j.bodyB is not null)
        {
            j.bodyA.noCollide?.Remove(j.bodyB);
            j.bodyB.noCollide?.Remove(j.bodyA);
        }

        if (j.bodyA is not null)
        {
            j.bodyA.joints--;
        }

        if (j.bodyB is not null)
        {
            j.bodyB.joints--;
        }

        j.bodyA = null;
        j.bodyB = null;
    }

    /// <summary>
    /// Notes where the joints of a body hold it, in the frame of its transform, before its shapes change:
    /// Jitter keeps anchors relative to the centre of mass, which moves when colliders come on (a rag
    /// doll's limbs). The body's own pose is the reference, not the world: a limb that rested while its
    /// character walked on has a Jitter pose far behind its transform, and a world point taken from it
    /// would stretch the joint across that distance.
    /// </summary>
    private void CaptureAnchors(BodyRecord rec)
    {
        heldAnchors.Clear();

        // A city switched on rebuilds two thousand bodies at once: one held by no joint has nothing to note.
        if (rec.joints == 0)
        {
            return;
        }
        foreach (Joint j in joints)
        {
            if (!j.built || (!ReferenceEquals(j.bodyA, rec) && !ReferenceEquals(j.bodyB, rec)))
            {
                continue;
            }

            foreach (Constraint c in j.constraints)
            {
                Hold(c, rec);
            }

            if (j.jitterJoint is not null)
            {
                foreach (Constraint c in j.jitterJoint.Constraints)
                {
                    Hold(c, rec);
                }
            }
        }
    }

    private void Hold(Constraint c, BodyRecord rec)
    {
        if (c is BallSocket socket && c.IsValid)
        {
            if (ReferenceEquals(c.Body1, rec.body))
            {
                heldAnchors.Add((socket, true, InTransformFrame(rec, socket.Anchor1)));
            }

            if (ReferenceEquals(c.Body2, rec.body))
            {
                heldAnchors.Add((socket, false, InTransformFrame(rec, socket.Anchor2)));
            }
        }
    }

    private static JVector InTransformFrame(BodyRecord rec, JVector world)
    {
        JVector fromCom = JVector.ConjugatedTransform(world - rec.body.Position, rec.body.Orientation);
        return fromCom + rec.comLocal.ToJ();
    }

    /// <summary>Puts the anchors noted by <see cref="CaptureAnchors"/> back at the same points of the moved and reshaped body.</summary>
    private void RestoreAnchors(BodyRecord rec)
    {
        foreach ((BallSocket socket, bool first, JVector local) in heldAnchors)
        {
            JVector world = rec.body.Position + JVector.Transform(local - rec.comLocal.ToJ(), rec.body.Orientation);
            if (first)
            {
                socket.Anchor1 = world;
            }
            else
            {
                socket.Anchor2 = world;
            }
        }

        heldAnchors.Clear();
    }

    private void RemoveJointsOf(BodyRecord rec)
    {
        foreach (Joint j in joints)
        {
            if (j.built && (ReferenceEquals(j.bodyA, rec) || ReferenceEquals(j.bodyB, rec)))
            {
                Unbuild(j);
                jointsDirty = true;
            }
        }
    }
}
