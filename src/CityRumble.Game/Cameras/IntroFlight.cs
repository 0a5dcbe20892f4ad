using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Cameras;

/// <summary>
/// The intro's camera: flies through a list of keyed poses (time, eye, point looked at) on the intro's
/// timeline, eased between keys along a smooth curve, so pausing the timeline holds the shot.
/// </summary>
public class IntroFlight : Behaviour
{
    public TimelinePlayer? timeline;
    public List<(float time, Vector3 eye, Vector3 look)> keys = [];

    public override void LateUpdate()
    {
        if (timeline is null || keys.Count == 0)
        {
            return;
        }

        (Vector3 eye, Vector3 look) = Pose(timeline.time);
        transform.position = eye;
        if (Vector3.DistanceSquared(eye, look) > 1e-6f)
        {
            transform.LookAt(look);
        }
    }

    /// <summary>The pose at a time of the film: the first key before it, the last after it, a Catmull-Rom curve between.</summary>
    public (Vector3 eye, Vector3 look) Pose(float t)
    {
        if (keys.Count == 1 || t <= keys[0].time)
        {
            return (keys[0].eye, keys[0].look);
        }

        int last = keys.Count - 1;
        if (t >= keys[last].time)
        {
            return (keys[last].eye, keys[last].look);
        }

        int i = 0;
        while (i < last - 1 && t >= keys[i + 1].time)
        {
            i++;
        }

        float span = MathF.Max(1e-4f, keys[i + 1].time - keys[i].time);
        float u = Mathf.SmoothStep(0f, 1f, Math.Clamp((t - keys[i].time) / span, 0f, 1f));
        int a = Math.Max(0, i - 1);
        int d = Math.Min(last, i + 2);
        return (CatmullRom(keys[a].eye, keys[i].eye, keys[i + 1].eye, keys[d].eye, u), Vector3.Lerp(keys[i].look, keys[i + 1].look, u));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * ((2f * p1) + ((p2 - p0) * u) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * u2) + (((3f * p1) - p0 - (3f * p2) + p3) * u3));
    }
}
