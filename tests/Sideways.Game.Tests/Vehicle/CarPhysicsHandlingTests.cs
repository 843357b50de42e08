/*
 * Checks how the car's handling modes set sideways grip, the tyre friction curve and steering
 * targets, and how handbrake, loss of ground contact, wheel load and tipping over change its
 * behaviour. Each test creates a fresh TestWorld, may choose a mode through Car.Physics, brings
 * the car to a state such as a steady speed, and then steps time while reading the car and its
 * wheel colliders. Grip moves towards its goal at a limited rate, so the waits are part of the
 * checks: shortening one can catch a value halfway. Tests that set no mode run in the car's
 * starting one.
 */
using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Tests.Vehicle;

public class CarPhysicsHandlingTests
{
    /// <summary>The longest unbroken time with the rear-right wheel's |sideways slip| above the drift threshold.</summary>
    private sealed class SlideClock
    {
        /// <summary>
        /// Length of the current slide in seconds; a single sample at or below 0.25 sets it back to
        /// 0.
        /// </summary>
        private double run;

        public double Longest { get; private set; }

        public float MaxSlip { get; private set; }

        /// <summary>
        /// Must be called once per frame, since each call counts as one frame of time. Slips of
        /// 0.3, -0.3, 0.1 and 0.3 leave Longest at two frames and MaxSlip at 0.3.
        /// </summary>
        public void Sample(float slip)
        {
            MaxSlip = MathF.Max(MaxSlip, MathF.Abs(slip));
            run = MathF.Abs(slip) > 0.25f ? run + TestWorld.Frame : 0;
            Longest = Math.Max(Longest, run);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void HandbrakeTurn_At50_MakesTheRearSlide(int index)
    {
        var w = TestWorld.Create(index);
        w.AccelerateTo(50);
        w.Hold(Key.D);
        w.Hold(Key.Space);
        var slide = new SlideClock();
        w.Seconds(2.5, () => slide.Sample(w.Car.RearSlip));
        Assert.True(slide.Longest >= 0.5, $"car {index}: rear slid past 0.25 for {slide.Longest:0.00} s only (max |slip| {slide.MaxSlip:0.00})");
        // After 2.5 s the grip has come all the way down to the handbrake's 0.6, and the curve's
        // tail value has gone from 15 to 2.
        Assert.Equal(0.6f, w.Car.SidewaysStiffness, 3);
        Assert.Equal(2f, w.Car.SidewaysFriction.AsymptoteValue);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Mode1_HoldsASteady40MphTurn_WithoutSliding(int index)
    {
        // A firm quarter of the steering range: about 0.3 g at 40, well under the 0.6 g of the steered path, as a
        // street car understeers (with equal tyres it ran over 0.6 g: the yaw assist was turning the rear out).
        var w = TestWorld.Create(index);
        w.AccelerateTo(40);
        w.Engine.Input.SetAnalog("Horizontal", 0.25f);
        var slide = new SlideClock();
        var lateral = 0f;
        w.Seconds(6, () =>
        {
            w.Cruise(40);
            slide.Sample(w.Car.RearSlip);
            // Yaw rate times speed gives sideways acceleration, here in g: 0.165 rad/s at 40 mph
            // (17.9 m/s) is about 0.3. Each frame overwrites the last, so the range check below
            // sees only the end of the turn, and its positive lower bound also demands a turn to
            // the right.
            lateral = w.Body.AngularVelocity.Y * w.Body.Velocity.Length() / 9.81f;
        });
        Assert.True(slide.MaxSlip < 0.25f, $"car {index} slid ({slide.MaxSlip:0.00}) in a steady turn");
        Assert.InRange(lateral, 0.2f, 1.1f);
        Assert.InRange(w.Car.Mph, 36f, 44f);
    }

    [Fact]
    public void Mode1_Handbrake_DropsGripTo06In068Seconds_AndItRecoversAt2PerSecond()
    {
        var w = TestWorld.Create(1);
        w.AccelerateTo(30);
        w.Hold(Key.W);
        // Gives the grip time to settle at 4, the start value on which the timing below depends.
        w.Seconds(1.5, () => w.Cruise(30));
        Assert.Equal(4f, w.Car.SidewaysStiffness, 3);
        Assert.Equal(15f, w.Car.SidewaysFriction.AsymptoteValue);

        w.Hold(Key.Space);
        var start = w.Time;
        Assert.True(w.RunUntil(() => w.Car.SidewaysStiffness <= 0.6f, 2));
        // Falling from 4 to 0.6 is 3.4, which at 5 per second takes 0.68 s; the window leaves
        // about two frames either side.
        Assert.InRange(w.Time - start, 0.64, 0.72);
        Assert.Equal(2f, w.Car.SidewaysFriction.AsymptoteValue);
        Assert.Equal(0.6f, w.Car.WheelColliderFL.SidewaysFriction.Stiffness, 3);

        w.Release(Key.Space);
        w.Seconds(1);
        // One second at 2 per second lifts 0.6 to about 2.6. The curve's tail value is already
        // back at 15 by then, while the grip is still climbing.
        Assert.InRange(w.Car.SidewaysStiffness, 2.4f, 2.7f);
        Assert.Equal(15f, w.Car.SidewaysFriction.AsymptoteValue);
    }

    /// <summary>
    /// Modes 0 and 1 differ only in grip, 2 against 4, so only that column tells them apart. Modes
    /// 2 to 4 share their steering targets and differ in grip and in the curve's last value; mode 5
    /// alone moves the two slip points.
    /// </summary>
    public static TheoryData<int, float[], float, float[]> Modes => new()
    {
        // mode, steering targets, grip rolling forwards, curve (extremum slip, value, asymptote slip, value)
        { 0, new[] { 15f, 8f, 6f, 4f }, 2f, new[] { 1f, 4f, 1f, 15f } },
        { 1, new[] { 15f, 8f, 6f, 4f }, 4f, new[] { 1f, 4f, 1f, 15f } },
        { 2, new[] { 15f, 10f, 8f, 6f }, 0.3f, new[] { 1f, 4f, 1f, 2f } },
        { 3, new[] { 15f, 10f, 8f, 6f }, 0.1f, new[] { 1f, 4f, 1f, 15f } },
        { 4, new[] { 15f, 10f, 8f, 6f }, 0.5f, new[] { 1f, 4f, 1f, 1f } },
        { 5, new[] { 15f, 8f, 6f, 4f }, 2f, new[] { 0.25f, 1f, 0.5f, 15f } },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void HandlingMode_SetsItsTargetsCurveAndGrip_RollingForwards(int mode, float[] targets, float grip, float[] curve)
    {
        var w = TestWorld.Create(0);
        w.Car.Physics = mode;
        w.AccelerateTo(20);
        w.Hold(Key.W);
        w.Seconds(3, () => w.Cruise(20));

        var car = w.Car;
        Assert.Equal(targets, new[] { car.MinSteeringAngle, car.MiddleSteeringAngle, car.MaxSteeringAngle, car.HighSteeringAngle });
        Assert.Equal(grip, car.SidewaysStiffness, 3);
        var c = car.SidewaysFriction;
        Assert.Equal(curve, new[] { c.ExtremumSlip, c.ExtremumValue, c.AsymptoteSlip, c.AsymptoteValue });
        Assert.Equal(grip, c.Stiffness, 3);
        foreach (var wheel in new[] { car.WheelColliderFL, car.WheelColliderFR, car.WheelColliderRL, car.WheelColliderRR })
        {
            // The curve carries the stiffness too, so this also proves that the current grip
            // reached all four wheels.
            Assert.Equal(c, wheel.SidewaysFriction);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void DriftModes_AreFirmRollingBackwards(int mode)
    {
        var w = TestWorld.Create(0);
        w.Car.Physics = mode;
        w.AccelerateTo(20);
        w.Seconds(1, () => w.Cruise(20));
        var low = w.Car.SidewaysStiffness;
        Assert.True(low < 0.6f);

        w.Release(Key.W);
        w.Car.BrakeTorgue = 0f;
        w.Engine.Input.SetAnalog("Vertical", -1f);
        Assert.True(w.RunUntil(() => w.Car.PositionZ < 0f, 15));
        // Taken as the car starts to roll back, so the gain of about 1 per second is measured
        // apart from the mode's own low grip.
        var before = w.Car.SidewaysStiffness;
        w.Seconds(1);
        Assert.InRange(w.Car.SidewaysStiffness - before, 0.9f, 1.05f);
    }

    /// <summary>
    /// In modes 2 and 3 the handbrake brings a lower grip up to 0.6 but leaves a grip of 2 where it
    /// is; mode 4 ends at 0.2 from either start.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.6f)]
    [InlineData(2, true, 0.6f)]
    [InlineData(3, true, 0.6f)]
    [InlineData(4, true, 0.2f)]
    [InlineData(5, true, 0.6f)]
    [InlineData(2, false, 2f)]
    [InlineData(3, false, 2f)]
    [InlineData(4, false, 0.2f)]
    public void Handbrake_TakesEachModeToItsRow(int mode, bool rolling, float expected)
    {
        // Rolling first lets the drift modes sink below 0.6; pulled at a standstill they start from 2.
        var w = TestWorld.Create(0);
        w.Car.Physics = mode;
        if (rolling)
        {
            w.AccelerateTo(20);
        }

        w.Hold(Key.Space);
        w.Seconds(2);
        Assert.Equal(expected, w.Car.SidewaysStiffness, 3);
    }

    [Fact]
    public void UnknownMode_KeepsTheLastTargetsCurveAndGrip()
    {
        var w = TestWorld.Create(0);
        w.Car.Physics = 2;
        w.AccelerateTo(20);
        w.Seconds(0.3);
        var grip = w.Car.SidewaysStiffness;
        var curve = w.Car.SidewaysFriction;
        // No mode 6 is defined, so nothing may move from here on. The grip is compared without
        // tolerance, and the middle steering target of 10 is the one mode 2 left behind.
        w.Car.Physics = 6;
        w.Seconds(1, () => w.Cruise(20));
        Assert.Equal(grip, w.Car.SidewaysStiffness);
        Assert.Equal(curve, w.Car.SidewaysFriction);
        Assert.Equal(10f, w.Car.MiddleSteeringAngle);
        Assert.Equal(curve, w.Car.WheelColliderRR.SidewaysFriction);
    }

    [Fact]
    public void InTheAir_GripHoldsStill_WheelsLeanByTheirEmptyLoad_AndTheCurveStaysOn()
    {
        var w = TestWorld.Create(0);
        w.Seconds(1);
        var grip = w.Car.SidewaysStiffness;
        w.Car.Transform.Position += new Vector3(0f, 30f, 0f);
        w.Frames(3);
        // Read again once the car is up, so that any change made before the wheels lost the ground
        // does not count.
        grip = w.Car.SidewaysStiffness;
        // On the ground mode 3 would pull the grip towards 0.1, so an unchanged value shows that
        // it is frozen in the air. A fall from 30 m takes about 2.5 s, far longer than the wait.
        w.Car.Physics = 3;
        w.Seconds(0.4);
        Assert.False(w.Car.WheelColliderRR.IsGrounded);
        Assert.Equal(grip, w.Car.SidewaysStiffness);
        Assert.Equal(w.Car.SidewaysFriction, w.Car.WheelColliderFL.SidewaysFriction);
        Assert.Equal(1f, Euler.Signed(w.Car.WheelColliderFL.Transform.LocalEulerAngles.Z), 2);
        Assert.Equal(1f, Euler.Signed(w.Car.WheelColliderRL.Transform.LocalEulerAngles.Z), 2);
        Assert.Equal(-1f, Euler.Signed(w.Car.WheelColliderFR.Transform.LocalEulerAngles.Z), 2);
        Assert.Equal(-1f, Euler.Signed(w.Car.WheelColliderRR.Transform.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void Camber_FollowsEachWheelsLoad()
    {
        var w = TestWorld.Create(1);
        w.Seconds(2);
        var wheels = new[] { w.Car.WheelColliderFL, w.Car.WheelColliderFR, w.Car.WheelColliderRL, w.Car.WheelColliderRR };
        for (var i = 0; i < 4; i++)
        {
            Assert.True(wheels[i].GetGroundHit(out var hit));
            Assert.InRange(hit.Force, 2000f, 6000f);
            // Load maps to lean in degrees: 0 N gives -1, 4000 N gives 0 and 8000 N or more gives
            // 1. At 2000 N c is -0.5, so a left wheel (even index) leans 0.5 and a right one -0.5.
            var c = -1f + (2f * Math.Clamp(hit.Force / 8000f, 0f, 1f));
            var expected = i % 2 == 0 ? -c : c;
            Assert.Equal(expected, Euler.Signed(wheels[i].Transform.LocalEulerAngles.Z), 1);
        }
    }

    [Fact]
    public void TippedOverAtLowSpeed_IsSetUprightAtOnce_ThenOnlyAfterFourSeconds()
    {
        var w = TestWorld.Create(0);
        w.Seconds(1);
        var t = w.Car.Transform;
        // Lies on its side with a heading of 40°. Had the reset kept that heading, Forward.Z would
        // be about 0.77 and fail the check below.
        t.Rotation = Euler.ToQuaternion(0f, 40f, 90f);
        t.Position = new Vector3(5f, 1.2f, 5f);
        w.Frames(2);
        Assert.True(t.Up.Y > 0.99f && t.Forward.Z > 0.99f, $"upright and facing the world's forward: up {t.Up}, forward {t.Forward}");
        Assert.True(t.Position.Y > 3.5f, $"raised by 3: y = {t.Position.Y}");

        // The next tip-over waits for four more seconds on its back.
        w.Seconds(3);
        t.Rotation = Euler.ToQuaternion(0f, 0f, 180f);
        t.Position = new Vector3(5f, 1.5f, 5f);
        w.Seconds(2);
        // Five seconds have now passed since the first reset and the car is still on its roof, so
        // the four-second wait is not counted from that reset.
        Assert.True(t.Up.Y < -0.9f, "reset again too early");
        Assert.True(w.RunUntil(() => t.Up.Y > 0.99f, 4));
    }

    [Fact]
    public void ChassisLeans_BackUnderThrottle()
    {
        var w = TestWorld.Create(0);
        w.Hold(Key.W);
        w.Seconds(0.8);
        var pitch = Euler.Signed(w.Car.chassis!.Transform.LocalEulerAngles.X);
        // Euler.Signed lets the lean back read as a small negative angle, here about -1.2°.
        Assert.InRange(pitch, -1.3f, -1.1f);
        Assert.Equal(w.Car.COM!.LocalPosition, w.Body.CenterOfMass);
    }
}
