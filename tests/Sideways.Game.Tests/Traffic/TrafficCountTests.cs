/*
 * Checks how many traffic and police cars the City starts with and where they stand. The share-out
 * over the loops is tested as plain arithmetic, while the other tests load the whole city with
 * counts from run options, stored preferences or neither. Cars then gathers the cars below a root
 * object by name prefix, and Inside tells whether a point lies in a turned box.
 */
using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Content.City;
using Sideways.Game.Flow;
using Sideways.Game.Tests.World;

namespace Sideways.Game.Tests.Traffic;

public class TrafficCountTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(34)]
    [InlineData(35)]
    [InlineData(70)]
    [InlineData(CityScene.MaxTrafficCars)]
    public void CarsPerLoop_AddUpToTheTotal_InTheLoopsOwnProportions(int total)
    {
        var cars = CityScene.CarsPerLoop(total);
        Assert.Equal(total, cars.Sum());
        for (var l = 0; l < cars.Length; l++)
        {
            var share = CityScene.Loops[l].Cars * total / (double)CityScene.DefaultTrafficCars;
            // Whole cars can miss the exact share by less than one either way. When the share is a
            // whole number, as at the default total, floor and ceiling meet and the loop must get
            // exactly that many.
            Assert.InRange(cars[l], Math.Floor(share), Math.Ceiling(share));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 2)]
    [InlineData(CityScene.MaxTrafficCars, CityScene.MaxPoliceCars)]
    public void City_PlacesTheCarsAsked_ApartAndOffTheStopVolumes(int traffic, int police)
    {
        var world = CityWorld.Load(start: new GameStartOptions { TrafficCars = traffic, PoliceCars = police });
        var cars = Cars(world, ObjectNames.TrafficRoot, "Traffic Car");
        Assert.Equal(traffic, cars.Count);
        Assert.Equal(police, Cars(world, ObjectNames.PoliceRoot, "Police Car").Count);

        // OfType drops the nulls of objects that carry one of these names but no box collider.
        var volumes = world.Engine.Scenes.Current.ObjectList.Where(o => o.Name is "Stop" or "Middle" or "Green").Select(o => o.GetComponent<BoxCollider>()).OfType<BoxCollider>().Where(b => b.IsTrigger).ToList();
        // Without this, an empty list would let the checks below pass without testing anything.
        Assert.NotEmpty(volumes);
        for (var i = 0; i < cars.Count; i++)
        {
            var p = cars[i].Position;
            for (var k = i + 1; k < cars.Count; k++)
            {
                Assert.True(Vector3.Distance(p, cars[k].Position) > 7.9f, $"{cars[i].GameObject.Name} starts on top of {cars[k].GameObject.Name}");
            }

            // The car's nose and tail, as well as its middle, are outside every volume that holds cars at a light.
            foreach (var end in new[] { -2.3f, 0f, 2.3f })
            {
                // The point is raised by 1 so that it is tested above the road surface and not on
                // it.
                var point = p + (cars[i].Forward * end) + new Vector3(0, 1f, 0);
                Assert.DoesNotContain(volumes, v => Inside(v, point));
            }
        }
    }

    [Fact]
    public void DenseTraffic_KeepsMoving()
    {
        var world = CityWorld.Load(start: new GameStartOptions { TrafficCars = CityScene.MaxTrafficCars });
        world.Run(40);
        // Cars waiting at lights or in queues do not count as moving, so a quarter of them is
        // enough.
        Assert.True(world.Engine.Telemetry.Get("traffic_moving") >= CityScene.MaxTrafficCars / 4, $"only {world.Engine.Telemetry.Get("traffic_moving")} cars moving after 40 s");
    }

    [Fact]
    public void StoredCounts_AreUsed_AndTheRunsOptionsWin()
    {
        // Runs before the scene is loaded, because the counts decide what the load builds.
        void Store(Engine.GameEngine e)
        {
            e.Prefs.SetInt(PrefKeys.TrafficCars, 7);
            e.Prefs.SetInt(PrefKeys.PoliceCars, 1);
        }

        var stored = CityWorld.Load(beforeLoad: Store);
        Assert.Equal(7, Cars(stored, ObjectNames.TrafficRoot, "Traffic Car").Count);
        Assert.Single(Cars(stored, ObjectNames.PoliceRoot, "Police Car"));

        // Zero police is a real request here and must not fall back to the stored 1.
        var run = CityWorld.Load(start: new GameStartOptions { TrafficCars = 3, PoliceCars = 0 }, beforeLoad: Store);
        Assert.Equal(3, Cars(run, ObjectNames.TrafficRoot, "Traffic Car").Count);
        Assert.Empty(Cars(run, ObjectNames.PoliceRoot, "Police Car"));

        var neither = CityWorld.Load();
        Assert.Equal(CityScene.DefaultTrafficCars, Cars(neither, ObjectNames.TrafficRoot, "Traffic Car").Count);
        Assert.Equal(CityScene.PoliceCars.Length, Cars(neither, ObjectNames.PoliceRoot, "Police Car").Count);
    }

    private static List<Transform> Cars(CityWorld world, string root, string prefix)
    {
        var r = world.Engine.Objects.Find(root)!.Transform;
        // Only direct children of the root are looked at, so a car placed deeper would not be
        // counted.
        return Enumerable.Range(0, r.ChildCount).Select(r.GetChild).Where(t => t.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    private static bool Inside(BoxCollider box, Vector3 point)
    {
        var t = box.Transform;
        // For a unit rotation the conjugate is the inverse, so this brings the point into the
        // box's own axes. Scale is not applied, so the box must be unscaled. A point on a face
        // counts as inside.
        var local = Vector3.Transform(point - t.Position, Quaternion.Conjugate(t.Rotation)) - box.Center;
        var half = box.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
