/*
 * Runs the lifetime of game objects and components in the world: registering, waking, finding,
 * copying and destroying them. Non-template objects sit in the objects list, each remembering its
 * index in slot; templates stay out of it and never become active. A change of activity passes
 * down the tree through ApplyActivation, which wakes components at once or, inside a batch, leaves
 * them in pendingActivation until the outermost EndBatch. Waking a behaviour enters it in the
 * phase lists, the registries and the start queue, and the destroy methods take it out of the
 * phase lists and registries. Destroy requests are queued for ProcessDestroys, which Frame calls
 * after LateUpdate and again at its end.
 */
using System.Numerics;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Core;

public sealed partial class World
{
    // ---- registration and activation ----

    internal void Register(GameObject go, Transform? parent)
    {
        if (parent is not null)
        {
            // Anything created below a template becomes a template too, so it stays inactive and
            // out of the objects list.
            go.isTemplate |= parent.gameObject.isTemplate;
            go.transform.SetParentSilently(parent);
        }

        if (!go.isTemplate)
        {
            go.scene = parent?.gameObject.scene ?? activeScene;
            // The slot is the object's index in the list, which lets DestroyTree clear its entry
            // without a search. CompactLists rewrites it when the list is closed up.
            go.slot = objects.Count;
            objects.Add(go);
        }

        // Must come last: ComputeActive reads the template flag, the parent and the scene set
        // above. Only the flag is set here; no component is woken.
        go.activeInHierarchy = ComputeActive(go);
    }

    /// <summary>
    /// Moves an object between tag lists. The new tag must already be in go.tag, since
    /// AddToTagIndex reads it from there, while the old one survives only in the argument.
    /// </summary>
    internal void Retag(GameObject go, string oldTag)
    {
        if (go.isTemplate || go.isDestroyed)
        {
            return;
        }

        if (oldTag != GameObject.Untagged && tagIndex.TryGetValue(oldTag, out List<GameObject>? oldList))
        {
            oldList.Remove(go);
        }

        AddToTagIndex(go);
    }

    private void AddToTagIndex(GameObject go)
    {
        // Untagged objects are not indexed, so a search for that tag finds nothing.
        if (go.tag == GameObject.Untagged)
        {
            return;
        }

        if (!tagIndex.TryGetValue(go.tag, out List<GameObject>? list))
        {
            list = [];
            tagIndex[go.tag] = list;
        }

        list.Add(go);
    }

    /// <summary>
    /// Looks only one level up and trusts the parent's stored flag, so parents must be brought up
    /// to date before their children. A root counts as active only once it has a scene.
    /// </summary>
    private static bool ComputeActive(GameObject go)
    {
        if (go.isTemplate || !go.activeSelf)
        {
            return false;
        }

        Transform? p = go.transform.parent;
        return p is null ? go.scene is not null : p.gameObject.activeInHierarchy;
    }

    internal void OnParentChanged(GameObject go)
    {
        Transform? p = go.transform.parent;
        // An object takes on the scene of its new parent, with its whole subtree. One that is
        // detached to the root keeps the scene it had.
        if (p is not null && !go.isTemplate && !ReferenceEquals(go.scene, p.gameObject.scene) && p.gameObject.scene is not null)
        {
            SetSceneRecursive(go, p.gameObject.scene);
        }

        RefreshActivation(go);
    }

    /// <summary>Recomputes active-in-hierarchy below an object and wakes, enables or disables what changed.</summary>
    internal void RefreshActivation(GameObject go)
    {
        bool now = ComputeActive(go);
        // Stops only when the object was inactive and stays so, as nothing below it can be active
        // then. If it was and stays active, the walk goes on, because a child may still need its
        // flag corrected.
        if (now == go.activeInHierarchy && !now)
        {
            return;
        }

        ApplyActivation(go, now);
    }

    /// <summary>
    /// Sets the flag, then handles the object's own components, then the children, so a parent's
    /// components wake before those of its children. Components are touched only if the flag really
    /// changed.
    /// </summary>
    private void ApplyActivation(GameObject go, bool active)
    {
        bool was = go.activeInHierarchy;
        // Set before any component is handled: ActivateComponent refuses components of an inactive
        // object, and a component added by an Awake is activated by OnComponentAdded only if the
        // flag is already true.
        go.activeInHierarchy = active;
        if (was != active)
        {
            // By index: a component's Awake may add components, which are handled when added.
            List<Component> comps = go.componentList;
            // The count is fixed before the loop so that components added meanwhile are not
            // handled twice. The second test in the loop condition covers removals.
            int n = comps.Count;
            if (active)
            {
                go.everActivated = true;
                for (int i = 0; i < n && i < comps.Count; i++)
                {
                    if (batchDepth > 0)
                    {
                        // Only waking is put off during a batch; deactivation below runs at once.
                        pendingActivation.Add(comps[i]);
                    }
                    else
                    {
                        ActivateComponent(comps[i]);
                    }
                }
            }
            else
            {
                for (int i = 0; i < n && i < comps.Count; i++)
                {
                    DeactivateComponent(comps[i], true);
                }
            }
        }

        List<Transform> children = go.transform.childList;
        for (int ci = 0; ci < children.Count; ci++)
        {
            Transform child = children[ci];
            GameObject cg = child.gameObject;
            bool childActive = active && cg.activeSelf && !cg.isTemplate;
            // A subtree whose state does not change is skipped. With a parent turning active, a
            // child with activeSelf false stays inactive, and so nothing below it is visited.
            if (childActive != cg.activeInHierarchy)
            {
                ApplyActivation(cg, childActive);
            }
        }
    }

    /// <summary>Bumped whenever a behaviour with physics callbacks is added, so the physics layer can cache who listens.</summary>
    internal int physicsListenerVersion;

    /// <summary>
    /// Counts behaviours as they first wake. The number goes into wakeOrder, so the first to wake
    /// gets 1.
    /// </summary>
    private long wakes;

    /// <summary>Raised whenever a transform of this world gets a new parent: what was worked out from the hierarchy goes stale.</summary>
    internal int reparentCount;

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (c is Behaviour b)
        {
            // The hooks must be known before activation, which reads them to choose the phase
            // lists.
            b.hooks = BehaviourHooks.For(b.GetType());
            if (b.hooks.physics)
            {
                physicsListenerVersion++;
            }
        }

        // Nothing is lost by returning: ApplyActivation goes through all components when the
        // object becomes active.
        if (!go.activeInHierarchy)
        {
            return;
        }

        if (batchDepth > 0)
        {
            pendingActivation.Add(c);
        }
        else
        {
            ActivateComponent(c);
        }
    }

    /// <summary>
    /// Brings one component to life. For a behaviour that means Awake once, then OnEnable if it is
    /// enabled, then a queued Start; a disabled behaviour still gets its Awake.
    /// </summary>
    private void ActivateComponent(Component c)
    {
        // A component may have waited in pendingActivation, and by now be destroyed, detached or
        // on an object that was switched off.
        if (c.isDestroyed || !c.isAttached || !c.gameObject.activeInHierarchy)
        {
            return;
        }

        if (c is not Behaviour b)
        {
            c.OnActiveStateChanged(true);
            return;
        }

        if (!b.awoken)
        {
            // Set before Awake runs, so that a second activation coming out of Awake cannot wake
            // it again.
            b.awoken = true;
            b.wakeOrder = ++wakes;
            for (int i = 0; i < registries.Count; i++)
            {
                registries[i].Woke(b);
            }

            if (b.hooks.fixedUpdate)
            {
                fixedList.Add(b);
            }

            if (b.hooks.update)
            {
                updateList.Add(b);
            }

            if (b.hooks.lateUpdate)
            {
                lateList.Add(b);
            }

            if (b.hooks.onGui)
            {
                guiList.Add(b);
            }

            Invoke(b, static x => x.Awake(), "Awake");
            // Awake may have destroyed the behaviour or switched its object off; OnEnable and
            // Start must not follow then.
            if (b.isDestroyed || !b.gameObject.activeInHierarchy)
            {
                return;
            }
        }

        if (b.enabled && !b.activeAndEnabled)
        {
            // Set before the call, so a nested activation or a change of enabled inside OnEnable
            // sees the current state and does not raise OnEnable twice.
            b.activeAndEnabled = true;
            Invoke(b, static x => x.OnEnable(), "OnEnable");
            QueueStart(b);
        }
    }

    private void DeactivateComponent(Component c, bool objectInactive)
    {
        if (c.isDestroyed)
        {
            return;
        }

        if (c is not Behaviour b)
        {
            c.OnActiveStateChanged(false);
            return;
        }

        if (objectInactive)
        {
            // Coroutines end when the object goes inactive, even those of a disabled behaviour.
            // Merely clearing enabled goes through RefreshBehaviour, which leaves them running.
            coroutines.StopAll(b);
        }

        if (b.activeAndEnabled)
        {
            b.activeAndEnabled = false;
            Invoke(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    private void QueueStart(Behaviour b)
    {
        // Start runs once in a behaviour's life, and the second flag keeps it from standing in the
        // queue twice. RunStarts clears that flag even when it skips a disabled behaviour, so
        // enabling it later queues it again.
        if (!b.started && !b.queuedForStart)
        {
            b.queuedForStart = true;
            startQueue.Add(b);
        }
    }

    /// <summary>The behaviour's enabled flag changed.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        // Before Awake there is nothing to switch: ActivateComponent reads enabled itself when the
        // time comes.
        if (!b.gameObject.activeInHierarchy || !b.awoken)
        {
            return;
        }

        if (b.enabled && !b.activeAndEnabled)
        {
            b.activeAndEnabled = true;
            Invoke(b, static x => x.OnEnable(), "OnEnable");
            QueueStart(b);
        }
        else if (!b.enabled && b.activeAndEnabled)
        {
            b.activeAndEnabled = false;
            Invoke(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>
    /// Batches nest, so each call needs its EndBatch, best in a finally block. While the depth
    /// stays above zero, nothing wakes.
    /// </summary>
    private void BeginBatch() => batchDepth++;

    private void EndBatch()
    {
        if (--batchDepth > 0)
        {
            return;
        }

        // Wake in creation order; waking may add more (those are woken in the same pass).
        for (int i = 0; i < pendingActivation.Count; i++)
        {
            // An Awake here may call Instantiate, whose own EndBatch then walks this same list
            // from the start and clears it. With three entries waiting and the first one
            // instantiating a fourth, the inner pass visits all four, and this loop stops at index
            // 1 because the count is 0.
            ActivateComponent(pendingActivation[i]);
        }

        pendingActivation.Clear();
    }

    // ---- finding ----

    internal GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            // Splits off the first name only: "/A/B/C" gives "A" and "B/C". The first part may
            // match an active object at any depth, and the rest is looked up from that object's
            // transform.
            string[] parts = name.TrimStart('/').Split('/', 2);
            GameObject? root = FindByName(parts[0]);
            Transform? t = root?.transform.Find(parts[1]);
            return t is not null && t.gameObject.activeInHierarchy ? t.gameObject : null;
        }

        for (int i = 0; i < objects.Count; i++)
        {
            GameObject? go = objects[i];
            if (go is not null && go.activeInHierarchy && !go.isDestroyed && go.name == name)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the first active object in the order in which objects received the tag, which need
    /// not be creation order.
    /// </summary>
    internal GameObject? FindWithTag(string tag)
    {
        if (tagIndex.TryGetValue(tag, out List<GameObject>? list))
        {
            foreach (GameObject go in list)
            {
                if (go.activeInHierarchy && !go.isDestroyed)
                {
                    return go;
                }
            }
        }

        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        if (!tagIndex.TryGetValue(tag, out List<GameObject>? list))
        {
            return [];
        }

        return [.. list.Where(go => go.activeInHierarchy && !go.isDestroyed)];
    }

    /// <summary>
    /// Fills the caller's list instead of making an array, so repeated searches can reuse it.
    /// Earlier contents are dropped, also when the tag is unknown and the result is 0.
    /// </summary>
    internal int FindAllWithTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (tagIndex.TryGetValue(tag, out List<GameObject>? list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                GameObject go = list[i];
                if (go.activeInHierarchy && !go.isDestroyed)
                {
                    results.Add(go);
                }
            }
        }

        return results.Count;
    }

    internal T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject? go = objects[i];
            if (go is null || go.isDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }

            foreach (Component c in go.componentList)
            {
                // Without includeInactive a disabled behaviour is passed over even on an active
                // object. Components that are not behaviours have no such flag and always qualify.
                if (c is T t && !c.isDestroyed && (includeInactive || c is not Behaviour { enabled: false }))
                {
                    return t;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Here includeInactive concerns the object alone: a disabled behaviour on an active object is
    /// in the result either way.
    /// </summary>
    internal List<T> FindObjectsOfType<T>(bool includeInactive)
        where T : class
    {
        var result = new List<T>();
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject? go = objects[i];
            if (go is null || go.isDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }

            foreach (Component c in go.componentList)
            {
                if (c is T t && !c.isDestroyed)
                {
                    result.Add(t);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// The world's list of the behaviours of type <typeparamref name="T"/> that have woken and are not
    /// destroyed, kept up to date from then on (see <see cref="BehaviourRegistry{T}"/>): a loop over it
    /// replaces a search of every object. Made on first ask, with those already awake in the order they
    /// woke, so the order is the same whenever it was first asked for.
    /// </summary>
    public BehaviourRegistry<T> Registry<T>()
        where T : Behaviour
    {
        if (registryByType.TryGetValue(typeof(T), out BehaviourRegistry? known))
        {
            return (BehaviourRegistry<T>)known;
        }

        var made = new BehaviourRegistry<T>();
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject? go = objects[i];
            if (go is null || go.isDestroyed)
            {
                continue;
            }

            foreach (Component c in go.componentList)
            {
                // Inactive objects are searched too, since a behaviour that has woken stays listed
                // until it is destroyed.
                if (c is Behaviour { awoken: true, isDestroyed: false } b)
                {
                    made.Woke(b);
                }
            }
        }

        // The scan runs in creation order, which can differ from wake order. If the first object
        // woke as number 5 and the second as number 2, the second must come first.
        made.SortByWake();

        registryByType[typeof(T)] = made;
        // From here on ActivateComponent and Unlist report to this registry as well.
        registries.Add(made);
        return made;
    }

    // ---- destruction ----

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform)
        {
            Debug.LogError("Destroying a transform is not allowed: destroy its game object instead");
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((obj, time.time + delay));
        }
        else
        {
            destroyQueue.Add(obj);
        }
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = time.time;
            // Runs backwards so that RemoveAt does not shift entries still to be visited. Items
            // due in the same pass are therefore queued last request first.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].obj.isDestroyed)
                {
                    delayedDestroys.RemoveAt(i);
                }
                else if (delayedDestroys[i].due <= now + 1e-9)
                {
                    destroyQueue.Add(delayedDestroys[i].obj);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }

        // OnDestroy may ask for more; those go in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }

        destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        // Makes repeated requests for one object harmless, as the queue may hold it several times.
        if (obj.isDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            // Has to stand before the Component case, which would match a transform too.
            case Transform:
                Debug.LogError("Destroying a transform is not allowed: destroy its game object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>
    /// Works in three passes over the whole tree: OnDisable, then OnDestroy, then marking and
    /// unlisting. No object is marked destroyed until all callbacks have run, so they can still
    /// reach the rest of the tree.
    /// </summary>
    private void DestroyTree(GameObject go)
    {
        var tree = new List<GameObject>();
        CollectTree(go, tree);

        // Children hear of it first, then parents.
        for (int i = tree.Count - 1; i >= 0; i--)
        {
            GameObject g = tree[i];
            foreach (Component c in g.componentList)
            {
                if (c is Behaviour b)
                {
                    if (b.activeAndEnabled)
                    {
                        b.activeAndEnabled = false;
                        Invoke(b, static x => x.OnDisable(), "OnDisable");
                    }
                }
                else if (g.activeInHierarchy)
                {
                    c.OnActiveStateChanged(false);
                }
            }
        }

        for (int i = tree.Count - 1; i >= 0; i--)
        {
            GameObject g = tree[i];
            foreach (Component c in g.componentList)
            {
                // A behaviour that never woke gets no OnDestroy, but OnRemoved is called for every
                // component.
                if (c is Behaviour { awoken: true } b)
                {
                    Invoke(b, static x => x.OnDestroy(), "OnDestroy");
                }

                c.OnRemoved();
            }
        }

        // Only the link to the surviving parent is cut; links inside the tree are left as they
        // are.
        go.transform.parent?.childList.Remove(go.transform);
        foreach (GameObject g in tree)
        {
            g.isDestroyed = true;
            g.activeInHierarchy = false;
            foreach (Component c in g.componentList)
            {
                c.isDestroyed = true;
                if (c is Behaviour b)
                {
                    RemoveFromPhases(b);
                    Unlist(b);
                }
            }

            // Confirms that the slot really holds this object before clearing it. The entry
            // becomes null rather than being removed, so the slots of other objects and the
            // indexes of running loops stay valid; CompactLists closes the holes later.
            if (!g.isTemplate && g.slot >= 0 && g.slot < objects.Count && ReferenceEquals(objects[g.slot], g))
            {
                objects[g.slot] = null;
                objectHoles++;
            }

            if (g.tag != GameObject.Untagged && tagIndex.TryGetValue(g.tag, out List<GameObject>? list))
            {
                list.Remove(g);
            }
        }
    }

    /// <summary>
    /// Lists each parent before its children, which is why DestroyTree walks the result backwards.
    /// </summary>
    private static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (Transform c in go.transform.childList)
        {
            CollectTree(c.gameObject, into);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.activeAndEnabled)
            {
                b.activeAndEnabled = false;
                Invoke(b, static x => x.OnDisable(), "OnDisable");
            }

            if (b.awoken)
            {
                // Runs while the component is still attached and unmarked, so OnDestroy can use
                // its game object. Detaching comes last.
                Invoke(b, static x => x.OnDestroy(), "OnDestroy");
            }

            RemoveFromPhases(b);
            Unlist(b);
        }
        else if (c.isAttached && c.gameObject.activeInHierarchy)
        {
            c.OnActiveStateChanged(false);
        }

        c.OnRemoved();
        c.isDestroyed = true;
        if (c.isAttached)
        {
            c.gameObject.RemoveComponentEntry(c);
        }
    }

    private void Unlist(Behaviour b)
    {
        // Registries are told of a behaviour only when it wakes, so one that never did is in none
        // of them.
        if (!b.awoken)
        {
            return;
        }

        for (int i = 0; i < registries.Count; i++)
        {
            registries[i].Destroyed(b);
        }
    }

    /// <summary>
    /// A list that does not hold the behaviour ignores the call. Otherwise the entry becomes a null
    /// hole, which keeps a phase loop in progress on its right index.
    /// </summary>
    private void RemoveFromPhases(Behaviour b)
    {
        fixedList.Remove(b);
        updateList.Remove(b);
        lateList.Remove(b);
        guiList.Remove(b);
    }

    // ---- templates and copies ----

    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent) =>
        InstantiateWithMap(original, position, rotation, parent, out _);

    /// <summary>
    /// Copies the component's whole game object with its children, then uses the copy map to find
    /// the counterpart of the given component.
    /// </summary>
    internal T InstantiateComponent<T>(T original, Vector3 position, Quaternion rotation)
        where T : Component
    {
        InstantiateWithMap(original.gameObject, position, rotation, null, out CopyContext context);
        return context.Remap(original)!;
    }

    private GameObject InstantiateWithMap(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, out CopyContext context)
    {
        if (original.isDestroyed)
        {
            throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        }

        // Counts one entry for each object and one for each component, to size the collections up
        // front.
        int entries = CountEntries(original);
        context = new CopyContext(entries);
        // Holds back every Awake until fields, name and pose are set; EndBatch in the finally
        // block then wakes the copy, unless an outer batch is still open.
        BeginBatch();
        GameObject copy;
        try
        {
            var pairs = new List<(Component src, Component dst)>(entries);
            copy = CloneTree(original, parent, context, pairs, true);
            foreach ((Component src, Component dst) in pairs)
            {
                // Starts only after the whole tree is cloned, so the map already knows every
                // counterpart when references are copied. OnCopied follows in a loop of its own,
                // when all fields are in place.
                FieldCopier.Copy(src, dst, context);
            }

            foreach ((Component src, Component dst) in pairs)
            {
                dst.OnCopied(src, context);
            }

            copy.name = original.name + "(Clone)";
            if (position.HasValue)
            {
                copy.transform.position = position.Value;
            }

            if (rotation.HasValue)
            {
                copy.transform.rotation = rotation.Value;
            }
        }
        finally
        {
            EndBatch();
        }

        return copy;
    }

    private static int CountEntries(GameObject go)
    {
        int n = go.componentList.Count + 1;
        foreach (Transform c in go.transform.childList)
        {
            n += CountEntries(c.gameObject);
        }

        return n;
    }

    private GameObject CloneTree(GameObject src, Transform? parent, CopyContext context, List<(Component, Component)> pairs, bool isRoot)
    {
        // The copy is born inactive so nothing wakes before its fields are in place.
        var dst = new GameObject(src.name, parent, false, false)
        {
            layer = src.layer,
        };
        dst.tag = src.tag;
        // The object and its transform are mapped by hand, as the component loop below skips
        // transforms: the new object already has its own.
        context.map[src] = dst;
        context.map[src.transform] = dst.transform;
        dst.transform.CopyLocalFrom(src.transform);
        if (isRoot && parent is null)
        {
            // ComputeActive treats a root without a scene as inactive, so a copy without a parent
            // needs one before it is switched on.
            dst.scene = activeScene;
        }

        foreach (Component c in src.componentList)
        {
            if (c is Transform || c.isDestroyed)
            {
                continue;
            }

            // Needs a public parameterless constructor on the component type.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            context.map[c] = copy;
            copy.Attach(dst);
            dst.componentList.Add(copy);
            if (copy is Behaviour b)
            {
                // The copy is put into componentList directly, without OnComponentAdded, so the
                // hooks and the listener version have to be handled here.
                b.hooks = BehaviourHooks.For(b.GetType());
                physicsListenerVersion += b.hooks.physics ? 1 : 0;
                b.enabled = ((Behaviour)c).enabled;
            }

            // Kept in tree order, parents before children, for the two copy loops in
            // InstantiateWithMap.
            pairs.Add((c, copy));
        }

        foreach (Transform child in src.transform.childList)
        {
            CloneTree(child.gameObject, dst.transform, context, pairs, false);
        }

        // Set the flag last, so activation runs once the whole tree is there.
        if (src.activeSelf)
        {
            // Goes by activeSelf, not activeInHierarchy, so the copy of a template can become
            // active although the template itself never is. A child gets here while its parent is
            // still inactive, so it only becomes active when the root does.
            dst.SetActive(true);
        }

        return dst;
    }
}
