using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Game.Traffic;

namespace Sideways.Game.Content.City;

public static partial class CityScene
{

    /// <summary>Where the police cars start, which way they face, and whether they pursue or stay parked.</summary>
    public static readonly (Vector3 Position, float Yaw, bool Moving)[] PoliceCars =
    {
        (new Vector3(CityLayout.Line(6) - CityLayout.LaneOffset, 0.6f, CityLayout.Line(5) + 30f), 180f, true),
        (new Vector3(CityLayout.Line(0) + 30f, 0.6f, CityLayout.Line(6) - CityLayout.LaneOffset), 90f, true),
        (CityLayout.BlockCenter(4, 4) + new Vector3(-16f, 0.6f, 16f), 45f, false),
        (new Vector3(CityLayout.Line(3) + 20f, 0.6f, CityLayout.Line(0) - 9f), 90f, false),
    };

    private static void BuildPolice(CityBuild city)
    {
        var e = city.Engine;
        var root = e.CreateObject(ObjectNames.PoliceRoot);
        city.PoliceRoot = root;
        var model = new PoliceCarModel();
        var roads = Roads();
        for (var k = 0; k < city.PoliceCars; k++)
        {
            var (position, yaw, moving) = k < PoliceCars.Length ? PoliceCars[k] : ExtraPoliceCar(k - PoliceCars.Length);
            var car = model.Build(e, root.Transform, "Police Car " + k, position, yaw, moving);
            car.GetComponent<ArtificialPolis>()!.Roads = roads;
        }
    }

    /// <summary>The City's roads as the police pursue along them.</summary>
    public static RoadGrid Roads()
    {
        var lines = new float[CityLayout.Blocks + 1];
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = CityLayout.Line(i);
        }

        return new RoadGrid { Lines = lines, LaneOffset = CityLayout.LaneOffset, Reach = CityLayout.RoadHalfWidth + CityLayout.PavementWidth };
    }

    /// <summary>Most police cars a City holds.</summary>
    public const int MaxPoliceCars = 12;

    /// <summary>
    /// Police beyond the four placed by hand: pursuers spread over the north-south roads, in the right-hand
    /// lane heading south, each in the middle of a block.
    /// </summary>
    private static (Vector3 Position, float Yaw, bool Moving) ExtraPoliceCar(int n) =>
        (new Vector3(CityLayout.Line(1 + (n % 5)) - CityLayout.LaneOffset, 0.6f, CityLayout.BlockCenter(0, 1 + ((n * 2) % 5)).Z), 180f, true);
}
