using Sideways.Engine;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Tests.Scene;

/// <summary>A component that writes every hook call into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "p";

    protected internal override void OnCreated() => Journal.Add($"{Label}:created");

    protected internal override void OnFirstActivated() => Journal.Add($"{Label}:first");

    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}:step");

    protected internal override void OnFrame() => Journal.Add($"{Label}:frame");

    protected internal override void OnAfterFrame() => Journal.Add($"{Label}:after");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
}

internal static class TestEngines
{
    public const double Frame = 1.0 / 60.0;

    public static GameEngine New(ulong seed = 1) => new(new EngineOptions { Seed = seed, Log = _ => { } });

    /// <summary>Runs <paramref name="build"/> as the stages of a scene and activates it.</summary>
    public static GameEngine WithScene(Action<GameEngine> build, string name = "Test")
    {
        var e = New();
        e.Scenes.Register(name, Builder(build));
        e.Scenes.LoadImmediate(name);
        return e;
    }

    public static SceneBuilder Builder(Action<GameEngine> build) => engine => Stage(engine, build);

    private static IEnumerable<float> Stage(GameEngine engine, Action<GameEngine> build)
    {
        build(engine);
        yield return 1f;
    }

    public static void Run(this GameEngine e, int frames, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            e.Tick(seconds);
        }
    }
}
