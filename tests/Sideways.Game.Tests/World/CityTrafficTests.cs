using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Game.Content.City;
using Sideways.Game.Traffic;

namespace Sideways.Game.Tests.World;

public class CityTrafficTests
{
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Whether two car footprints (oriented rectangles on the ground) overlap, by separating axes.</summary>
    private static bool Overlap(Artificial a, Artificial b)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = Vector2.Normalize(Flat(a.Transform.Forward));
        axes[1] = new Vector2(-axes[0].Y, axes[0].X);
        axes[2] = Vector2.Normalize(Flat(b.Transform.Forward));
        axes[3] = new Vector2(-axes[2].Y, axes[2].X);
        var d = Flat(b.Transform.Position) - Flat(a.Transform.Position);
        foreach (var axis in axes)
        {
            var ra = Extent(a, axis);
            var rb = Extent(b, axis);
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb)
            {
                return false;
            }
        }

        return true;
    }

    private static float Extent(Artificial car, Vector2 axis)
    {
        var f = Vector2.Normalize(Flat(car.Transform.Forward));
        var r = new Vector2(-f.Y, f.X);
        return (MathF.Abs(Vector2.Dot(f, axis)) * TrafficCarModel.Length * 0.5f) + (MathF.Abs(Vector2.Dot(r, axis)) * TrafficCarModel.Width * 0.5f);
    }

    private static Vector3 Snap(Vector3 forward) =>
        MathF.Abs(forward.X) > MathF.Abs(forward.Z) ? new Vector3(MathF.Sign(forward.X), 0, 0) : new Vector3(0, 0, MathF.Sign(forward.Z));

    /// <summary>How far the car's front is before the stop line it faces on its lane (negative: past it), or null when none is near.</summary>
    private static float? BeforeStopLine(Artificial car) => StopLineAhead(car)?.Before;

    /// <summary>The stop line the car faces on its lane: the crossing, whether its light is green, and the distance to it.</summary>
    private static (int I, int J, bool NorthSouth, float Before)? StopLineAhead(Artificial car)
    {
        var h = Snap(car.Transform.Forward);
        var right = CityScene.RightOf(h);
        var front = car.Transform.Position + (h * (TrafficCarModel.Length * 0.5f));
        (int, int, bool, float)? best = null;
        for (var i = 1; i < CityLayout.Blocks; i++)
        {
            for (var j = 1; j < CityLayout.Blocks; j++)
            {
                var line = CityLayout.Crossing(i, j) - (h * CityLayout.StopLineDistance);
                var lateral = Vector3.Dot(car.Transform.Position - line, right) - CityLayout.LaneOffset;
                var ahead = Vector3.Dot(line - front, h);
                if (MathF.Abs(lateral) < 1.5f && ahead > -TrafficCarModel.Length && (best is null || ahead < best.Value.Item4))
                {
                    best = (i, j, h.X == 0f, ahead);
                }
            }
        }

        return best;
    }

    /// <summary>Whether another car is just ahead of this one (a queue, also round a corner).</summary>
    private static bool Queued(Artificial car, IReadOnlyList<Artificial> all)
    {
        var h = car.Transform.Forward;
        foreach (var other in all)
        {
            if (other == car)
            {
                continue;
            }

            var d = other.Transform.Position - car.Transform.Position;
            if (Vector3.Dot(d, h) > 0f && d.Length() < TrafficCarModel.Length + TrafficCarModel.QueueLength + 2f)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void Traffic_FiveMinutes_NeverOverlapsStopsAtTheLinesAndKeepsCirculating()
    {
        var world = CityWorld.Load();
        var cars = new List<Artificial>();
        world.Engine.Objects.Find(ObjectNames.TrafficRoot)!.GetComponentsInChildren(cars);
        Assert.True(cars.Count >= 30, $"{cars.Count} traffic cars");

        var stillFor = new double[cars.Count];
        var longestStill = new double[cars.Count];
        var waypoints = new int[cars.Count];
        var lastPoint = cars.Select(c => c.LocationPoint).ToArray();
        var wasMoving = cars.Select(_ => true).ToArray();
        var overlaps = new List<string>();
        var lineStops = new List<float>();
        var unexplained = new List<string>();
        var redStarts = new List<string>();
        var frame = 0;
        world.Run(300, () =>
        {
            frame++;
            for (var i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                var still = c.MotorTorque <= 0f;
                stillFor[i] = still ? stillFor[i] + world.Engine.Clock.FrameDelta : 0;
                longestStill[i] = Math.Max(longestStill[i], stillFor[i]);
                if (c.LocationPoint != lastPoint[i])
                {
                    waypoints[i]++;
                    lastPoint[i] = c.LocationPoint;
                }

                // Each time a car comes to rest it is either queued behind another or at a stop line.
                if (still && wasMoving[i])
                {
                    if (!Queued(c, cars))
                    {
                        var before = BeforeStopLine(c);
                        if (before is { } b && b < TrafficCarModel.Length)
                        {
                            lineStops.Add(b);
                        }
                        else
                        {
                            unexplained.Add($"{c.Name} at {c.Transform.Position} (line {before})");
                        }
                    }
                }

                // A car held at a line only sets off when its light turns green.
                if (!still && !wasMoving[i] && StopLineAhead(c) is { } at && at.Before > -1f && at.Before < TrafficCarModel.Length && !Queued(c, cars))
                {
                    var group = world.Engine.Objects.Find($"Lights {at.I}-{at.J} {(at.NorthSouth ? "NS" : "EW")}")!.GetComponent<Dummy>()!;
                    if (!group.Green[0].GameObject.ActiveSelf)
                    {
                        redStarts.Add($"{c.Name} at {c.Transform.Position}, {world.Engine.Clock.Time:F1} s");
                    }
                }

                wasMoving[i] = !still;
            }

            if (frame % 3 != 0)
            {
                return;
            }

            for (var i = 0; i < cars.Count; i++)
            {
                for (var j = i + 1; j < cars.Count; j++)
                {
                    if (Vector3.DistanceSquared(cars[i].Transform.Position, cars[j].Transform.Position) < 25f && Overlap(cars[i], cars[j]))
                    {
                        overlaps.Add($"{cars[i].Name} and {cars[j].Name} at {world.Engine.Clock.Time:F1} s, {cars[i].Transform.Position}");
                    }
                }
            }
        });

        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps.Take(10)));
        Assert.True(unexplained.Count == 0, string.Join("\n", unexplained.Take(10)));
        Assert.True(redStarts.Count == 0, "set off at a line without green: " + string.Join("\n", redStarts.Take(10)));

        // One light cycle is 11 s; a car at a red line waits at most red and yellow (6 s) plus its queue's start.
        Assert.True(longestStill.Max() <= 11.0, $"longest standstill {longestStill.Max():F1} s by {cars[Array.IndexOf(longestStill, longestStill.Max())].Name}");
        Assert.True(waypoints.Min() >= 12, $"fewest waypoints reached in 5 minutes: {waypoints.Min()}");

        // Plenty of stops at red, each within a car length of the line.
        Assert.True(lineStops.Count > 50, $"{lineStops.Count} stops at a line");
        Assert.All(lineStops, b => Assert.InRange(b, -TrafficCarModel.Length, TrafficCarModel.Length));
    }

    /// <summary>How far ahead of <paramref name="car"/> in its lane <paramref name="other"/> is (infinity when not in it ahead).</summary>
    private static float InLaneAhead(Artificial car, Artificial other)
    {
        var h = Snap(car.Transform.Forward);
        var d = other.Transform.Position - car.Transform.Position;
        var along = Vector3.Dot(d, h);
        return along > 0f && MathF.Abs(Vector3.Dot(d, CityScene.RightOf(h))) < 2f ? along : float.PositiveInfinity;
    }

    /// <summary>
    /// The player's car stands across a traffic car's lane 12 m ahead of it: the traffic car stops short instead of
    /// ramming it and shoving it down the road, and drives on once the player has gone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PlayerAcrossATrafficLane_TheTrafficStopsShort_AndDrivesOnOnceItHasGone(int which)
    {
        var world = CityWorld.Load(seed: 2);
        var e = world.Engine;
        e.Objects.Find(ObjectNames.PoliceRoot)!.SetActive(false);
        world.Run(1);
        var player = e.Objects.FindWithTag(Tags.Player)!;
        var body = player.GetComponent<Sideways.Engine.Physics.Rigidbody>()!;
        // A moving car with its lane clear well past where the player will stand: no stop line, no other car.
        var cars = new List<Artificial>();
        e.Objects.Find(ObjectNames.TrafficRoot)!.GetComponentsInChildren(cars);
        var traffic = cars.Where(c => c.Moving && BeforeStopLine(c) is not (< 18f) && !cars.Exists(o => o != c && InLaneAhead(c, o) < 25f)).ElementAt(which);
        var ahead = Snap(traffic.Transform.Forward);
        var across = traffic.Transform.Position + (ahead * 12f);
        player.Transform.Position = across with { Y = player.Transform.Position.Y };
        player.Transform.Rotation = Sideways.Engine.Scene.Transform.LookRotation(CityScene.RightOf(ahead), Vector3.UnitY);
        body.ResetVelocities();
        world.Run(0.5);
        var closest = float.MaxValue;
        world.Run(4, () => closest = MathF.Min(closest, Vector3.Dot(player.Transform.Position - traffic.Transform.Position, ahead)));

        // The traffic car's nose stays clear of the player's flank.
        var clearance = closest - (TrafficCarModel.Length * 0.5f) - (player.GetComponent<Sideways.Engine.Physics.BoxCollider>()!.Size.X * 0.5f);
        Assert.True(clearance > 0.5f, $"the traffic car came within {clearance:F2} m of the player");
        Assert.False(traffic.Moving);
        Assert.Equal(0f, traffic.MotorTorque);

        // The player drives off: the traffic car goes on along its loop.
        var stoppedAt = traffic.Transform.Position;
        player.Transform.Position = CityLayout.SpawnPosition;
        world.Run(3);
        Assert.True(Vector3.Distance(stoppedAt, traffic.Transform.Position) > 5f, $"{traffic.Name} moved on only {Vector3.Distance(stoppedAt, traffic.Transform.Position):F1} m");
    }
}
