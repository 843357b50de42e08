using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Cameras;
using Sideways.Game.Tests.Traffic;

namespace Sideways.Game.Tests.Cameras;

public class CameraOcclusionTests
{
    /// <summary>
    /// A wall or another car between the chase camera's spot and the follow point: the camera comes in along the
    /// line, in front of the blocker, so the car stays in view; once the blocker is gone it glides back out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blocker_BetweenCameraAndCar_BringsTheCameraIn_ThenItGlidesBackOut(bool otherCar)
    {
        var engine = new GameEngine();
        var car = new TestCar(engine);
        var cam = engine.CreateObject("Chase");
        var chase = cam.AddComponent<CameraPhysics>();
        chase.Distance = 6f;
        chase.Height = 1.5f;
        chase.Elevation = 10f;
        chase.Dampening = 60f;
        Frames.Run(engine, 2);
        var focus = car.Target.Transform.Position;
        var free = Vector3.Distance(cam.Transform.Position, focus);
        Assert.False(chase.Occluded);

        // Three metres behind the car, across the camera's line.
        var blocker = TrafficScene.StaticBox(engine, "Blocker", new Vector3(0f, 1.5f, -3f), new Vector3(8f, 4f, 0.4f));
        if (otherCar)
        {
            blocker.AddComponent<Rigidbody>().IsKinematic = true;
        }

        Frames.Run(engine, 1);
        var p = cam.Transform.Position;
        Assert.True(p.Z > -3f + 0.2f, $"the camera is behind the blocker at {p}");
        Assert.False(chase.Occluded);
        Assert.Equal(0.0, engine.Telemetry.Get(CameraPhysics.OccludedColumn));

        // On the line from the follow point to its free spot, only closer.
        var wanted = Vector3.Normalize(p - focus);
        Assert.True(Vector3.Dot(wanted, Vector3.Normalize(FreeSpot(chase, focus) - focus)) > 0.999f);

        // Gone again: the camera goes back out over a fraction of a second, not in one jump.
        blocker.SetActive(false);
        Frames.Run(engine, 6);
        var partWay = Vector3.Distance(cam.Transform.Position, focus);
        Frames.Run(engine, 90);
        var back = Vector3.Distance(cam.Transform.Position, focus);
        Assert.InRange(partWay, Vector3.Distance(p, focus) + 0.1f, free - 0.3f);
        Assert.Equal(free, back, 2);
    }

    private static Vector3 FreeSpot(CameraPhysics chase, Vector3 focus)
    {
        var pitch = chase.Elevation * MathF.PI / 180f;
        var yaw = chase.FollowYaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        return focus - (chase.Distance * forward) + (chase.Height * Vector3.UnitY);
    }
}
