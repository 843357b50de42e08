/*
 * Checks what World.Raycast reports: the nearest collider with its point, normal, distance and
 * tag, the distance limit, an ignored body, and a miss. The tests share no state, because each
 * calls Scene() for a fresh world of ground and two walls in line along z. A test that adds or
 * moves objects ticks the engine before casting, so that a step can carry the change into the
 * physics world.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class RaycastTests
{
    private static PhysicsScene Scene()
    {
        var s = new PhysicsScene();
        s.Ground(tag: "SandandGrass");
        // Both walls are 1 m thick and 2 m high, so the near faces stand at z 9.5 and 19.5 and the
        // tops at y 2.
        s.StaticBox("Near", new Vector3(0f, 1f, 10f), new Vector3(4f, 2f, 1f));
        s.StaticBox("Far", new Vector3(0f, 1f, 20f), new Vector3(4f, 2f, 1f));
        return s;
    }

    [Fact]
    public void Raycast_ReportsTheNearestCollider_WithPointNormalAndDistance()
    {
        var s = Scene();
        // The direction has length 2, yet the distance must be 9.5 and not 4.75: it counts world
        // units, not multiples of the direction.
        Assert.True(s.World.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 2f), out var hit));
        Assert.Equal("Near", hit.Collider?.Name);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        Assert.Equal(9.5f, hit.Point.Z, 1e-3f);
        Assert.Equal(-1f, hit.Normal.Z, 1e-3f);
    }

    [Fact]
    public void Raycast_CarriesTheCollidersTag()
    {
        var s = Scene();
        // At x 5 the ray passes beside the walls, which end at x 2, and drops 3 m to the ground.
        Assert.True(s.World.Raycast(new Vector3(5f, 3f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("SandandGrass", hit.Collider?.Tag);
        Assert.Equal(3f, hit.Distance, 1e-3f);
        Assert.Equal(1f, hit.Normal.Y, 1e-3f);
    }

    /// <summary>
    /// The near face is 9.5 away, so 9.4 falls just short and 9.6 just reaches it.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(9.4f, false)]
    [InlineData(9.6f, true)]
    public void Raycast_StopsAtItsMaximumDistance(float maxDistance, bool hits)
    {
        var s = Scene();
        Assert.Equal(hits, s.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, maxDistance));
    }

    [Fact]
    public void Raycast_CanIgnoreTheCastersOwnBody()
    {
        var s = Scene();
        var car = s.Car(PhysicsScene.OnGround(z: 5f));
        s.Engine.Tick(0.02);
        var from = car.Position + new Vector3(0f, 0.3f, 0f);
        Assert.True(s.World.Raycast(from, Vector3.UnitZ, out var own));
        Assert.Equal("Car", own.Collider?.Name);
        Assert.Same(car.Body, own.Rigidbody);
        Assert.True(s.World.Raycast(from, Vector3.UnitZ, out var past, ignore: car.Body));
        Assert.Equal("Near", past.Collider?.Name);
    }

    [Fact]
    public void Raycast_FollowsStaticGeometryMovedOrHidden()
    {
        var s = Scene();
        var gate = s.Engine.CreateObject("Gate");
        var bar = s.StaticBox("Bar", Vector3.Zero, new Vector3(4f, 0.2f, 0.2f));
        bar.Transform.SetParent(gate.Transform);
        // With the gate at the origin this puts the bar at world (0, 1, 5), in front of the near
        // wall.
        bar.Transform.LocalPosition = new Vector3(0f, 1f, 5f);
        s.Engine.Tick(0.02);
        Assert.True(s.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit));
        Assert.Equal("Bar", hit.Collider?.Name);

        // Lifted with its parent, then hidden: the ray goes on to the wall behind.
        gate.Transform.Position = new Vector3(0f, 3f, 0f);
        s.Engine.Tick(0.02);
        Assert.True(s.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal("Near", hit.Collider?.Name);
        // The gate's rise of 3 took the bar from y 1 to y 4, above the walls.
        Assert.True(s.World.Raycast(new Vector3(0f, 4f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal("Bar", hit.Collider?.Name);
        gate.SetActive(false);
        s.Engine.Tick(0.02);
        Assert.False(s.World.Raycast(new Vector3(0f, 4f, 0f), Vector3.UnitZ, out _, 8f));
    }

    [Fact]
    public void Raycast_WithAZeroDirection_HitsNothing()
    {
        var s = Scene();
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.Zero, out var hit));
        Assert.Null(hit.Collider);
    }
}
