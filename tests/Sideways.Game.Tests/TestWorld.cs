using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Content.Cars;
using Sideways.Game.Controls;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests;

/// <summary>
/// A headless engine with a flat test ground, the level's "Features" panel and one player car,
/// driven by frames of 1/60 s and held keys.
/// </summary>
internal sealed class TestWorld
{
    public const double Frame = 1.0 / 60.0;

    private TestWorld(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    public CarPhysics Car { get; private set; } = null!;

    public AndroidPhone Panel { get; private set; } = null!;

    /// <summary>Seconds of game time run so far.</summary>
    public double Time => Engine.Clock.Time;

    /// <summary>
    /// Builds the world: a ground whose top is at y = 0 (tagged <paramref name="groundTag"/> when given),
    /// the panel, and car <paramref name="car"/> at the origin facing +z, copied at creation like a level does.
    /// </summary>
    public static TestWorld Create(int car = 0, string? groundTag = null, Action<GameEngine>? extra = null, ulong seed = 1)
    {
        var engine = HeadlessWorld.New(seed);
        var world = new TestWorld(engine);
        engine.Scenes.Register("Test", e => world.Build(e, car, groundTag, extra));
        engine.Scenes.LoadImmediate("Test");
        return world;
    }

    private IEnumerable<float> Build(GameEngine engine, int car, string? groundTag, Action<GameEngine>? extra)
    {
        AddBox(engine, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(1200f, 1f, 12000f), groundTag);
        var features = engine.CreateObject("Features");
        features.Tag = "Features";
        Panel = features.AddComponent<AndroidPhone>();
        extra?.Invoke(engine);
        var root = engine.Instantiate(e => CarTemplates.Build(e, car), Vector3.Zero, Quaternion.Identity);
        Car = root.GetComponent<CarPhysics>()!;
        yield return 1f;
    }

    /// <summary>A static box collider (ground, wall, sand patch).</summary>
    public static GameObject AddBox(GameEngine engine, string name, Vector3 center, Vector3 size, string? tag = null)
    {
        var box = engine.CreateObject(name);
        if (tag is not null)
        {
            box.Tag = tag;
        }

        box.Transform.Position = center;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;

    public void Hold(Key key) => Engine.Input.SetKey(key, true);

    public void Release(Key key) => Engine.Input.SetKey(key, false);

    public void ReleaseAll()
    {
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.Space })
        {
            Release(k);
        }
    }

    public void Frames(int count, Action? each = null)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Tick(Frame);
            each?.Invoke();
        }
    }

    public void Seconds(double seconds, Action? each = null) => Frames((int)Math.Round(seconds / Frame), each);

    /// <summary>Runs until <paramref name="done"/> holds; false when <paramref name="maxSeconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds, Action? each = null)
    {
        var frames = (int)Math.Round(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(Frame);
            each?.Invoke();
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Holds W until the car reaches <paramref name="mph"/>, then lets go of it.</summary>
    public void AccelerateTo(float mph, double maxSeconds = 60)
    {
        Hold(Key.W);
        var reached = RunUntil(() => Car.Mph >= mph, maxSeconds);
        Release(Key.W);
        Assert.True(reached, $"the car reached only {Car.Mph:0.0} of {mph} in {maxSeconds} s");
    }

    /// <summary>Holds a steady speed with a proportional analogue throttle (a gentle foot, not the W key).</summary>
    public void Cruise(float mph)
    {
        Release(Key.W);
        Engine.Input.SetAnalog("Vertical", Math.Clamp(0.2f + (0.15f * (mph - Car.Mph)), 0f, 1f));
    }
}
