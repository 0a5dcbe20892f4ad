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
    private readonly Action<Behaviour> advanceUnposed;
    private readonly Action<Behaviour> advanceLegacy;
    private readonly Action<Behaviour> writePose;
    private readonly PoseWork poseWork = new();
    private float stepDt;

    public AnimationSystem()
    {
        advanceUnposed = x =>
        {
            var a = (Animator)x;
            if (a.AdvanceStates(stepDt) && posing)
            {
                poseWork.Add(a);
            }
        };
        writePose = x => ((Animator)x).WritePose();
        advanceLegacy = x => ((LegacyAnimation)x).Advance(stepDt);
    }

    // True while this frame's states advance and the rigs to pose are gathered.
    private bool posing;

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

        // States, time and events run in the animators' order; the poses of the rigs due one are worked
        // out together afterwards (on several threads when there are many) and written in the same order.
        posing = true;
        poseWork.Clear();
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
            posing = pose;
            world.Invoke(a, advanceUnposed, "animation");
        }

        posing = false;
        poseWork.Prepare();
        ParallelWork.For(poseWork.count, poseWork);
        for (int i = 0; i < poseWork.count; i++)
        {
            Animator a = poseWork[i];
            if (poseWork.FaultOf(i) is { } fault)
            {
                world.Report(a, "animation", fault);
                continue;
            }

            world.Invoke(a, writePose, "animation");
        }

        poseWork.Clear();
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

    // The rigs to pose this frame, each worked out on its own, with what went wrong with any of them.
    private sealed class PoseWork : ParallelWork.IIndexedWork
    {
        private readonly List<Animator> items = [];
        private Exception?[] faults = [];

        public int count => items.Count;

        public Animator this[int i] => items[i];

        public void Add(Animator a) => items.Add(a);

        public void Clear()
        {
            if (faults.Length > 0)
            {
                Array.Clear(faults, 0, Math.Min(faults.Length, items.Count));
            }

            items.Clear();
        }

        public Exception? FaultOf(int i) => i < faults.Length ? faults[i] : null;

        public void Run(int index)
        {
            try
            {
                items[index].ComputePose();
            }
            catch (Exception e)
            {
                // Each slot is its item's alone; Prepare made room before the batch.
                faults[index] = e;
            }
        }

        /// <summary>Room for a fault of every item, made before the batch is handed out.</summary>
        public void Prepare()
        {
            if (faults.Length < items.Count)
            {
                faults = new Exception?[Math.Max(items.Count, faults.Length * 2)];
            }
        }
    }
}
