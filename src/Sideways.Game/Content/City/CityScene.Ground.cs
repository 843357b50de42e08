/*
 * Lays the city's ground: asphalt with painted markings, then the raised blocks and edge strips
 * around the roads. BuildGround makes one asphalt plane and one collider, and passes a batch to
 * AddMarkings, which walks the road segments and calls AddCrossingMarks at crossings with lights.
 * BuildBlocks fills two batches by block kind, using AddPavementRing and AddStrip for the raised
 * parts. Positions come from CityLayout. A batch's Anchor is set before geometry goes into its
 * builders, and Flush comes after the last piece. Flat layers are kept millimetres apart in height
 * so that the upper one shows.
 */
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.City;

public static partial class CityScene
{
    /// <summary>
    /// Static fields initialise in the order they stand in the file, so Asphalt and Marking must
    /// stay above HalfMarking, which is averaged from them; below it, they would still be unset
    /// when it is computed.
    /// </summary>
    private static readonly Color Asphalt = new(0.25f, 0.26f, 0.28f);
    private static readonly Color Marking = new(0.93f, 0.93f, 0.88f);
    private static readonly Color Kerb = new(0.62f, 0.62f, 0.60f);
    private static readonly Color Pavement = new(0.74f, 0.72f, 0.68f);
    private static readonly Color Grass = new(0.30f, 0.55f, 0.24f);
    private static readonly Color Sand = new(0.80f, 0.68f, 0.45f);
    private static readonly Color SquareStone = new(0.66f, 0.63f, 0.60f);

    /// <summary>The asphalt, its markings and the ground's one collider.</summary>
    private static void BuildGround(CityBuild city)
    {
        var e = city.Engine;
        var root = e.CreateObject("Ground");
        var west = -CityLayout.Outer;
        var east = CityLayout.Outer;
        var south = CityLayout.QuayEdge;
        var north = CityLayout.Outer;
        var size = new Vector3(east - west, 1f, north - south);
        // The box is 1 m thick and centred at -0.5, so its top lies at y = 0, level with the drawn
        // asphalt. The south side ends at the quay, not at -Outer, so the centre's z has to be
        // worked out.
        var center = new Vector3((east + west) * 0.5f, -0.5f, (north + south) * 0.5f);
        CityPhysics.StaticBox(e, root.Transform, "Ground Collider", center, size, Quaternion.Identity, "Untagged");

        var road = new StaticBatch(e, root.Transform, "Road", city.Materials.Road, castShadows: false);
        road.Builder.PlaneY(new Vector3(center.X, 0f, center.Z), size.X, size.Z, Asphalt);
        road.Flush();

        // The markings by cells, so only those in view are drawn, and far off as what they average to.
        var markings = new RegionalBatch(e, root.Transform, "Road Markings", city.Materials.Road, castShadows: false, farDistance: FarMarkingsDistance);
        AddMarkings(markings);
        markings.Flush();
    }

    /// <summary>
    /// A cell of markings whose centre is further than this draws its far form: dashes and zebra stripes as
    /// bands of their average colour. Its nearest mark is 80 m off or more, where a stripe is a pixel high.
    /// </summary>
    internal const float FarMarkingsDistance = 150f;

    // Half the paint of a dashed line or a zebra (a dash or stripe, then a gap as long).
    private static readonly Color HalfMarking = new((Marking.R + Asphalt.R) * 0.5f, (Marking.G + Asphalt.G) * 0.5f, (Marking.B + Asphalt.B) * 0.5f);

    /// <summary>
    /// Each (i, j) stands for two segments: on line i, the stretch between lines j and j + 1, once
    /// for the road along z and once for the one along x. With 3 blocks there are 4 lines of 3
    /// stretches each way, so 24 segments.
    /// </summary>
    private static void AddMarkings(RegionalBatch road)
    {
        // 12 mm above the asphalt and 6 mm above the paving of squares, so the paint does not
        // flicker against the surface under it.
        const float y = 0.012f;
        for (var i = 0; i <= CityLayout.Blocks; i++)
        {
            var line = CityLayout.Line(i);
            for (var j = 0; j < CityLayout.Blocks; j++)
            {
                // A stretch runs between the edges of the crossing roads, not their centres, so no
                // dash or edge line enters a crossing.
                var from = CityLayout.Line(j) + CityLayout.RoadHalfWidth;
                var to = CityLayout.Line(j + 1) - CityLayout.RoadHalfWidth;
                var lit = CityLayout.HasLights(i, j) || CityLayout.HasLights(i, j + 1);
                // StopLineDistance counts from the crossing's centre but from and to already lie
                // RoadHalfWidth away from it, hence the subtraction. With lights, from + inset is
                // therefore the stop line itself, and the dashes begin 1 m past it.
                var inset = lit ? CityLayout.StopLineDistance - CityLayout.RoadHalfWidth : 1f;

                // Centre dashes and edge lines of both the road along z (x = line) and the one along x.
                var first = from + inset + 1f;
                var mid = (from + to) * 0.5f;
                foreach (var alongZ in (ReadOnlySpan<bool>)[true, false])
                {
                    var last = first;
                    // Dashes, far band and edge lines of a segment share the anchor at its middle,
                    // so it must be set before Near, Far or Builder is used.
                    road.Anchor = alongZ ? new Vector3(line, y, mid) : new Vector3(mid, y, line);
                    // A 3 m dash, then a 3 m gap; a dash that would reach the end inset is dropped
                    // whole. With first at 0 and the limit at 20, dashes start at 0, 6 and 12, and
                    // last ends at 15.
                    for (var s = first; s + 3f < to - inset; s += 6f)
                    {
                        road.Near.PlaneY(alongZ ? new Vector3(line, y, s + 1.5f) : new Vector3(s + 1.5f, y, line), alongZ ? 0.2f : 3f, alongZ ? 3f : 0.2f, Marking);
                        last = s + 3f;
                    }

                    // When the stretch is too short for a single dash, last still equals first,
                    // and no band of zero length is added.
                    if (last > first)
                    {
                        var dashes = (first + last) * 0.5f;
                        // One band from the start of the first dash to the end of the last,
                        // leaving out the gap after it: in the example above, 15 m long and
                        // centred on 7.5.
                        road.Far.PlaneY(alongZ ? new Vector3(line, y, dashes) : new Vector3(dashes, y, line), alongZ ? 0.2f : last - first, alongZ ? last - first : 0.2f, HalfMarking);
                    }

                    foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        // Edge lines run the full stretch, without the inset, and sit 0.35 m
                        // inside the road's edge.
                        var edge = line + (side * (CityLayout.RoadHalfWidth - 0.35f));
                        var len = to - from;
                        var at = alongZ ? new Vector3(edge, y, mid) : new Vector3(mid, y, edge);
                        road.Builder.PlaneY(at, alongZ ? 0.15f : len, alongZ ? len : 0.15f, Marking);
                    }
                }
            }
        }

        // Stop lines and zebras at the crossings with lights.
        for (var i = 1; i < CityLayout.Blocks; i++)
        {
            // Both loops leave out the outermost lines, so just the inner crossings get stop lines
            // and zebras.
            for (var j = 1; j < CityLayout.Blocks; j++)
            {
                if (!CityLayout.HasLights(i, j))
                {
                    continue;
                }

                var c = CityLayout.Crossing(i, j);
                road.Anchor = c;
                AddCrossingMarks(road, c, y);
            }
        }
    }

    /// <summary>
    /// Relies on the caller having set the batch's Anchor to this crossing. The stop lines go
    /// through Builder, while the zebras are drawn twice: as stripes in Near and as one band per
    /// arm in Far.
    /// </summary>
    private static void AddCrossingMarks(RegionalBatch road, Vector3 c, float y)
    {
        const float h = CityLayout.RoadHalfWidth;
        var d = CityLayout.StopLineDistance;
        var b = road.Builder;

        // Stop lines across the approach lane only (the right half seen by the driver coming in).
        b.PlaneY(new Vector3(c.X + (h * 0.5f), y, c.Z - d), h, 0.5f, Marking); // northbound
        b.PlaneY(new Vector3(c.X - (h * 0.5f), y, c.Z + d), h, 0.5f, Marking); // southbound
        b.PlaneY(new Vector3(c.X - d, y, c.Z - (h * 0.5f)), 0.5f, h, Marking); // eastbound
        b.PlaneY(new Vector3(c.X + d, y, c.Z + (h * 0.5f)), 0.5f, h, Marking); // westbound

        // Zebra stripes between the stop lines and the crossing.
        var mid = h + 2.2f;
        var firstStripe = -h + 0.6f;
        var lastStripe = firstStripe;
        var stripes = road.Near;
        // s is a stripe's centre: 0.6 m of paint, then 0.6 m of gap. One loop serves all four
        // arms, as the layout is the same on each.
        for (var s = firstStripe; s < h - 0.4f; s += 1.2f)
        {
            stripes.PlaneY(new Vector3(c.X + s, y, c.Z - mid), 0.6f, 3f, Marking);
            stripes.PlaneY(new Vector3(c.X + s, y, c.Z + mid), 0.6f, 3f, Marking);
            stripes.PlaneY(new Vector3(c.X - mid, y, c.Z + s), 3f, 0.6f, Marking);
            stripes.PlaneY(new Vector3(c.X + mid, y, c.Z + s), 3f, 0.6f, Marking);
            lastStripe = s;
        }

        // Stripes need not end symmetrically, so the band is measured from those laid. Were h 5,
        // they would run from -4.4 to 4.0, giving a band 9 m wide centred on -0.2. The extra 0.6
        // adds half a stripe at each end.
        var across = lastStripe - firstStripe + 0.6f;
        var centre = (firstStripe + lastStripe) * 0.5f;
        var far = road.Far;
        far.PlaneY(new Vector3(c.X + centre, y, c.Z - mid), across, 3f, HalfMarking);
        far.PlaneY(new Vector3(c.X + centre, y, c.Z + mid), across, 3f, HalfMarking);
        far.PlaneY(new Vector3(c.X - mid, y, c.Z + centre), 3f, across, HalfMarking);
        far.PlaneY(new Vector3(c.X + mid, y, c.Z + centre), 3f, across, HalfMarking);
    }

    /// <summary>Raised pavements with kerbs around every block, and the block's own ground.</summary>
    private static void BuildBlocks(CityBuild city)
    {
        var e = city.Engine;
        var root = e.CreateObject("Blocks");
        var paving = new RegionalBatch(e, root.Transform, "Pavements", city.Materials.Paving, castShadows: false);
        var plain = new RegionalBatch(e, root.Transform, "Block Ground", city.Materials.Plain, castShadows: false);
        var size = CityLayout.BlockSize;
        for (var bx = 0; bx < CityLayout.Blocks; bx++)
        {
            for (var bz = 0; bz < CityLayout.Blocks; bz++)
            {
                var c = CityLayout.BlockCenter(bx, bz);
                var kind = CityLayout.Kind(bx, bz);
                paving.Anchor = c;
                plain.Anchor = c;
                if (kind == BlockKind.Square)
                {
                    // Squares sit at road level so the car rolls straight in from any side.
                    paving.Builder.PlaneY(c + new Vector3(0, 0.006f, 0), size, size, SquareStone, 0.25f);
                    // Skips the ring, the kerb slopes and the block's own collider; a car on a
                    // square drives on the Ground Collider.
                    continue;
                }

                var top = CityLayout.KerbHeight;
                AddPavementRing(paving, c, size, top);
                // One box under the whole block, lot included, with its top at kerb height.
                CityPhysics.StaticBox(e, root.Transform, "Pavement", c + new Vector3(0, top * 0.5f, 0), new Vector3(size, top, size), Quaternion.Identity, "Untagged");
                CityPhysics.KerbSlopes(e, root.Transform, c, new Vector2(size, size), top, paving.Builder, Kerb);
                var lot = CityLayout.LotSize;
                // 4 mm above the pavement's top, so the lot's surface is not level with the box
                // below it.
                var lotTop = c + new Vector3(0, top + 0.004f, 0);
                switch (kind)
                {
                    case BlockKind.Park:
                        plain.Builder.PlaneY(lotTop, lot, lot, Grass);
                        // Raised 1 cm above the block's Pavement box, so that what comes down on
                        // the lawn meets the box tagged SandAndGrass before the untagged one. The
                        // building site does the same.
                        CityPhysics.StaticBox(e, root.Transform, "Park Lawn", c + new Vector3(0, top * 0.5f + 0.01f, 0), new Vector3(lot, top, lot), Quaternion.Identity, Tags.SandAndGrass);
                        break;
                    case BlockKind.BuildingSite:
                        plain.Builder.PlaneY(lotTop, lot, lot, Sand);
                        CityPhysics.StaticBox(e, root.Transform, "Site Ground", c + new Vector3(0, top * 0.5f + 0.01f, 0), new Vector3(lot, top, lot), Quaternion.Identity, Tags.SandAndGrass);
                        break;
                    default:
                        paving.Builder.PlaneY(lotTop, lot, lot, Pavement * 0.92f, 0.25f);
                        break;
                }
            }
        }

        // The pavement strip along the outer roads and the quay.
        var outerEdge = CityLayout.Line(CityLayout.Blocks) + CityLayout.RoadHalfWidth;
        var innerEdge = CityLayout.Line(0) - CityLayout.RoadHalfWidth;
        // From edge to edge of the outer roads plus a pavement's width at both ends, so the strips
        // reach round the corners.
        var span = outerEdge - innerEdge + (2 * CityLayout.PavementWidth);
        var mid = (outerEdge + innerEdge) * 0.5f;
        var w = CityLayout.PavementWidth;
        AddStrip(e, root, paving, new Vector3(mid, 0, outerEdge + (w * 0.5f)), new Vector3(span, CityLayout.KerbHeight, w));
        AddStrip(e, root, paving, new Vector3(outerEdge + (w * 0.5f), 0, mid), new Vector3(w, CityLayout.KerbHeight, span));
        AddStrip(e, root, paving, new Vector3(innerEdge - (w * 0.5f), 0, mid), new Vector3(w, CityLayout.KerbHeight, span));
        // The southern strip is as deep as the ground left between the outer road and the quay,
        // not PavementWidth.
        var quayDepth = innerEdge - CityLayout.QuayEdge;
        AddStrip(e, root, paving, new Vector3(mid, 0, innerEdge - (quayDepth * 0.5f)), new Vector3(span, CityLayout.KerbHeight, quayDepth));
        paving.Flush();
        plain.Flush();
    }

    /// <summary>
    /// c is the middle of the strip's foot, so drawn box and collider are both lifted by half their
    /// height. Moves the batch's Anchor, so a caller must set it again before adding pieces
    /// elsewhere.
    /// </summary>
    private static void AddStrip(GameEngine e, Engine.Scene.GameObject root, RegionalBatch paving, Vector3 c, Vector3 size)
    {
        paving.Anchor = c;
        paving.Builder.Box(c + new Vector3(0, size.Y * 0.5f, 0), size, Pavement, null, 0.25f);
        CityPhysics.StaticBox(e, root.Transform, "Pavement", c + new Vector3(0, size.Y * 0.5f, 0), size, Quaternion.Identity, "Untagged");
        CityPhysics.KerbSlopes(e, root.Transform, c, new Vector2(size.X, size.Z), size.Y, paving.Builder, Kerb);
    }

    /// <summary>
    /// Draws only; the caller sets the Anchor and adds the collider.
    /// </summary>
    private static void AddPavementRing(RegionalBatch paving, Vector3 c, float size, float top)
    {
        var w = CityLayout.PavementWidth;
        var h = size * 0.5f;
        var y = top * 0.5f;
        var b = paving.Builder;

        // Four strips; the kerb is their lighter outer face.
        b.Box(c + new Vector3(0, y, h - (w * 0.5f)), new Vector3(size, top, w), Pavement, null, 0.25f);
        b.Box(c + new Vector3(0, y, -h + (w * 0.5f)), new Vector3(size, top, w), Pavement, null, 0.25f);
        // Shortened by a pavement's width at both ends, as the two strips above already fill the
        // corners: a 40 m block with 3 m pavements gets two of 40 m and two of 34 m.
        b.Box(c + new Vector3(h - (w * 0.5f), y, 0), new Vector3(w, top, size - (2 * w)), Pavement, null, 0.25f);
        b.Box(c + new Vector3(-h + (w * 0.5f), y, 0), new Vector3(w, top, size - (2 * w)), Pavement, null, 0.25f);
        // The kerb rims are 2 cm slabs resting on the ring, 0.3 m wide and flush with the block's
        // outer edge.
        paving.Builder.Box(c + new Vector3(0, top + 0.01f, h - 0.15f), new Vector3(size, 0.02f, 0.3f), Kerb);
        paving.Builder.Box(c + new Vector3(0, top + 0.01f, -h + 0.15f), new Vector3(size, 0.02f, 0.3f), Kerb);
        paving.Builder.Box(c + new Vector3(h - 0.15f, top + 0.01f, 0), new Vector3(0.3f, 0.02f, size), Kerb);
        paving.Builder.Box(c + new Vector3(-h + 0.15f, top + 0.01f, 0), new Vector3(0.3f, 0.02f, size), Kerb);
    }

}
