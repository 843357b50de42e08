using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Cameras;

/// <summary>A stand-in player car: tagged "Player", a follow point tagged "Target", a bonnet anchor, and a controller whose speed figures the test sets.</summary>
internal sealed class TestCar
{
    public TestCar(GameEngine engine, Vector3 position = default, float yaw = 0f)
    {
        Root = engine.CreateObject("Test Car");
        Root.Tag = "Player";
        Root.Transform.Position = position;
        Root.Transform.Rotation = Euler.ToQuaternion(0f, yaw, 0f);
        Car = Root.AddComponent<CarPhysics>();
        // The figures are the test's to set; the controller's own hooks stay out of it.
        Car.Enabled = false;
        Target = Root.CreateChild("Follow Point", new Vector3(0f, 0.6f, 0f));
        Target.Tag = "Target";
        Bonnet = Root.CreateChild("Bonnet Anchor", new Vector3(0f, 1.1f, 0.9f));
        Bonnet.Tag = "Bonnet";
    }

    public GameObject Root { get; }

    public CarPhysics Car { get; }

    public GameObject Target { get; }

    public GameObject Bonnet { get; }

    public Transform Transform => Root.Transform;

    public float Yaw
    {
        set => Root.Transform.Rotation = Euler.ToQuaternion(0f, value, 0f);
    }
}

internal static class Frames
{
    public const double Dt = 1.0 / 60;

    public static void Run(GameEngine engine, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Dt);
        }
    }

    public static void RunSeconds(GameEngine engine, double seconds) => Run(engine, (int)Math.Round(seconds / Dt));
}
