/*
 * Advances iterator-based sequences on the game's clocks. Start gives a sequence its first step at
 * once, and Run then steps it in later frames whenever Ready finds its wait over. Step leaves
 * behind what was yielded, the frame and the due time, which Ready reads back. Ending a sequence
 * only sets isDone; the entry stays in the list until the sweep that closes Run.
 */
using System.Collections;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Timing;

/// <summary>
/// Resumes timed sequences once a frame after the scheduled calls. A sequence belongs to its behaviour:
/// destroying the behaviour or deactivating its object ends it; disabling the behaviour does not.
/// </summary>
internal sealed class CoroutineRunner(World world)
{
    private readonly List<Coroutine> running = [];

    public int count => running.Count;

    public Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Diagnostics.Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.gameObject.name}' is inactive");
            return null;
        }

        // Listed before its first step, so StopAll called from inside the routine finds it. The
        // result may already be done if the routine never waits.
        var co = new Coroutine(owner, routine);
        running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is not null)
        {
            co.isDone = true;
        }
    }

    public void StopAll(Behaviour owner)
    {
        // Flagging leaves the list unchanged, so this is legal even when called from a routine
        // that Run is stepping.
        foreach (Coroutine co in running)
        {
            if (ReferenceEquals(co.owner, owner))
            {
                co.isDone = true;
            }
        }
    }

    public void Run()
    {
        if (running.Count == 0)
        {
            return;
        }

        // Sequences started during the pass land beyond n and have already had their first step.
        // Nothing is removed until the loop ends, so the indexes hold.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine co = running[i];
            if (co.isDone)
            {
                continue;
            }

            if (co.owner.isDestroyed)
            {
                co.isDone = true;
                continue;
            }

            if (co.yieldFrame < world.time.frameCount && Ready(co))
            {
                Step(co);
            }
        }

        running.RemoveAll(static c => c.isDone);
    }

    /// <summary>
    /// Time waits allow 1e-9 for rounding: two seconds yielded at 3.0 are over from 5.0 - 1e-9.
    /// Null or an unrecognised object waits just for the next frame.
    /// </summary>
    private bool Ready(Coroutine co) => co.waitingOn switch
    {
        null => true,
        WaitForSeconds => world.time.timeAsDouble + 1e-9 >= co.resumeAt,
        WaitForSecondsRealtime => world.time.unscaledTimeAsDouble + 1e-9 >= co.resumeAt,
        WaitUntil w => Check(co, w.predicate, true),
        WaitWhile w => Check(co, w.predicate, false),
        Coroutine other => other.isDone,
        _ => true,
    };

    private bool Check(Coroutine co, Func<bool> predicate, bool want)
    {
        try
        {
            return predicate() == want;
        }
        catch (Exception e)
        {
            world.Report(co.owner, "coroutine condition", e);
            // A throwing predicate ends its sequence, so it is not evaluated and reported again
            // every frame.
            co.isDone = true;
            return false;
        }
    }

    private void Step(Coroutine co)
    {
        co.waitingOn = null;
        // Loops so that entering a yielded iterator, or returning to its parent when it ends,
        // costs no frame.
        while (co.stack.Count > 0)
        {
            IEnumerator top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Report(co.owner, "coroutine", e);
                co.isDone = true;
                return;
            }

            // The routine may have stopped itself during MoveNext; what it yielded is then
            // ignored.
            if (co.isDone)
            {
                return;
            }

            if (!more)
            {
                co.stack.Pop();
                continue;
            }

            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }

            co.yieldFrame = world.time.frameCount;
            co.waitingOn = y;
            co.resumeAt = y switch
            {
                WaitForSeconds w => world.time.timeAsDouble + w.seconds,
                WaitForSecondsRealtime w => world.time.unscaledTimeAsDouble + w.seconds,
                _ => 0,
            };

            // A condition that already holds still waits for the next frame, as a frame wait does.
            return;
        }

        co.isDone = true;
    }
}
