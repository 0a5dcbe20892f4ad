namespace CityRumble.Engine.Animation;

/// <summary>Clips blended by one float parameter (idle, walk, run by speed): neighbours by threshold share the weight.</summary>
public sealed class BlendTree(string parameter)
{
    public string parameter { get; } = parameter;

    public List<(float threshold, AnimationClip clip)> children { get; } = [];

    public BlendTree Add(float threshold, AnimationClip clip)
    {
        children.Add((threshold, clip));
        children.Sort(static (a, b) => a.threshold.CompareTo(b.threshold));
        return this;
    }

    /// <summary>The two children around a value and the weight of the second.</summary>
    public (int a, int b, float w) Weights(float value)
    {
        if (children.Count == 0)
        {
            return (-1, -1, 0f);
        }

        if (value <= children[0].threshold)
        {
            return (0, 0, 0f);
        }

        for (int i = 0; i < children.Count - 1; i++)
        {
            float t0 = children[i].threshold;
            float t1 = children[i + 1].threshold;
            if (value <= t1)
            {
                return (i, i + 1, t1 > t0 ? (value - t0) / (t1 - t0) : 1f);
            }
        }

        return (children.Count - 1, children.Count - 1, 0f);
    }
}
