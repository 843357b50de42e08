/*
 * Runs the life of objects and components within one engine, from creation to teardown. Attach
 * sends a new component one of three ways: into deferredCreation while creationDepth is above
 * zero, straight to Create when its scene is loaded, or into the scene's AwaitingCreation until
 * RegisterLoadedScene collects it. Create files the component under the hooks its type overrides,
 * runs its created-hook and queues its start. The public Destroy methods only queue; DestroyTree
 * and DestroyComponentNow do the teardown. An exception from a created- or destroyed-hook ends in
 * ReportFault, so one failing component does not stop the others.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Sideways.Engine.Ads;
using Sideways.Engine.App;
using Sideways.Engine.Audio;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Engine.Replay;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Storage;
using Sideways.Engine.Time;
using Sideways.Engine.Ui;

namespace Sideways.Engine;

/// <summary>
/// One engine instance owns everything mutable: clock, input, scenes, physics, store and services.
/// Nothing is process-wide, so tests run many engines side by side.
/// </summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// Shared across engines, hence the concurrent dictionary. A mask depends on the component's
    /// type alone, so one engine can use what another found and skip the reflection.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();

    /// <summary>
    /// Create adds a component to these three lists only when its type overrides the matching hook,
    /// so a component without the hook takes no place in them.
    /// </summary>
    private readonly List<Component> physicsHooks = new();
    private readonly List<Component> frameHooks = new();
    private readonly List<Component> afterFrameHooks = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> deferredCreation = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    /// <summary>
    /// Keyed by component and hook together, so a component that fails in both its created and
    /// destroyed hooks is reported twice, once for each.
    /// </summary>
    private readonly HashSet<(Component, string)> reportedFaults = new();
    private readonly List<string> reports = new();
    /// <summary>
    /// A depth rather than a flag, because templates nest. A template copied inside Build takes it
    /// 1, 2, 1, and only the return to 0 starts the created-hooks.
    /// </summary>
    private int creationDepth;
    private int nextOrder;
    private bool anyDestroyed;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? (static m => Console.Error.WriteLine(m));
        Clock = new Clock();
        Seed = options.Seed;
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        Objects = new ObjectRegistry();
        // From here on some services receive the half-built engine. Their constructors can use
        // only what is assigned above them, so keep the order when adding a service.
        Scenes = new SceneManager(this);
        Scenes.InitTarget();
        Resources = new Resources();
        Sequences = new SequenceRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Prefs = options.Prefs ?? new PreferenceStore();
        // Takes the store chosen on the line before, so Prefs must be assigned first.
        Bindings = new InputBindings(Prefs);
        App = options.App ?? new AppServices();
        Ads = new AdvertService();
        Audio = new AudioSystem();
        Ui = new UiSystem(this);
        Render = new RenderSettings();
        Telemetry = new TelemetryColumns();
        Physics = new PhysicsWorld(this);
        Replay = new ReplayRecorder(this);
        replayFolder = options.ReplayFolder;
        // Input and Ads are built before the recorder exists, so they are connected to it here.
        Input.Recorder = Replay;
        Ads.Recorder = Replay;
        Headless = options.Headless;
    }

    public Clock Clock { get; }

    /// <summary>The seed the engine's random numbers started from.</summary>
    public ulong Seed { get; }

    /// <summary>What the game is fed, frame by frame, once <see cref="ReplayRecorder.Begin"/> has been called.</summary>
    public ReplayRecorder Replay { get; }

    private readonly string? replayFolder;
    private ReplayLibrary? replays;

    /// <summary>The player's replay folder (made when first asked for: the path reads the environment).</summary>
    public ReplayLibrary Replays => replays ??= new ReplayLibrary(replayFolder);

    public RandomSource Random { get; }

    public InputState Input { get; }

    public ObjectRegistry Objects { get; }

    public SceneManager Scenes { get; }

    public Resources Resources { get; }

    public SequenceRunner Sequences { get; }

    public DelayedCalls DelayedCalls { get; }

    public PreferenceStore Prefs { get; }

    /// <summary>The player's key and pad-button choices for the rebindable actions (kept in <see cref="Prefs"/>).</summary>
    public InputBindings Bindings { get; }

    public AppServices App { get; }

    public AdvertService Ads { get; }

    public AudioSystem Audio { get; }

    public UiSystem Ui { get; }

    public RenderSettings Render { get; }

    public TelemetryColumns Telemetry { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>No window and no audio device.</summary>
    public bool Headless { get; }

    /// <summary>Where plain-words reports go (faults, refused values, missing devices).</summary>
    public Action<string> Log { get; set; }

    /// <summary>Every report so far, for tests and the soak run.</summary>
    public IReadOnlyList<string> Reports => reports;

    /// <summary>Components that threw, counted once each per hook.</summary>
    public int FaultCount { get; private set; }

    public event Action<string>? SceneChanged;

    /// <summary>The scene's name, like the platform's "current scene name".</summary>
    public string CurrentSceneName => Scenes.CurrentName;

    // --- objects ---------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        // A parent decides the scene, so a child starts in the same scene as the tree it joins.
        // Only a root falls back to the current target scene.
        var scene = parent?.GameObject.Scene ?? Scenes.Target;
        var go = new GameObject(this, name, scene);
        scene.Objects.Add(go);
        // Objects of a scene that is still loading stay out of the registry; RegisterLoadedScene
        // adds them together later.
        if (scene.Loaded)
        {
            Objects.Add(go);
        }

        if (parent is not null)
        {
            go.Transform.SetParent(parent);
        }

        return go;
    }

    /// <summary>Copies a template: its components' created-hooks run once the whole tree is built.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Raised before the template runs, so that each component it attaches waits in
        // deferredCreation instead of seeing a half-built tree.
        creationDepth++;
        GameObject root;
        try
        {
            root = template(this);
            if (parent is not null)
            {
                root.Transform.SetParent(parent);
            }

            // The position is given in world space and converted for a parented copy. Under an
            // unrotated, unscaled parent at (10, 0, 0), a position of (12, 0, 0) becomes the local
            // position (2, 0, 0).
            root.Transform.LocalPosition = parent is null ? position : parent.InverseTransformPoint(position);
            root.Transform.Rotation = rotation;
        }
        finally
        {
            // Lowered even when the template throws; a depth stuck above zero would leave later
            // components deferred for good.
            creationDepth--;
        }

        if (creationDepth == 0)
        {
            FlushDeferredCreation();
        }

        return root;
    }

    public GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Builds objects with created-hooks deferred until the block ends, like a template.</summary>
    public void Build(Action build)
    {
        creationDepth++;
        try
        {
            build();
        }
        finally
        {
            creationDepth--;
        }

        if (creationDepth == 0)
        {
            FlushDeferredCreation();
        }
    }

    /// <summary>Keeps a root object (and its children) across scene changes.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        // Detached first, because scene teardown walks down from the roots: under its old parent
        // the object would still be destroyed with that tree. The world pose is kept, so it does
        // not jump.
        if (go.Transform.Parent is not null)
        {
            go.Transform.SetParent(null, keepWorld: true);
        }

        MoveToScene(go, Scenes.Persistent);
    }

    private void MoveToScene(GameObject go, SceneData scene)
    {
        var wasLoaded = go.Scene.Loaded;
        go.Scene.Objects.Remove(go);
        go.Scene = scene;
        scene.Objects.Add(go);
        // An object from a loaded scene is already registered, so it is added only on the step
        // from an unloaded scene to a loaded one.
        if (!wasLoaded && scene.Loaded)
        {
            Objects.Add(go);
        }

        foreach (var child in go.Transform.Children)
        {
            MoveToScene(child.GameObject, scene);
        }
    }

    /// <summary>Deferred to the end of the frame; the object reads empty after that.</summary>
    public void Destroy(GameObject go)
    {
        // The IsDestroying mark lets an object into the queue once, however often it is destroyed
        // before the queue is handled.
        if (!go.IsAlive || go.IsDestroying)
        {
            return;
        }

        go.IsDestroying = true;
        destroyQueue.Add(go);
    }

    public void Destroy(Component component)
    {
        if (!component.IsAlive)
        {
            return;
        }

        componentDestroyQueue.Add(component);
    }

    internal void Attach(GameObject go, Component c)
    {
        // Binding, order and hook mask are set before the routing below, since Create may run at
        // once and reads the mask.
        c.Bind(go);
        c.Order = nextOrder++;
        c.Hooks = HookCache.GetOrAdd(c.GetType(), static t => FindHooks(t));
        go.AddToList(c);
        if (creationDepth > 0)
        {
            deferredCreation.Add(c);
        }
        else if (go.Scene.Loaded)
        {
            Create(c);
        }
        else
        {
            go.Scene.AwaitingCreation.Add(c);
        }
    }

    /// <summary>
    /// Can re-enter itself: a created-hook that copies a template brings the depth back to 0 and
    /// flushes again from index 0. With A and B listed and A's hook adding C, the inner pass skips
    /// A (already marked Created), creates B and C and clears the list; the outer loop then finds a
    /// count of 0 and ends.
    /// </summary>
    private void FlushDeferredCreation()
    {
        // Created-hooks may copy more templates; those land in the list and run in turn.
        for (var i = 0; i < deferredCreation.Count; i++)
        {
            var c = deferredCreation[i];
            if (c.GameObject.Scene.Loaded)
            {
                Create(c);
            }
            else
            {
                c.GameObject.Scene.AwaitingCreation.Add(c);
            }
        }

        deferredCreation.Clear();
    }

    private void Create(Component c)
    {
        if (c.Created || !c.IsAlive)
        {
            return;
        }

        // Set before the hook runs, so a nested flush that meets this component again returns
        // early instead of running the hook twice.
        c.Created = true;
        if ((c.Hooks & HookMask.PhysicsStep) != 0)
        {
            physicsHooks.Add(c);
        }

        if ((c.Hooks & HookMask.Frame) != 0)
        {
            frameHooks.Add(c);
        }

        if ((c.Hooks & HookMask.AfterFrame) != 0)
        {
            afterFrameHooks.Add(c);
        }

        try
        {
            c.OnCreated();
        }
        catch (Exception e)
        {
            // A component whose created-hook throws keeps its places in the hook lists and is
            // still queued for its start.
            ReportFault(c, "created", e);
        }

        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        // Activation or enabling may come before creation; such a call is ignored here, and Create
        // queues the component itself afterwards. InPending prevents a second entry.
        if (!c.Started && !c.InPending && c.Created)
        {
            c.InPending = true;
            pendingStart.Add(c);
        }
    }

    internal void OnObjectActivated(GameObject go)
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            QueueStart(list[i]);
        }
    }

    internal void OnComponentEnabled(Component c) => QueueStart(c);

    /// <summary>
    /// The caller must have set the scene's Loaded flag already. FlushDeferredCreation tests it,
    /// and would otherwise put the components back into AwaitingCreation without running their
    /// hooks.
    /// </summary>
    internal void RegisterLoadedScene(SceneData scene)
    {
        foreach (var go in scene.Objects)
        {
            Objects.Add(go);
        }

        // Every object of the scene exists before the first created-hook runs.
        creationDepth++;
        try
        {
            var waiting = scene.AwaitingCreation;
            for (var i = 0; i < waiting.Count; i++)
            {
                deferredCreation.Add(waiting[i]);
            }

            waiting.Clear();
        }
        finally
        {
            creationDepth--;
        }

        FlushDeferredCreation();
    }

    internal void DestroySceneNow(SceneData scene)
    {
        // Copy: destroyed-hooks may touch the list.
        var objects = scene.Objects.ToArray();
        foreach (var go in objects)
        {
            // Only roots are started from here; DestroyTree reaches the children, and returns at
            // once for a root that an earlier destroyed-hook already took down.
            if (go.Transform.Parent is null)
            {
                DestroyTree(go);
            }
        }

        scene.Objects.Clear();
        scene.Loaded = false;
        Physics.CollidersChanged(true, true);
        anyDestroyed = true;
    }

    internal void RaiseSceneChanged(string name)
    {
        // Flushed before the handlers run, so an exception from a handler cannot prevent it.
        Prefs.Flush();
        SceneChanged?.Invoke(name);
    }

    private void DestroyTree(GameObject go)
    {
        if (!go.IsAlive)
        {
            return;
        }

        var kids = go.Transform.Children;
        // Children go before their parent, last one first, so the indices still to visit stay
        // valid if a dying child leaves the list.
        for (var i = kids.Count - 1; i >= 0; i--)
        {
            DestroyTree(kids[i].GameObject);
        }

        foreach (var c in go.ComponentList)
        {
            DestroyComponentNow(c);
        }

        Objects.Remove(go);
        go.Scene.Objects.Remove(go);
        // Marked dead last: the object's own destroyed-hooks run while it is still alive and
        // registered, though its children are already gone.
        go.MarkDead();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        // A component that never reached Create gets no destroyed-hook, so each destroyed-hook can
        // rely on the created-hook having been called, even if that one threw.
        if (c.Created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception e)
            {
                ReportFault(c, "destroyed", e);
            }
        }

        c.Destroyed = true;
        anyDestroyed = true;
    }

    private static HookMask FindHooks(Type t)
    {
        var mask = HookMask.None;
        if (Overrides(t, "OnPhysicsStep"))
        {
            mask |= HookMask.PhysicsStep;
        }

        if (Overrides(t, "OnFrame"))
        {
            mask |= HookMask.Frame;
        }

        if (Overrides(t, "OnAfterFrame"))
        {
            mask |= HookMask.AfterFrame;
        }

        if (Overrides(t, "OnContact"))
        {
            mask |= HookMask.Contact;
        }

        // Enter and leave share one bit, so overriding either is enough to set it.
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerLeave"))
        {
            mask |= HookMask.Trigger;
        }

        return mask;
    }

    /// <summary>
    /// Reflection finds the most derived method, so an override in an intermediate base class
    /// counts too. The names are plain strings: renaming a hook without changing them makes this
    /// return false. A component must not overload a hook name either, as a lookup by name alone
    /// then throws AmbiguousMatchException.
    /// </summary>
    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    // --- reports ---------------------------------------------------------------------------

    public void Report(string message)
    {
        // Stored before logging, so the report is kept even if the Log callback throws.
        reports.Add(message);
        Log(message);
    }

    /// <summary>A component that throws is reported once per hook with its object and type; the frame goes on.</summary>
    public void ReportFault(Component c, string hook, Exception e)
    {
        // Add returns false for a pair already seen, so a hook that throws in 600 frames running
        // gives one report and raises FaultCount by one.
        if (!reportedFaults.Add((c, hook)))
        {
            return;
        }

        FaultCount++;
        Report($"{c.GetType().Name} on '{c.Name}' failed in its {hook} hook: {e.GetType().Name}: {e.Message}");
    }
}
