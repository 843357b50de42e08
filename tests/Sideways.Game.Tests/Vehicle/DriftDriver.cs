using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Vehicle;

/// <summary>
/// A driver's hands on a gamepad: the stick counter-steers in proportion to how far the slide's angle is over a
/// target (and how fast it grows), the trigger holds a speed. Turning right when the direction is 1, left at -1.
/// </summary>
internal sealed class DriftDriver
{
    private readonly TestWorld w;
    private readonly float direction;
    private float lastAngle;
    private Vector3 lastVelocity;

    public DriftDriver(TestWorld world, float direction)
    {
        w = world;
        this.direction = direction;
    }

    public float Target { get; init; } = 35f;

    /// <summary>Speed held in the slide, m/s.</summary>
    public float Speed { get; init; } = 10f;

    public float Kp { get; init; } = 0.08f;

    public float Kd { get; init; } = 0.006f;

    /// <summary>Angle from where the car goes to where it points, degrees; positive with the nose inside the turn.</summary>
    public float Angle => direction * CarPhysics.BodySlipAngle(w.Car.Transform.InverseTransformDirection(w.Body.Velocity));

    /// <summary>This frame's steering and throttle.</summary>
    public float Steer { get; private set; }

    public float Throttle { get; private set; }

    /// <summary>Straight up to a little over the speed, then full lock, full throttle and a tug of the handbrake until the tail is out.</summary>
    public void Enter()
    {
        var input = w.Engine.Input;
        input.SetAnalog("Vertical", 1f);
        Assert.True(w.RunUntil(() => w.Body.Velocity.Length() >= Speed + 3f, 20), "never got up to speed");
        input.SetAnalog("Horizontal", direction);
        w.Hold(Key.Space);
        w.Seconds(0.3);
        w.Release(Key.Space);
        w.RunUntil(() => Angle > 15f, 3);
        lastAngle = Angle;
        lastVelocity = w.Body.Velocity;
    }

    /// <summary>One frame of the closed loop.</summary>
    public void Drive()
    {
        var angle = Angle;
        var rate = (angle - lastAngle) / (float)TestWorld.Frame;
        lastAngle = angle;
        Steer = direction * Math.Clamp(-((Kp * (angle - Target)) + (Kd * rate)), -1f, 1f);
        Throttle = Math.Clamp(0.5f + (0.4f * (Speed - w.Body.Velocity.Length())), 0f, 1f);
        w.Engine.Input.SetAnalog("Horizontal", Steer);
        w.Engine.Input.SetAnalog("Vertical", Throttle);
        w.Frames(1);
    }

    /// <summary>What the closed loop held: its longest stretch at 25–45° and 8 m/s or more, with the means over it.</summary>
    public readonly record struct Held(float Seconds, float MeanAngle, float MeanSteer, float MeanLateralG)
    {
        public override string ToString() =>
            $"held {Seconds:0.0} s at {MeanAngle:0.0}°, steering {MeanSteer:0.00} (against the turn below 0), {MeanLateralG:0.00} g";
    }

    public Held Hold(double seconds)
    {
        var best = default(Held);
        int n = 0;
        float angle = 0, steer = 0, lateral = 0;
        for (var i = 0; i < (int)(seconds / TestWorld.Frame); i++)
        {
            Drive();
            var v = w.Body.Velocity with { Y = 0f };
            var a = (v - lastVelocity) / (float)TestWorld.Frame;
            lastVelocity = v;
            var inBand = Angle is >= 25f and <= 45f && v.Length() >= 8f;
            if (!inBand)
            {
                n = 0;
                angle = steer = lateral = 0;
                continue;
            }

            n++;
            angle += Angle;
            steer += direction * Steer;
            lateral += direction * ((v.Z * a.X) - (v.X * a.Z)) / v.Length() / 9.81f;
            if (n * TestWorld.Frame > best.Seconds)
            {
                best = new Held((float)(n * TestWorld.Frame), angle / n, steer / n, lateral / n);
            }
        }

        return best;
    }
}
