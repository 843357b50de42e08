using Sideways.Engine.Scene;

namespace Sideways.Engine;

/// <summary>Builds a scene in stages; each yielded value is the build's progress so far (0..1).</summary>
public delegate IEnumerable<float> SceneBuilder(GameEngine engine);

/// <summary>An asynchronous scene load: progress rises to 0.9 and holds until activation is allowed.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, SceneData scene, IEnumerator<float> stages)
    {
        Name = name;
        Scene = scene;
        Stages = stages;
    }

    public string Name { get; }

    /// <summary>0..1; 0.9 means built and waiting for activation.</summary>
    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    internal SceneData Scene { get; }

    internal IEnumerator<float> Stages { get; }

    internal bool Built { get; set; }
}

/// <summary>Scenes registered by name, loaded asynchronously one stage per frame.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly GameEngine engine;
    private SceneLoad? loading;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        Persistent = new SceneData("DontDestroyOnLoad", true) { Loaded = true };
        Current = new SceneData(string.Empty, false) { Loaded = true };
    }

    public SceneData Current { get; private set; }

    public SceneData Persistent { get; }

    public string CurrentName => Current.Name;

    /// <summary>The load in progress, if any.</summary>
    public SceneLoad? Loading => loading;

    /// <summary>Where new objects go: the scene being built while its builder runs, else the current one.</summary>
    internal SceneData Target { get; private set; } = null!;

    internal void InitTarget() => Target = Current;

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Starts building a scene; it replaces the current one at the end of a frame once built and allowed.</summary>
    public SceneLoad LoadAsync(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        }

        if (loading is not null && !loading.IsDone)
        {
            // One load at a time: a second request for the same scene is the same load.
            if (loading.Name == name)
            {
                return loading;
            }

            engine.Report($"Scene '{name}' was asked for while '{loading.Name}' is loading; the first load goes on.");
            return loading;
        }

        var scene = new SceneData(name, false);
        var stages = builder(engine).GetEnumerator();
        loading = new SceneLoad(name, scene, stages);
        return loading;
    }

    /// <summary>Builds and activates a scene at once (start-up and tests).</summary>
    public void LoadImmediate(string name)
    {
        var load = LoadAsync(name);
        load.AllowSceneActivation = true;
        while (!load.IsDone)
        {
            Pump();
        }
    }

    /// <summary>One stage of the pending load; activation when built and allowed. Runs at the end of a frame.</summary>
    internal void Pump()
    {
        var load = loading;
        if (load is null || load.IsDone)
        {
            return;
        }

        if (!load.Built)
        {
            Target = load.Scene;
            try
            {
                if (load.Stages.MoveNext())
                {
                    // Progress only rises, and stays below 0.9 until the last stage is done.
                    var p = Math.Clamp(load.Stages.Current, 0f, 1f) * 0.9f;
                    load.Progress = Math.Min(Math.Max(load.Progress, p), 0.9f);
                }
                else
                {
                    load.Built = true;
                    load.Progress = 0.9f;
                }
            }
            catch (Exception e)
            {
                engine.Report($"Scene '{load.Name}' failed to build: {e.Message}");
                load.Built = true;
                load.Progress = 0.9f;
            }
            finally
            {
                Target = Current;
            }

            if (!load.Built)
            {
                return;
            }
        }

        if (!load.AllowSceneActivation)
        {
            return;
        }

        Activate(load);
    }

    private void Activate(SceneLoad load)
    {
        var old = Current;
        engine.DestroySceneNow(old);
        Current = load.Scene;
        Target = Current;
        Current.Loaded = true;
        engine.Physics.CollidersChanged(true, true);

        // Cleared before the created-hooks run: a boot scene that starts the next change at creation
        // must get a load of its own, not this finishing one.
        loading = null;
        engine.RegisterLoadedScene(Current);
        load.Progress = 1f;
        load.IsDone = true;
        engine.RaiseSceneChanged(Current.Name);
    }
}
