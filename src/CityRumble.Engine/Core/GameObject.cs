namespace CityRumble.Engine.Core;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform and components. A template is an object
/// tree kept outside the scenes, never awake, from which Instantiate makes live copies.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private string tagValue = Untagged;
    private bool activeSelfValue = true;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, null, false, true)
    {
    }

    /// <summary>Creates an object under a parent, in the parent's scene (or template).</summary>
    public GameObject(string name, Transform? parent)
        : this(name, parent, false, true)
    {
    }

    internal GameObject(string name, Transform? parent, bool template, bool active)
        : base(name)
    {
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        isTemplate = template;
        activeSelfValue = active;
        World.Current.Register(this, parent);
    }

    private int layerValue;

    public Transform transform { get; }

    public string tag
    {
        get => tagValue;
        set
        {
            string next = string.IsNullOrEmpty(value) ? Untagged : value;
            if (next == tagValue)
            {
                return;
            }

            string old = tagValue;
            tagValue = next;
            World.Current.Retag(this, old);
        }
    }

    public int layer
    {
        get => layerValue;
        set
        {
            // The render list files the layer of what stands still with it.
            if (layerValue != value)
            {
                layerValue = value;
                if (transform.watched)
                {
                    World.Current.rendering.Unsettle(transform);
                }
            }
        }
    }

    public bool activeSelf => activeSelfValue;

    /// <summary>Active itself and every parent active, in a loaded scene (never for a template).</summary>
    public bool activeInHierarchy { get; internal set; }

    /// <summary>True for objects of a template tree: kept inactive, outside every scene.</summary>
    public bool isTemplate { get; internal set; }

    public Scene? scene { get; internal set; }

    internal List<Component> componentList => components;

    internal bool everActivated { get; set; }

    // Position in the world's object list, for removal without a search.
    internal int slot = -1;

    /// <summary>Creates the root of a template tree.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true, true);

    public void SetActive(bool value)
    {
        if (activeSelfValue == value)
        {
            return;
        }

        activeSelfValue = value;
        World.Current.RefreshActivation(this);
    }

    public bool CompareTag(string value) => tagValue == value;

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (isDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        }

        component.Attach(this);
        components.Add(component);
        World.Current.OnComponentAdded(this, component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.isDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.isDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (Component c in components)
        {
            if (c is T t && !c.isDestroyed)
            {
                list.Add(t);
            }
        }

        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || activeInHierarchy || isTemplate)
        {
            T? own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (Transform child in transform.childList)
        {
            GameObject go = child.gameObject;
            if (!includeInactive && !go.activeSelf)
            {
                continue;
            }

            T? found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return [.. list];
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            T? found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first active object with that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    /// <summary>The first active object with that tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>The active objects with that tag, into a list the caller keeps (cleared first): no allocation once it has grown.</summary>
    public static int FindGameObjectsWithTag(string tag, List<GameObject> results) => World.Current.FindAllWithTag(tag, results);

    /// <summary>A new object showing a primitive mesh with a plain white material.</summary>
    public static GameObject CreatePrimitive(Rendering.PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        Rendering.MeshRenderer r = go.AddComponent<Rendering.MeshRenderer>();
        r.mesh = Rendering.PrimitiveMeshes.Get(type);
        r.sharedMaterial = new Rendering.Material(type.ToString());
        return go;
    }

    internal void OnParentChanged() => World.Current.OnParentChanged(this);

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list)
        where T : class
    {
        if (!includeInactive && !go.activeSelf && !go.isTemplate)
        {
            return;
        }

        foreach (Component c in go.components)
        {
            if (c is T t && !c.isDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (Transform child in go.transform.childList)
        {
            CollectInChildren(child.gameObject, includeInactive, list);
        }
    }
}
