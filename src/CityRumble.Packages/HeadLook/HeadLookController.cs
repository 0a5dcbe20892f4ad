/*
 * Turns bone chains so that a character looks toward a point in world space, working on top of the
 * pose the bones hold when LateUpdate runs. Prepare measures each chain and records its neutral
 * look and up directions. LateUpdate then saves the rotations of the joints to protect, bends the
 * segments in array order and blends those joints back. Bend carries its smoothed angles and the
 * rotations it read and wrote from frame to frame in the BendingSegment.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.HeadLook;

/// <summary>
/// Bends a character's bone chains (spine, neck, head) toward a target point after the animation has
/// posed them, within each chain's limits and smoothed by its responsiveness. Switched off, it leaves the
/// animated pose alone.
/// </summary>
public class HeadLookController : Behaviour
{
    public Transform? rootNode;
    public BendingSegment[] segments = [];
    public NonAffectedJoints[] nonAffectedJoints = [];
    public Vector3 headLookVector = Vector3.UnitZ;
    public Vector3 headUpVector = Vector3.UnitY;
    public Vector3 target;
    public float effect = 1f;

    /// <summary>
    /// Once this is set, LateUpdate does not call Prepare again, so a segment added later keeps
    /// chainLength 0 and Bend skips it.
    /// </summary>
    private bool prepared;

    public override void Start() => Prepare();

    public override void LateUpdate()
    {
        if (!prepared)
        {
            Prepare();
        }

        // One sum catches a NaN or infinity in any coordinate. Returning here leaves angleH and
        // angleV as they were, so a later bend resumes from them.
        if (rootNode is null || effect <= 0f || !float.IsFinite(target.X + target.Y + target.Z))
        {
            return;
        }

        // Taken before any bend, because turning a chain also turns the joints below it.
        var kept = new Quaternion[nonAffectedJoints.Length];
        for (int j = 0; j < nonAffectedJoints.Length; j++)
        {
            kept[j] = nonAffectedJoints[j].joint?.rotation ?? Quaternion.Identity;
        }

        float dt = Time.deltaTime;
        foreach (BendingSegment s in segments)
        {
            Bend(s, dt);
        }

        for (int j = 0; j < nonAffectedJoints.Length; j++)
        {
            NonAffectedJoints n = nonAffectedJoints[j];
            if (n.joint is not null)
            {
                n.joint.rotation = Quaternion.Slerp(n.joint.rotation, kept[j], Math.Clamp(n.effect, 0f, 1f));
            }
        }
    }

    private void Prepare()
    {
        prepared = true;
        rootNode ??= transform;
        foreach (BendingSegment s in segments)
        {
            if (s.firstTransform is null || s.lastTransform is null)
            {
                continue;
            }

            int length = 1;
            for (Transform? t = s.lastTransform; t is not null && !ReferenceEquals(t, s.firstTransform); t = t.parent)
            {
                length++;
            }

            s.chainLength = length;
            s.origRotations = new Quaternion[length];
            s.lastWritten = new Quaternion[length];
            // Stored relative to the parent, the neutral directions follow the body as it turns.
            Quaternion parentRot = s.firstTransform.parent?.rotation ?? Quaternion.Identity;
            Quaternion toParent = Quaternion.Inverse(parentRot);

            // Look and up directions of the character, seen from the chain's parent.
            s.referenceLookDir = Vector3.Transform(Vector3.Transform(headLookVector, rootNode.rotation), toParent);
            s.referenceUpDir = Vector3.Transform(Vector3.Transform(headUpVector, rootNode.rotation), toParent);
            s.angleH = 0f;
            s.angleV = 0f;
            s.dirUp = s.referenceUpDir;
        }
    }

    private void Bend(BendingSegment s, float dt)
    {
        if (s.firstTransform is null || s.lastTransform is null || s.chainLength == 0)
        {
            return;
        }

        Quaternion parentRot = s.firstTransform.parent?.rotation ?? Quaternion.Identity;
        Vector3 toTarget = target - s.lastTransform.position;
        // A target on the bone itself gives no direction, and normalizing it would yield NaN.
        if (toTarget.LengthSquared() < 1e-8f)
        {
            return;
        }

        Vector3 look = Vector3.Normalize(Vector3.Transform(toTarget, Quaternion.Inverse(parentRot)));
        Vector3 refLook = Vector3.Normalize(s.referenceLookDir);
        Vector3 refUp = Vector3.Normalize(s.referenceUpDir);
        Vector3 refRight = Vector3.Cross(refUp, refLook);

        // Horizontal angle in the plane of the reference up; vertical angle above or below it.
        Vector3 flat = Vector3Ex.ProjectOnPlane(look, refUp);
        // A target straight above or below has no horizontal direction, so the sideways goal is 0.
        float hAngle = flat.LengthSquared() > 1e-8f ? Vector3Ex.SignedAngle(refLook, flat, refUp) : 0f;
        float vAngle = 90f - Vector3Ex.Angle(refUp, look);

        hAngle = Limit(hAngle, s);
        vAngle = Limit(vAngle, s);
        // At responsiveness 5 and a 0.02 s frame, k is 0.1. The clamp makes a long frame land on
        // the goal instead of passing it.
        float k = Math.Clamp(dt * s.responsiveness, 0f, 1f);
        s.angleH = Mathf.Lerp(s.angleH, Math.Clamp(hAngle * s.bendingMultiplier, -s.maxBendingAngle, s.maxBendingAngle), k);
        s.angleV = Mathf.Lerp(s.angleV, Math.Clamp(vAngle * s.bendingMultiplier, -s.maxBendingAngle, s.maxBendingAngle), k);

        // The right-hand factor applies first: pitch about the unturned right axis, then yaw about
        // up. The pitch is negated because a positive turn about refRight tips the look downward.
        Quaternion bend = QuaternionEx.AngleAxis(s.angleH * effect, refUp) * QuaternionEx.AngleAxis(-s.angleV * effect, refRight);
        Quaternion worldBend = parentRot * bend * Quaternion.Inverse(parentRot);

        // Spread the bend over the chain: each bone takes its share on top of the animated pose.
        Quaternion share = Quaternion.Slerp(Quaternion.Identity, worldBend, 1f / s.chainLength);
        var chain = new List<Transform>();
        for (Transform? t = s.lastTransform; t is not null; t = t.parent)
        {
            chain.Add(t);
            if (ReferenceEquals(t, s.firstTransform))
            {
                break;
            }
        }

        // Bones nothing re-posed since last frame go back to their pose before the bend, so it never piles up.
        for (int i = chain.Count - 1; i >= 0 && chain.Count == s.chainLength; i--)
        {
            int slot = chain.Count - 1 - i;
            // Exact equality is the test: a bone that an animation re-posed differs, and its new
            // rotation becomes the saved pose. A default quaternion means nothing has been saved
            // yet.
            if (chain[i].localRotation == s.lastWritten[slot] && s.origRotations[slot] != default)
            {
                chain[i].localRotation = s.origRotations[slot];
            }

            s.origRotations[slot] = chain[i].localRotation;
        }

        // Runs from firstTransform down, so each bone's world rotation already includes its
        // parents' shares and the last bone ends with the whole bend.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            chain[i].rotation = share * chain[i].rotation;
            if (chain.Count == s.chainLength)
            {
                s.lastWritten[chain.Count - 1 - i] = chain[i].localRotation;
            }
        }
    }

    /// <summary>
    /// With a threshold of 10 and a maximum of 30, an angle of 8 gives 0, 25 gives 15 and -50 gives
    /// -30.
    /// </summary>
    private static float Limit(float angle, BendingSegment s)
    {
        // Inside the threshold nothing moves; beyond it the difference is limited.
        float sign = MathF.Sign(angle);
        float magnitude = MathF.Max(0f, MathF.Abs(angle) - s.thresholdAngleDifference);
        return sign * MathF.Min(magnitude, s.maxAngleDifference);
    }
}
