namespace CityRumble.Engine.Animation;

/// <summary>
/// A move from one state (or from any state) to another when all its conditions hold, and, with an
/// exit time, once the state has played that far; the two states are blended over <see cref="duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorStateTransition(AnimatorState? from, AnimatorState to)
    {
        source = from;
        destination = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? source { get; }

    public AnimatorState destination { get; }

    public List<AnimatorCondition> conditions { get; } = [];

    // The conditions' parameter slots as an animator last found them, and for which names and layout.
    internal ParameterLayout? slotLayout;
    internal string[] conditionNames = [];
    internal int[] conditionSlots = [];

    public float duration { get; set; } = 0.15f;

    public bool hasExitTime { get; set; }

    /// <summary>Normalised time of the source state after which the transition may fire.</summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: may it restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; }

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorStateTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorStateTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    public AnimatorStateTransition AfterExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition Over(float seconds)
    {
        duration = Math.Max(0f, seconds);
        return this;
    }
}
