/*
 * Checks that the visible wheels follow the physics wheels: resting height, spin, steering angle
 * and hang in the air. Each test drives a TestWorld car, then compares each WheelPhysics mesh with
 * its own WheelCollider. Visuals fixes the wheel order the tests index by, and Turn isolates the
 * steering from the spin.
 */
using System.Numerics;
using Sideways.Engine.Input;
using Sideways.Engine.Scene;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Vehicle;

public class WheelPhysicsTests
{
    private static WheelPhysics[] Visuals(TestWorld w)
    {
        var list = new List<WheelPhysics>();
        w.Car.GameObject.GetComponentsInChildren(list);
        // Sorted to front left, front right, rear left, rear right, whatever order the hierarchy
        // yields, so indices 0 and 1 are the steered wheels and 2 and 3 the rear.
        return list.OrderBy(v => Array.IndexOf(new[] { w.Car.WheelColliderFL, w.Car.WheelColliderFR, w.Car.WheelColliderRL, w.Car.WheelColliderRR }, v.WheelCollider)).ToArray();
    }

    /// <summary>How far the mesh is turned about its wheel's up axis, in degrees.</summary>
    private static float Turn(WheelPhysics v)
    {
        // Working relative to the collider removes the car's own heading. The X axis is the axle,
        // which spin leaves in place, so only steering moves it: a 30° turn gives (0.87, 0, -0.5),
        // and Atan2(0.5, 0.87) returns 30.
        var local = Quaternion.Inverse(v.WheelCollider.Transform.Rotation) * v.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, local);
        return MathF.Atan2(-right.Z, right.X) * Euler.Rad2Deg;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AtRest_WheelsSitOnTheGround(int index)
    {
        var w = TestWorld.Create(index);
        w.Seconds(2);
        foreach (var v in Visuals(w))
        {
            // The ground is at height zero, so a wheel resting on it has its centre one radius up.
            Assert.Equal(v.WheelCollider.Radius, v.Transform.Position.Y, 2);
        }
    }

    [Fact]
    public void Wheels_SpinWithSpeed_ForwardsAndBackwards()
    {
        var w = TestWorld.Create(0);
        var wheels = Visuals(w);
        w.Hold(Key.W);
        w.Seconds(3);
        var spins = wheels.Select(v => v.Spin).ToArray();
        Assert.All(spins, s => Assert.True(s > 1000f, $"spun only {s} degrees in 3 s"));

        // A rolling wheel turns by distance / radius.
        var before = wheels[0].Spin;
        var z0 = w.Car.Transform.Position.Z;
        w.Seconds(1);
        // Ten metres on a 0.33 m radius is 30.3 rad, about 1736°. Only Z is measured, so the car
        // must run straight; ten percent either way leaves room for slip.
        var rolled = (w.Car.Transform.Position.Z - z0) / wheels[0].WheelCollider.Radius * Euler.Rad2Deg;
        Assert.InRange(wheels[0].Spin - before, rolled * 0.9f, rolled * 1.1f);

        w.Release(Key.W);
        w.Car.BrakeTorgue = 0f;
        w.Engine.Input.SetAnalog("Vertical", -1f);
        Assert.True(w.RunUntil(() => w.Car.PositionZ < -0.5f, 15));
        // Read only once the car is moving backwards, so leftover forward roll cannot hide the
        // reversal.
        var back = wheels[2].Spin;
        w.Seconds(0.5);
        Assert.True(wheels[2].Spin < back, "reversing spins the wheels backwards");
    }

    [Fact]
    public void FrontMeshes_TurnByTheSteerAngleTimesTheFactor_RearNever()
    {
        var w = TestWorld.Create(1);
        w.Engine.Input.SetAnalog("Horizontal", 1f);
        w.Seconds(2);
        var wheels = Visuals(w);
        var steer = w.Car.WheelColliderFL.SteerAngle;
        Assert.Equal(15f, steer, 2);
        Assert.Equal(2f, wheels[0].SteerFactor);
        // A 15° steer angle with a factor of 2 shows as 30° on the mesh.
        Assert.Equal(steer * 2f, Turn(wheels[0]), 1);
        Assert.Equal(steer * 2f, Turn(wheels[1]), 1);
        Assert.Equal(0f, Turn(wheels[2]), 1);
        Assert.Equal(0f, Turn(wheels[3]), 1);

        // Above 40 the factor climbs to 5.
        w.Engine.Input.SetAnalog("Horizontal", 0f);
        w.AccelerateTo(60);
        // Holds the speed above the threshold long enough for the factor to finish climbing.
        w.Seconds(1.2, () => w.Cruise(60));
        Assert.Equal(5f, wheels[0].SteerFactor);
    }

    [Fact]
    public void OffTheGround_MeshesHangAtFullTravel()
    {
        var w = TestWorld.Create(2);
        w.Seconds(1);
        // High enough that the wheels cannot reach the ground again within the six frames.
        w.Car.Transform.Position += new Vector3(0f, 40f, 0f);
        w.Frames(6);
        foreach (var v in Visuals(w))
        {
            var wheel = v.WheelCollider;
            var centre = wheel.Transform.TransformPoint(wheel.Center);
            // With no load the wheel centre hangs the whole suspension distance below its mount,
            // along the wheel's own up axis.
            var expected = centre - (wheel.Transform.Up * wheel.SuspensionDistance);

            // The mesh was placed in the last step, the car has fallen a little since.
            Assert.True(Vector3.Distance(expected, v.Transform.Position) < 0.15f, $"{v.Name}: {v.Transform.Position} vs {expected}");
        }
    }
}
