using System.Numerics;
using Sideways.Game.Content.City;
using Sideways.Game.Traffic;

namespace Sideways.Game.Tests.Traffic;

public class RoadGridTests
{
    private static readonly RoadGrid Roads = CityScene.Roads();

    /// <summary>
    /// The City's roads run along -192, -128, ..., 192 both ways. Cars heading (hx, hz) from (x, z) for a target at
    /// (tx, tz): the crossing they turn at next, or none (NaN) when they should make straight for the target.
    /// </summary>
    [Theory]
    [InlineData(189f, 158f, 0f, -1f, -176f, -195f, 192f, -192f)] // south down the east road, to the harbour road
    [InlineData(-162f, 189f, 1f, 0f, -176f, -195f, -128f, 192f)] // the way on is behind: on to the next crossing, not a U-turn
    [InlineData(-162f, 189f, -1f, 0f, -176f, -195f, -192f, 192f)] // the same car heading the right way
    [InlineData(-130f, -40f, 0f, -1f, -176f, -195f, -128f, -192f)] // inner road south to the target's road
    [InlineData(0f, 0f, 1f, 0f, -176f, -195f, 0f, -192f)] // at a crossing, farther to go south than west: along the north-south road
    [InlineData(-100f, -194f, -1f, 0f, -176f, -195f, float.NaN, float.NaN)] // on the target's road: straight at it
    [InlineData(-160f, -160f, 1f, 0f, -176f, -195f, float.NaN, float.NaN)] // inside a block, off the roads
    public void Route_FollowsTheRoadsToTheTargetsRoad(float x, float z, float hx, float hz, float tx, float tz, float cx, float cz)
    {
        var routed = Roads.Route(new Vector3(x, 0f, z), new Vector3(hx, 0f, hz), new Vector3(tx, 0f, tz), out var crossing, out var aim);
        if (float.IsNaN(cx))
        {
            Assert.False(routed);
            return;
        }

        Assert.True(routed);
        Assert.Equal(new Vector2(cx, cz), new Vector2(crossing.X, crossing.Z));

        // It aims along its road towards that crossing, in the right-hand lane, no farther than the crossing.
        var towards = MathF.Abs(cx - x) < MathF.Abs(cz - z) ? new Vector2(0f, MathF.Sign(cz - z)) : new Vector2(MathF.Sign(cx - x), 0f);
        var ahead = Vector2.Dot(new Vector2(aim.X - x, aim.Z - z), towards);
        Assert.InRange(ahead, 0.1f, Roads.LookAhead + 0.01f);
        var right = new Vector2(towards.Y, -towards.X);
        var lane = Vector2.Dot(new Vector2(aim.X - cx, aim.Z - cz), right);
        Assert.Equal(Roads.LaneOffset, lane, 2);
    }
}
