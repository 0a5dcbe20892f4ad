using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// Picks one level of detail for the renderers below it by how tall the thing stands on screen: level i
/// is drawn while its height over the screen's is at least <see cref="transitions"/>[i]; below the last
/// one nothing is drawn. A renderer takes part through its <see cref="MeshRenderer.lod"/>, and must stay
/// within <see cref="size"/> of the reference point: the group is culled as one box of that reach.
/// </summary>
public sealed class LODGroup : Component
{
    /// <summary>Screen heights (fractions of the view's height), one a level, falling.</summary>
    public float[] transitions = [];

    /// <summary>The height in metres the screen size is measured from (scaled with the object).</summary>
    public float size = 1f;

    /// <summary>Where distance is measured from, in the object's own space.</summary>
    public Vector3 localReferencePoint;

    private int chosenFrame = -1;
    private int chosenLevel;
    private int boxFrame = -1;
    private Bounds box;

    // Whether the list found the group's box in view this frame.
    internal int seenFrame = -1;
    internal bool seenInView;

    /// <summary>
    /// The level drawn through a camera: the index into <see cref="transitions"/>, or its length when the
    /// thing is too small to draw. <paramref name="bias"/> above 1 keeps the finer levels farther out.
    /// </summary>
    public int LevelFor(in CameraView camera, float bias = 1f)
    {
        float height = ScreenHeight(camera) * bias;
        float[] t = transitions;
        for (int i = 0; i < t.Length; i++)
        {
            if (height >= t[i])
            {
                return i;
            }
        }

        return t.Length;
    }

    /// <summary>How much of the view's height the group's size takes (1 fills it).</summary>
    public float ScreenHeight(in CameraView camera)
    {
        Transform tr = transform;
        Vector3 scale = tr.lossyScale;
        float metres = size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (camera.orthographic)
        {
            float half = MathF.Abs(camera.orthographicSize);
            return half > 0f ? metres / (2f * half) : float.PositiveInfinity;
        }

        float distance = Vector3.Distance(tr.TransformPoint(localReferencePoint), camera.position);
        float tanHalf = MathF.Tan(Math.Clamp(camera.fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        return distance > 1e-4f ? metres / (2f * distance * tanHalf) : float.PositiveInfinity;
    }

    /// <summary>
    /// The box every renderer of the group stays within: <see cref="size"/> (scaled) every way from the
    /// reference point, so the list can pass over all of them when the box is out of view.
    /// </summary>
    internal Bounds Box(int frame)
    {
        if (boxFrame != frame)
        {
            boxFrame = frame;
            Transform tr = transform;
            Vector3 scale = tr.lossyScale;
            float metres = size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            box = new Bounds(tr.TransformPoint(localReferencePoint), new Vector3(2f * metres));
        }

        return box;
    }

    // The list asks once per renderer; the choice through the first camera is kept for the frame.
    internal int CachedLevel(int frame, in CameraView camera, float bias)
    {
        if (chosenFrame != frame)
        {
            chosenFrame = frame;
            chosenLevel = LevelFor(camera, bias);
        }

        return chosenLevel;
    }
}
