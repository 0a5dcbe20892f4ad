using CityRumble.Engine.Core;

namespace CityRumble.Engine.Animation;

/// <summary>
/// Plays a cutscene on game time: a duration, the time reached, and calls at set times. Pausing holds the
/// time; at the end the player stops (or loops).
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    public float duration = 10f;
    public bool playOnAwake = true;
    public bool loop;

    private readonly List<(float time, Action call)> cues = [];
    private int nextCue;

    public float time { get; private set; }

    public TimelineState state { get; private set; } = TimelineState.Stopped;

    /// <summary>Raised once when the end is reached (not when looping).</summary>
    public event Action? stopped;

    public override void Start()
    {
        if (playOnAwake && state == TimelineState.Stopped)
        {
            Play();
        }
    }

    /// <summary>Adds a call at a time of the timeline.</summary>
    public void AddCue(float at, Action call)
    {
        cues.Add((at, call));
        cues.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    public void Play()
    {
        if (state == TimelineState.Stopped)
        {
            time = 0f;
            nextCue = 0;
        }

        state = TimelineState.Playing;
    }

    public void Pause()
    {
        if (state == TimelineState.Playing)
        {
            state = TimelineState.Paused;
        }
    }

    public void Resume()
    {
        if (state == TimelineState.Paused)
        {
            state = TimelineState.Playing;
        }
    }

    public void Stop()
    {
        state = TimelineState.Stopped;
        time = 0f;
        nextCue = 0;
    }

    public override void Update()
    {
        if (state != TimelineState.Playing)
        {
            return;
        }

        time += Engine.Timing.Time.deltaTime;
        while (nextCue < cues.Count && cues[nextCue].time <= time)
        {
            cues[nextCue++].call();
        }

        if (time >= duration)
        {
            if (loop)
            {
                time -= duration;
                nextCue = 0;
            }
            else
            {
                time = duration;
                state = TimelineState.Stopped;
                stopped?.Invoke();
            }
        }
    }
}
