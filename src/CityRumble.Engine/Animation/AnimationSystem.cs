using System.Numerics;
using CityRumble.Engine.Core;
using Camera = CityRumble.Engine.Rendering.Camera;

namespace CityRumble.Engine.Animation;

/// <summary>Advances the enabled animators and legacy players after the frame's updates, on game time.</summary>
/// <remarks>
/// Every animator's states, transitions and events advance each frame. Its bones are posed each frame
/// only near the main camera: farther off, every second frame, then every fourth, each animator on its
/// own beat, so a crowd in the distance costs a fraction of one close by and nobody sees the difference.
/// </remarks>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> animators = [];
    private readonly List<LegacyAnimation> players = [];

    // Made once: a closure per animator per frame would be garbage.
    private readonly Action<Behaviour> advancePosed;
    private readonly Action<Behaviour> advanceUnposed;
    private readonly Action<Behaviour> advanceLegacy;
    private float stepDt;

    public AnimationSystem()
    {
        advancePosed = x => ((Animator)x).Advance(stepDt);
        advanceUnposed = x => ((Animator)x).Advance(stepDt, false);
        advanceLegacy = x => ((LegacyAnimation)x).Advance(stepDt);
    }

    public override int order => SystemOrder.Animation;

    public int count => animators.Count;

    /// <summary>Bones within this distance of the main camera are posed every frame (infinity: always).</summary>
    public float fullRateDistance { get; set; } = 30f;

    /// <summary>Animators whose bones were posed in the last frame.</summary>
    public int posedLastFrame { get; private set; }

    public override void AfterUpdate(float dt)
    {
        Camera? eye = Camera.main;
        bool thin = eye is not null && float.IsFinite(fullRateDistance);
        Vector3 at = eye is not null ? eye.transform.position : default;
        float near = fullRateDistance * fullRateDistance;
        float far = near * 4f;
        int frame = world.time.frameCount;
        int posed = 0;
        stepDt = dt;
        for (int i = 0; i < animators.Count; i++)
        {
            Animator a = animators[i];
            if (!a.isActiveAndEnabled)
            {
                continue;
            }

            bool pose = true;
            if (thin)
            {
                float d = Vector3.DistanceSquared(a.transform.position, at);
                int every = d <= near ? 1 : d <= far ? 2 : 4;
                pose = every == 1 || ((frame + a.instanceId) & (every - 1)) == 0;
            }

            posed += pose ? 1 : 0;
            world.Invoke(a, pose ? advancePosed : advanceUnposed, "animation");
        }

        posedLastFrame = posed;

        for (int i = 0; i < players.Count; i++)
        {
            LegacyAnimation p = players[i];
            if (p.isActiveAndEnabled)
            {
                world.Invoke(p, advanceLegacy, "animation");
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
