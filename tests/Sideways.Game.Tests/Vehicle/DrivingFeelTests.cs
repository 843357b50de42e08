using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Vehicle;

/// <summary>Scripted manoeuvres that say how each car drives: grippy in the default mode, loose in the drift modes.</summary>
public class DrivingFeelTests
{
    public enum Steering
    {
        /// <summary>The D or A key: the axis ramps to full in a third of a second.</summary>
        Keyboard,

        /// <summary>A gamepad stick thrown to full at once.</summary>
        Stick,

        /// <summary>The on-screen right button of the touch panel (and its gas button).</summary>
        Touch,
    }

    /// <summary>What one manoeuvre did, sampled every frame.</summary>
    private sealed class Trace
    {
        private double run;

        public float MaxRearSlip { get; private set; }

        public double LongestSlide { get; private set; }

        /// <summary>Largest angle between where the car points and where it goes, in degrees.</summary>
        public float MaxBodySlip { get; private set; }

        /// <summary>Largest heading change rate × speed, in g: what the yaw would ask of the tyres.</summary>
        public float MaxYawG { get; private set; }

        public float MeanYawG => samples > 0 ? yawGSum / samples : 0f;

        /// <summary>Frames after turn-in on which the car yawed against the steering.</summary>
        public int WrongWay { get; private set; }

        private float yawGSum;
        private int samples;

        public void Sample(TestWorld w, float direction, bool turnedIn)
        {
            var car = w.Car;
            var rear = MathF.Max(MathF.Abs(Slip(car.WheelColliderRL)), MathF.Abs(Slip(car.WheelColliderRR)));
            MaxRearSlip = MathF.Max(MaxRearSlip, rear);
            run = MathF.Abs(car.RearSlip) > 0.25f ? run + TestWorld.Frame : 0;
            LongestSlide = Math.Max(LongestSlide, run);

            var v = car.Transform.InverseTransformDirection(w.Body.Velocity);
            if (v.Length() > 3f)
            {
                MaxBodySlip = MathF.Max(MaxBodySlip, MathF.Abs(CarPhysics.BodySlipAngle(v)));
            }

            if (!turnedIn)
            {
                return;
            }

            var yaw = w.Body.AngularVelocity.Y * direction;
            var yawG = yaw * w.Body.Velocity.Length() / 9.81f;
            MaxYawG = MathF.Max(MaxYawG, MathF.Abs(yawG));
            yawGSum += yawG;
            samples++;
            if (yaw <= 0f)
            {
                WrongWay++;
            }
        }

        public override string ToString() =>
            $"rear slip {MaxRearSlip:0.00} (slid {LongestSlide:0.00} s), body slip {MaxBodySlip:0.0}°, yaw {MeanYawG:0.00} g mean / {MaxYawG:0.00} g peak, {WrongWay} frames the wrong way";

        private static float Slip(Sideways.Engine.Physics.WheelCollider wheel) => wheel.GetGroundHit(out var hit) ? hit.SidewaysSlip : 0f;
    }

    public static TheoryData<int, float, Steering, bool, float> FullLock()
    {
        // car, speed, input, foot on the gas, direction (1 right, -1 left)
        var data = new TheoryData<int, float, Steering, bool, float>();
        for (var car = 0; car < 3; car++)
        {
            foreach (var mph in new[] { 30f, 45f, 60f })
            {
                data.Add(car, mph, Steering.Keyboard, false, 1f);
                data.Add(car, mph, Steering.Stick, false, -1f);
                data.Add(car, mph, Steering.Touch, false, 1f);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FullLock))]
    public void Mode1_FullLock_TurnsHard_WithoutSpinning(int car, float mph, Steering input, bool gas, float direction)
    {
        var w = TestWorld.Create(car);
        w.AccelerateTo(mph);
        Steer(w, input, direction, gas);
        var trace = new Trace();
        var frame = 0;
        w.Seconds(3, () => trace.Sample(w, direction, ++frame > 20));

        var what = $"car {car} at {mph} Mph, {input} {(gas ? "on the gas" : "off the gas")}: {trace}";
        Assert.Equal(4f, w.Car.SidewaysStiffness, 3);
        Assert.True(trace.MaxRearSlip < 0.25f, what);
        Assert.True(trace.WrongWay == 0 && trace.MaxBodySlip < 15f, "spun: " + what);

        // Hard: close to the 1 g the tyres allow. Turning in, the heading runs a little ahead of the path (about
        // 1.6 g's worth at 60); a spin swings it at three to five.
        Assert.True(trace.MeanYawG > 0.7f && trace.MaxYawG < 2f, what);
    }

    [Theory]
    [InlineData(0, Steering.Touch)]
    [InlineData(1, Steering.Touch)]
    [InlineData(2, Steering.Touch)]
    [InlineData(0, Steering.Stick)]
    [InlineData(1, Steering.Stick)]
    [InlineData(2, Steering.Stick)]
    public void Mode1_Handbrake_At50_LetsTheRearStepOut(int car, Steering input)
    {
        var w = TestWorld.Create(car);
        w.AccelerateTo(50);
        Steer(w, input, 1f, gas: false);
        if (input == Steering.Touch)
        {
            w.Panel.HandBrakeTrue();
        }
        else
        {
            w.Hold(Key.PadA);
        }

        var trace = new Trace();
        w.Seconds(2.5, () => trace.Sample(w, 1f, false));
        Assert.True(trace.LongestSlide >= 0.5, $"car {car}, {input}: {trace}");
    }

    [Theory]
    [InlineData(0, Steering.Keyboard, 1f)]
    [InlineData(1, Steering.Touch, -1f)]
    [InlineData(2, Steering.Keyboard, -1f)]
    public void Mode1_FullLockOnFullThrottle_PowersOver_AndACounterSteerCatchesIt(int car, Steering input, float direction)
    {
        var w = TestWorld.Create(car);
        w.AccelerateTo(40);
        Steer(w, input, direction, gas: true);
        var driver = new DriftDriver(w, direction);
        var over = w.RunUntil(() => driver.Angle > 20f, 4);
        Assert.True(over, $"car {car}: full throttle at full lock never stepped the rear out (angle {driver.Angle:0.0}°)");

        // Hands off the keys; a stick counter-steers in proportion to the angle, off the gas.
        w.ReleaseAll();
        w.Panel.Android = false;
        var worst = 0f;
        var caught = w.RunUntil(() => MathF.Abs(driver.Angle) < 8f, 3, () =>
        {
            w.Engine.Input.SetAnalog("Horizontal", Math.Clamp(-direction * driver.Angle / 20f, -1f, 1f));
            w.Engine.Input.SetAnalog("Vertical", 0.2f);
            worst = MathF.Max(worst, MathF.Abs(driver.Angle));
        });
        Assert.True(caught && worst < 90f, $"car {car}: not caught (angle {driver.Angle:0.0}°, worst {worst:0.0}°)");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Mode1_HandbrakeFlickAt40_SwingsTheTailThirtyDegreesInASecond_AndACounterSteerCatchesIt(int car)
    {
        // A gamepad's hands: full throttle up to 40, then off it, full lock and a firm tug of the handbrake.
        var w = TestWorld.Create(car);
        w.Engine.Input.SetAnalog("Vertical", 1f);
        Assert.True(w.RunUntil(() => w.Car.Mph >= 40f, 20));
        w.Engine.Input.SetAnalog("Vertical", 0f);
        var driver = new DriftDriver(w, 1f);
        w.Engine.Input.SetAnalog("Horizontal", 1f);
        w.Hold(Key.Space);
        var most = 0f;
        var pulled = w.Time;
        w.Seconds(1, () =>
        {
            most = MathF.Max(most, driver.Angle);
            if (w.Time - pulled > 0.7 && w.Engine.Input.GetKey(Key.Space))
            {
                w.Release(Key.Space);
            }
        });

        Assert.True(most >= 30f, $"car {car}: the flick swung the tail {most:0.0}° in a second");
        var caught = w.RunUntil(() => MathF.Abs(driver.Angle) < 8f, 3, () =>
        {
            w.Engine.Input.SetAnalog("Horizontal", Math.Clamp(-driver.Angle / 20f, -1f, 1f));
            w.Engine.Input.SetAnalog("Vertical", 0.3f);
        });
        Assert.True(caught, $"car {car}: not caught, still {driver.Angle:0.0}° out");
    }

    public static TheoryData<int, int> DriftModes()
    {
        var data = new TheoryData<int, int>();
        for (var car = 0; car < 3; car++)
        {
            foreach (var mode in new[] { 2, 3, 4 })
            {
                data.Add(car, mode);
            }
        }

        // Mode 0's fast slide, entered over 50 Mph, on every car.
        for (var car = 0; car < 3; car++)
        {
            data.Add(car, 0);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DriftModes))]
    public void DriftModes_HoldACounterSteeredSlide_OfTwentyFiveToFortyFiveDegrees(int car, int mode)
    {
        var w = TestWorld.Create(car);
        w.Car.Physics = mode;
        // Mode 0 lets go only while the slide is fast (over 50 Mph): its drift is entered at 24 m/s and held
        // shallower, as its grip comes back once the slide slows.
        var driver = new DriftDriver(w, 1f) { Target = mode == 0 ? 30f : 35f, Speed = mode == 0 ? 21f : 10f };
        driver.Enter();
        var held = driver.Hold(14);
        var what = $"car {car}, mode {mode}: {held}";
        Assert.True(held.Seconds >= 10f, what);
        Assert.True(held.MeanSteer < 0f, "steered into the slide, not against it: " + what);
        Assert.True(held.MeanLateralG >= 0.5f, what);
    }

    [Fact]
    public void WallAt10MetresPerSecond_PlaysTheCrashAndThrowsSparks()
    {
        var w = TestWorld.Create(0, extra: e => TestWorld.AddBox(e, "Wall", new Vector3(0f, 1.5f, 12f), new Vector3(30f, 3f, 1f)));
        w.Seconds(0.5);
        w.Body.Velocity = new Vector3(0f, 0f, 10f);
        var crash = w.Car.Crash!;
        Assert.True(w.RunUntil(() => crash.PlayCount > 0, 2), $"no crash sound; the car is at z {w.Car.Transform.Position.Z:0.00}");
        var spark = w.Engine.Objects.Find("Spark");
        Assert.NotNull(spark);
        Assert.InRange(spark.Transform.Position.Z, 11f, 11.7f);
    }

    private static void Steer(TestWorld w, Steering input, float direction, bool gas)
    {
        switch (input)
        {
            case Steering.Keyboard:
                w.Hold(direction > 0f ? Key.D : Key.A);
                if (gas)
                {
                    w.Hold(Key.W);
                }

                break;
            case Steering.Stick:
                w.Engine.Input.SetAnalog("Horizontal", direction);
                if (gas)
                {
                    w.Engine.Input.SetAnalog("Vertical", 1f);
                }

                break;
            case Steering.Touch:
                w.Panel.Android = true;
                if (direction > 0f)
                {
                    w.Panel.RightTrue();
                }
                else
                {
                    w.Panel.LeftTrue();
                }

                if (gas)
                {
                    w.Panel.GasTrue();
                }

                break;
        }
    }
}
