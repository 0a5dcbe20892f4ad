using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Animation;

/// <summary>
/// Plays a controller on the bones under its object: parameters by name, states with transitions and
/// cross-fades. Advances after the frame's updates; a disabled animator stops advancing and stops
/// driving the bones, so a rag doll can take over.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;

    // Parameter values by slot; the names map to slots through the controller's layout.
    private ParameterLayout layout = ParameterLayout.Empty;
    private float[] values = [];
    private readonly Dictionary<string, float> dampVelocity = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bone> bones = new(StringComparer.Ordinal);

    // The bones in a fixed order, and each clip's tracks in that order: a pose reads no name.
    private readonly List<(string name, Bone bone)> boneList = [];

    // The pose worked out for the bones, by index, until it is written.
    private BonePose[] pose = [];
    private bool poseReady;
    private bool poseDue;
    private readonly Dictionary<AnimationClip, (int version, AnimationClip.Track?[] tracks)> clipTracks = [];
    private AnimatorController? boundController;
    private AnimatorState? current;
    private float currentTime;
    private AnimatorState? next;
    private float nextTime;
    private float fadeElapsed;
    private float fadeDuration;

    // Offsets laid over the pose of named bones (a flinch on top of whatever plays), and a short hold
    // that slows this animator alone (the pause when a heavy blow lands).
    private readonly Dictionary<string, (Quaternion rotation, Vector3 position)> overlays = new(StringComparer.Ordinal);
    private (Quaternion rotation, Vector3 position)[] overlayByBone = [];
    private bool overlaysChanged;
    private float holdLeft;
    private float holdRate = 1f;

    private bool holdPoseValue;
    private bool poseHeld;

    public bool isInitialized => boundController is not null;

    /// <summary>
    /// Keeps the pose once it is on the bones, for one who holds a single pose for long (someone seated in
    /// a vehicle): the animator then stops advancing and posing. Telling it anything (a parameter, a state
    /// to play, a rebind, an overlay or a hold) clears this and it plays on as usual.
    /// </summary>
    public bool holdPose
    {
        get => holdPoseValue;
        set
        {
            holdPoseValue = value;
            poseHeld = false;
        }
    }

    /// <summary>True while the pose is kept and the animator costs nothing a frame.</summary>
    public bool poseIsHeld => poseHeld;

    private void LetGo()
    {
        holdPoseValue = false;
        poseHeld = false;
    }

    /// <summary>Seconds of game time left of the current hold.</summary>
    public float holdRemaining => holdLeft;

    /// <summary>
    /// Lays a rotation and a shift over a bone's animated pose, in the bone's own frame, until set again;
    /// the identity and zero take it off.
    /// </summary>
    public void SetBoneOverlay(string bone, Quaternion rotation, Vector3 position)
    {
        LetGo();
        if (rotation == Quaternion.Identity && position == Vector3.Zero)
        {
            overlaysChanged |= overlays.Remove(bone);
            return;
        }

        overlays[bone] = (rotation, position);
        overlaysChanged = true;
    }

    /// <summary>Plays this animator at <paramref name="rate"/> of its speed for the next <paramref name="seconds"/> of game time.</summary>
    public void Hold(float seconds, float rate)
    {
        if (!float.IsFinite(seconds) || !float.IsFinite(rate) || seconds <= 0f)
        {
            return;
        }

        LetGo();
        holdLeft = MathF.Max(holdLeft, seconds);
        holdRate = Math.Clamp(rate, 0f, 1f);
    }

    public bool IsInTransition(int layer) => next is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        new(current, Normalized(current, currentTime), current?.LengthAt(BlendValue(current)) ?? 0f);

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        new(next, Normalized(next, nextTime), next?.LengthAt(BlendValue(next)) ?? 0f);

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);

    public void SetFloat(string name, float value) => Set(name, value, AnimatorControllerParameterType.Float);

    /// <summary>Moves a float toward a value, critically damped over <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Known(name, AnimatorControllerParameterType.Float))
        {
            return;
        }

        LetGo();
        int slot = layout.slotOf[name];
        float v = dampVelocity.GetValueOrDefault(name);
        float now = dampTime <= 0f ? value : Mathf.SmoothDamp(values[slot], value, ref v, dampTime, deltaTime);
        dampVelocity[name] = v;
        values[slot] = float.IsFinite(now) ? now : value;
    }

    public void SetInteger(string name, int value) => Set(name, value, AnimatorControllerParameterType.Int);

    public void SetTrigger(string name) => Set(name, 1f, AnimatorControllerParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, AnimatorControllerParameterType.Trigger);

    public bool GetBool(string name) => Get(name) != 0f;

    /// <summary>Whether the controller has a parameter of this name (asking does not warn).</summary>
    public bool HasParameter(string name)
    {
        Bind();
        return layout.slotOf.ContainsKey(name);
    }

    /// <summary>The names of the bool parameters that are true now, in the controller's order.</summary>
    public List<string> TrueBools()
    {
        Bind();
        var on = new List<string>();
        if (boundController is null)
        {
            return on;
        }

        foreach ((string name, AnimatorControllerParameterType type, float _) in boundController.parameters)
        {
            if (type == AnimatorControllerParameterType.Bool && layout.slotOf.TryGetValue(name, out int slot) && values[slot] != 0f)
            {
                on.Add(name);
            }
        }

        return on;
    }

    public float GetFloat(string name) => Get(name);

    public int GetInteger(string name) => (int)MathF.Round(Get(name));

    // ---- playing ----

    /// <summary>Restarts a state at a normalised time (0 by default), without a blend.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        LetGo();
        Bind();
        AnimatorState? s = boundController?.FindState(stateName);
        if (s is null)
        {
            Warn($"Animator on '{gameObject.name}': no state named '{stateName}'");
            return;
        }

        current = s;
        currentTime = float.IsFinite(normalizedTime) ? normalizedTime * s.LengthAt(BlendValue(s)) : 0f;
        next = null;
    }

    /// <summary>Blends into a state over a time in seconds.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1)
    {
        LetGo();
        Bind();
        AnimatorState? s = boundController?.FindState(stateName);
        if (s is null)
        {
            Warn($"Animator on '{gameObject.name}': no state named '{stateName}'");
            return;
        }

        Begin(s, seconds);
    }

    public void Rebind()
    {
        LetGo();
        bones.Clear();
        boneList.Clear();
        overlaysChanged = true;
        clipTracks.Clear();
        boundController = null;
        Bind();
    }

    public override void OnEnable() => World.Current.animation.Add(this);

    public override void OnDisable() => World.Current.animation.Remove(this);

    /// <summary>One step of the animator: transitions, time, then the pose.</summary>
    internal void Advance(float dt, bool posed = true)
    {
        poseDue = false;
        if (poseHeld)
        {
            return;
        }

        Bind();
        if (current is null)
        {
            return;
        }

        float step = dt * speed;
        if (!float.IsFinite(step))
        {
            return;
        }

        if (holdLeft > 0f)
        {
            holdLeft -= dt;
            step *= holdRate;
        }

        if (next is null)
        {
            AnimatorStateTransition? t = Choose(current, Normalized(current, currentTime), Normalized(current, currentTime + (step * StateSpeed(current))));
            if (t is not null)
            {
                Begin(t.destination, t.duration);
                ConsumeTriggers(t);
            }
        }

        poseDue = true;
        float before = Normalized(current, currentTime);
        currentTime += step * StateSpeed(current);
        FireEvents(current, before, Normalized(current, currentTime));
        if (next is not null)
        {
            nextTime += step * StateSpeed(next);
            fadeElapsed += step;
            if (fadeElapsed >= fadeDuration)
            {
                current = next;
                currentTime = nextTime;
                next = null;
            }
        }

        if (posed)
        {
            ApplyPose();
        }
    }

    /// <summary>Advances states and time only; true when the step reached the pose, which is then left to <see cref="ComputePose"/>.</summary>
    internal bool AdvanceStates(float dt)
    {
        Advance(dt, false);
        return poseDue;
    }

    private void Begin(AnimatorState to, float seconds)
    {
        if (seconds <= 0f || current is null)
        {
            current = to;
            currentTime = 0f;
            next = null;
            return;
        }

        next = to;
        nextTime = 0f;
        fadeElapsed = 0f;
        fadeDuration = seconds;
    }

    private AnimatorStateTransition? Choose(AnimatorState state, float normalizedBefore, float normalizedAfter)
    {
        if (boundController is null)
        {
            return null;
        }

        // Transitions from any state are ranked by their order in the controller. A state that one of them
        // entered stays while that way in still holds, unless a higher-ranked one calls: two held flags
        // must not take turns every blend.
        List<AnimatorStateTransition> any = boundController.anyStateTransitions;
        int rank = HoldingRank(any, state);
        for (int i = 0; i < rank; i++)
        {
            AnimatorStateTransition t = any[i];
            if ((t.canTransitionToSelf || !ReferenceEquals(t.destination, state)) && Holds(t, normalizedBefore, normalizedAfter))
            {
                return t;
            }
        }

        if (rank < any.Count)
        {
            return null;
        }

        foreach (AnimatorStateTransition t in state.transitions)
        {
            if (Holds(t, normalizedBefore, normalizedAfter))
            {
                return t;
            }
        }

        return null;
    }

    // The rank of the first transition from any state into this state whose conditions hold now (exit
    // times aside), or the count of them all when none does.
    private int HoldingRank(List<AnimatorStateTransition> any, AnimatorState state)
    {
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorStateTransition t = any[i];
            if (ReferenceEquals(t.destination, state) && t.conditions.Count > 0 && ConditionsHold(t))
            {
                return i;
            }
        }

        return any.Count;
    }

    private bool Holds(AnimatorStateTransition t, float before, float after)
    {
        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            return false;
        }

        if (t.hasExitTime)
        {
            // Looping states may leave at the exit point of any pass.
            bool reached = t.exitTime >= 1f || current is not { isLooping: true }
                ? after >= t.exitTime
                : MathF.Floor(after - t.exitTime) > MathF.Floor(before - t.exitTime) || after - MathF.Floor(after) >= t.exitTime;
            if (!reached)
            {
                return false;
            }
        }

        return ConditionsHold(t);
    }

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        List<AnimatorCondition> conditions = t.conditions;
        int[] slots = SlotsOf(t);
        for (int k = 0; k < slots.Length; k++)
        {
            AnimatorCondition c = conditions[k];
            int slot = slots[k];
            float v = slot >= 0 ? values[slot] : 0f;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => MathF.Abs(v - c.threshold) < 1e-4f,
                AnimatorConditionMode.NotEqual => MathF.Abs(v - c.threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (int slot in SlotsOf(t))
        {
            if (slot >= 0 && layout.types[slot] == AnimatorControllerParameterType.Trigger)
            {
                values[slot] = 0f;
            }
        }
    }

    /// <summary>The slot of each condition's parameter (-1: none), worked out once per transition and layout.</summary>
    private int[] SlotsOf(AnimatorStateTransition t)
    {
        List<AnimatorCondition> conditions = t.conditions;
        if (ReferenceEquals(t.slotLayout, layout) && t.conditionSlots.Length == conditions.Count)
        {
            // Conditions may be edited after the fact: the names the slots were found for must still be there.
            string[] names = t.conditionNames;
            int k = 0;
            while (k < names.Length && ReferenceEquals(names[k], conditions[k].parameter))
            {
                k++;
            }

            if (k == names.Length)
            {
                return t.conditionSlots;
            }
        }

        int[] slots = new int[conditions.Count];
        string[] found = new string[conditions.Count];
        for (int k = 0; k < slots.Length; k++)
        {
            found[k] = conditions[k].parameter;
            slots[k] = layout.slotOf.TryGetValue(found[k], out int slot) ? slot : -1;
        }

        t.slotLayout = layout;
        t.conditionNames = found;
        t.conditionSlots = slots;
        return slots;
    }

    private float ValueOr(string name, float fallback) => layout.slotOf.TryGetValue(name, out int slot) ? values[slot] : fallback;

    private void FireEvents(AnimatorState state, float before, float after)
    {
        AnimationClip? clip = state.clip;
        if (clip is null || clip.events.Count == 0 || after <= before)
        {
            return;
        }

        foreach (AnimationEvent e in clip.events)
        {
            float at = e.time / clip.length;
            bool crossed = clip.isLooping
                ? MathF.Floor(after - at) > MathF.Floor(before - at)
                : before < at && after >= at;
            if (crossed)
            {
                foreach (Component c in gameObject.GetComponents<Behaviour>())
                {
                    if (c is Behaviour { isActiveAndEnabled: true } b && !ReferenceEquals(b, this))
                    {
                        AnimationEvents.Call(b, e.functionName);
                    }
                }
            }
        }
    }

    private float StateSpeed(AnimatorState s)
    {
        float k = s.speed;
        if (s.speedParameter is not null)
        {
            k = MathF.Max(k * ValueOr(s.speedParameter, 1f), s.minParameterSpeed);
        }

        if (s.blendTree is { thresholdsAreSpeeds: true } tree)
        {
            k *= tree.PaceAt(ValueOr(tree.parameter, 0f));
        }

        return k;
    }

    private float BlendValue(AnimatorState? s) => s?.blendTree is { } tree ? ValueOr(tree.parameter, 0f) : 0f;

    private float Normalized(AnimatorState? s, float time)
    {
        if (s is null)
        {
            return 0f;
        }

        float length = s.LengthAt(BlendValue(s));
        return length > 0f ? time / length : 0f;
    }

    private void ApplyPose()
    {
        ComputePose();
        WritePose();
    }

    /// <summary>
    /// The rig's pose for this frame, worked out into the animator's own buffer without touching a
    /// transform: crowds work these out on several threads, then write them in order on the frame's.
    /// </summary>
    internal void ComputePose()
    {
        float weight = next is null ? 0f : Math.Clamp(fadeElapsed / Math.Max(fadeDuration, 1e-5f), 0f, 1f);

        // Clips, times and blend weights once for the whole rig, not again for every bone.
        PoseSource sa = SourceOf(current!, currentTime);
        PoseSource sb = next is null ? default : SourceOf(next, nextTime);
        (Quaternion rotation, Vector3 position)[] over = Overlays();
        if (pose.Length != boneList.Count)
        {
            pose = new BonePose[boneList.Count];
        }

        for (int i = 0; i < boneList.Count; i++)
        {
            Bone bone = boneList[i].bone;
            bool hasA = sa.Sample(i, out Quaternion ra, out Vector3 pa);
            Quaternion r = ra;
            Vector3 p = pa;
            if (next is not null)
            {
                bool hasB = sb.Sample(i, out Quaternion rb, out Vector3 pb);
                if (!hasA && !hasB)
                {
                    pose[i].set = false;
                    continue;
                }

                r = Quaternion.Slerp(ra, rb, weight);
                p = Vector3.Lerp(pa, pb, weight);
            }
            else if (!hasA)
            {
                // Bones a state does not key go back to their rest pose.
                r = Quaternion.Identity;
                p = Vector3.Zero;
            }

            if (over.Length > 0)
            {
                r *= over[i].rotation;
                p += over[i].position;
            }

            pose[i] = new BonePose(bone.restRotation * r, bone.restPosition + p, true);
        }

        poseReady = true;
    }

    /// <summary>Puts the pose <see cref="ComputePose"/> worked out on the bones, in the bones' order.</summary>
    internal void WritePose()
    {
        if (!poseReady)
        {
            return;
        }

        poseReady = false;
        poseHeld = holdPoseValue && next is null;
        int n = Math.Min(pose.Length, boneList.Count);
        for (int i = 0; i < n; i++)
        {
            Transform t = boneList[i].bone.transform;
            if (pose[i].set && !t.isDestroyed)
            {
                t.SetLocalPose(pose[i].rotation, pose[i].position);
            }
        }
    }

    // The overlays by bone index; empty while there are none, so the common pose pays nothing.
    private (Quaternion rotation, Vector3 position)[] Overlays()
    {
        if (!overlaysChanged && (overlayByBone.Length == 0 || overlayByBone.Length == boneList.Count))
        {
            return overlayByBone;
        }

        overlaysChanged = false;
        if (overlays.Count == 0)
        {
            overlayByBone = [];
            return overlayByBone;
        }

        if (overlayByBone.Length != boneList.Count)
        {
            overlayByBone = new (Quaternion, Vector3)[boneList.Count];
        }

        for (int i = 0; i < boneList.Count; i++)
        {
            overlayByBone[i] = overlays.TryGetValue(boneList[i].name, out (Quaternion, Vector3) o) ? o : (Quaternion.Identity, Vector3.Zero);
        }

        return overlayByBone;
    }

    private PoseSource SourceOf(AnimatorState s, float time)
    {
        float normalized = Normalized(s, time);
        if (s.blendTree is { children.Count: > 0 } tree)
        {
            (int a, int b, float w) = tree.Weights(ValueOr(tree.parameter, 0f));
            AnimationClip ca = tree.children[a].clip;
            AnimationClip cb = tree.children[b].clip;
            return new PoseSource(ca, TracksOf(ca), ca.TimeAt(normalized), cb, TracksOf(cb), cb.TimeAt(normalized), w);
        }

        return s.clip is null ? default : new PoseSource(s.clip, TracksOf(s.clip), s.clip.TimeAt(normalized), null, null, 0f, 0f);
    }

    /// <summary>The clip's track for each bone of the list, found by name once per clip.</summary>
    private AnimationClip.Track?[] TracksOf(AnimationClip clip)
    {
        if (clipTracks.TryGetValue(clip, out (int version, AnimationClip.Track?[] tracks) known) && known.version == clip.trackVersion && known.tracks.Length == boneList.Count)
        {
            return known.tracks;
        }

        var tracks = new AnimationClip.Track?[boneList.Count];
        for (int i = 0; i < tracks.Length; i++)
        {
            tracks[i] = clip.TrackOf(boneList[i].name);
        }

        clipTracks[clip] = (clip.trackVersion, tracks);
        return tracks;
    }

    // One state's share of a pose: a clip, or two of a blend tree with the weight between them.
    private readonly record struct PoseSource(AnimationClip? a, AnimationClip.Track?[]? tracksA, float timeA, AnimationClip? b, AnimationClip.Track?[]? tracksB, float timeB, float w)
    {
        public bool Sample(int bone, out Quaternion rotation, out Vector3 offset)
        {
            if (a is null)
            {
                rotation = Quaternion.Identity;
                offset = Vector3.Zero;
                return false;
            }

            if (b is null)
            {
                return a.Sample(tracksA![bone], timeA, out rotation, out offset);
            }

            bool hasA = a.Sample(tracksA![bone], timeA, out Quaternion ra, out Vector3 pa);
            bool hasB = b.Sample(tracksB![bone], timeB, out Quaternion rb, out Vector3 pb);
            rotation = Quaternion.Slerp(ra, rb, w);
            offset = Vector3.Lerp(pa, pb, w);
            return hasA || hasB;
        }
    }

    private void Bind()
    {
        if (ReferenceEquals(boundController, runtimeAnimatorController) || runtimeAnimatorController is null)
        {
            return;
        }

        boundController = runtimeAnimatorController;
        layout = ParameterLayout.Of(boundController);
        values = new float[layout.types.Length];
        foreach ((string name, AnimatorControllerParameterType _, float value) in boundController.parameters)
        {
            values[layout.slotOf[name]] = value;
        }

        current = boundController.defaultState;
        currentTime = 0f;
        next = null;

        // Bones are found by name once; the rest pose is the pose they have now.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimatorState s in boundController.allStates)
        {
            if (s.clip is not null)
            {
                names.UnionWith(s.clip.bones);
            }

            if (s.blendTree is not null)
            {
                foreach ((_, AnimationClip c) in s.blendTree.children)
                {
                    names.UnionWith(c.bones);
                }
            }
        }

        foreach (string n in names)
        {
            Transform? t = n.Length == 0 ? transform : transform.Find(n);
            if (t is not null && !bones.ContainsKey(n))
            {
                bones[n] = new Bone(t, t.localRotation, t.localPosition);
            }
        }

        boneList.Clear();
        overlaysChanged = true;
        clipTracks.Clear();
        foreach ((string n, Bone bone) in bones)
        {
            boneList.Add((n, bone));
        }
    }

    private void Set(string name, float value, AnimatorControllerParameterType type)
    {
        if (Known(name, type))
        {
            LetGo();
            values[layout.slotOf[name]] = value;
        }
    }

    private float Get(string name)
    {
        Bind();
        if (layout.slotOf.TryGetValue(name, out int slot))
        {
            return values[slot];
        }

        Warn($"Parameter '{name}' does not exist.");
        return 0f;
    }

    private bool Known(string name, AnimatorControllerParameterType type)
    {
        Bind();
        bool exists = layout.slotOf.TryGetValue(name, out int slot);
        AnimatorControllerParameterType actual = exists ? layout.types[slot] : default;
        if (exists && (actual == type || type != AnimatorControllerParameterType.Trigger && actual != AnimatorControllerParameterType.Trigger))
        {
            return true;
        }

        Warn(exists ? $"Parameter '{name}' is not a {type}." : $"Parameter '{name}' does not exist.");
        return false;
    }

    // An unknown name is reported once per animator, not every frame.
    private void Warn(string message)
    {
        if (warned.Add(message))
        {
            Debug.LogWarning(message);
        }
    }

    private readonly record struct Bone(Transform transform, Quaternion restRotation, Vector3 restPosition);

    private record struct BonePose(Quaternion rotation, Vector3 position, bool set);
}
