/*
 * Plays a clip by adding its sampled offsets to the pose each bone had when first bound. Enabling
 * lists the component in the world's animation set and disabling removes it. Play picks the clip,
 * rewinds the time and binds bones not seen before; Advance then moves the time and Apply writes
 * the pose.
 */
using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Animation;

/// <summary>The legacy player: plays one clip at a time on its object's bones (or on the object itself).</summary>
public sealed class LegacyAnimation : Behaviour
{
    public AnimationClip? clip;
    public List<AnimationClip> clips = [];
    public bool playAutomatically = true;
    public float speed = 1f;

    /// <summary>
    /// Rest pose by bone name, kept from clip to clip; an empty name stands for this object's own
    /// transform.
    /// </summary>
    private readonly Dictionary<string, (Transform t, Quaternion rot, Vector3 pos)> bones = new(StringComparer.Ordinal);
    private AnimationClip? playing;
    private float time;

    public bool isPlaying => playing is not null;

    public override void Start()
    {
        if (playAutomatically && clip is not null)
        {
            Play();
        }
    }

    public override void OnEnable() => World.Current.animation.Add(this);

    public override void OnDisable() => World.Current.animation.Remove(this);

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => clip is not null && Play(clip);

    public bool Play(string name)
    {
        // The list is searched first; the default clip is only a fallback, so it need not be in
        // the list.
        AnimationClip? c = clips.Find(x => x.name == name) ?? (clip?.name == name ? clip : null);
        return c is not null && Play(c);
    }

    public void Stop() => playing = null;

    internal void Advance(float dt)
    {
        if (playing is null)
        {
            return;
        }

        time += dt * speed;
        // The time is clamped so the last pose written is exactly the end one, and the bones then
        // hold it.
        if (!playing.isLooping && time >= playing.length)
        {
            time = playing.length;
            Apply(playing, time);
            playing = null;
            return;
        }

        // With a length of 2 s, a looping clip at time 5 is sampled at 1.
        Apply(playing, playing.isLooping ? time % playing.length : time);
    }

    private bool Play(AnimationClip c)
    {
        playing = c;
        time = 0f;
        foreach (string n in c.bones)
        {
            // A bone bound earlier keeps its first rest pose. Capturing it again in mid-animation
            // would take an animated pose as rest, and the offsets would pile up.
            if (!bones.ContainsKey(n))
            {
                Transform? t = n.Length == 0 ? transform : transform.Find(n);
                if (t is not null)
                {
                    bones[n] = (t, t.localRotation, t.localPosition);
                }
            }
        }

        return true;
    }

    private void Apply(AnimationClip c, float at)
    {
        foreach ((string name, (Transform t, Quaternion rot, Vector3 pos)) in bones)
        {
            // The table may hold bones of earlier clips; where Sample returns false the bone stays
            // as it is.
            if (c.Sample(name, at, out Quaternion r, out Vector3 p) && !t.isDestroyed)
            {
                t.localRotation = rot * r;
                t.localPosition = pos + p;
            }
        }
    }
}
