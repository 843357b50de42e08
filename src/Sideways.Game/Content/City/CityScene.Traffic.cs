using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Traffic;

namespace Sideways.Game.Content.City;

public static partial class CityScene
{

    /// <summary>Radius of the arc a right turn follows from lane to lane.</summary>
    private const float TurnRadius = CityLayout.RoadHalfWidth - CityLayout.LaneOffset;

    /// <summary>
    /// The waypoint loops as rectangles of crossings (i0, j0)–(i1, j1), driven clockwise: every turn is
    /// a right turn from the inner lane, so loops sharing a lane always share its direction. Each with
    /// its number of cars.
    /// </summary>
    public static readonly (int I0, int J0, int I1, int J1, int Cars)[] Loops =
    {
        (1, 1, 5, 5, 9),
        (1, 1, 3, 2, 4),
        (3, 1, 5, 3, 5),
        (1, 2, 2, 5, 5),
        (2, 3, 4, 5, 5),
        (4, 3, 5, 5, 4),
        (2, 2, 3, 3, 3),
    };

    private static readonly Color[] Paints =
    {
        new(0.82f, 0.12f, 0.10f), new(0.10f, 0.30f, 0.70f), new(0.92f, 0.92f, 0.90f), new(0.12f, 0.12f, 0.14f),
        new(0.55f, 0.58f, 0.62f), new(0.15f, 0.50f, 0.28f), new(0.90f, 0.55f, 0.10f), new(0.40f, 0.20f, 0.50f),
        new(0.60f, 0.80f, 0.90f), new(0.45f, 0.30f, 0.20f),
    };

    /// <summary>The corners of a loop's rectangle in driving order, and the heading of the edge leaving each.</summary>
    public static void LoopCorners(int i0, int j0, int i1, int j1, Span<Vector3> corners, Span<Vector3> headings)
    {
        corners[0] = CityLayout.Crossing(i0, j0);
        corners[1] = CityLayout.Crossing(i0, j1);
        corners[2] = CityLayout.Crossing(i1, j1);
        corners[3] = CityLayout.Crossing(i1, j0);
        headings[0] = Headings[0];
        headings[1] = Headings[1];
        headings[2] = Headings[2];
        headings[3] = Headings[3];
    }

    /// <summary>The waypoints of one loop: three per corner, along the arc of its right turn.</summary>
    public static List<Vector3> LoopPath(int i0, int j0, int i1, int j1)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector3> headings = stackalloc Vector3[4];
        LoopCorners(i0, j0, i1, j1, corners, headings);
        var path = new List<Vector3>(12);
        for (var k = 0; k < 4; k++)
        {
            var p = corners[k];
            var dIn = headings[(k + 3) % 4];
            var dOut = headings[k];
            var entry = p + (RightOf(dIn) * CityLayout.LaneOffset) - (dIn * CityLayout.RoadHalfWidth);
            var exit = p + (RightOf(dOut) * CityLayout.LaneOffset) + (dOut * CityLayout.RoadHalfWidth);
            var centre = p + (RightOf(dIn) * CityLayout.RoadHalfWidth) - (dIn * CityLayout.RoadHalfWidth);
            var mid = centre + (Vector3.Normalize(((entry + exit) * 0.5f) - centre) * TurnRadius);
            path.Add(entry);
            path.Add(mid);
            path.Add(exit);
        }

        return path;
    }

    private static IEnumerable<float> BuildTraffic(CityBuild city, float from, float to)
    {
        var e = city.Engine;
        var root = e.CreateObject(ObjectNames.TrafficRoot);
        city.TrafficRoot = root;
        var model = new TrafficCarModel();
        var styles = Enum.GetValues<TrafficStyle>();
        var n = 0;
        var taken = new List<Vector3>();
        for (var l = 0; l < Loops.Length; l++)
        {
            var (i0, j0, i1, j1, cars) = Loops[l];
            var loop = e.CreateObject("Loop " + l, root.Transform);
            var path = LoopPath(i0, j0, i1, j1);
            var points = new Transform[path.Count];
            for (var k = 0; k < path.Count; k++)
            {
                var point = loop.CreateChild("Point " + k, path[k]);
                points[k] = point.Transform;
            }

            foreach (var (position, next, heading) in PlaceOnLoop(path, cars, taken))
            {
                var style = styles[n % styles.Length];
                var paint = style == TrafficStyle.Taxi ? new Color(0.98f, 0.78f, 0.10f) : Paints[e.Random.Range(0, Paints.Length)];
                var car = model.Build(e, root.Transform, "Traffic Car " + n, style, paint);
                car.Transform.Position = position;
                car.Transform.Rotation = Transform.LookRotation(heading, Vector3.UnitY);
                var ai = car.GetComponent<Artificial>()!;
                ai.Points = points;
                ai.LocationPoint = next;
                ai.Moving = true;
                ai.MotorTorque = 0f;
                n++;
            }

            yield return from + ((to - from) * (l + 1) / Loops.Length);
        }
    }

    /// <summary>
    /// Start places spread evenly along a loop, in the middle stretches of its blocks so no car starts
    /// in a crossing or on a stop volume: position, the index of the waypoint ahead, heading.
    /// </summary>
    public static IEnumerable<(Vector3 Position, int Next, Vector3 Heading)> PlaceOnLoop(List<Vector3> path, int cars, List<Vector3> taken)
    {
        // The straights run from the exit of one corner (index 3k + 2) to the entry of the next (3k + 3);
        // each block along them has two slots either side of its middle, a car and a queue volume apart.
        var slots = new List<(Vector3 Position, int Next, Vector3 Heading)>();
        for (var k = 0; k < 4; k++)
        {
            var a = path[(3 * k) + 2];
            var nextIndex = ((3 * k) + 3) % path.Count;
            var b = path[nextIndex];
            var dir = Vector3.Normalize(b - a);
            var blocks = (int)MathF.Round((Vector3.Distance(a, b) + (2 * CityLayout.RoadHalfWidth)) / CityLayout.Pitch);
            for (var q = 0; q < blocks; q++)
            {
                var mid = (CityLayout.Pitch * (q + 0.5f)) - CityLayout.RoadHalfWidth;
                slots.Add((a + (dir * (mid - 6f)), nextIndex, dir));
                slots.Add((a + (dir * (mid + 6f)), nextIndex, dir));
            }
        }

        // Loops share lanes, so a slot another loop's car took is passed over for the next free one.
        for (var c = 0; c < cars; c++)
        {
            var first = (int)((c + 0.5f) * slots.Count / cars);
            for (var k = 0; k < slots.Count; k++)
            {
                var slot = slots[(first + k) % slots.Count];
                if (taken.TrueForAll(p => Vector3.DistanceSquared(p, slot.Position) > 100f))
                {
                    taken.Add(slot.Position);
                    yield return slot;
                    break;
                }
            }
        }
    }
}
