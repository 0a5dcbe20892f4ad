using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Frames come faster or slower than the 50 Hz steps; without smoothing a body's drawn motion stutters
    // (two steps in one frame, none in the next). Smoothed bodies show a pose between their last two
    // steps; the simulated pose is put back before the next step so physics never sees the in-between.

    public override void BeforeFixedSteps()
    {
        List<Rigidbody> list = Stepping();
        for (int i = 0; i < list.Count; i++)
        {
            BodyRecord rec = list[i].record!;
            if (!rec.showsSmoothed)
            {
                continue;
            }

            rec.showsSmoothed = false;
            Transform t = list[i].transform;

            // Moved by code since it was smoothed: that move wins (the step treats it as a jump).
            if (t.changeStamp == rec.stamp)
            {
                t.SetPositionAndRotation(rec.stepPosition, rec.stepRotation);
                rec.stamp = t.changeStamp;
            }
        }
    }

    public override void AfterFixedSteps(float alpha)
    {
        List<Rigidbody> list = Stepping();
        for (int i = 0; i < list.Count; i++)
        {
            Rigidbody rb = list[i];
            BodyRecord rec = rb.record!;
            if (rb.interpolation == RigidbodyInterpolation.None || rb.isKinematic || !rec.hasStepPose)
            {
                continue;
            }

            Transform t = rb.transform;
            if (t.changeStamp != rec.stamp || rec.prevPosition == rec.stepPosition && rec.prevRotation == rec.stepRotation)
            {
                continue;
            }

            Vector3 p = Vector3.Lerp(rec.prevPosition, rec.stepPosition, alpha);
            Quaternion q = Quaternion.Slerp(rec.prevRotation, rec.stepRotation, alpha);
            t.SetPositionAndRotation(p, q);
            rec.stamp = t.changeStamp;
            rec.showsSmoothed = true;
        }
    }

    /// <summary>Before a step: where a smoothed body starts from (its transform, true now, after any jump by code).</summary>
    private static void RememberStart(Rigidbody rb, BodyRecord rec)
    {
        if (rb.interpolation == RigidbodyInterpolation.None || rb.isKinematic)
        {
            rec.hasStepPose = false;
            return;
        }

        Transform t = rb.transform;
        rec.prevPosition = t.position;
        rec.prevRotation = t.rotation;
        rec.stepPosition = rec.prevPosition;
        rec.stepRotation = rec.prevRotation;
        rec.hasStepPose = true;
    }

    /// <summary>After a step: where it ended.</summary>
    private static void RememberEnd(Rigidbody rb, BodyRecord rec)
    {
        if (rec.hasStepPose)
        {
            Transform t = rb.transform;
            rec.stepPosition = t.position;
            rec.stepRotation = t.rotation;
        }
    }
}
