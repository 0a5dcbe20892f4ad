namespace CityRumble.Engine.Animation;

/// <summary>Where an animator is: its state, the normalised time in it (0 start, 1 end, past 1 when looping) and its length.</summary>
public readonly struct AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length)
{
    public float normalizedTime { get; } = normalizedTime;

    public float length { get; } = length;

    public bool loop => state?.isLooping ?? false;

    public string name => state?.name ?? string.Empty;

    public bool IsName(string name) => state is not null && state.name == name;

    public bool IsTag(string tag) => state is not null && state.tag == tag;
}
