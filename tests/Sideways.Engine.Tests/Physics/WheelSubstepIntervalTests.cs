/*
 * Drives the same scripted car at different wheel substep intervals and compares each run with one
 * at interval 1. Drive builds a fresh scene per call, so the interval is the sole difference
 * between two runs, and it returns four measurements for the theory to compare. A separate fact
 * pins how an interval outside the range is clamped.
 */
using System.Numerics;

namespace Sideways.Engine.Tests.Physics;

/// <summary>A car whose wheels work on every other substep drives like one whose wheels work on all of them.</summary>
public sealed class WheelSubstepIntervalTests
{
    private static (float RideY, float Bounce, float Speed, float TurnRadius) Drive(int interval)
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround(0f, 0f) + new Vector3(0f, 0.1f, 0f));
        car.Body.WheelSubstepInterval = interval;
        s.Run(2f);
        var rideY = car.Position.Y;
        var bounce = 0f;
        s.Run(1f, () => bounce = MathF.Max(bounce, MathF.Abs(car.Body.Velocity.Y)));

        car.Drive(900f);
        s.Run(3f);
        var speed = car.Body.Velocity.Length();

        car.Drive(0f);
        car.Launch(15f);
        car.Steer(5f);
        s.Run(3f, () => car.HoldSpeed(15f));
        // Speed over yaw rate gives the radius of the turn: 15 m/s at 0.5 rad/s is a circle of 30
        // m.
        var radius = car.Body.Velocity.Length() / MathF.Abs(car.Body.AngularVelocity.Y);
        return (rideY, bounce, speed, radius);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void CoarserWheelRate_SettlesAcceleratesAndTurnsAsTheFineOne(int interval)
    {
        var fine = Drive(1);
        var coarse = Drive(interval);

        Assert.Equal(fine.RideY, coarse.RideY, 2);
        Assert.True(coarse.Bounce < 0.02f, $"still bouncing at {coarse.Bounce} m/s after settling");
        Assert.InRange(coarse.Speed, fine.Speed * 0.95f, fine.Speed * 1.05f);
        Assert.InRange(coarse.TurnRadius, fine.TurnRadius * 0.95f, fine.TurnRadius * 1.05f);
    }

    [Fact]
    public void Interval_IsKeptBetweenOneAndTheSubstepCount()
    {
        var s = new PhysicsScene();
        var car = s.Car(PhysicsScene.OnGround());
        // Values outside the range are pulled to the nearest end without an exception, so 0 reads
        // back as 1.
        car.Body.WheelSubstepInterval = 0;
        Assert.Equal(1, car.Body.WheelSubstepInterval);
        car.Body.WheelSubstepInterval = 99;
        Assert.Equal(Sideways.Engine.Physics.PhysicsWorld.SubstepCount, car.Body.WheelSubstepInterval);
    }
}
