/*
 * Advances a list of tweens once per frame and calls a named method when one ends. Add queues a
 * tween, Update steps each one, and Step turns elapsed time into progress, which Value maps
 * through the easing curve and Apply writes to the transform. Begin must set the tween's applied
 * value before the first Apply, since each write is the difference from it. Finished tweens are
 * only flagged while stepping and leave the list at the end of Update.
 */
using System.Numerics;
using System.Reflection;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Tweening;

/// <summary>
/// Runs the tweens of its object each frame. Each tween adds the change of its own curve since the
/// last frame, so tweens of the same property add up and anything else moving the object is kept.
/// </summary>
public sealed class TweenRunner : Behaviour
{
    private readonly List<TweenState> tweens = [];

    public int count => tweens.Count;

    /// <summary>
    /// Leaves the object where it stands and makes no completion calls.
    /// </summary>
    public void StopAll() => tweens.Clear();

    public override void Update()
    {
        TimeState time = World.Current.time;

        // Completion calls may start new tweens: they wait for the next frame.
        int n = tweens.Count;
        // The second bound covers a completion call that runs StopAll: with 3 tweens and a clear
        // at i = 0, Count drops to 0 and the loop ends instead of indexing an empty list.
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            TweenState s = tweens[i];
            if (!s.finished)
            {
                Step(s, s.options.ignoreTimeScale ? time.unscaledDeltaTime : time.deltaTime);
            }
        }

        tweens.RemoveAll(static s => s.finished);
    }

    internal void Add(TweenState state)
    {
        tweens.Add(state);

        // A "from" tween shows its start value at once, also through its delay.
        if (state.kind is TweenKind.MoveFrom or TweenKind.ScaleFrom)
        {
            Begin(state);
        }
    }

    private void Begin(TweenState s)
    {
        s.started = true;
        switch (s.kind)
        {
            case TweenKind.MoveFrom:
            case TweenKind.ScaleFrom:
                // Captured where the object stood: jump from there to the start.
                s.applied = s.to;
                // With the object at 10 and a start of 2, applied is 10, so the change is -8 and
                // the object jumps to 2.
                Apply(s, s.from);
                break;
            default:
                // Nothing moves yet; the first change is measured from the start value.
                s.applied = s.from;
                break;
        }
    }

    private void Step(TweenState s, float dt)
    {
        if (s.delayLeft > 0f)
        {
            s.delayLeft -= dt;
            if (s.delayLeft > 0f)
            {
                return;
            }

            // Time left over from the delay goes into the motion: 0.01 s of delay and a frame of
            // 0.03 s leave 0.02 s to advance.
            dt = -s.delayLeft;
            s.delayLeft = 0f;
        }

        if (!s.started)
        {
            Begin(s);
        }

        float duration = s.options.time;
        float advance = duration <= 0f ? 1f : dt / duration;
        float p = s.progress + advance;
        LoopType loop = s.options.loopType;
        // One long frame can span several passes: from progress 0, a time of 0.1 s and a frame of
        // 0.25 s give p = 2.5, so two passes wrap and 0.5 remains.
        while (p >= 1f && !s.finished)
        {
            if (loop == LoopType.None)
            {
                s.progress = 1f;
                // Evaluates the curve at exactly 1, so the overshoot in p does not carry the
                // object past its end value.
                Apply(s, Value(s, 1f));
                s.finished = true;
                Complete(s);
                return;
            }

            p -= 1f;
            if (loop == LoopType.Loop)
            {
                // Back to the start: a rotation keeps its turn and goes round again.
                if (s.kind == TweenKind.RotateBy)
                {
                    // Finishes the turn, then counts from zero again. For a 90 degree turn with 80
                    // applied, this adds the last 10, and the next pass adds a new 90.
                    Apply(s, s.to);
                    s.applied = Vector3.Zero;
                }
                else
                {
                    Apply(s, s.from);
                }
            }
            else
            {
                // Reaches the turning point before the direction flips. Reversed progress 0 reads
                // the curve at 1, so the value does not jump.
                Apply(s, Value(s, 1f));
                s.reversed = !s.reversed;
            }

            // Without a duration, one pass per frame is enough.
            if (duration <= 0f)
            {
                p = 0f;
                break;
            }
        }

        s.progress = p;
        Apply(s, Value(s, p));
    }

    private static Vector3 Value(TweenState s, float p)
    {
        // The way back mirrors progress, so it retraces the same curve: 0.25 reads the point at
        // 0.75.
        float t = s.reversed ? 1f - p : p;
        float e = Easing.Evaluate(s.options.easeType, t);
        return s.from + ((s.to - s.from) * e);
    }

    private void Apply(TweenState s, Vector3 value)
    {
        Vector3 change = value - s.applied;
        s.applied = value;
        if (change == Vector3.Zero)
        {
            return;
        }

        Transform t = transform;
        switch (s.kind)
        {
            case TweenKind.MoveFrom:
            case TweenKind.MoveTo:
                if (s.options.isLocal)
                {
                    t.localPosition += change;
                }
                else
                {
                    t.position += change;
                }

                break;
            case TweenKind.ScaleFrom:
            case TweenKind.ScaleTo:
                t.localScale += change;
                break;
            case TweenKind.RotateBy:
                // Multiplying on the right turns the object about its own axes, after the rotation
                // it already has.
                t.localRotation *= QuaternionEx.Euler(change);
                break;
        }
    }

    private void Complete(TweenState s)
    {
        string? method = s.options.onComplete;
        if (string.IsNullOrEmpty(method))
        {
            return;
        }

        GameObject target = s.options.onCompleteTarget ?? gameObject;
        if (target.isDestroyed)
        {
            return;
        }

        object? arg = s.options.onCompleteParams;
        // Only the first behaviour with a matching method is called; the return below ends the
        // search even if that call failed.
        foreach (Behaviour b in target.GetComponents<Behaviour>())
        {
            MethodInfo? m = Find(b.GetType(), method, arg is not null);
            if (m is null)
            {
                continue;
            }

            try
            {
                m.Invoke(b, m.GetParameters().Length == 1 ? [arg] : []);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is logged.
                // Catching it here lets Update go on to the other tweens.
                Debug.LogException(e.InnerException ?? e, $"tween completion {b.GetType().Name}.{method} failed");
            }
            catch (ArgumentException e)
            {
                Debug.LogError($"tween completion {b.GetType().Name}.{method}: {e.Message}");
            }

            return;
        }

        Debug.LogWarning($"tween completion: no behaviour on '{target.name}' has a method '{method}'");
    }

    private static MethodInfo? Find(Type type, string name, bool withArgument)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            int n = m.GetParameters().Length;
            // A method without parameters also matches when an argument is set, and is then called
            // without it. One with a parameter needs a non-null argument.
            if (m.Name == name && (n == 0 || (n == 1 && withArgument)))
            {
                return m;
            }
        }

        return null;
    }
}
