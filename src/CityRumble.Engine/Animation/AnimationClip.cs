using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Animation;

/// <summary>
/// A clip of keyed poses: per bone (found by name under the animated object; "" is the object itself),
/// rotations as Euler angles in degrees relative to the bone's rest pose and positions as offsets from it.
/// Keys are in seconds; between keys the pose is blended smoothly.
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, Track> tracks = new(StringComparer.Ordinal);

    public AnimationClip(string name, float length, bool loop)
    {
        this.name = name;
        this.length = length > 0f ? length : 0.0001f;
        isLooping = loop;
    }

    public string name { get; }

    public float length { get; }

    public bool isLooping { get; set; }

    /// <summary>
    /// True (the default) eases in and out of every key; false blends straight from key to key at an even
    /// pace, for densely keyed motion such as a foot planted on the ground.
    /// </summary>
    public bool easeKeys { get; set; } = true;

    /// <summary>Calls at set times of the clip (once per pass), by the animated object's behaviours.</summary>
    public List<AnimationEvent> events { get; } = [];

    public IEnumerable<string> bones => tracks.Keys;

    /// <summary>Keys a bone's rotation (degrees, relative to its rest pose) at a time in seconds.</summary>
    public AnimationClip Rotate(string bone, float time, float x, float y, float z)
    {
        Track t = TrackFor(bone);
        t.rotations.Add((time, QuaternionEx.Euler(x, y, z)));
        t.rotations.Sort(static (a, b) => a.time.CompareTo(b.time));
        t.rotationTimes = [.. t.rotations.Select(k => k.time)];
        return this;
    }

    /// <summary>Keys a bone's position offset from its rest position at a time in seconds.</summary>
    public AnimationClip Move(string bone, float time, Vector3 offset)
    {
        Track t = TrackFor(bone);
        t.positions.Add((time, offset));
        t.positions.Sort(static (a, b) => a.time.CompareTo(b.time));
        t.positionTimes = [.. t.positions.Select(k => k.time)];
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        events.Add(new AnimationEvent(time, functionName));
        return this;
    }

    /// <summary>The clip's time for a normalised time: wrapped when looping, held at the end otherwise.</summary>
    public float TimeAt(float normalizedTime)
    {
        if (isLooping)
        {
            float f = normalizedTime - MathF.Floor(normalizedTime);
            return f * length;
        }

        return Math.Clamp(normalizedTime, 0f, 1f) * length;
    }

    /// <summary>Raised when a bone gets its first key: an animator's tracks found by bone go stale.</summary>
    internal int trackVersion { get; private set; }

    /// <summary>The bone's keyed rotation and offset at a clip time; false when the clip does not key it.</summary>
    public bool Sample(string bone, float time, out Quaternion rotation, out Vector3 offset) =>
        Sample(TrackOf(bone), time, out rotation, out offset);

    internal Track? TrackOf(string bone) => tracks.GetValueOrDefault(bone);

    /// <summary>As <see cref="Sample(string, float, out Quaternion, out Vector3)"/>, for a track already found.</summary>
    internal bool Sample(Track? t, float time, out Quaternion rotation, out Vector3 offset)
    {
        rotation = Quaternion.Identity;
        offset = Vector3.Zero;
        if (t is null)
        {
            return false;
        }

        if (t.rotations.Count > 0)
        {
            (int a, int b, float w) = Bracket(t.rotationTimes, time);
            rotation = Quaternion.Slerp(t.rotations[a].value, t.rotations[b].value, Ease(w));
        }

        if (t.positions.Count > 0)
        {
            (int a, int b, float w) = Bracket(t.positionTimes, time);
            offset = Vector3.Lerp(t.positions[a].value, t.positions[b].value, Ease(w));
        }

        return true;
    }

    private float Ease(float w) => easeKeys ? w * w * (3f - (2f * w)) : w;

    // The key times on their own: a crowd's poses read them for every bone of every figure.
    private (int a, int b, float w) Bracket(float[] keys, float time)
    {
        if (keys.Length == 1 || time <= keys[0])
        {
            if (isLooping && keys.Length > 1 && time < keys[0])
            {
                return Wrap(keys, time);
            }

            return (0, 0, 0f);
        }

        for (int i = 0; i < keys.Length - 1; i++)
        {
            float t0 = keys[i];
            float t1 = keys[i + 1];
            if (time >= t0 && time <= t1)
            {
                return (i, i + 1, t1 > t0 ? (time - t0) / (t1 - t0) : 0f);
            }
        }

        return isLooping ? Wrap(keys, time) : (keys.Length - 1, keys.Length - 1, 0f);
    }

    // A looping clip blends from its last key back round to its first.
    private (int a, int b, float w) Wrap(float[] keys, float time)
    {
        float last = keys[^1];
        float first = keys[0] + length;
        float t = time < keys[0] ? time + length : time;
        float span = first - last;
        return (keys.Length - 1, 0, span > 1e-6f ? Math.Clamp((t - last) / span, 0f, 1f) : 0f);
    }

    private Track TrackFor(string bone)
    {
        if (!tracks.TryGetValue(bone, out Track? t))
        {
            t = new Track();
            tracks[bone] = t;
            trackVersion++;
        }

        return t;
    }

    /// <summary>One bone's keys, in time order.</summary>
    internal sealed class Track
    {
        public readonly List<(float time, Quaternion value)> rotations = [];
        public readonly List<(float time, Vector3 value)> positions = [];
        public float[] rotationTimes = [];
        public float[] positionTimes = [];
    }
}
