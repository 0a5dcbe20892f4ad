using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Packages.HeadLook;

/// <summary>One bone chain the head-look controller bends toward its target, with its limits.</summary>
public sealed class BendingSegment
{
    public Transform? firstTransform;
    public Transform? lastTransform;
    public float thresholdAngleDifference;
    public float bendingMultiplier = 0.6f;
    public float maxAngleDifference = 30f;
    public float maxBendingAngle = 80f;
    public float responsiveness = 5f;

    // Run-time state of the controller.
    internal float angleH;
    internal float angleV;
    internal Vector3 dirUp;
    internal Vector3 referenceLookDir;
    internal Vector3 referenceUpDir;
    internal int chainLength;
    internal Quaternion[] origRotations = [];

    // What the controller wrote last frame: a bone still holding it was not re-posed by an animation.
    internal Quaternion[] lastWritten = [];
}
