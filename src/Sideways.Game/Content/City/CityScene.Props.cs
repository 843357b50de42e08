using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.City;

public static partial class CityScene
{
    private static readonly Color Trunk = new(0.40f, 0.28f, 0.18f);
    private static readonly Color[] Leaves = { new(0.22f, 0.48f, 0.20f), new(0.30f, 0.55f, 0.22f), new(0.18f, 0.42f, 0.26f) };
    private static readonly Color Concrete = new(0.70f, 0.69f, 0.66f);
    private static readonly Color SiteYellow = new(0.95f, 0.72f, 0.10f);
    private static readonly Color ConeOrange = new(0.95f, 0.42f, 0.08f);

    /// <summary>
    /// A prop cell whose centre is further than this draws its far form: round things with fewer sides. Its
    /// nearest prop is 55 m off or more, where a pole is two pixels wide and a crown twenty.
    /// </summary>
    internal const float FarPropsDistance = 90f;

    /// <summary>A round prop standing on the ground, with <paramref name="segments"/> sides near and <paramref name="farSegments"/> far.</summary>
    private static void Round(RegionalBatch batch, Vector3 foot, float radius, float topRadius, float height, int segments, int farSegments, Color colour, bool bottom = false)
    {
        batch.Near.CylinderY(foot, radius, topRadius, height, segments, colour, bottom: bottom);
        batch.Far.CylinderY(foot, radius, topRadius, height, farSegments, colour, bottom: bottom);
    }

    /// <summary>Street lamps along the pavements and trees on the building blocks' corners.</summary>
    private static void BuildStreetFurniture(CityBuild city, RegionalBatch furniture, RegionalBatch foliage, RegionalBatch glow)
    {
        var e = city.Engine;
        var edge = CityLayout.RoadHalfWidth + 0.8f;
        for (var i = 0; i <= CityLayout.Blocks; i++)
        {
            var line = CityLayout.Line(i);
            for (var j = 0; j < CityLayout.Blocks; j++)
            {
                var a = CityLayout.Line(j) + CityLayout.StopLineDistance + 4f;
                var b = CityLayout.Line(j + 1) - CityLayout.StopLineDistance - 4f;
                for (var s = a; s <= b + 0.1f; s += (b - a) / 2f)
                {
                    // Lamps on alternate sides along roads running north-south and east-west.
                    var side = ((int)(s / 10f) + i) % 2 == 0 ? 1f : -1f;
                    AddStreetLamp(city, furniture, glow, new Vector3(line + (side * edge), CityLayout.KerbHeight, s), new Vector3(-side, 0, 0));
                    AddStreetLamp(city, furniture, glow, new Vector3(s, CityLayout.KerbHeight, line - (side * edge)), new Vector3(0, 0, side));
                }
            }
        }

        // Trees in the pavement ring of the building blocks, between the lamps.
        for (var bx = 0; bx < CityLayout.Blocks; bx++)
        {
            for (var bz = 0; bz < CityLayout.Blocks; bz++)
            {
                if (CityLayout.Kind(bx, bz) != BlockKind.Buildings)
                {
                    continue;
                }

                var c = CityLayout.BlockCenter(bx, bz);
                var h = (CityLayout.BlockSize * 0.5f) - 1.8f;
                for (var k = -1; k <= 1; k += 2)
                {
                    AddTree(city, foliage, c + new Vector3(k * h * 0.62f, CityLayout.KerbHeight, h), 0.8f);
                    AddTree(city, foliage, c + new Vector3(k * h * 0.62f, CityLayout.KerbHeight, -h), 0.8f);
                }
            }
        }
    }

    private static void AddStreetLamp(CityBuild city, RegionalBatch furniture, RegionalBatch glow, Vector3 foot, Vector3 towardsRoad)
    {
        furniture.Anchor = foot;
        glow.Anchor = foot;
        Round(furniture, foot, 0.12f, 0.08f, 6.5f, 6, 4, PoleGrey);
        CityPhysics.Post(city, "Lamp Post", foot, 0.24f, 6.5f);
        var arm = foot + new Vector3(0, 6.45f, 0) + (towardsRoad * 0.8f);
        var size = new Vector3(MathF.Abs(towardsRoad.X) * 1.6f + 0.12f, 0.1f, MathF.Abs(towardsRoad.Z) * 1.6f + 0.12f);
        furniture.Builder.Box(arm, size, PoleGrey);
        var lampPos = foot + new Vector3(0, 6.3f, 0) + (towardsRoad * 1.5f);
        furniture.Builder.Box(lampPos + new Vector3(0, 0.12f, 0), new Vector3(0.7f, 0.14f, 0.7f), PoleGrey);
        glow.Builder.Box(lampPos, new Vector3(0.55f, 0.1f, 0.55f), Color.White);
    }

    private static void AddTree(CityBuild city, RegionalBatch foliage, Vector3 foot, float scale)
    {
        var e = city.Engine;
        var h = e.Random.Range(3.2f, 4.6f) * scale * 1.25f;
        var leaves = Leaves[e.Random.Range(0, Leaves.Length)];
        foliage.Anchor = foot;
        Round(foliage, foot, 0.18f * scale, 0.12f * scale, h * 0.55f, 6, 4, Trunk);
        CityPhysics.Post(city, "Tree Trunk", foot, 0.36f * scale, h * 0.55f);
        Round(foliage, foot + new Vector3(0, h * 0.35f, 0), 1.6f * scale, 0.9f * scale, h * 0.45f, 7, 5, leaves, bottom: true);
        // The top cone's base lies on the lower crown's top: hidden from every side.
        Round(foliage, foot + new Vector3(0, h * 0.8f, 0), 0.9f * scale, 0f, h * 0.5f, 7, 5, leaves * 1.1f);
    }

    /// <summary>The park: lawn, paths, a pond, trees and benches.</summary>
    private static void BuildPark(CityBuild city, RegionalBatch props, RegionalBatch furniture, RegionalBatch foliage, int bx, int bz)
    {
        var e = city.Engine;
        var c = CityLayout.BlockCenter(bx, bz) + new Vector3(0, CityLayout.KerbHeight + 0.01f, 0);
        var lot = CityLayout.LotSize;
        props.Anchor = c;
        props.Builder.PlaneY(c + new Vector3(0, 0.01f, 0), lot, 3f, new Color(0.78f, 0.72f, 0.58f));
        props.Builder.PlaneY(c + new Vector3(0, 0.01f, 0), 3f, lot, new Color(0.78f, 0.72f, 0.58f));
        props.Builder.CylinderY(c + new Vector3(10f, 0.005f, 10f), 6f, 6f, 0.03f, 20, new Color(0.25f, 0.48f, 0.62f), bottom: false);
        for (var k = 0; k < 26; k++)
        {
            var p = new Vector3(e.Random.Range(-lot * 0.45f, lot * 0.45f), 0, e.Random.Range(-lot * 0.45f, lot * 0.45f));
            if (MathF.Abs(p.X) < 3f || MathF.Abs(p.Z) < 3f || Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(10f, 10f)) < 7.5f)
            {
                continue;
            }

            AddTree(city, foliage, c + p, e.Random.Range(0.9f, 1.4f));
        }

        furniture.Anchor = c;
        for (var k = -1; k <= 1; k += 2)
        {
            furniture.Builder.Box(c + new Vector3(k * 8f, 0.45f, 2.2f), new Vector3(2.2f, 0.12f, 0.6f), Trunk);
            furniture.Builder.Box(c + new Vector3(k * 8f, 0.2f, 2.2f), new Vector3(2f, 0.4f, 0.4f), PoleGrey);
        }
    }

    /// <summary>The building site: sand, a crane, a half-built frame, sand heaps, cones and fences.</summary>
    private static void BuildSite(CityBuild city, RegionalBatch props, RegionalBatch furniture, Transform colliders, int bx, int bz)
    {
        var e = city.Engine;
        var c = CityLayout.BlockCenter(bx, bz) + new Vector3(0, CityLayout.KerbHeight, 0);
        var lot = CityLayout.LotSize;
        props.Anchor = c;
        // Crane: mast, jib and counterweight.
        var mast = c + new Vector3(-12f, 0, 12f);
        for (var y = 0f; y < 30f; y += 3f)
        {
            props.Builder.Box(mast + new Vector3(0, y + 1.5f, 0), new Vector3(1.4f, 3f, 1.4f), SiteYellow * (y % 6f < 3f ? 1f : 0.85f));
        }

        var b = props.Builder;
        b.Box(mast + new Vector3(8f, 31f, 0), new Vector3(26f, 1f, 1f), SiteYellow);
        b.Box(mast + new Vector3(-6f, 30.6f, 0), new Vector3(4f, 1.8f, 1.6f), Concrete * 0.7f);
        b.Box(mast + new Vector3(0, 32.5f, 0), new Vector3(1.6f, 2f, 1.6f), SiteYellow);
        CityPhysics.StaticBox(e, colliders, "Crane", mast + new Vector3(0, 15f, 0), new Vector3(1.4f, 30f, 1.4f), Quaternion.Identity, "Untagged");

        // A concrete frame of two floors.
        var frame = c + new Vector3(10f, 0, -8f);
        for (var fx = -1; fx <= 1; fx++)
        {
            for (var fz = -1; fz <= 1; fz += 2)
            {
                props.Builder.Box(frame + new Vector3(fx * 7f, 3.5f, fz * 5f), new Vector3(0.6f, 7f, 0.6f), Concrete);
            }
        }

        props.Builder.Box(frame + new Vector3(0, 3.6f, 0), new Vector3(15f, 0.3f, 11f), Concrete);
        props.Builder.Box(frame + new Vector3(0, 7.1f, 0), new Vector3(15f, 0.3f, 11f), Concrete);
        CityPhysics.StaticBox(e, colliders, "Site Frame", frame + new Vector3(0, 3.6f, 0), new Vector3(15f, 7.2f, 11f), Quaternion.Identity, "Untagged");

        // Sand heaps to drive over and cones round them.
        for (var k = 0; k < 4; k++)
        {
            var p = c + new Vector3(-10f + (k * 7f), 0, -14f + ((k % 2) * 4f));
            props.Builder.CylinderY(p, 3f, 0f, 1.4f, 12, Sand * 0.9f, bottom: false);
        }

        furniture.Anchor = c;
        for (var k = 0; k < 12; k++)
        {
            var p = c + new Vector3(-lot * 0.4f + (k * lot * 0.07f), 0, 4f);
            Round(furniture, p, 0.22f, 0.02f, 0.7f, 8, 4, k % 2 == 0 ? ConeOrange : Color.White);
        }

        // Site fence round the lot, open on two sides so the car can drive in.
        var h = lot * 0.5f;
        props.Builder.Box(c + new Vector3(0, 1f, h), new Vector3(lot * 0.6f, 2f, 0.1f), new Color(0.30f, 0.45f, 0.72f));
        props.Builder.Box(c + new Vector3(-h, 1f, 0), new Vector3(0.1f, 2f, lot * 0.6f), new Color(0.30f, 0.45f, 0.72f));
    }

    /// <summary>An open square at road level: drift circles, ramps and cones.</summary>
    private static void BuildSquare(CityBuild city, RegionalBatch props, RegionalBatch furniture, Transform colliders, int bx, int bz)
    {
        var e = city.Engine;
        var c = CityLayout.BlockCenter(bx, bz);
        const float y = 0.02f;
        props.Anchor = c;
        furniture.Anchor = c;

        // Two painted circles to drift round, and a ring of cones at their centres.
        foreach (var (ox, oz) in (ReadOnlySpan<(float, float)>)[(-12f, -10f), (12f, 12f)])
        {
            var centre = c + new Vector3(ox, y, oz);
            const int segments = 40;
            for (var k = 0; k < segments; k++)
            {
                var a0 = MathF.Tau * k / segments;
                var a1 = MathF.Tau * (k + 0.6f) / segments;
                var p0 = centre + new Vector3(MathF.Sin(a0) * 9f, 0, MathF.Cos(a0) * 9f);
                var p1 = centre + new Vector3(MathF.Sin(a1) * 9f, 0, MathF.Cos(a1) * 9f);
                var n = Vector3.Normalize(p0 - centre) * 0.18f;
                props.Builder.Quad(p0 - n, p1 - n, p1 + n, p0 + n, new Color(0.95f, 0.82f, 0.2f));
            }

            for (var k = 0; k < 6; k++)
            {
                var a = MathF.Tau * k / 6f;
                Round(furniture, centre + new Vector3(MathF.Sin(a) * 1.2f, 0, MathF.Cos(a) * 1.2f), 0.22f, 0.02f, 0.7f, 8, 4, ConeOrange);
            }
        }

        // Ramps: a wedge to launch off and a table with ramps both ways.
        AddRamp(e, props, colliders, c + new Vector3(14f, 0, -14f), 0f, new Vector3(5f, 1.2f, 8f));
        AddRamp(e, props, colliders, c + new Vector3(-14f, 0, 14f), 90f, new Vector3(5f, 0.9f, 7f));
        AddRamp(e, props, colliders, c + new Vector3(0f, 0, 2f), 0f, new Vector3(6f, 0.6f, 5f));

        // Low bollards on the corners keep the square's edges readable.
        var h = (CityLayout.BlockSize * 0.5f) - 0.6f;
        foreach (var (kx, kz) in (ReadOnlySpan<(float, float)>)[(-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f)])
        {
            for (var s = 0; s < 4; s++)
            {
                var p = c + new Vector3(kx * (h - (s * 1.6f)), 0, kz * h);
                var q = c + new Vector3(kx * h, 0, kz * (h - (s * 1.6f)));
                Round(furniture, p, 0.15f, 0.15f, 0.8f, 6, 4, Concrete);
                Round(furniture, q, 0.15f, 0.15f, 0.8f, 6, 4, Concrete);
            }
        }
    }

    /// <summary>A ramp rising towards its yaw's forward; its collider is the tilted slab under its slope.</summary>
    private static void AddRamp(GameEngine e, RegionalBatch props, Transform colliders, Vector3 foot, float yaw, Vector3 size)
    {
        var rot = Euler.ToQuaternion(0, yaw, 0);
        var place = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(foot);
        props.Builder.Wedge(new Vector3(0, size.Y * 0.5f, 0), size, new Color(0.85f, 0.35f, 0.25f), place);
        for (var k = 0; k < 4; k++)
        {
            var z = -size.Z * 0.5f + (size.Z * (k + 0.5f) / 4f);
            props.Builder.Box(new Vector3(0, (size.Y * (z + (size.Z * 0.5f)) / size.Z) + 0.01f, z), new Vector3(size.X * 0.9f, 0.02f, 0.3f), Color.White, Matrix4x4.CreateRotationX(-MathF.Atan2(size.Y, size.Z)) * place);
        }

        // The slope as a thin box tilted to match; a wall of the back face keeps cars from entering under it.
        var pitch = MathF.Atan2(size.Y, size.Z) * Euler.Rad2Deg;
        var slope = MathF.Sqrt((size.Y * size.Y) + (size.Z * size.Z));
        var slabCenter = foot + Vector3.Transform(new Vector3(0, (size.Y * 0.5f) - 0.15f, 0), rot);
        CityPhysics.StaticBox(e, colliders, "Ramp", slabCenter, new Vector3(size.X, 0.3f, slope), rot * Euler.ToQuaternion(-pitch, 0, 0), "Untagged");
        CityPhysics.StaticBox(e, colliders, "Ramp Back", foot + Vector3.Transform(new Vector3(0, size.Y * 0.5f, (size.Z * 0.5f) - 0.2f), rot), new Vector3(size.X, size.Y, 0.4f), rot, "Untagged");
    }

    /// <summary>The harbour: the quay edge with bollards and a railing, containers, and the scrolling water.</summary>
    private static void BuildHarbour(CityBuild city, RegionalBatch props, RegionalBatch furniture, Transform colliders)
    {
        var e = city.Engine;
        var edge = CityLayout.QuayEdge;
        var west = -CityLayout.Outer;
        var east = CityLayout.Outer;
        var width = east - west;

        // The quay wall down to the water, and a railing with gaps so a car can go over the edge.
        for (var x = west; x < east - 1f; x += RegionalBatch.CellSize)
        {
            var w = MathF.Min(RegionalBatch.CellSize, east - x);
            props.Anchor = new Vector3(x + (w * 0.5f), 0, edge);
            props.Builder.Box(new Vector3(x + (w * 0.5f), -2f, edge + 0.5f), new Vector3(w, 4f, 1f), new Color(0.48f, 0.46f, 0.44f));
        }
        for (var x = west + 4f; x < east - 4f; x += 2.5f)
        {
            var inGap = MathF.Abs(x - 40f) < 10f;
            if (inGap)
            {
                continue;
            }

            furniture.Anchor = new Vector3(x, 0, edge);
            Round(furniture, new Vector3(x, CityLayout.KerbHeight, edge + 0.6f), 0.06f, 0.06f, 1.1f, 5, 3, new Color(0.85f, 0.85f, 0.82f));
        }

        Railing(west + 4f, 30f);
        Railing(50f, east - 4f);
        for (var x = west + 10f; x < east - 10f; x += 18f)
        {
            furniture.Anchor = new Vector3(x, 0, edge);
            Round(furniture, new Vector3(x, CityLayout.KerbHeight, edge + 1.4f), 0.3f, 0.25f, 0.6f, 8, 4, new Color(0.15f, 0.15f, 0.16f));
        }

        // The top rail, and a collider down to the quay so the railing stops a car as it looks it should.
        void Railing(float from, float to)
        {
            var mid = (from + to) * 0.5f;
            props.Anchor = new Vector3(mid, 0, edge);
            props.Builder.Box(new Vector3(mid, CityLayout.KerbHeight + 1.1f, edge + 0.6f), new Vector3(to - from, 0.08f, 0.08f), Color.White);
            CityPhysics.StaticBox(e, colliders, "Sea Railing", new Vector3(mid, CityLayout.KerbHeight + 0.57f, edge + 0.6f), new Vector3(to - from, 1.14f, 0.16f), Quaternion.Identity, "Untagged");
        }

        // Containers stacked at the east end of the quay.
        Color[] containerColours = { new(0.75f, 0.2f, 0.15f), new(0.15f, 0.4f, 0.7f), new(0.2f, 0.55f, 0.3f), new(0.9f, 0.6f, 0.1f) };
        for (var k = 0; k < 8; k++)
        {
            var p = new Vector3(120f + (k % 4 * 13f), CityLayout.KerbHeight + 1.3f + (k / 4 * 2.6f), edge + 4f);
            props.Anchor = p;
            props.Builder.Box(p, new Vector3(12f, 2.6f, 2.5f), containerColours[(k * 3) % 4]);
        }

        CityPhysics.StaticBox(e, colliders, "Containers", new Vector3(120f + 19.5f, CityLayout.KerbHeight + 2.6f, edge + 4f), new Vector3(52f, 5.2f, 2.5f), Quaternion.Identity, "Untagged");

        var water = e.CreateObject("Water");
        var r = water.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().PlaneY(new Vector3(0, CityLayout.WaterLevel, edge - 200f), width + 400f, 400f, Color.White, 0.05f).ToMesh("water");
        r.Material = city.Materials.Water;
        r.CastShadows = false;
        water.AddComponent<Water>();
    }
}
