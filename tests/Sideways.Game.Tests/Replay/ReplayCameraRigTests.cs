using System.Numerics;
using Sideways.Game.Flow;
using Sideways.Game.Replay;
using Sideways.Testing;

namespace Sideways.Game.Tests.Replay;

public class ReplayCameraRigTests
{
    /// <summary>
    /// A car running along x that turns sharply onto z, then creeps back and forth at a crawl: the chase camera
    /// turns round it at its distance, and the crawl does not swing it about.
    /// </summary>
    [Fact]
    public void TheChaseCamera_TurnsRoundTheCarAtItsDistance_AndHoldsStillAtACrawl()
    {
        var e = HeadlessWorld.WithScene(engine => engine.CreateObject("Car").Tag = Tags.Player);
        var car = e.Objects.FindWithTag(Tags.Player)!.Transform;
        car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +x
        var rig = ReplayCameraRig.AddTo(e);
        var (nearest, farthest) = (float.PositiveInfinity, 0f);
        for (var i = 0; i < 240; i++)
        {
            car.Position += (i < 60 ? Vector3.UnitX : Vector3.UnitZ) * (12f / 60f);
            e.Tick(HeadlessWorld.Frame);
            rig.UpdateView((float)HeadlessWorld.Frame, Vector2.Zero, 0f);
            var d = Vector3.Distance(rig.Transform.Position, car.Position);
            (nearest, farthest) = (MathF.Min(nearest, d), MathF.Max(farthest, d));
        }

        Assert.InRange(nearest, 7.3f, 7.6f);
        Assert.InRange(farthest, 7.3f, 7.6f);
        var behind = Vector3.Normalize(car.Position - rig.Transform.Position);
        Assert.True(behind.Z > 0.9f, $"the camera looks along {behind}, not the way the car went (+z)");

        // Creeping sideways at 0.6 m/s, this way and that: the camera keeps where it was.
        var settled = rig.Transform.Position - car.Position;
        for (var i = 0; i < 120; i++)
        {
            car.Position += Vector3.UnitX * ((i / 20 % 2 == 0 ? 0.6f : -0.6f) / 60f);
            e.Tick(HeadlessWorld.Frame);
            rig.UpdateView((float)HeadlessWorld.Frame, Vector2.Zero, 0f);
        }

        Assert.True(Vector3.Distance(settled, rig.Transform.Position - car.Position) < 0.05f);
    }
}
