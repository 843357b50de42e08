using Sideways.Engine;

namespace Sideways.Testing;

/// <summary>
/// A headless engine for tests: seeded, silent, with a scene built from a block of code in one stage, run in
/// frames of 1/60 s. The folders' own fixtures (a car on flat ground, the City, the garage) start from here.
/// </summary>
public static class HeadlessWorld
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>An engine with nothing installed; its log is dropped.</summary>
    public static GameEngine New(ulong seed = 1) => new(new EngineOptions { Seed = seed, Log = _ => { } });

    /// <summary>
    /// An engine whose scene <paramref name="name"/> is <paramref name="build"/>, loaded at once;
    /// <paramref name="before"/> runs first (preferences a scene reads while it is built).
    /// </summary>
    public static GameEngine WithScene(Action<GameEngine> build, string name = "Test", ulong seed = 1, Action<GameEngine>? before = null)
    {
        var e = New(seed);
        before?.Invoke(e);
        e.Scenes.Register(name, Builder(build));
        e.Scenes.LoadImmediate(name);
        return e;
    }

    /// <summary>A scene builder that runs <paramref name="build"/> as its single stage.</summary>
    public static SceneBuilder Builder(Action<GameEngine> build) => engine => Stage(engine, build);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public static void Run(this GameEngine e, int frames, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            e.Tick(seconds);
        }
    }

    /// <summary>Runs whole frames for about <paramref name="seconds"/> of unscaled time.</summary>
    public static void RunSeconds(this GameEngine e, double seconds) => e.Run((int)Math.Round(seconds / Frame));

    private static IEnumerable<float> Stage(GameEngine engine, Action<GameEngine> build)
    {
        build(engine);
        yield return 1f;
    }
}
