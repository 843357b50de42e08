using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Content.Cars;
using Sideways.Game.Controls;
using Sideways.Game.Vehicle;

namespace Sideways.Bench;

/// <summary>
/// One player car on a flat ground, headless, one 0.02 s physics step per frame, driven by analogue
/// steering and throttle (a gamepad's hands) and the handbrake and S keys. Reads what a driver feels:
/// the body slip, the lateral acceleration, how far the driven wheels run ahead of the road.
/// </summary>
public sealed class HandlingRig
{
    public const float Dt = 0.02f;
    public const float G = 9.81f;

    private const string SceneName = "Flat";

    private Vector3 lastVelocity;

    public HandlingRig(int car, int mode, Vector3? wall = null)
    {
        Engine = new GameEngine(new EngineOptions { Seed = 7, Log = _ => { }, Headless = true });
        Engine.Scenes.Register(SceneName, e => Build(e, car, wall));
        Engine.Scenes.LoadImmediate(SceneName);
        Car = Engine.Objects.FindWithTag(Tags.Player)!.GetComponent<CarPhysics>()!;
        Body = Car.GetComponent<Rigidbody>()!;
        Car.Physics = mode;

        // Settle on the springs.
        for (var i = 0; i < 50; i++)
        {
            Step(0f, 0f);
        }
    }

    public GameEngine Engine { get; }

    public CarPhysics Car { get; }

    public Rigidbody Body { get; }

    public double Time { get; private set; }

    /// <summary>Speed over the ground (m/s).</summary>
    public float Speed => Flat(Body.Velocity).Length();

    /// <summary>Angle from where the car goes to where it points, degrees; positive when the nose is right of the path.</summary>
    public float BodySlip => CarPhysics.BodySlipAngle(Car.Transform.InverseTransformDirection(Body.Velocity));

    /// <summary>Yaw rate about the world's up axis (rad/s), positive turning right.</summary>
    public float YawRate => Body.AngularVelocity.Y;

    /// <summary>Heading in degrees, unwrapped within ±180 of straight ahead.</summary>
    public float Heading => MathF.Atan2(Car.Transform.Forward.X, Car.Transform.Forward.Z) * Euler.Rad2Deg;

    /// <summary>Acceleration across the path in the last step, in g, positive to the right of the path.</summary>
    public float LateralG { get; private set; }

    /// <summary>How far the faster driven wheel's surface runs ahead of the ground under it (m/s).</summary>
    public float SpinExcess { get; private set; }

    /// <summary>The largest <see cref="SpinExcess"/> seen.</summary>
    public float MaxSpinExcess { get; private set; }

    /// <summary>Where the hands are written down as the game's input script (<c>--input</c>), to watch the same drive in the game.</summary>
    public TextWriter? Script { get; set; }

    private (float Steer, float Throttle, bool Handbrake) lastHands = (float.NaN, float.NaN, false);

    public void Step(float steer, float throttle, bool handbrake = false, bool sKey = false)
    {
        if (Script is not null)
        {
            WriteHands(steer, throttle, handbrake);
        }

        var input = Engine.Input;
        input.SetAnalog("Horizontal", steer);
        input.SetAnalog("Vertical", throttle);
        input.SetKey(Key.Space, handbrake);
        input.SetKey(Key.S, sKey);
        Engine.Tick(Dt);
        Time += Dt;

        var v = Flat(Body.Velocity);
        var a = (v - lastVelocity) / Dt;
        lastVelocity = v;
        var speed = v.Length();
        LateralG = speed > 0.5f ? ((v.Z * a.X) - (v.X * a.Z)) / speed / G : 0f;
        SpinExcess = MathF.Max(Excess(Car.WheelColliderRL), Excess(Car.WheelColliderRR));
        MaxSpinExcess = MathF.Max(MaxSpinExcess, SpinExcess);
    }

    private void WriteHands(float steer, float throttle, bool handbrake)
    {
        // Rounded to the stick's hundredths, and only what changed.
        var t = Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        var h = MathF.Round(steer, 2);
        var v = MathF.Round(throttle, 2);
        if (h != lastHands.Steer)
        {
            Script!.WriteLine($"{t} axis Horizontal {h.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }

        if (v != lastHands.Throttle)
        {
            Script!.WriteLine($"{t} axis Vertical {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }

        if (handbrake != lastHands.Handbrake)
        {
            Script!.WriteLine($"{t} {(handbrake ? "down" : "up")} Space");
        }

        lastHands = (h, v, handbrake);
    }

    private float Excess(WheelCollider w)
    {
        if (!w.GetGroundHit(out var hit))
        {
            return 0f;
        }

        var ground = Vector3.Dot(Body.GetPointVelocity(hit.Point), hit.ForwardDir);
        var surface = w.Rpm * (2f * MathF.PI / 60f) * w.Radius;
        return MathF.Abs(surface) - MathF.Abs(ground);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static IEnumerable<float> Build(GameEngine engine, int car, Vector3? wall)
    {
        var ground = engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        if (wall is { } w)
        {
            var box = engine.CreateObject("Wall");
            box.Transform.Position = w;
            box.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 1f);
        }

        var features = engine.CreateObject("Features");
        features.Tag = Tags.Features;
        features.AddComponent<AndroidPhone>();
        engine.Instantiate(e => CarTemplates.Build(e, car), new Vector3(0f, 0f, -1500f), Quaternion.Identity);
        yield return 1f;
    }
}
