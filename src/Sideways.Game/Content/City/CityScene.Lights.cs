using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Traffic;

namespace Sideways.Game.Content.City;

public static partial class CityScene
{
    /// <summary>Length of the stop and go volumes before a stop line; a car at cruise speed stops within it.</summary>
    public const float ApproachVolumeLength = 4f;

    private const float HeadHeight = 5.4f;
    private const float LampSpacing = 0.42f;

    private static readonly Color PoleGrey = new(0.28f, 0.30f, 0.32f);
    private static readonly Color HousingBlack = new(0.10f, 0.11f, 0.12f);
    private static readonly Color LampOff = new(0.22f, 0.22f, 0.2f);

    /// <summary>The four headings of the grid, north, east, south, west.</summary>
    public static readonly Vector3[] Headings = { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };

    /// <summary>The driver's right for a heading on the ground.</summary>
    public static Vector3 RightOf(Vector3 heading) => new(heading.Z, 0f, -heading.X);

    /// <summary>
    /// The start value of the north-south group's clock at crossing (i, j). Neighbouring crossings are a
    /// quarter or half a cycle apart; the east-south group runs 12 clock units (6 s) behind, so it turns
    /// green as the north-south group turns red.
    /// </summary>
    public static float NorthSouthTimer(int i, int j)
    {
        var quarter = ((i * 3) + (j * 2)) % 4;
        return 21.9f - (quarter * 5.5f);
    }

    public static float EastWestTimer(float northSouth)
    {
        var t = northSouth + 12f;
        return t > 22f ? t - 22f : t;
    }

    /// <summary>
    /// The approaches (crossing i, j and heading index) some traffic loop drives into. Only these get stop
    /// volumes: each active volume is a query in every physics step, and nothing else reads them.
    /// </summary>
    public static HashSet<(int I, int J, int Heading)> UsedApproaches()
    {
        var used = new HashSet<(int, int, int)>();
        foreach (var (i0, j0, i1, j1, _) in Loops)
        {
            for (var j = j0 + 1; j <= j1; j++)
            {
                used.Add((i0, j, 0));
            }

            for (var i = i0 + 1; i <= i1; i++)
            {
                used.Add((i, j1, 1));
            }

            for (var j = j1 - 1; j >= j0; j--)
            {
                used.Add((i1, j, 2));
            }

            for (var i = i1 - 1; i >= i0; i--)
            {
                used.Add((i, j0, 3));
            }
        }

        return used;
    }

    private static void BuildLights(CityBuild city, RegionalBatch furniture)
    {
        var e = city.Engine;
        var used = UsedApproaches();
        var root = e.CreateObject("Traffic Lights");
        // A lit face with its rim; the back would lie on the housing's front, where nobody sees it.
        // Past the props' far distance the rim is under a pixel: the lit face alone.
        var lamp = (
            new MeshBuilder().Disc(new Vector3(0, 0, 0.03f), Vector3.UnitZ, 0.15f, 10, Color.White, null, 0.06f).ToMesh("signal lamp"),
            new MeshBuilder().Disc(new Vector3(0, 0, 0.03f), Vector3.UnitZ, 0.15f, 8, Color.White).ToMesh("signal lamp far"));
        for (var i = 0; i <= CityLayout.Blocks; i++)
        {
            for (var j = 0; j <= CityLayout.Blocks; j++)
            {
                if (!CityLayout.HasLights(i, j))
                {
                    continue;
                }

                var p = CityLayout.Crossing(i, j);
                var ns = NorthSouthTimer(i, j);
                AddGroup(city, root.Transform, furniture, lamp, $"Lights {i}-{j} NS", p, (0, used.Contains((i, j, 0))), (2, used.Contains((i, j, 2))), ns);
                AddGroup(city, root.Transform, furniture, lamp, $"Lights {i}-{j} EW", p, (1, used.Contains((i, j, 1))), (3, used.Contains((i, j, 3))), EastWestTimer(ns));
            }
        }
    }

    /// <summary>One group: a <see cref="Dummy"/> whose first child holds a head per approach heading.</summary>
    private static void AddGroup(CityBuild city, Transform parent, RegionalBatch furniture, (Mesh Near, Mesh Far) lamp, string name, Vector3 crossing, (int Heading, bool Volumes) a, (int Heading, bool Volumes) b, float timer)
    {
        var e = city.Engine;
        var group = e.CreateObject(name, parent);
        group.Transform.Position = crossing;
        var heads = e.CreateObject("Heads", group.Transform);
        AddHead(city, heads.Transform, furniture, lamp, crossing, Headings[a.Heading], a.Volumes);
        AddHead(city, heads.Transform, furniture, lamp, crossing, Headings[b.Heading], b.Volumes);
        var dummy = group.AddComponent<Dummy>();
        dummy.Red = new Transform[2];
        dummy.Yellow = new Transform[2];
        dummy.Green = new Transform[2];
        dummy.Timer = timer;
    }

    /// <summary>A pole at the kerb with an arm over the approach lane and a three-lamp head facing the drivers.</summary>
    private static void AddHead(CityBuild city, Transform heads, RegionalBatch furniture, (Mesh Near, Mesh Far) lamp, Vector3 crossing, Vector3 heading, bool volumes)
    {
        var e = city.Engine;
        var right = RightOf(heading);
        var stop = CityLayout.StopLineDistance;
        var pole = crossing + (right * (CityLayout.RoadHalfWidth + 1.2f)) - (heading * (stop + 0.6f));
        var over = crossing + (right * CityLayout.LaneOffset) - (heading * (stop + 0.6f));
        furniture.Anchor = pole;
        Round(furniture, pole, 0.14f, 0.11f, HeadHeight + 1.0f, 8, 4, PoleGrey);
        CityPhysics.Post(city, "Signal Pole", pole, 0.28f, HeadHeight + 1.0f);
        var arm = over - pole;
        var armMid = (pole + over) * 0.5f + new Vector3(0, HeadHeight + 0.85f, 0);
        var facing = Transform.LookRotation(-heading, Vector3.UnitY);
        var armSize = MathF.Abs(arm.X) > MathF.Abs(arm.Z) ? new Vector3(MathF.Abs(arm.X) + 0.2f, 0.12f, 0.12f) : new Vector3(0.12f, 0.12f, MathF.Abs(arm.Z) + 0.2f);
        furniture.Builder.Box(armMid, armSize, PoleGrey);

        // The housing with dark lamp faces; the lit lamps are separate objects in front of them.
        var headPos = over + new Vector3(0, HeadHeight, 0);
        var place = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(headPos);
        furniture.Builder.Box(Vector3.Zero, new Vector3(0.5f, 1.4f, 0.36f), HousingBlack, place);
        furniture.Builder.Box(new Vector3(0, 0, -0.05f), new Vector3(0.8f, 1.7f, 0.06f), HousingBlack, place);
        for (var k = -1; k <= 1; k++)
        {
            // Just in front of the housing, behind where the lit lamp shows.
            furniture.Near.Disc(new Vector3(0, k * LampSpacing, 0.185f), Vector3.UnitZ, 0.15f, 10, LampOff, place);
        }

        var head = e.CreateObject("Head", heads);
        head.Transform.Position = headPos;
        head.Transform.Rotation = facing;

        var red = AddLamp(e, head.Transform, "Red", LampSpacing, lamp, city.Materials.LampRed);
        var yellow = AddLamp(e, head.Transform, "Yellow", 0f, lamp, city.Materials.LampYellow);
        var green = AddLamp(e, head.Transform, "Green", -LampSpacing, lamp, city.Materials.LampGreen);
        if (!volumes)
        {
            return;
        }

        // The volumes lie on the approach lane before its stop line and come and go with their lamps:
        // "Middle" with yellow and "Stop" with red hold the cars, "Green" with green sets them going.
        // A lamp going dark also reports its volume's cars as leaving, which sets them going; at yellow
        // to red the yellow volume is made first, so it is handled first and the red one keeps the car.
        var volumeCenter = crossing + (right * CityLayout.LaneOffset) - (heading * (stop + (ApproachVolumeLength * 0.5f))) + new Vector3(0, 1f, 0);
        var volumeSize = new Vector3(3f, 2f, ApproachVolumeLength);
        var along = Transform.LookRotation(heading, Vector3.UnitY);
        CityPhysics.Volume(e, yellow, "Middle", volumeCenter, volumeSize, along);
        CityPhysics.Volume(e, red, "Stop", volumeCenter, volumeSize, along);
        CityPhysics.Volume(e, green, "Green", volumeCenter, volumeSize, along);
    }

    private static Transform AddLamp(GameEngine e, Transform head, string name, float y, (Mesh Near, Mesh Far) mesh, Material material)
    {
        var lamp = e.CreateObject(name, head);
        lamp.Transform.LocalPosition = new Vector3(0, y, 0.21f);
        var r = lamp.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Near;
        r.FarMesh = mesh.Far;
        r.FarDistance = FarPropsDistance;
        r.Material = material;
        r.CastShadows = false;
        return lamp.Transform;
    }
}
