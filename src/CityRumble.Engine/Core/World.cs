using System.Runtime.InteropServices;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Timing;

namespace CityRumble.Engine.Core;

/// <summary>
/// The engine's world: every live object, the scenes and the build list, time, scheduled calls,
/// coroutines and the services of the frame. One world is current at a time; tests make a fresh one.
/// </summary>
public sealed partial class World
{
    private static World? current;

    private readonly List<GameObject?> objects = [];
    private int objectHoles;
    private readonly Dictionary<string, List<GameObject>> tagIndex = [];
    private readonly PhaseList fixedList = new(0);
    private readonly PhaseList updateList = new(1);
    private readonly PhaseList lateList = new(2);
    private readonly PhaseList guiList = new(3);
    private readonly List<Behaviour> startQueue = [];
    private List<Behaviour>? startBatch = [];
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<(EngineObject obj, double due)> delayedDestroys = [];
    private readonly List<Component> pendingActivation = [];
    private readonly Dictionary<Type, BehaviourRegistry> registryByType = [];
    private readonly List<BehaviourRegistry> registries = [];
    // Replaced, never changed in place: a system made on first use (the audio of a sound played from a
    // contact callback) must not break the loop that is running the others.
    private List<EngineSystem> systems = [];
    private readonly List<SceneEntry> buildList = [];
    private readonly List<SceneEntry> extraScenes = [];
    private int batchDepth;
    private SceneEntry? pendingLoad;

    public World(int seed = 0)
    {
        time = new TimeState();
        scheduler = new Scheduler(this);
        coroutines = new CoroutineRunner(this);
        random = new Mathematics.RandomGenerator(seed);
        keptScene = new Scene("DontDestroyOnLoad", -1);
        activeScene = new Scene("Untitled", -1);
        rendering = AddSystem(new Rendering.RenderSystem());
        animation = AddSystem(new Animation.AnimationSystem());
        AddSystem(new UI.EventSystem());
        AddSystem(new UI.CanvasSystem());
    }

    /// <summary>The world the static facades (Time, SceneManager, Find) speak to.</summary>
    public static World Current
    {
        get => current ??= new World();
        set => current = value;
    }

    public TimeState time { get; }

    public Input.InputState input { get; } = new();

    public Rendering.DeviceState device { get; } = new();

    public Rendering.RenderSystem rendering { get; }

    public Animation.AnimationSystem animation { get; }

    /// <summary>Where the time of the frames goes (simulation, animation, list, drawing); replaced only between frames.</summary>
    public FrameTimings timings { get; set; } = new();

    internal Scheduler scheduler { get; }

    internal CoroutineRunner coroutines { get; }

    public Mathematics.RandomGenerator random { get; }

    public Scene activeScene { get; private set; }

    internal Scene keptScene { get; }

    /// <summary>Set by Application.Quit; the host ends its loop.</summary>
    public bool quitRequested { get; internal set; }

    public bool isFocused { get; private set; } = true;

    public IReadOnlyList<SceneEntry> scenesInBuild => buildList;

    /// <summary>Raised after a scene was built and woken.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>Makes a fresh world current and returns it.</summary>
    public static World Reset(int seed = 0)
    {
        current = new World(seed);
        return current;
    }

    public T AddSystem<T>(T system)
        where T : EngineSystem
    {
        system.world = this;
        var next = new List<EngineSystem>(systems) { system };
        next.Sort((a, b) => a.order.CompareTo(b.order));
        systems = next;
        return system;
    }

    public T? GetSystem<T>()
        where T : EngineSystem
    {
        foreach (EngineSystem s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every live object of the loaded scenes, in creation order (templates excluded).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject? go = objects[i];
            if (go is not null && !go.isDestroyed)
            {
                yield return go;
            }
        }
    }

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public void Frame(float realDeltaTime)
    {
        // A drawing host opens the frame itself so its drawing is charged too; otherwise the update is the frame.
        bool ownsTiming = !timings.inFrame;
        if (ownsTiming)
        {
            timings.BeginFrame();
        }

        probe?.Mark("outside");
        time.BeginFrame(realDeltaTime);
        input.Advance(time.unscaledDeltaTime);

        foreach (EngineSystem s in systems)
        {
            Guard(s, static sys => sys.BeforeUpdate());
            probe?.Mark(s);
        }

        // Fixed steps as scaled time accumulates.
        RunPendingStarts();
        foreach (EngineSystem s in systems)
        {
            Guard(s, static sys => sys.BeforeFixedSteps());
            probe?.Mark(s);
        }

        int steps = 0;
        while (time.TakeFixedStep())
        {
            time.inFixedStep = true;
            RunPhase<FixedCall>(fixedList);
            probe?.Mark("FixedUpdate");
            foreach (EngineSystem s in systems)
            {
                Guard(s, time.fixedDeltaTime, static (sys, dt) => sys.FixedStep(dt));
                probe?.Mark(s);
            }

            time.inFixedStep = false;
            RunPendingStarts();
            if (++steps >= TimeState.MaxFixedStepsPerFrame)
            {
                time.DropFixedBacklog();
                break;
            }
        }

        foreach (EngineSystem s in systems)
        {
            Guard(s, time.fixedStepFraction, static (sys, a) => sys.AfterFixedSteps(a));
            probe?.Mark(s);
        }

        RunPendingStarts();
        RunPhase<UpdateCall>(updateList);
        probe?.Mark("Update");
        scheduler.Run();
        probe?.Mark("scheduler");
        coroutines.Run();
        probe?.Mark("coroutines");

        foreach (EngineSystem s in systems)
        {
            bool animating = ReferenceEquals(s, animation);
            FramePhase was = animating ? timings.Enter(FramePhase.Animation) : default;
            Guard(s, time.deltaTime, static (sys, dt) => sys.AfterUpdate(dt));
            if (animating)
            {
                timings.Enter(was);
            }
            probe?.Mark(s);
        }

        RunPhase<LateCall>(lateList);
        probe?.Mark("LateUpdate");
        ProcessDestroys();
        probe?.Mark("destroys");

        FramePhase beforeList = timings.Enter(FramePhase.List);
        foreach (EngineSystem s in systems)
        {
            Guard(s, static sys => sys.Render());
            probe?.Mark(s);
        }

        RunPhase<GuiCall>(guiList);
        timings.Enter(beforeList);
        probe?.Mark("OnGUI");

        foreach (EngineSystem s in systems)
        {
            Guard(s, time.unscaledDeltaTime, static (sys, dt) => sys.EndFrame(dt));
            probe?.Mark(s);
        }

        ProcessDestroys();
        CompactLists();
        input.EndFrame();
        probe?.Mark("end");
        if (!hostRunsLoads)
        {
            RunPendingLoad();
        }

        if (ownsTiming)
        {
            timings.EndFrame();
        }
    }

    /// <summary>
    /// A windowed host sets this to build a scene asked for in a frame only after it has shown that frame, so
    /// a loading screen drawn in it stays up during the build; the host then calls <see cref="RunPendingLoad"/>.
    /// Otherwise the load runs at the end of the frame.
    /// </summary>
    public bool hostRunsLoads { get; set; }

    /// <summary>Set by a benchmark to learn where the frame's time goes.</summary>
    internal IFrameProbe? probe { get; set; }

    /// <summary>True while a scene asked for has not been built yet.</summary>
    public bool loadPending => pendingLoad is not null;

    /// <summary>Builds the scene asked for, if any; true when one was built.</summary>
    public bool RunPendingLoad()
    {
        if (pendingLoad is null)
        {
            return false;
        }

        SceneEntry entry = pendingLoad;
        pendingLoad = null;
        LoadNow(entry);
        return true;
    }

    // ---- scenes ----

    /// <summary>Adds a scene to the build list; its builder creates the scene's objects, as a scene file would.</summary>
    public void AddScene(string name, Action<Scene> builder) => buildList.Add(new SceneEntry(name, buildList.Count, builder));

    /// <summary>A scene loadable by name that is not in the build list (galleries, test rooms); its build index is -1.</summary>
    public void AddExtraScene(string name, Action<Scene> builder) => extraScenes.Add(new SceneEntry(name, -1, builder));

    /// <summary>True when a scene of that name can be loaded.</summary>
    /// <summary>Every scene a run can start in: the build list, then the extra scenes.</summary>
    public IEnumerable<string> sceneNames => buildList.Select(e => e.name).Concat(extraScenes.Select(e => e.name));

    public bool HasScene(string name) => buildList.Exists(e => e.name == name) || extraScenes.Exists(e => e.name == name);

    /// <summary>Asks for a scene by name; the load takes effect at the end of the frame.</summary>
    public bool RequestLoad(string name)
    {
        SceneEntry? entry = buildList.Find(e => e.name == name) ?? extraScenes.Find(e => e.name == name);
        if (entry is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return false;
        }

        pendingLoad = entry;
        return true;
    }

    public bool RequestLoad(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded: the build list has {buildList.Count} scenes");
            return false;
        }

        pendingLoad = buildList[buildIndex];
        return true;
    }

    /// <summary>Loads a scene at once (the host's first scene, tests).</summary>
    public bool LoadSceneNow(string name)
    {
        if (!RequestLoad(name))
        {
            return false;
        }

        SceneEntry entry = pendingLoad!;
        pendingLoad = null;
        LoadNow(entry);
        return true;
    }

    /// <summary>Builds objects straight into the active scene, waking them together afterwards.</summary>
    public void Build(Action build)
    {
        BeginBatch();
        try
        {
            build();
        }
        finally
        {
            EndBatch();
        }
    }

    private void LoadNow(SceneEntry entry)
    {
        foreach (EngineSystem s in systems)
        {
            Guard(s, sys => sys.OnSceneUnloading(activeScene));
        }

        // Everything goes but what was kept across loads.
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject? go = objects[i];
            if (go is not null && !go.isDestroyed && go.transform.parent is null && !ReferenceEquals(go.scene, keptScene))
            {
                DestroyNow(go);
            }
        }

        destroyQueue.Clear();
        delayedDestroys.RemoveAll(d => d.obj.isDestroyed);
        activeScene.isLoaded = false;
        activeScene = new Scene(entry.name, entry.buildIndex);

        BeginBatch();
        try
        {
            entry.builder(activeScene);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"building scene '{entry.name}' failed");
        }
        finally
        {
            EndBatch();
        }

        foreach (EngineSystem s in systems)
        {
            Guard(s, sys => sys.OnSceneLoaded(activeScene));
        }

        sceneLoaded?.Invoke(activeScene);
    }

    internal void KeepAcrossLoads(GameObject go)
    {
        GameObject root = go.transform.root.gameObject;
        if (root.isTemplate)
        {
            return;
        }

        SetSceneRecursive(root, keptScene);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (Transform c in go.transform.childList)
        {
            SetSceneRecursive(c.gameObject, scene);
        }
    }

    // ---- application ----

    public void SetFocus(bool focused)
    {
        if (focused == isFocused)
        {
            return;
        }

        isFocused = focused;
        Broadcast(focused ? FocusGained : FocusLost, "OnApplicationFocus");
    }

    // Made once: a lambda capturing the flag would cost a closure at every call, changed or not, and the
    // host calls this every frame.
    private static readonly Action<Behaviour> FocusGained = static b => b.OnApplicationFocus(true);
    private static readonly Action<Behaviour> FocusLost = static b => b.OnApplicationFocus(false);

    /// <summary>Tells every active behaviour the application is quitting.</summary>
    public void NotifyQuit() => Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");

    private void Broadcast(Action<Behaviour> call, string phase)
    {
        foreach (GameObject go in AllObjects().ToList())
        {
            foreach (Component c in go.componentList.ToArray())
            {
                if (c is Behaviour b && b.activeAndEnabled && !b.isDestroyed)
                {
                    Invoke(b, call, phase);
                }
            }
        }
    }

    // ---- error isolation ----

    internal void Invoke(Behaviour b, Action<Behaviour> call, string phase)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Report(b, phase, e);
        }
    }

    /// <summary>Logs a behaviour's fault with its name and stack; a behaviour that keeps failing is reported once a second.</summary>
    internal void Report(Behaviour b, string phase, Exception e)
    {
        double now = time.unscaledTime;
        if (now - b.lastErrorReport < 1.0)
        {
            b.suppressedErrors++;
            return;
        }

        string repeat = b.suppressedErrors > 0 ? $" (failed {b.suppressedErrors} more times in the last second)" : string.Empty;
        string objName = b.isAttached ? b.gameObject.name : "?";
        Debug.LogError($"{b.GetType().Name} on '{objName}' threw in {phase}{repeat}: {e}");
        b.lastErrorReport = now;
        b.suppressedErrors = 0;
    }

    // The frame's hooks pass their value instead of capturing it, so a frame allocates nothing here.
    private static void Guard(EngineSystem s, float value, Action<EngineSystem, float> call)
    {
        try
        {
            call(s, value);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"{s.GetType().Name} failed");
        }
    }

    private static void Guard(EngineSystem s, Action<EngineSystem> call)
    {
        try
        {
            call(s);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"{s.GetType().Name} failed");
        }
    }

    // A struct per phase lets the JIT make each loop a direct virtual call, as a hand-written loop would be.
    private void RunPhase<TCall>(PhaseList list)
        where TCall : struct, IPhaseCall
    {
        TCall call = default;
        list.iterating++;

        // Behaviours added during the loop go after the end and wait for their Start. The protected
        // region wraps the loop rather than each call, so the loop itself stays tight.
        Span<Behaviour?> items = CollectionsMarshal.AsSpan(list.items);
        int i = 0;
        while (i < items.Length)
        {
            try
            {
                if (probe is { perBehaviour: true } p)
                {
                    for (; i < items.Length; i++)
                    {
                        Behaviour? b = items[i];
                        if (b is not null && b.runnable)
                        {
                            call.Run(b);
                            p.Mark(b.GetType());
                        }
                    }
                }

                for (; i < items.Length; i++)
                {
                    Behaviour? b = items[i];
                    if (b is not null && b.runnable)
                    {
                        call.Run(b);
                    }
                }
            }
            catch (Exception e)
            {
                Report(items[i]!, call.name, e);
                i++;
            }
        }

        list.iterating--;
    }

    private void RunPendingStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        // Start may create further behaviours; they wait for the next pass. The batch list is kept for
        // the next pass (a spawn frame then allocates nothing here), unless a Start runs a pass of its own.
        List<Behaviour> batch = startBatch ?? [];
        startBatch = null;
        batch.AddRange(startQueue);
        startQueue.Clear();
        try
        {
            RunStarts(batch);
        }
        finally
        {
            batch.Clear();
            startBatch = batch;
        }
    }

    private void RunStarts(List<Behaviour> batch)
    {
        foreach (Behaviour b in batch)
        {
            b.queuedForStart = false;
            if (b.isDestroyed || b.started)
            {
                continue;
            }

            if (!b.activeAndEnabled)
            {
                continue; // queued again when it is next enabled
            }

            b.started = true;
            Invoke(b, static x => x.Start(), "Start");
        }
    }

    private void CompactLists()
    {
        fixedList.Compact();
        updateList.Compact();
        lateList.Compact();
        guiList.Compact();

        // A city holds tens of thousands of objects and a gunfight frees a few each frame: the list is
        // closed up once an eighth of it is holes, not after every frame with one.
        if (objectHoles > 0 && objectHoles * 8 >= objects.Count)
        {
            int w = 0;
            for (int r = 0; r < objects.Count; r++)
            {
                GameObject? go = objects[r];
                if (go is not null)
                {
                    go.slot = w;
                    objects[w++] = go;
                }
            }

            objects.RemoveRange(w, objects.Count - w);
            objectHoles = 0;
        }
    }

    private interface IPhaseCall
    {
        string name { get; }

        void Run(Behaviour b);
    }

    private readonly struct FixedCall : IPhaseCall
    {
        public string name => "FixedUpdate";

        public void Run(Behaviour b) => b.FixedUpdate();
    }

    private readonly struct UpdateCall : IPhaseCall
    {
        public string name => "Update";

        public void Run(Behaviour b) => b.Update();
    }

    private readonly struct LateCall : IPhaseCall
    {
        public string name => "LateUpdate";

        public void Run(Behaviour b) => b.LateUpdate();
    }

    private readonly struct GuiCall : IPhaseCall
    {
        public string name => "OnGUI";

        public void Run(Behaviour b) => b.OnGUI();
    }

    /// <summary>A scene entry of the build list.</summary>
    public sealed record SceneEntry(string name, int buildIndex, Action<Scene> builder);

    /// <summary>Behaviours of one update phase, in creation order; holes are closed up at the end of a frame once they are many.</summary>
    private sealed class PhaseList(int index)
    {
        public readonly List<Behaviour?> items = [];
        public int iterating;
        private int holes;

        public void Add(Behaviour b)
        {
            b.slots[index] = items.Count + 1;
            items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int slot = b.slots[index] - 1;
            if (slot >= 0 && slot < items.Count && ReferenceEquals(items[slot], b))
            {
                items[slot] = null;
                holes++;
            }

            b.slots[index] = 0;
        }

        public void Compact()
        {
            if (holes == 0 || iterating > 0 || holes * 8 < items.Count)
            {
                return;
            }

            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                Behaviour? b = items[r];
                if (b is not null)
                {
                    b.slots[index] = w + 1;
                    items[w++] = b;
                }
            }

            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }
}
