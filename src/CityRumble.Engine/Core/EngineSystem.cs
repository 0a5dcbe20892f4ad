namespace CityRumble.Engine.Core;

/// <summary>
/// A world-wide service that takes part in the frame (physics, animation, audio, interface, rendering).
/// Each hook runs at its place in the frame; the default does nothing.
/// </summary>
public abstract class EngineSystem
{
    public World world { get; internal set; } = null!;

    /// <summary>Order among systems in the same hook (lower first): a place from <see cref="SystemOrder"/>.</summary>
    public virtual int order => SystemOrder.Unplaced;

    /// <summary>Before the fixed steps and updates: routing input to the interface.</summary>
    public virtual void BeforeUpdate()
    {
    }

    /// <summary>Once a frame, before its fixed steps (if any): smoothed poses go back to the simulated ones.</summary>
    public virtual void BeforeFixedSteps()
    {
    }

    /// <summary>Once a frame, after its fixed steps; <paramref name="alpha"/> is how far time has gone into the next step (0-1).</summary>
    public virtual void AfterFixedSteps(float alpha)
    {
    }

    /// <summary>One physics step, after every FixedUpdate of the step, then its callbacks.</summary>
    public virtual void FixedStep(float dt)
    {
    }

    /// <summary>After updates, scheduled calls and coroutines, before LateUpdate: animators advance.</summary>
    public virtual void AfterUpdate(float dt)
    {
    }

    /// <summary>After LateUpdate and the end-of-frame destructions: collect what is drawn.</summary>
    public virtual void Render()
    {
    }

    /// <summary>Every frame after rendering, on real time (audio).</summary>
    public virtual void EndFrame(float unscaledDt)
    {
    }

    public virtual void OnSceneUnloading(Scene scene)
    {
    }

    public virtual void OnSceneLoaded(Scene scene)
    {
    }
}
