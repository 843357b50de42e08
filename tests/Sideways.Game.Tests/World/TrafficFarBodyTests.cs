using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.City;

namespace Sideways.Game.Tests.World;

/// <summary>The far form of a traffic car: cheaper, and the same shape where it stands.</summary>
public class TrafficFarBodyTests
{
    [Theory]
    [InlineData(TrafficStyle.Sedan)]
    [InlineData(TrafficStyle.Hatchback)]
    [InlineData(TrafficStyle.Van)]
    [InlineData(TrafficStyle.Pickup)]
    [InlineData(TrafficStyle.Taxi)]
    public void FarBody_HasFewerVerticesAndTheSameOutline(TrafficStyle style)
    {
        var engine = new GameEngine();
        var car = new TrafficCarModel().Build(engine, engine.CreateObject("Traffic").Transform, "Car", style, Color.Red);
        var body = car.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        var near = body.Mesh!;
        var far = body.FarMesh!;

        Assert.True(far.Vertices.Length <= near.Vertices.Length * 0.6f, $"{far.Vertices.Length} far vertices against {near.Vertices.Length}");
        Assert.Equal(TrafficCarModel.FarBodyDistance, body.FarDistance);

        // Seen from afar the roof line, the sides and the bumpers' ends are where they were.
        Assert.Equal(near.BoundsMax.Y, far.BoundsMax.Y, 0.01f);
        Assert.InRange(near.BoundsMax.X - far.BoundsMax.X, 0f, 0.05f);
        Assert.Equal(near.BoundsMax.Z, far.BoundsMax.Z, 0.01f);
        Assert.Equal(near.BoundsMin.Z, far.BoundsMin.Z, 0.01f);

        // Its wheels give way to the dark underside past the prop distance.
        for (var k = 0; k < 4; k++)
        {
            Assert.True(car.Transform.Find("Wheel " + k)!.GameObject.GetComponent<MeshRenderer>()!.IsProp);
        }
    }
}
