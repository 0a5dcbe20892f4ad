namespace CityRumble.Engine.Core;

/// <summary>A part of a game object. Public fields are the editor's values and are copied by Instantiate.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    protected Component()
        : base(string.Empty)
    {
    }

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached to a game object");

    public Transform transform => gameObject.transform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal bool isAttached => owner is not null;

    internal void Attach(GameObject go)
    {
        owner = go;
        name = go.name;
    }

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called when the object is activated for the first time, before any OnEnable.</summary>
    internal virtual void OnAttachedAwake()
    {
    }

    /// <summary>Called on every change of the object's active-in-hierarchy state and of its own enabled flag.</summary>
    internal virtual void OnActiveStateChanged(bool active)
    {
    }

    /// <summary>Called when the component is removed, before it is marked destroyed.</summary>
    internal virtual void OnRemoved()
    {
    }

    /// <summary>After Instantiate copied the fields: fix up what the copy must not share.</summary>
    internal virtual void OnCopied(Component source, CopyContext context)
    {
    }
}
