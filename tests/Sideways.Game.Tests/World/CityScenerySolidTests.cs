using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Content.City;

namespace Sideways.Game.Tests.World;

public class CityScenerySolidTests
{
    /// <summary>Driven at a lamp, a signal pole or a tree at 12 m/s, the player's car stops at it instead of passing through.</summary>
    [Theory]
    [InlineData("Lamp Post")]
    [InlineData("Signal Pole")]
    [InlineData("Tree Trunk")]
    public void ThePlayersCar_StopsAtAPost(string post)
    {
        var world = CityWorld.Load();
        var e = world.Engine;
        e.Objects.Find(ObjectNames.PoliceRoot)!.SetActive(false);
        e.Objects.Find("Artificial Intelligence")!.SetActive(false);
        // Long enough for the car to come to rest after its drop at the spawn point.
        world.Run(3);

        e.Objects.Find(post)!.GetComponent<BoxCollider>()!.GetWorldBounds(out var min, out var max);
        var foot = new Vector3((min.X + max.X) * 0.5f, min.Y, (min.Z + max.Z) * 0.5f);
        var (away, ground) = ClearDirection(e, foot);
        var car = e.Objects.FindWithTag("Player")!;
        var body = car.GetComponent<Rigidbody>()!;
        Assert.True(e.Physics.Raycast(car.Transform.Position + new Vector3(0, 2f, 0), -Vector3.UnitY, out var under, 5f, body));
        var rideHeight = car.Transform.Position.Y - under.Point.Y;

        // Placed at its resting height on the same flat ground as the post, facing it, the bumper a metre and a
        // half short: close enough that the car cannot wander off line before it arrives.
        car.Transform.Position = new Vector3(foot.X, ground + rideHeight, foot.Z) + (away * 4f);
        car.Transform.Rotation = Transform.LookRotation(-away, Vector3.UnitY);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        world.Run(0.3);
        body.Velocity = -away * 12f;

        // Each frame: how deep the post's axis is inside the car's body box (negative while it is outside).
        var shell = car.GetComponent<BoxCollider>()!;
        var deepest = float.MinValue;
        var travelled = 0f;
        var start = car.Transform.Position;
        world.Run(1.5, () =>
        {
            var p = car.Transform.InverseTransformPoint(new Vector3(foot.X, car.Transform.TransformPoint(shell.Center).Y, foot.Z)) - shell.Center;
            var inside = MathF.Min((shell.Size.X * 0.5f) - MathF.Abs(p.X), (shell.Size.Z * 0.5f) - MathF.Abs(p.Z));
            deepest = MathF.Max(deepest, inside);
            travelled = MathF.Max(travelled, Vector3.Distance(start, car.Transform.Position));
        });

        // The car got there, and its body never closed round the post (a few centimetres of contact give).
        Assert.True(travelled > 1.2f, $"the car moved only {travelled:F2} m");
        Assert.True(deepest < 0.05f, $"the {post} went {deepest:F2} m into the car's body");
    }

    /// <summary>
    /// Driven at the sea at 15 m/s, the player's car is stopped by the quay's railing, and goes over the edge only
    /// where the railing has its gap.
    /// </summary>
    [Theory]
    [InlineData(-150f, false)]
    [InlineData(90f, false)]
    [InlineData(40f, true)]
    public void TheSeaRailing_StopsTheCar_ExceptAtItsGap(float x, bool overTheEdge)
    {
        var world = CityWorld.Load();
        var e = world.Engine;
        e.Objects.Find(ObjectNames.PoliceRoot)!.SetActive(false);
        e.Objects.Find("Artificial Intelligence")!.SetActive(false);
        world.Run(3);

        var car = e.Objects.FindWithTag("Player")!;
        var body = car.GetComponent<Rigidbody>()!;
        var edge = CityLayout.QuayEdge;
        Assert.True(e.Physics.Raycast(new Vector3(x, 3f, edge + 6f), -Vector3.UnitY, out var quay, 5f));
        car.Transform.Position = new Vector3(x, quay.Point.Y + 0.6f, edge + 6f);
        car.Transform.Rotation = Transform.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        world.Run(0.5);
        body.Velocity = -Vector3.UnitZ * 15f;

        var southmost = float.MaxValue;
        world.Run(1.5, () => southmost = MathF.Min(southmost, car.Transform.Position.Z));

        if (overTheEdge)
        {
            Assert.True(southmost < edge - 2f, $"through the gap the car should go over the edge, got to z {southmost - edge:F2} m from it");
        }
        else
        {
            Assert.True(southmost > edge, $"the car went {edge - southmost:F2} m past the quay's edge at x {x}");
        }
    }

    // A way out from the post with nothing in the first ten metres, so only the post can stop the car.
    private static (Vector3 Direction, float Ground) ClearDirection(GameEngine e, Vector3 foot)
    {
        for (var k = 0; k < 16; k++)
        {
            var a = k * MathF.PI / 8f;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var clear = true;
            foreach (var h in new[] { 0.6f, 1.2f })
            {
                foreach (var side in new[] { -1f, 0f, 1f })
                {
                    var from = foot + new Vector3(0, h, 0) + (d * 0.6f) + (Vector3.Cross(Vector3.UnitY, d) * side);
                    clear &= !e.Physics.Raycast(from, d, out _, 10f);
                }
            }

            // Flat all the way: a kerb under the approach would throw the car off line.
            var level = float.NaN;
            for (var r = 1f; r <= 6f; r += 1f)
            {
                var found = e.Physics.Raycast(foot + (d * r) + new Vector3(0, 1f, 0), -Vector3.UnitY, out var ground, 3f);
                level = float.IsNaN(level) ? ground.Point.Y : level;
                clear &= found && MathF.Abs(ground.Point.Y - level) < 0.02f;
            }

            if (clear)
            {
                return (d, level);
            }
        }

        throw new InvalidOperationException("no clear approach to the post");
    }
}
