using CityRumble.Engine.Core;

namespace CityRumble.Packages.AppServices;

/// <summary>Completes the checks' tasks on the main thread, before the updates of the frame after each was asked.</summary>
public sealed class DependencyCheckPump : EngineSystem
{
    private readonly List<(Task<DependencyStatus> work, int askedInFrame, TaskCompletionSource<DependencyStatus> result)> pending = [];

    public override int order => PackageSystemOrder.DependencyChecks;

    public int pendingCount => pending.Count;

    public override void BeforeUpdate()
    {
        int frame = world.time.frameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            (Task<DependencyStatus> work, int asked, TaskCompletionSource<DependencyStatus> result) = pending[i];
            if (asked >= frame)
            {
                continue;
            }

            pending.RemoveAt(i--);

            // Nearly always finished long before; waiting here is what keeps the answer's frame fixed.
            DependencyStatus status;
            try
            {
                status = work.Wait(AppServicesApp.Patience) ? work.Result : DependencyStatus.UnavailableTimedOut;
            }
            catch (AggregateException)
            {
                // A check that broke down found the folder unusable in a way it did not foresee.
                status = DependencyStatus.UnavailableDataFolder;
            }

            result.SetResult(status);
        }
    }

    internal Task<DependencyStatus> Deliver(Task<DependencyStatus> work, int askedInFrame)
    {
        var result = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Add((work, askedInFrame, result));
        return result.Task;
    }
}
