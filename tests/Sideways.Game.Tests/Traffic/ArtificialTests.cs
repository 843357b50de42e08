/*
 * Drives traffic cars through a small scene and checks how speed, heading, waypoint index and the
 * moving flag develop from frame to frame. Build lays down the ground, the waypoints and one car
 * and hands back scene and car; the tests then step the engine with Run or Frames and read the
 * car's state. Trigger boxes act on the car through their object names. MotorTorque is read and
 * set here as a speed in units per second, not as a torque. The heading test at the end calls its
 * function directly and needs no scene.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Content.City;
using Sideways.Game.Traffic;

namespace Sideways.Game.Tests.Traffic;

public class ArtificialTests
{
    /// <summary>A traffic car at the origin facing +z with waypoints at the given points.</summary>
    private static (TrafficScene Scene, Artificial Car) Build(Vector3[] points, bool moving = true, float speed = 0f, Action<GameEngine>? extra = null)
    {
        // The callback replaces this null while Create is still running, so the car exists by the
        // time the tuple is returned.
        Artificial car = null!;
        var scene = TrafficScene.Create(e =>
        {
            // The slab is 1 thick and centred at -0.5, which puts its top at y = 0, the height the
            // cars stand at. It ends at z = 200, and no run here lasts long enough to drive that
            // far.
            TrafficScene.StaticBox(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
            var loop = e.CreateObject("Loop");
            var transforms = points.Select((p, i) => loop.CreateChild("Point " + i, p).Transform).ToArray();
            var go = new TrafficCarModel().Build(e, null!, "Traffic Car", TrafficStyle.Sedan, Engine.Rendering.Color.White);
            car = go.GetComponent<Artificial>()!;
            car.Points = transforms;
            // These values are set after the model is built, so they override whatever it started
            // with. A speed of 13 skips the ramp and starts the car at cruise.
            car.Moving = moving;
            car.MotorTorque = speed;
            extra?.Invoke(e);
        });
        return (scene, car);
    }

    [Fact]
    public void Speed_FromRestWhileMoving_Reaches13After2Point6Seconds()
    {
        // The speed grows by 5 a second, so 153 frames (2.55 s) give about 12.75, just short of
        // the cap.
        var (scene, car) = Build([new Vector3(0, 0, 500)]);
        scene.Run(2.55);
        Assert.InRange(car.MotorTorque, 12.5f, 12.99f);
        scene.Run(0.1);
        // Uncapped, 2.65 s would give 13.25, so exact equality proves the speed is held at 13 and
        // not merely passing it.
        Assert.Equal(13f, car.MotorTorque);

        // It covered the distance of that speed ramp plus 0.1 s at cruise: ½·5·2.6² + 13·0.05 ≈ 17.6.
        Assert.InRange(car.Transform.Position.Z, 16.5f, 18.5f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.01f);
    }

    [Fact]
    public void WaitingCar_StandsExactlyStill_TurnsOnlyToItsWaypoint_ThenDrivesOnWhenLetGo()
    {
        // Stopped while its waypoint lies off to the right: it turns towards it on the spot and then waits untouched.
        var (scene, car) = Build([new Vector3(30, 0, 30)], moving: false);
        scene.Run(1);
        // The point lies 45 degrees to the right, where Forward.X is 0.707; 0.6 means at least 37
        // degrees of that have been turned.
        var heading = car.Transform.Forward;
        Assert.True(heading.X > 0.6f, $"still facing {heading} after a second");
        scene.Run(2);
        var position = car.Transform.Position;
        var rotation = car.Transform.Rotation;
        var version = car.Transform.Version;
        scene.Run(1);
        // Compared without any tolerance, so even the smallest drift of a waiting car fails.
        Assert.Equal(position, car.Transform.Position);
        Assert.Equal(rotation, car.Transform.Rotation);
        Assert.Equal(version, car.Transform.Version);

        car.Moving = true;
        scene.Run(2.7);
        Assert.Equal(13f, car.MotorTorque);
        // The ramp covers 16.9 in 2.6 s and the last 0.1 s adds 1.3, about 18.2 in all, which is
        // well short of the waypoint 42 away.
        Assert.InRange(Vector3.Distance(position, car.Transform.Position), 16f, 20f);
    }

    /// <summary>Four wheel models, standing on the road, each rolled by the distance the car covers (not a fixed turn a frame).</summary>
    [Fact]
    public void Wheels_FourModelsOnTheRoad_RollWithTheCarsSpeed()
    {
        var (scene, car) = Build([new Vector3(0, 0, 500)], speed: 13f);
        Assert.Equal(4, car.WheelsTransforms.Length);
        Assert.All(car.WheelsTransforms, w => Assert.Equal(TrafficCarModel.WheelRadius, w.LocalPosition.Y, 3));

        // At 13 for three frames: 0.65 m of road, 0.65 / 0.34 rad of roll.
        scene.Run(1);
        var wheel = car.WheelsTransforms[0];
        var before = wheel.LocalRotation;
        scene.Frames(3);
        // The angle between two rotations is twice the arc cosine of their dot product. Abs treats
        // q and -q as the same turn, and Clamp keeps rounding above 1 from giving NaN. The result
        // cannot exceed π, so the frame count must stay small: three frames roll 1.9 rad, five
        // would roll 3.2 and read wrongly.
        var turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, wheel.LocalRotation)), 0f, 1f));
        Assert.Equal(13f * 0.05f / TrafficCarModel.WheelRadius, turned, 1);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(-8f)]
    [InlineData(0.3f)]
    public void Waypoint_DirectlyAboveOrBelowTheCar_CountsAsReached(float height)
    {
        // Across the ground the first point is only √(0.5² + 0.4²) ≈ 0.64 away, so it is reached
        // only if height is left out of the distance.
        var (scene, car) = Build([new Vector3(0.5f, height, 0.4f), new Vector3(0, 0, 100)], speed: 13f);
        scene.Frames(1);
        Assert.Equal(1, car.LocationPoint);

        // The car stood still in the frame it reached the point.
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        scene.Frames(1);
        // One frame at 13 covers about 0.22.
        Assert.True(car.Transform.Position.Z > 0.1f);
    }

    [Fact]
    public void SingleWaypoint_DriveToItThenSitOnIt()
    {
        var (scene, car) = Build([new Vector3(0, 0, 20)]);
        // The car needs about 2.8 s for the 20 units, so it has sat on the point for some 3 s
        // before the first check.
        scene.Run(6);
        Assert.Equal(0, car.LocationPoint);
        var p = car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0, 20)) < 0.72f, $"at {p}");
        scene.Run(1);
        Assert.Equal(p, car.Transform.Position);
        // With a single point there is no other index to go on to, so the index stays 0 and the
        // car must not circle or creep.
        Assert.Equal(0, car.LocationPoint);
    }

    [Theory]
    // Volume name, moving before, moving once the volume is around the car, moving after it leaves.
    [InlineData("Stop", true, false, true)]
    [InlineData("Down", true, false, true)]
    [InlineData("Middle", true, false, true)]
    [InlineData("Green", false, true, true)]
    [InlineData("Stop", false, false, true)]
    [InlineData("Green", true, true, true)]
    [InlineData("Lamp Post", false, false, true)]
    public void Volume_EnterAndLeave_SetMovingByName(string volume, bool before, bool inside, bool after)
    {
        GameObject box = null!;
        var (scene, car) = Build([new Vector3(0, 0, 500)], moving: before, extra: e =>
        {
            box = TrafficScene.StaticBox(e, volume, new Vector3(0, 1, 0), new Vector3(4, 2, 8), trigger: true);
            // Switching the box on around the car counts as entering it and switching it off as
            // leaving, so the car need not drive in or out.
            box.SetActive(false);
        });

        // The car is held in place: no speed and a point straight ahead keep it where the volume appears.
        scene.Frames(2);
        car.MotorTorque = 0f;
        Assert.Equal(before, car.Moving);
        car.Moving = before;
        box.SetActive(true);
        scene.Frames(2);
        // An unknown name such as "Lamp Post" leaves the flag alone on entry, yet leaving it sets
        // the car moving like the others do.
        Assert.Equal(inside, car.Moving);
        car.MotorTorque = 0f;
        box.SetActive(false);
        scene.Frames(2);
        Assert.Equal(after, car.Moving);
    }

    [Fact]
    public void StopVolume_AtCruiseSpeed_StopsInsideItWithBrakeLampsOn()
    {
        const float line = 60f;
        // The centre is set back by half the length, so the far end of the volume lies exactly on
        // the stop line.
        var (scene, car) = Build([new Vector3(0, 0, 500)], speed: 13f, extra: e =>
            TrafficScene.StaticBox(e, "Stop", new Vector3(0, 1, line - (CityScene.ApproachVolumeLength / 2)), new Vector3(3, 2, CityScene.ApproachVolumeLength), trigger: true));
        var lamps = car.BrakeLambs!;
        scene.Run(0.2);
        Assert.False(lamps.ActiveSelf);
        scene.Run(6);
        Assert.False(car.Moving);
        Assert.Equal(0f, car.MotorTorque);
        Assert.True(lamps.ActiveSelf);
        // The position is the middle of the car, so half a length is added to get its nose.
        var front = car.Transform.Position.Z + (TrafficCarModel.Length / 2);
        Assert.InRange(front, line - TrafficCarModel.Length, line + TrafficCarModel.Length);

        // Still there a while later: a stopped car does not creep.
        var z = car.Transform.Position.Z;
        scene.Run(2);
        Assert.Equal(z, car.Transform.Position.Z);
    }

    [Fact]
    public void QueueVolume_BehindAStoppedCar_StopsTheOneBehindClearOfIt()
    {
        Artificial leader = null!;
        var (scene, follower) = Build([new Vector3(0, 0, 500)], speed: 13f, extra: e =>
        {
            var go = new TrafficCarModel().Build(e, null!, "Leader", TrafficStyle.Van, Engine.Rendering.Color.White);
            go.Transform.Position = new Vector3(0, 0, 40);
            leader = go.GetComponent<Artificial>()!;
            // The leader needs a waypoint of its own to drive to once it is let go; until then
            // Moving = false keeps it at z = 40.
            leader.Points = [e.CreateObject("Far").Transform];
            leader.Points[0].Position = new Vector3(0, 0, 500);
            leader.Moving = false;
        });
        scene.Run(6);
        Assert.False(follower.Moving);
        // Positions are middles, so half of each car, one full length together, comes off their
        // distance to give the clear road between them.
        var gap = leader.Transform.Position.Z - follower.Transform.Position.Z - TrafficCarModel.Length;
        Assert.InRange(gap, 1f, TrafficCarModel.QueueLength + 0.5f);

        // The leader goes: the follower leaves the queue volume and goes too.
        leader.Moving = true;
        scene.Run(3);
        Assert.True(follower.Moving);
        Assert.True(follower.MotorTorque > 0f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.6f, -0.8f)]
    [InlineData(-0.0004f, -0.99999992f)]
    [InlineData(0f, -1f)]
    public void Heading_TurnsTheCarsNoseOntoTheWayAsALookRotationDoes(float x, float z)
    {
        var d = new Vector3(x, 0f, z);
        var heading = Artificial.Heading(d);
        var look = Transform.LookRotation(d, Vector3.UnitY);

        Assert.Equal(1f, heading.Length(), 1e-6f);
        var nose = Vector3.Transform(Vector3.UnitZ, heading);
        Assert.True(Vector3.Distance(d, nose) < 1e-3f, $"nose {nose} for {d}");
        // Half a turn about the x axis would also bring the nose to -z, but with the car upside
        // down. The rows facing backwards, or nearly so, are where this check tells the two turns
        // apart.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, heading)) < 1e-6f, "the roof stays up");

        // The same turn (a quaternion and its negative are one turn).
        Assert.True(MathF.Abs(Quaternion.Dot(heading, look)) > 1f - 1e-6f, $"{heading} against {look}");
    }
}
