using System.Collections;
using CityRumble.Engine.Timing;

namespace CityRumble.Engine.Core;

/// <summary>
/// A scripted component. Override what is needed of the lifecycle; the world calls each in its phase of the frame.
/// </summary>
/// <remarks>
/// <para>
/// A frame runs: the starts due, then as many fixed steps as scaled time has gathered (each: every
/// FixedUpdate, then the physics step and its callbacks), then every Update, the Invoke calls and
/// coroutines that are due, every LateUpdate, the destroys asked for, drawing, then every OnGUI. Within a
/// phase behaviours run in the order they woke. Only behaviours enabled on an object active in the
/// hierarchy run the per-frame hooks.
/// </para>
/// <para>
/// At time scale 0 no fixed step runs, so neither FixedUpdate nor any physics callback comes; Update,
/// LateUpdate and OnGUI still run every frame (with a delta time of 0), and Invoke and WaitForSeconds
/// wait for game time, so they stand still too (WaitForSecondsRealtime does not).
/// </para>
/// <para>
/// A hook that throws is logged with the behaviour's type, its object and the hook's name (a behaviour
/// failing every frame is logged once a second, with how often it failed since); the behaviours after it
/// run on, and so does the rest of the frame.
/// </para>
/// <para>
/// Physics callbacks come right after the physics step that found them, before the next step's
/// FixedUpdate: first the collisions, then the triggers, each pair telling both its sides. A collider's
/// callbacks go to the behaviours of its own object and, when its body sits on another object, to those
/// of the body's object too; an object inactive in the hierarchy hears nothing, while a disabled behaviour
/// on an active object still does. Enter comes once when a pair begins, Stay every step after it while it
/// lasts, Exit once when it ends, also when one side is switched off, deactivated or destroyed. Who meets
/// whom:
/// </para>
/// <list type="bullet">
/// <item>A trigger pair needs a body (dynamic or kinematic) on at least one side: a static collider never
/// reports to a static trigger.</item>
/// <item>One hierarchy never triggers itself: colliders of one body, or of a body and one below it (a
/// character and its limbs), never pair. Two limbs side by side below one body do.</item>
/// <item>A trigger pair whose bodies fall asleep keeps reporting Stay every step. A collision is quiet,
/// neither Stay nor Exit, while every body in it sleeps (a crate asleep on the ground), until one wakes.</item>
/// <item>Layers set to ignore each other never pair.</item>
/// </list>
/// </remarks>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;

    // Run state kept by the world.
    internal bool awoken;

    // The world's count of wakes when this one woke: the order the registries keep.
    internal long wakeOrder;
    internal bool queuedForStart;

    // Both flags feed one field the frame loop reads: one test per behaviour per phase.
    internal bool runnable;
    private bool startedValue;
    private bool activeAndEnabledValue;
    internal BehaviourHooks hooks = null!;
    internal double lastErrorReport = double.NegativeInfinity;
    internal int suppressedErrors;
    internal PhaseSlots slots;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }

            enabledSelf = value;
            if (isAttached && !isDestroyed)
            {
                World.Current.RefreshBehaviour(this);
            }
        }
    }

    internal bool started
    {
        get => startedValue;
        set
        {
            startedValue = value;
            runnable = value && activeAndEnabledValue;
        }
    }

    internal bool activeAndEnabled
    {
        get => activeAndEnabledValue;
        set
        {
            activeAndEnabledValue = value;
            runnable = value && startedValue;
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => activeAndEnabled;

    /// <summary>Once, when the object is first active in the hierarchy (a batch of new objects wakes together at its end), before its OnEnable; it runs even when the behaviour is disabled.</summary>
    public virtual void Awake()
    {
    }

    /// <summary>Each time the behaviour becomes enabled on an active object: right after Awake, and again after every OnDisable.</summary>
    public virtual void OnEnable()
    {
    }

    /// <summary>Once, at the next start point of a frame after the first OnEnable (before the fixed steps, after each, before Update); put off while the behaviour is disabled.</summary>
    public virtual void Start()
    {
    }

    /// <summary>Once a fixed step (fixedDeltaTime of game time, 0.02 s), before the physics step: none, one or several a frame, none at time scale 0; a hitch runs at most eight.</summary>
    public virtual void FixedUpdate()
    {
    }

    /// <summary>Once a frame after the fixed steps, time scale 0 included (delta time is then 0).</summary>
    public virtual void Update()
    {
    }

    /// <summary>Once a frame after every Update, the Invoke calls and the coroutines; time scale 0 included.</summary>
    public virtual void LateUpdate()
    {
    }

    /// <summary>Once a frame after drawing, for the immediate-mode layer; time scale 0 included.</summary>
    public virtual void OnGUI()
    {
    }

    /// <summary>Each time the behaviour is disabled or its object stops being active in the hierarchy, and before OnDestroy when it was enabled.</summary>
    public virtual void OnDisable()
    {
    }

    /// <summary>Once, when the object or the behaviour is destroyed (at the end of the frame it was asked in, or at once), after OnDisable; only for a behaviour that woke.</summary>
    public virtual void OnDestroy()
    {
    }

    /// <summary>When the window gains or loses focus, to every enabled behaviour on an active object.</summary>
    public virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>Once, when the application quits, to every enabled behaviour on an active object.</summary>
    public virtual void OnApplicationQuit()
    {
    }

    /// <summary>Once, after the physics step in which one of this object's colliders and <paramref name="other"/> first overlap, one being a trigger.</summary>
    public virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    /// <summary>After every later physics step while they still overlap, asleep or not.</summary>
    public virtual void OnTriggerStay(Physics.Collider other)
    {
    }

    /// <summary>Once, after the step in which they no longer overlap or one of them left the world.</summary>
    public virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    /// <summary>Once, after the physics step in which one of this object's solid colliders first touches another and at least one side is a dynamic body.</summary>
    public virtual void OnCollisionEnter(Physics.Collision collision)
    {
    }

    /// <summary>After every later physics step while they still touch; quiet while every body in the pair sleeps.</summary>
    public virtual void OnCollisionStay(Physics.Collision collision)
    {
    }

    /// <summary>Once, after the step in which they part or one of them left the world.</summary>
    public virtual void OnCollisionExit(Physics.Collision collision)
    {
    }

    /// <summary>Calls this behaviour's own operation by name after a delay of game time.</summary>
    public void Invoke(string methodName, float time) => World.Current.scheduler.Schedule(this, methodName, time, -1f);

    /// <summary>Calls the operation after a delay, then every <paramref name="repeatRate"/> seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        World.Current.scheduler.Schedule(this, methodName, time, repeatRate);

    /// <summary>Cancels every scheduled call of this behaviour.</summary>
    public void CancelInvoke() => World.Current.scheduler.Cancel(this, null);

    public void CancelInvoke(string methodName) => World.Current.scheduler.Cancel(this, methodName);

    public bool IsInvoking() => World.Current.scheduler.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => World.Current.scheduler.IsInvoking(this, methodName);

    /// <summary>Starts a timed sequence; its first part runs at once, up to its first wait.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => World.Current.coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => World.Current.coroutines.Stop(routine);

    public void StopAllCoroutines() => World.Current.coroutines.StopAll(this);
}
