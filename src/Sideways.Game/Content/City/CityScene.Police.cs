using Sideways.Game.Flow;
using System.Numerics;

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
        for (var k = 0; k < PoliceCars.Length; k++)
        {
            var (position, yaw, moving) = PoliceCars[k];
            model.Build(e, root.Transform, "Police Car " + k, position, yaw, moving);
        }
    }
}
