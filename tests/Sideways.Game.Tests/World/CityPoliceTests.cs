using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Game.Content.City;
using Sideways.Game.Traffic;

namespace Sideways.Game.Tests.World;

public class CityPoliceTests
{
    [Fact]
    public void Pursuit_FromAcrossTheCity_ReachesThePlayerWithin30Seconds()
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
        world.Run(30, () =>
        {
            for (var i = 0; i < pursuing.Count; i++)
            {
                if (reached[i] is null && Vector3.Distance(pursuing[i].Transform.Position, player.Transform.Position) < 30f)
                {
                    reached[i] = world.Engine.Clock.Time;
                }
            }
        });
        Assert.All(reached, r => Assert.NotNull(r));

        // The telemetry column follows the nearest one.
        var nearest = police.Min(p => Vector3.Distance(p.Transform.Position, player.Transform.Position));
        Assert.Equal(nearest, world.Engine.Telemetry.Get("police_nearest_m"), 1);
        Assert.InRange(world.Engine.Telemetry.Get("traffic_moving"), 1, 40);
    }
}
