/*
 * Loads the City with a fixed seed, confirms that the player's car stands at the layout's spawn
 * point facing its yaw, then casts a grid of rays forward from it.
 */
using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Content.City;

namespace Sideways.Game.Tests.World;

public class CitySpawnTests
{
    /// <summary>Nothing stands in the car's path for its first 100 m: rays across its width at bumper and roof height meet nothing.</summary>
    [Fact]
    public void Spawn_TheFirst100MetresAhead_AreClear()
    {
        var world = CityWorld.Load(seed: 1);
        world.Run(1);
        var car = world.Engine.Objects.FindWithTag("Player")!;
        var body = car.GetComponent<Rigidbody>()!;
        var forward = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0f, CityLayout.SpawnYaw, 0f));
        // A dot product above 0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(car.Transform.Forward, forward) > 0.99f, $"the car faces {car.Transform.Forward}");
        Assert.True(Vector3.Distance(car.Transform.Position with { Y = 0 }, CityLayout.SpawnPosition with { Y = 0 }) < 0.5f);

        // Forward turned a quarter in the ground plane: (0, 0, 1) gives (1, 0, 0).
        var right = new Vector3(forward.Z, 0f, -forward.X);
        foreach (var side in (ReadOnlySpan<float>)[-1.3f, -0.65f, 0f, 0.65f, 1.3f])
        {
            foreach (var height in (ReadOnlySpan<float>)[0.35f, 1.0f, 1.6f])
            {
                // The height replaces the car's Y, so it is measured from world zero, not from the
                // car.
                var from = (car.Transform.Position with { Y = height }) + (right * side);
                var blocked = world.Engine.Physics.Raycast(from, forward, out var hit, 100f, body);
                Assert.False(blocked, $"ray at {side} m aside, {height} m up meets {hit.Collider?.Name} after {hit.Distance:F1} m");
            }
        }
    }
}
