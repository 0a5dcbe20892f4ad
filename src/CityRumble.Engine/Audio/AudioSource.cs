using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Audio;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>) and any number of overlapping one-shots. Whether it
/// plays is kept on the engine's real-time clock, so it reads the same with or without a sound card and
/// at time scale 0.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;

    /// <summary>Music rather than an effect: its gain follows <see cref="AudioListener.musicVolume"/>, an effect's <see cref="AudioListener.effectsVolume"/>.</summary>
    public bool music;

    /// <summary>Editor value kept for the scene's tuning; the mixer plays every voice.</summary>
    public int priority = 128;

    /// <summary>Full volume up to this distance from the listener.</summary>
    public float minDistance = 1f;

    /// <summary>Beyond this distance the sound gets no quieter.</summary>
    public float maxDistance = 500f;

    [SerializeField]
    private float volumeValue = 1f;

    [SerializeField]
    private float pitchValue = 1f;

    [SerializeField]
    private float spatialBlendValue;

    private Voice? main;
    private readonly List<Voice> oneShots = [];
    private bool warnedNoClip;

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volumeValue;
    }

    /// <summary>Playback speed, 0.05 to 3 (higher also sounds higher).</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : pitchValue;
    }

    /// <summary>0 plays flat (2D); 1 is fully placed in the world: distance and direction from the listener.</summary>
    public float spatialBlend
    {
        get => spatialBlendValue;
        set => spatialBlendValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : spatialBlendValue;
    }

    /// <summary>True while the main clip or a one-shot has time left (and is not paused).</summary>
    public bool isPlaying
    {
        get
        {
            if (main is { clockDone: false, paused: false, stopping: false })
            {
                return true;
            }

            foreach (Voice v in oneShots)
            {
                if (!v.clockDone && !v.stopping)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Position of the main clip in seconds.</summary>
    public float time
    {
        get => main is { stopping: false } m ? (float)(Math.Min(m.clockPos, m.clip.samples) / m.clip.frequency) : 0f;
        set
        {
            if (main is not { stopping: false } m || !float.IsFinite(value))
            {
                return;
            }

            double pos = Math.Clamp(value, 0f, m.clip.length) * m.clip.frequency;
            m.clockPos = pos;
            m.renderPos = pos;
            m.clockDone = !m.loop && pos >= m.clip.samples;
        }
    }

    /// <summary>Starts the clip from the beginning; a clip already playing is faded out first.</summary>
    public void Play()
    {
        if (clip is null)
        {
            if (!warnedNoClip)
            {
                Debug.LogWarning($"AudioSource on '{NameOf()}': Play without a clip");
                warnedNoClip = true;
            }

            return;
        }

        if (!CanPlay("Play"))
        {
            return;
        }

        AudioSystem system = AudioSystem.For(World.Current);
        if (main is not null)
        {
            main.stopping = true;
        }

        main = system.Rent(this, clip, 1f, false);
        system.Start(main);
    }

    /// <summary>Plays a clip once on top of whatever this source plays, at volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Debug.LogWarning($"AudioSource on '{NameOf()}': PlayOneShot was called with no clip");
            return;
        }

        if (!CanPlay("PlayOneShot"))
        {
            return;
        }

        AudioSystem system = AudioSystem.For(World.Current);
        Voice v = system.Rent(this, oneShot, float.IsFinite(volumeScale) ? Math.Max(volumeScale, 0f) : 1f, true);
        oneShots.Add(v);
        system.Start(v);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (main is not null)
        {
            main.stopping = true;
            main = null;
        }

        foreach (Voice v in oneShots)
        {
            v.stopping = true;
        }

        oneShots.Clear();
    }

    public void Pause()
    {
        if (main is not null)
        {
            main.paused = true;
        }
    }

    public void UnPause()
    {
        if (main is not null)
        {
            main.paused = false;
        }
    }

    public override void OnEnable()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    /// <summary>The mixer dropped a finished voice.</summary>
    internal void Release(Voice v)
    {
        if (ReferenceEquals(main, v))
        {
            main = null;
        }
        else
        {
            oneShots.Remove(v);
        }
    }

    internal Vector3 worldPosition => isAttached ? transform.position : Vector3.Zero;

    private bool CanPlay(string what)
    {
        if (isDestroyed || !isAttached || !isActiveAndEnabled)
        {
            Debug.LogWarning($"AudioSource on '{NameOf()}': {what} on a disabled or destroyed source is ignored");
            return false;
        }

        return true;
    }

    private string NameOf() => isAttached ? gameObject.name : "?";
}
