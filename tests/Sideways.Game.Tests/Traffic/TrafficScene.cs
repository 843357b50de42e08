/*
 * Gives the tests an engine with one scene, whose time moves only when the test ticks it. Create
 * loads the scene at once, and Run or Frames then advance it.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Tests.Traffic;

/// <summary>A headless engine with one small scene built by the test, run in frames of 1/60 s.</summary>
internal sealed class TrafficScene
{
    public const double Frame = 1.0 / 60.0;

    private TrafficScene(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    public static TrafficScene Create(Action<GameEngine> build, EngineOptions? options = null)
    {
        var engine = new GameEngine(options ?? new EngineOptions { Seed = 3, Log = _ => { } });
        // Build is an iterator, so the caller's action runs only when the loader walks through it.
        engine.Scenes.Register("Test", e => Build(e, build));
        engine.Scenes.LoadImmediate("Test");
        return new TrafficScene(engine);
    }

    private static IEnumerable<float> Build(GameEngine e, Action<GameEngine> build)
    {
        build(e);
        yield return 1f;
    }

    public void Run(double seconds, Action? eachFrame = null)
    {
        // Rounding matters: a quotient such as 152.9999 would lose a frame if it were cut off.
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(Frame);
            // Called after the tick, so the callback sees the finished frame.
            eachFrame?.Invoke();
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Tick(Frame);
        }
    }

    public static GameObject StaticBox(GameEngine e, string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var go = e.CreateObject(name);
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }
}
