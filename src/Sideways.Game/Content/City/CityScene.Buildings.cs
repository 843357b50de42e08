using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.City;

public static partial class CityScene
{
    private const float GroundFloor = 3.6f;
    private const float Floor = CityTextures.WindowTileMetres / CityTextures.WindowsPerTile;

    /// <summary>A cell of walls whose centre is further than this draws its far form: its nearest wall is 130 m off or more, where the ledges are a pixel high.</summary>
    internal const float FarWallsDistance = 200f;

    private static readonly Color[] Facades =
    {
        new(0.86f, 0.78f, 0.64f), // sandstone
        new(0.72f, 0.38f, 0.30f), // brick
        new(0.62f, 0.70f, 0.78f), // pale blue
        new(0.80f, 0.80f, 0.78f), // concrete
        new(0.93f, 0.89f, 0.80f), // cream
        new(0.42f, 0.58f, 0.58f), // teal
        new(0.85f, 0.62f, 0.42f), // ochre
        new(0.55f, 0.55f, 0.60f), // slate
    };

    /// <summary>Buildings of varied heights and colours on the building blocks and around the edge.</summary>
    private static IEnumerable<float> BuildBuildings(CityBuild city, float from, float to)
    {
        var e = city.Engine;
        var root = e.CreateObject("Buildings");
        var walls = new RegionalBatch(e, root.Transform, "Walls", city.Materials.Buildings, farDistance: FarWallsDistance);
        var windows = new RegionalBatch(e, root.Transform, "Windows", city.Materials.Windows, castShadows: false);
        var rows = CityLayout.Blocks;
        for (var bx = 0; bx < CityLayout.Blocks; bx++)
        {
            for (var bz = 0; bz < CityLayout.Blocks; bz++)
            {
                if (CityLayout.Kind(bx, bz) != BlockKind.Buildings)
                {
                    continue;
                }

                var c = CityLayout.BlockCenter(bx, bz) + new Vector3(0, CityLayout.KerbHeight, 0);
                AddBlockBuildings(e, root, walls, windows, c, CityLayout.LotSize);
            }

            yield return from + ((to - from) * (bx + 1) / (rows + 1));
        }

        AddEdgeBuildings(e, root, walls, windows);
        walls.Flush();
        windows.Flush();
        yield return to;
    }

    private static void AddBlockBuildings(GameEngine e, GameObject root, RegionalBatch walls, RegionalBatch windows, Vector3 c, float lot)
    {
        // Split the lot into 1, 2 or 4 buildings with lanes between them. The lot gets one collider as
        // tall as its tallest building: each static box costs the physics world a little every step, and
        // the lanes between the buildings are too narrow to drive into anyway.
        var gap = 3f;
        var split = e.Random.Range(0, 3);
        var tallest = 0f;
        if (split == 0)
        {
            tallest = AddBuilding(e, root, walls, windows, c, new Vector2(lot - 4f, lot - 4f), e.Random.Range(3, 12));
        }
        else if (split == 1)
        {
            var w = (lot - gap) * 0.5f;
            var alongX = e.Random.Value < 0.5f;
            for (var k = -1; k <= 1; k += 2)
            {
                var offset = k * ((w + gap) * 0.5f);
                var p = c + (alongX ? new Vector3(offset, 0, 0) : new Vector3(0, 0, offset));
                var size = alongX ? new Vector2(w, lot - 2f) : new Vector2(lot - 2f, w);
                tallest = MathF.Max(tallest, AddBuilding(e, root, walls, windows, p, size, e.Random.Range(2, 11)));
            }
        }
        else
        {
            var w = (lot - gap) * 0.5f;
            for (var kx = -1; kx <= 1; kx += 2)
            {
                for (var kz = -1; kz <= 1; kz += 2)
                {
                    var p = c + new Vector3(kx * (w + gap) * 0.5f, 0, kz * (w + gap) * 0.5f);
                    tallest = MathF.Max(tallest, AddBuilding(e, root, walls, windows, p, new Vector2(w, w), e.Random.Range(1, 9)));
                }
            }
        }

        CityPhysics.StaticBox(e, root.Transform, "Buildings Collider", c + new Vector3(0, tallest * 0.5f, 0), new Vector3(lot - 1.7f, tallest, lot - 1.7f), Quaternion.Identity, "Untagged");
    }

    private static void AddEdgeBuildings(GameEngine e, GameObject root, RegionalBatch walls, RegionalBatch windows)
    {
        var inner = CityLayout.Line(CityLayout.Blocks) + CityLayout.RoadHalfWidth + CityLayout.PavementWidth + 1f;
        var outer = CityLayout.Outer;
        var depth = outer - inner;
        var mid = (inner + outer) * 0.5f;
        var start = CityLayout.Line(0) - CityLayout.RoadHalfWidth - CityLayout.PavementWidth;
        var end = outer;

        // North row, then the east and west rows down to the quay; one collider per row.
        var tallest = 0f;
        for (var x = -outer; x < end - 1f;)
        {
            var w = MathF.Min(e.Random.Range(22f, 40f), end - x);
            tallest = MathF.Max(tallest, AddBuilding(e, root, walls, windows, new Vector3(x + (w * 0.5f), 0, mid), new Vector2(w - 1f, depth), e.Random.Range(3, 13)));
            x += w;
        }

        CityPhysics.StaticBox(e, root.Transform, "Buildings Collider", new Vector3(0, tallest * 0.5f, mid), new Vector3(2 * outer, tallest, depth), Quaternion.Identity, "Untagged");
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            tallest = 0f;
            for (var z = start; z < inner - 1f;)
            {
                var w = MathF.Min(e.Random.Range(22f, 40f), inner - z);
                tallest = MathF.Max(tallest, AddBuilding(e, root, walls, windows, new Vector3(side * mid, 0, z + (w * 0.5f)), new Vector2(depth, w - 1f), e.Random.Range(3, 13)));
                z += w;
            }

            CityPhysics.StaticBox(e, root.Transform, "Buildings Collider", new Vector3(side * mid, tallest * 0.5f, (start + inner) * 0.5f), new Vector3(depth, tallest, inner - start), Quaternion.Identity, "Untagged");
        }
    }

    /// <summary>One building: walls, a darker shop floor, window bands on every face, a parapet and roof boxes.</summary>
    private static float AddBuilding(GameEngine e, GameObject root, RegionalBatch walls, RegionalBatch windows, Vector3 baseCenter, Vector2 size, int floors)
    {
        var colour = Facades[e.Random.Range(0, Facades.Length)];
        var height = GroundFloor + (floors * Floor) + 0.8f;
        walls.Anchor = baseCenter;
        windows.Anchor = baseCenter;
        var b = walls.Near;
        b.Box(baseCenter + new Vector3(0, height * 0.5f, 0), new Vector3(size.X, height, size.Y), colour);
        b.Box(baseCenter + new Vector3(0, 1.6f, 0), new Vector3(size.X + 0.3f, 3.2f, size.Y + 0.3f), colour * 0.55f);
        b.Box(baseCenter + new Vector3(0, GroundFloor - 0.2f, 0), new Vector3(size.X + 0.6f, 0.3f, size.Y + 0.6f), colour * 0.8f);

        // Parapet edge and a roof box or two.
        b.Box(baseCenter + new Vector3(0, height + 0.3f, 0), new Vector3(size.X + 0.2f, 0.6f, size.Y + 0.2f), colour * 0.85f);
        AddFarBuilding(walls.Far, baseCenter, size, height, colour);
        var roofBoxes = e.Random.Range(1, 3);
        for (var k = 0; k < roofBoxes; k++)
        {
            var p = new Vector3(e.Random.Range(-0.3f, 0.3f) * size.X, height + 1.2f, e.Random.Range(-0.3f, 0.3f) * size.Y);
            var boxSize = new Vector3(e.Random.Range(2f, 5f), 2f, e.Random.Range(2f, 4f));
            walls.Near.Box(baseCenter + p, boxSize, new Color(0.58f, 0.58f, 0.6f));
            Block(walls.Far, baseCenter + p - new Vector3(0, 1f, 0), new Vector2(boxSize.X, boxSize.Z), 0f, 2f, new Color(0.58f, 0.58f, 0.6f), top: true);
        }

        var bandBottom = GroundFloor + 0.2f;
        var bandHeight = floors * Floor;
        var h = new Vector3(size.X * 0.5f, 0, size.Y * 0.5f);
        AddFacade(windows, baseCenter + new Vector3(-h.X, bandBottom, h.Z + 0.06f), Vector3.UnitX, size.X, bandHeight);
        AddFacade(windows, baseCenter + new Vector3(h.X, bandBottom, -h.Z - 0.06f), -Vector3.UnitX, size.X, bandHeight);
        AddFacade(windows, baseCenter + new Vector3(h.X + 0.06f, bandBottom, h.Z), -Vector3.UnitZ, size.Y, bandHeight);
        AddFacade(windows, baseCenter + new Vector3(-h.X - 0.06f, bandBottom, -h.Z), Vector3.UnitZ, size.Y, bandHeight);

        // Shop windows along the ground floor, lit.
        var shop = new Color(1f, 0.9f, 0.7f);
        AddShopBand(windows, baseCenter + new Vector3(-h.X, 0.5f, h.Z + 0.2f), Vector3.UnitX, size.X, shop);
        AddShopBand(windows, baseCenter + new Vector3(h.X, 0.5f, -h.Z - 0.2f), -Vector3.UnitX, size.X, shop);
        AddShopBand(windows, baseCenter + new Vector3(h.X + 0.2f, 0.5f, h.Z), -Vector3.UnitZ, size.Y, shop);
        AddShopBand(windows, baseCenter + new Vector3(-h.X - 0.2f, 0.5f, -h.Z), Vector3.UnitZ, size.Y, shop);

        return height;
    }

    /// <summary>
    /// A building as it shows from a few hundred metres: the shop floor, the walls and the parapet as bands of
    /// one block, without the ledge (a pixel there) or the faces nobody sees (inside, underneath).
    /// </summary>
    private static void AddFarBuilding(MeshBuilder far, Vector3 baseCenter, Vector2 size, float height, Color colour)
    {
        Block(far, baseCenter, size, 0f, 3.2f, colour * 0.55f, top: false);
        Block(far, baseCenter, size, 3.2f, height, colour, top: false);
        Block(far, baseCenter, size, height, height + 0.6f, colour * 0.85f, top: true);
    }

    /// <summary>The four sides of a block from <paramref name="y0"/> to <paramref name="y1"/> over its foot, and its top if asked; never a bottom.</summary>
    private static void Block(MeshBuilder b, Vector3 foot, Vector2 size, float y0, float y1, Color colour, bool top)
    {
        var h = new Vector3(size.X * 0.5f, 0, size.Y * 0.5f);
        Vector3 P(int k) => foot + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? y0 : y1, (k & 4) == 0 ? -h.Z : h.Z);

        // Corners and windings as a box's: bit 1 is +x, bit 2 the top, bit 4 is +z.
        b.Quad(P(4), P(5), P(7), P(6), colour);
        b.Quad(P(1), P(0), P(2), P(3), colour);
        b.Quad(P(5), P(1), P(3), P(7), colour);
        b.Quad(P(0), P(4), P(6), P(2), colour);
        if (top)
        {
            b.Quad(P(2), P(6), P(7), P(3), colour);
        }
    }

    /// <summary>
    /// A window band on one face: <paramref name="corner"/> is the face's bottom corner from which
    /// <paramref name="along"/> runs; whole windows only, centred.
    /// </summary>
    private static void AddFacade(RegionalBatch windows, Vector3 corner, Vector3 along, float width, float height)
    {
        var cells = MathF.Floor((width - 1.5f) / Floor);
        if (cells < 1 || height < Floor)
        {
            return;
        }

        var used = cells * Floor;
        var a = corner + (along * ((width - used) * 0.5f));
        var up = new Vector3(0, height, 0);
        var run = along * used;
        var tile = CityTextures.WindowTileMetres;
        windows.Builder.Quad(a, a + run, a + run + up, a + up, Color.White, new Vector2(used / tile, height / tile));
    }

    private static void AddShopBand(RegionalBatch windows, Vector3 corner, Vector3 along, float width, Color colour)
    {
        if (width < 6f)
        {
            return;
        }

        // Uses the first window row of the texture: a lit row reads as a shop front.
        var a = corner + (along * 1.5f);
        var run = along * (width - 3f);
        var up = new Vector3(0, 2.2f, 0);
        windows.Builder.Quad(a, a + run, a + run + up, a + up, colour, new Vector2((width - 3f) / CityTextures.WindowTileMetres, 2.2f / CityTextures.WindowTileMetres));
    }
}
