using CityRumble.Engine.Core;

namespace CityRumble.Engine.Animation;

/// <summary>Advances the enabled animators and legacy players after the frame's updates, on game time.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> animators = [];
    private readonly List<LegacyAnimation> players = [];

    public override int order => 10;

    public int count => animators.Count;

    public override void AfterUpdate(float dt)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            Animator a = animators[i];
            if (a.isActiveAndEnabled)
            {
                world.Invoke(a, x => ((Animator)x).Advance(dt), "animation");
            }
        }

        for (int i = 0; i < players.Count; i++)
        {
            LegacyAnimation p = players[i];
            if (p.isActiveAndEnabled)
            {
                world.Invoke(p, x => ((LegacyAnimation)x).Advance(dt), "animation");
            }
        }
    }

    internal void Add(Animator a)
    {
        if (!animators.Contains(a))
        {
            animators.Add(a);
        }
    }

    internal void Remove(Animator a) => animators.Remove(a);

    internal void Add(LegacyAnimation p)
    {
        if (!players.Contains(p))
        {
            players.Add(p);
        }
    }

    internal void Remove(LegacyAnimation p) => players.Remove(p);
}
