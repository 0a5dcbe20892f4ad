using System.Numerics;

namespace CityRumble.Packages.Tweening;

/// <summary>One running tween: its settings, its end values and how far it has come.</summary>
public sealed class TweenState
{
    internal TweenState(TweenKind kind, TweenOptions options, Vector3 from, Vector3 to)
    {
        this.kind = kind;
        this.options = options;
        this.from = from;
        this.to = to;
        delayLeft = options.delay;
    }

    public TweenKind kind { get; }

    public TweenOptions options { get; }

    /// <summary>Start and end (positions, scales; for a rotation 0 and the turn in degrees).</summary>
    public Vector3 from { get; }

    public Vector3 to { get; }

    /// <summary>Progress through the present pass, 0..1.</summary>
    public float progress { get; internal set; }

    public bool finished { get; internal set; }

    internal float delayLeft;
    internal bool reversed;
    internal bool started;

    // The value this tween last contributed, so only its change is added each frame.
    internal Vector3 applied;
}
