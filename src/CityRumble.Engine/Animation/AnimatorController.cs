namespace CityRumble.Engine.Animation;

/// <summary>The states, transitions and parameters one or many animators play: shared data, never changed in play.</summary>
public sealed class AnimatorController(string name)
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);

    public string name { get; } = name;

    public List<(string name, AnimatorControllerParameterType type, float defaultValue)> parameters { get; } = [];

    /// <summary>The slots of the parameters, made by the first animator that binds this controller.</summary>
    internal ParameterLayout? parameterLayout { get; set; }

    /// <summary>
    /// Transitions from any state, highest priority first. A state entered by one of them stays for as long as
    /// that one's conditions hold; only an earlier one can take it away meanwhile.
    /// </summary>
    public List<AnimatorStateTransition> anyStateTransitions { get; } = [];

    public AnimatorState? defaultState { get; set; }

    public IEnumerable<AnimatorState> allStates => states.Values;

    public AnimatorController AddParameter(string parameter, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        parameters.RemoveAll(p => p.name == parameter);
        parameters.Add((parameter, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string stateName, AnimationClip? clip)
    {
        var state = new AnimatorState(stateName, clip);
        states[stateName] = state;
        defaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string stateName) => states.GetValueOrDefault(stateName);

    public AnimatorStateTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorStateTransition(from, to);
        from.transitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorStateTransition(null, to);
        anyStateTransitions.Add(t);
        return t;
    }
}
