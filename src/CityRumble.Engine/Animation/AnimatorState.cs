namespace CityRumble.Engine.Animation;

/// <summary>A state of a controller: a clip (or a blend of clips) played at a speed, with its way out.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }

    public AnimationClip? clip { get; set; }

    public BlendTree? blendTree { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>A float parameter multiplying the speed, when set.</summary>
    public string? speedParameter { get; set; }

    /// <summary>The least rate a <see cref="speedParameter"/> may bring the state down to.</summary>
    public float minParameterSpeed { get; set; }

    public string tag { get; set; } = string.Empty;

    public List<AnimatorStateTransition> transitions { get; } = [];

    /// <summary>Length in seconds: the clip's, or for a blend the weighted lengths of the two clips in play.</summary>
    public float LengthAt(float blendValue)
    {
        if (blendTree is { children.Count: > 0 } tree)
        {
            (int a, int b, float w) = tree.Weights(blendValue);

            // Starting to move from a stand, the stride keeps its own timing and only grows.
            if (tree.thresholdsAreSpeeds && tree.children[a].threshold <= 0f && w > 0f)
            {
                return tree.children[b].clip.length;
            }

            return (tree.children[a].clip.length * (1f - w)) + (tree.children[b].clip.length * w);
        }

        return clip?.length ?? 1f;
    }

    public bool isLooping => blendTree is { children.Count: > 0 } tree ? tree.children[0].clip.isLooping : clip?.isLooping ?? false;
}
