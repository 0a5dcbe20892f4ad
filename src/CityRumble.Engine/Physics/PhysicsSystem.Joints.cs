using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<Joint> joints = [];
    private bool jointsDirty;
    private bool anyNoCollide;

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
                if (b is not null && !j.enableCollision)
                {
                    (a.noCollide ??= []).Add(b);
                    (b.noCollide ??= []).Add(a);
                    anyNoCollide = true;
                    UpdateFilterTrivial();
                }

                a.body.SetActivationState(true);
            }
            else if (!ready)
            {
                jointsDirty = true; // waits for its bodies
            }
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

        j.bodyA = null;
        j.bodyB = null;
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
