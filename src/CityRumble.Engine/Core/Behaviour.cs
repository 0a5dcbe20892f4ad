using System.Collections;
using CityRumble.Engine.Timing;

namespace CityRumble.Engine.Core;

/// <summary>
/// A scripted component. Override what is needed of the lifecycle; the world calls each in its phase of the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;

    // Run state kept by the world.
    internal bool awoken;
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

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnGUI()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    // Physics callbacks: the argument types live in the physics module, so they are passed as objects
    // typed by the physics layer's own overloads.
    public virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    public virtual void OnTriggerStay(Physics.Collider other)
    {
    }

    public virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    public virtual void OnCollisionEnter(Physics.Collision collision)
    {
    }

    public virtual void OnCollisionStay(Physics.Collision collision)
    {
    }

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
