/*
 * Checks how CameraPhysics follows a car, orbits by mouse, zooms by scroll and waits when there is
 * no car. Scene builds an engine, a car and a chase camera with known settings, and each test
 * changes inputs or the car before running frames. Dampening is the main lever: 60 closes the
 * whole angle in one frame at 60 fps, so most tests can compare final angles directly, while the
 * swing test uses 30 to see a turn half done.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Scene;
using Sideways.Game.Cameras;

namespace Sideways.Game.Tests.Cameras;

public class CameraPhysicsTests
{
    private static (GameEngine Engine, TestCar Car, CameraPhysics Chase) Scene(float startYaw = 0f, float dampening = 60f)
    {
        var engine = new GameEngine();
        var car = new TestCar(engine);
        var cam = engine.CreateObject("Chase");
        // Set before the first frame, since the swing test relies on the follow yaw starting from
        // the camera's own rotation.
        cam.Transform.Rotation = Euler.ToQuaternion(0f, startYaw, 0f);
        var chase = cam.AddComponent<CameraPhysics>();
        chase.Distance = 6f;
        chase.Height = 1.5f;
        chase.Elevation = 10f;
        chase.Dampening = dampening;
        return (engine, car, chase);
    }

    // Dampening 60 at 60 fps closes the whole angle in one frame, so the yaw lands on the wanted heading.
    [Theory]
    [InlineData(30f, 0.5f, false, false, 30f)]
    [InlineData(30f, -0.8f, false, false, 210f)] // reversing: looks back along the travel
    [InlineData(30f, -0.3f, false, false, 30f)] // rolling back slowly keeps the view behind
    [InlineData(30f, 0.5f, true, false, 210f)] // B held
    [InlineData(30f, 0.5f, false, true, 210f)] // look-back button
    [InlineData(30f, -0.8f, true, true, 210f)] // both: still one half turn, not a full one
    public void Follow_YawTurnsToHeading_OrRoundWhenLookingBack(float carYaw, float positionZ, bool keyB, bool mirror, float expected)
    {
        var (engine, car, chase) = Scene();
        car.Yaw = carYaw;
        // Reversing is read from PositionZ, and the rows place its limit between -0.3 and -0.8:
        // only the latter turns the view by 180, from 30 to 210.
        car.Car.PositionZ = positionZ;
        engine.Input.SetKey(Key.B, keyB);
        if (mirror)
        {
            chase.Geribak();
        }

        Frames.Run(engine, 2);

        Assert.Equal(expected, Euler.Wrap(chase.FollowYaw), 2);
        Assert.Equal(expected, chase.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(350f, 10f, 0f)] // across north, the short way
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 170f, 85f)]
    [InlineData(0f, 190f, 275f)]
    [InlineData(90f, 0f, 45f)]
    public void Follow_SwingsTheShortWayByDampeningTimesFrameTime(float cameraYaw, float carYaw, float expected)
    {
        // 30 per second at 60 fps closes half the remaining angle in one frame.
        var (engine, car, chase) = Scene(cameraYaw, dampening: 30f);
        car.Yaw = carYaw;

        // Exactly one frame, as a second would close half of what remains. From 0 to 190 the short
        // way is -170, and half of it gives -85, which reads as 275.
        Frames.Run(engine);

        // The small addition carries a yaw a hair under 360 over the wrap, so it compares as 0 and
        // not as 360.
        Assert.Equal(expected, Euler.Wrap(chase.Transform.EulerAngles.Y + 0.0001f), 1);
    }

    [Fact]
    public void Follow_LookBackReleased_TurnsBehindAgain()
    {
        var (engine, _, chase) = Scene();
        chase.Geribak();
        // Geribak is called once but holds over both frames; the view turns back only after
        // Geribakma.
        Frames.Run(engine, 2);
        Assert.Equal(180f, chase.Transform.EulerAngles.Y, 2);

        chase.Geribakma();
        Frames.Run(engine, 2);
        // Signed, because a yaw that settles just under 360 should count as close to 0.
        Assert.Equal(0f, Euler.Signed(chase.Transform.EulerAngles.Y), 2);
    }

    [Theory]
    [InlineData(0f, 0f, 6f, 1.5f, 0f)]
    [InlineData(0f, 20f, 6f, 1.5f, 1.2f)]
    [InlineData(90f, 25f, 8f, 2f, -0.7f)]
    [InlineData(225f, 40f, 5f, 0f, 2f)]
    public void Placement_SitsBackAlongTheView_UpAndToTheSide(float yaw, float elevation, float distance, float height, float right)
    {
        var (engine, car, chase) = Scene();
        car.Yaw = yaw;
        car.Transform.Position = new Vector3(10f, 0f, -4f);
        chase.Elevation = elevation;
        chase.Distance = distance;
        chase.Height = height;
        chase.Right = right;

        Frames.Run(engine, 2);

        // Works out the placement independently of the component. A positive elevation looks down,
        // so forward has a negative y. For yaw 0, elevation 20, distance 6, height 1.5 and right
        // 1.2 the camera belongs at (1.2, 3.55, -5.64) from the follow point. Height goes along
        // world up and the side vector is level, so neither tilts with the view.
        var p = elevation * Euler.Deg2Rad;
        var y = yaw * Euler.Deg2Rad;
        var forward = new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var side = new Vector3(MathF.Cos(y), 0f, -MathF.Sin(y));
        var expected = car.Target.Transform.Position - (distance * forward) + (height * Vector3.UnitY) + (right * side);
        AssertClose(expected, chase.Transform.Position);
        // The view runs parallel to forward and is not aimed at the follow point, which height and
        // right push off centre.
        AssertClose(forward, chase.Transform.Forward);
        Assert.Equal(elevation, Euler.Signed(chase.Transform.EulerAngles.X), 2);
    }

    [Fact]
    public void Orbit_FirstSwitch_StartsAtPitchZeroAndYawElevation_ThenResumes()
    {
        // The start yaw 123 and the car's 70 both differ from the expected 10, so that value can
        // come only from Elevation.
        var (engine, car, chase) = Scene(startYaw: 123f);
        car.Yaw = 70f;
        Frames.Run(engine);

        chase.UcyuzAltmis = true;
        Frames.Run(engine);
        Assert.Equal(0f, Euler.Signed(chase.Transform.EulerAngles.X), 2);
        Assert.Equal(10f, chase.Transform.EulerAngles.Y, 2);

        // Mouse motion of 10 px is an axis value of 1: pitch −12.5°, yaw +6°.
        engine.Input.AddMouseDelta(10f, -4f);
        Frames.Run(engine);
        // From pitch 0, -4 px is an axis value of -0.4, and times -12.5 that is +5. From yaw 10,
        // 10 px adds 6, giving 16.
        Assert.Equal(5f, chase.OrbitPitch, 3);
        Assert.Equal(16f, chase.OrbitYaw, 3);

        chase.UcyuzAltmis = false;
        // Three frames of following in between must leave the orbit angles alone; starting over
        // would give 0 and 10 again.
        Frames.Run(engine, 3);
        chase.UcyuzAltmis = true;
        Frames.Run(engine);
        Assert.Equal(5f, chase.OrbitPitch, 3);
        Assert.Equal(16f, chase.OrbitYaw, 3);
    }

    [Theory]
    [InlineData(0f, -200f, 80f)] // pushed down hard: stops at 80
    [InlineData(0f, 200f, -20f)] // and up: stops at −20
    public void Orbit_PitchStopsAtItsLimits(float dx, float dyPerFrame, float limit)
    {
        var (engine, _, chase) = Scene();
        chase.UcyuzAltmis = true;
        for (var i = 0; i < 30; i++)
        {
            // 200 px is an axis value of 20, or 250° of pitch a frame, so the limit is met at once
            // and the later frames check that it holds.
            engine.Input.AddMouseDelta(dx, dyPerFrame);
            Frames.Run(engine);
        }

        Assert.Equal(limit, chase.OrbitPitch, 3);
    }

    [Fact]
    public void Orbit_YawKeepsCountingPast360_AndIgnoresTheCarsHeading()
    {
        var (engine, car, chase) = Scene();
        chase.UcyuzAltmis = true;
        for (var i = 0; i < 10; i++)
        {
            engine.Input.AddMouseDelta(100f, 0f); // 60° a frame
            car.Yaw = i * 37f;
            Frames.Run(engine);
        }

        // Yaw starts at the elevation, 10, and ten frames add 60 each, so the mouse motion of the
        // very frame that enters orbit counts too. The transform shows 610 - 360 = 250.
        Assert.Equal(610f, chase.OrbitYaw, 2);
        Assert.Equal(250f, chase.Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(10f, 0f)] // an axis value of exactly 1 collapses the distance
    [InlineData(2.5f, 4.5f)] // 0.25 takes a quarter off
    [InlineData(-5f, 9f)] // negative grows it
    public void Zoom_ScalesDistanceByOneMinusTheAxis(float notches, float expected)
    {
        var (engine, _, chase) = Scene();
        Frames.Run(engine);
        engine.Input.AddScroll(notches);
        // Ten notches make an axis value of 1, so 2.5 gives 6 × 0.75 = 4.5 and -5 gives 6 × 1.5 =
        // 9.
        Frames.Run(engine);
        Assert.Equal(expected, chase.Distance, 4);
        // A frame without scrolling must not scale the distance again.
        Frames.Run(engine);
        Assert.Equal(expected, chase.Distance, 4);
    }

    [Fact]
    public void NoTarget_KeepsLastPlacement_ThenFollowsTheNewCar()
    {
        // Built by hand because Scene already contains a car, and this test needs frames without
        // one.
        var engine = new GameEngine();
        var cam = engine.CreateObject("Chase");
        cam.Transform.Position = new Vector3(1f, 2f, 3f);
        var chase = cam.AddComponent<CameraPhysics>();
        chase.Distance = 5f;
        chase.Dampening = 60f;
        Frames.Run(engine, 5);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.Transform.Position);

        var first = new TestCar(engine, new Vector3(0f, 0f, 0f), yaw: 0f);
        Frames.Run(engine, 2);
        AssertClose(first.Target.Transform.Position - new Vector3(0f, 0f, 5f), cam.Transform.Position);

        // The car is replaced: the old follow point goes empty and the new one is found.
        engine.Destroy(first.Root);
        // One frame passes with no car at all, so the camera has to survive the gap as well as the
        // exchange.
        Frames.Run(engine);
        var second = new TestCar(engine, new Vector3(40f, 0f, 0f), yaw: 90f);
        Frames.Run(engine, 3);
        AssertClose(second.Target.Transform.Position - new Vector3(5f, 0f, 0f), cam.Transform.Position);
        Assert.Equal(0, engine.FaultCount);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
