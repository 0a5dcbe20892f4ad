namespace CityRumble.Engine.Animation;

/// <summary>Clips blended by one float parameter (idle, walk, run by speed): neighbours by threshold share the weight.</summary>
public sealed class BlendTree(string parameter)
{
    public string parameter { get; } = parameter;

    public List<(float threshold, AnimationClip clip)> children { get; } = [];

    /// <summary>
    /// True when the thresholds are the speeds (m/s) at which each clip's feet keep their hold on the
    /// ground: past the last one the state plays faster in proportion, so the stride keeps up.
    /// </summary>
    public bool thresholdsAreSpeeds { get; set; }

    /// <summary>The rate the state plays at for a parameter value (1 unless the thresholds are speeds).</summary>
    public float PaceAt(float value)
    {
        if (!thresholdsAreSpeeds || children.Count == 0 || !float.IsFinite(value))
        {
            return 1f;
        }

        // Two strides blended: the feet keep the pace of the blend of their cycles' travel over the blend
        // of their cycles' lengths.
        (int a, int b, float w) = Weights(value);
        if (children[a].threshold <= 0f)
        {
            return 1f;
        }

        float ta = children[a].clip.length;
        float tb = children[b].clip.length;
        float time = ((1f - w) * ta) + (w * tb);
        float travel = ((1f - w) * ta * children[a].threshold) + (w * tb * children[b].threshold);
        float pace = time > 1e-6f ? travel / time : 0f;
        return pace > 1e-3f ? value / pace : 1f;
    }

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
