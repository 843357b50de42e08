using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Game.Content.City;
using Sideways.Game.Traffic;

namespace Sideways.Game.Tests.World;

public class CityPoliceTests
{
    /// <summary>
    /// The pursuers start at the far corners of the City and drive round the blocks along the roads to the player
    /// parked on the harbour road: each comes within 30 m within a minute, and none gets stuck on the way and is
    /// put back next to the player.
    /// </summary>
    [Fact]
    public void Pursuit_FromAcrossTheCity_ReachesThePlayerByRoadWithinAMinute()
    {
        var world = CityWorld.Load();
        var police = new List<ArtificialPolis>();
        world.Engine.Objects.Find(ObjectNames.PoliceRoot)!.GetComponentsInChildren(police);
        Assert.True(police.Count >= 3);
        Assert.Contains(police, p => p.Moving);
        Assert.Contains(police, p => !p.Moving);

        world.Run(0.5);
        var player = world.Engine.Objects.FindWithTag("Player")!;
        var pursuing = police.Where(p => p.Moving).ToList();
        Assert.All(pursuing, p => Assert.True(Vector3.Distance(p.Transform.Position, player.Transform.Position) > 150f, $"{p.Name} starts near"));

        var reached = new double?[pursuing.Count];
        var last = pursuing.Select(p => p.Transform.Position).ToArray();
        var putBacks = new List<string>();
        world.Run(60, () =>
        {
            for (var i = 0; i < pursuing.Count; i++)
            {
                var at = pursuing[i].Transform.Position;
                if (Vector3.Distance(at, last[i]) > 4f)
                {
                    putBacks.Add($"{pursuing[i].Name} at {world.Engine.Clock.Time:F1} s from {last[i]}");
                }

                last[i] = at;
                if (reached[i] is null && Vector3.Distance(at, player.Transform.Position) < 30f)
                {
                    reached[i] = world.Engine.Clock.Time;
                }
            }
        });
        Assert.All(reached, r => Assert.NotNull(r));
        Assert.Empty(putBacks);

        // The telemetry column follows the nearest one.
        var nearest = police.Min(p => Vector3.Distance(p.Transform.Position, player.Transform.Position));
        Assert.Equal(nearest, world.Engine.Telemetry.Get("police_nearest_m"), 1);
        Assert.InRange(world.Engine.Telemetry.Get("traffic_moving"), 1, 40);
    }

    /// <summary>
    /// The player sits parked at the spawn for a minute: the police come and chase (one comes within 15 m),
    /// but none shoves, rolls or climbs onto the car, and none comes within 30 m in the first ten seconds.
    /// </summary>
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    [InlineData(5UL)]
    public void ParkedAtTheSpawn_AMinute_ThePoliceChaseWithoutPilingOn(ulong seed)
    {
        var world = CityWorld.Load(seed: seed);
        var e = world.Engine;
        var police = new List<ArtificialPolis>();
        e.Objects.Find(ObjectNames.PoliceRoot)!.GetComponentsInChildren(police);
        world.Run(0.5);
        var player = e.Objects.FindWithTag("Player")!;
        var body = player.GetComponent<Sideways.Engine.Physics.Rigidbody>()!;
        var start = player.Transform.Position;
        var worstRoll = 0f;
        var furthest = 0f;
        var nearest = float.MaxValue;
        var nearestEarly = float.MaxValue;
        var covered = 0;
        world.Run(59.5, () =>
        {
            var p = player.Transform.Position;
            worstRoll = MathF.Max(worstRoll, MathF.Acos(Math.Clamp(player.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI);
            furthest = MathF.Max(furthest, Vector3.Distance(p with { Y = 0 }, start with { Y = 0 }));
            var d = police.Min(c => Vector3.Distance(c.Transform.Position, p));
            nearest = MathF.Min(nearest, d);
            if (e.Clock.Time < 10)
            {
                nearestEarly = MathF.Min(nearestEarly, d);
            }

            // Under or on another car: a ray straight up or down from the car's middle meets another body.
            var mid = player.Transform.TransformPoint(new Vector3(0, 0.6f, 0));
            if ((e.Physics.Raycast(mid, Vector3.UnitY, out var up, 4f, body) && up.Rigidbody is not null) ||
                (e.Physics.Raycast(mid, -Vector3.UnitY, out var down, 2f, body) && down.Rigidbody is not null))
            {
                covered++;
            }
        });

        var story = $"seed {seed}: roll {worstRoll:F1}°, moved {furthest:F1} m, nearest police {nearest:F1} m (first 10 s {nearestEarly:F1} m), frames under/on a car {covered}";
        Assert.True(worstRoll < 30f, story);
        Assert.True(furthest < 15f, story);
        Assert.Equal(0, covered);
        Assert.True(nearestEarly > 30f, story);
        Assert.True(nearest < 15f, story);
    }
}
