/*
 * Turns a CarShape into the meshes of one car: painted body, glass, trim, glowing lamp groups and
 * under-glow. All of it is in the car's own frame, with +z towards the nose, +x to the right and y
 * = 0 on the road. The body is lofted between cross-sections read from the shape, ordered nose to
 * tail, with the wheel arches cut in as extra sections. The Build methods each fill a new
 * MeshBuilder and keep no state, so they can run in any order. What ties them together is shared
 * geometry: Glasshouse places roof, glass and mirrors, and lamp positions serve both the plain and
 * the lit lenses.
 */
using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.Cars;

public static partial class CarModels
{
    // The palette every car shares, so the three read as one family on screen.
    internal static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    internal static readonly Color DarkPlastic = new(0.15f, 0.15f, 0.17f);
    internal static readonly Color Chrome = new(0.78f, 0.80f, 0.84f);
    internal static readonly Color Lens = new(0.86f, 0.89f, 0.92f);
    internal static readonly Color TailLens = new(0.42f, 0.04f, 0.04f);
    internal static readonly Color AmberLens = new(0.85f, 0.48f, 0.08f);
    internal static readonly Color Plate = new(0.92f, 0.92f, 0.88f);
    internal static readonly Color WheelWell = new(0.07f, 0.07f, 0.07f);
    internal static readonly Color Rocker = new(0.8f, 0.8f, 0.8f);

    /// <summary>
    /// Selects the lamps one LampGroup mesh covers: the first three kinds cover both sides of one
    /// end of the car, the indicator kinds cover one side at both ends.
    /// </summary>
    internal enum LampKind
    {
        Head,
        Brake,
        Reverse,
        IndicatorLeft,
        IndicatorRight,
    }

    /// <summary>The stations the body is lofted through: the key stations plus the wheel arches cut into them.</summary>
    internal static List<BodyStation> LoftStations(CarShape s)
    {
        // The reversed comparer sorts from nose to tail, the order BuildBody relies on for its
        // caps, and the set drops a z that is added twice, which would otherwise give a slice of
        // no length.
        var zs = new SortedSet<float>(Comparer<float>.Create((a, b) => b.CompareTo(a)));
        foreach (var st in s.Stations)
        {
            zs.Add(st.Z);
        }

        var r = s.WheelRadius;
        // Offsets in wheel radii from the axle. The arch has a radius of 1.25, so 1.22 lies just
        // inside it and 1.28 just outside: the underside steps up between those two sections, and
        // the inner ones trace the curve.
        float[] archOffsets = { -1.28f, -1.22f, -0.95f, -0.55f, 0f, 0.55f, 0.95f, 1.22f, 1.28f };
        foreach (var axle in new[] { s.Wheelbase * 0.5f, -s.Wheelbase * 0.5f })
        {
            foreach (var o in archOffsets)
            {
                zs.Add(axle + (o * r));
            }
        }

        var list = new List<BodyStation>();
        foreach (var z in zs)
        {
            var st = s.At(z);
            // Only the underside changes; widths, belt and deck stay as the shape gives them at
            // this z, so an arch never dents the panels above it.
            list.Add(st with { Bottom = ArchBottom(s, z, st) });
        }

        return list;
    }

    /// <summary>The underside height at z: the arch follows a circle a little larger than the tyre.</summary>
    private static float ArchBottom(CarShape s, float z, BodyStation st)
    {
        var r = s.WheelRadius;
        var bottom = st.Bottom;
        foreach (var axle in new[] { s.Wheelbase * 0.5f, -s.Wheelbase * 0.5f })
        {
            var d = MathF.Abs(z - axle);
            var ar = r * 1.25f;
            // Keeps the square root below on a positive number and leaves sections at or beyond
            // the rim of the arch with their own underside.
            if (d < ar - 0.001f)
            {
                // The circle is centred on the hub, one wheel radius above the road. With r = 0.3
                // the arch radius is 0.375, so right over the axle the underside rises to 0.675.
                var h = r + MathF.Sqrt((ar * ar) - (d * d));
                // The larger value wins, so an arch only ever raises the underside. The cap of
                // 0.07 below the belt leaves room for the two strips that Section still has to fit
                // in there.
                bottom = MathF.Max(bottom, MathF.Min(h, st.BeltY - 0.07f));
            }
        }

        return bottom;
    }

    /// <summary>The right half of one section, bottom to deck edge.</summary>
    private static Vector3[] Section(BodyStation st)
    {
        // The sill line runs level at 0.38 along the car and climbs only where an arch pushes it
        // up. At the arch's cap the underside is belt - 0.07, so the sill comes to belt - 0.03,
        // which is also the limit set below, and the points stay in rising order.
        var sill = MathF.Max(st.Bottom + 0.04f, 0.38f);
        return new[]
        {
            new Vector3(st.SillHalf - 0.06f, st.Bottom, st.Z),
            new Vector3(st.SillHalf, MathF.Min(sill, st.BeltY - 0.03f), st.Z),
            new Vector3(st.BeltHalf, st.BeltY, st.Z),
            new Vector3(st.DeckHalf, st.DeckY, st.Z),
        };
    }

    /// <summary>
    /// The car's plane of symmetry is x = 0, so the left side is the right one with x negated. That
    /// also reverses the winding of a face whose corners keep their order.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => v with { X = -v.X };

    /// <summary>
    /// Joins each section to the next with quads and then closes both ends. Painted faces are
    /// white, apart from the darker strip along the bottom.
    /// </summary>
    internal static MeshBuilder BuildBody(CarShape s)
    {
        var mb = new MeshBuilder();
        var stations = LoftStations(s);
        for (var i = 1; i < stations.Count; i++)
        {
            var a = Section(stations[i - 1]);
            var b = Section(stations[i]);
            // A point on the centre line between the two sections, the reference OutQuad gets for
            // telling outward from inward. Both sides can then pass their corners in the same
            // order.
            var inside = new Vector3(0, (stations[i].DeckY + 0.3f) * 0.5f, (stations[i - 1].Z + stations[i].Z) * 0.5f);
            // Underside across the car.
            Shape.OutQuad(mb, a[0], Mirror(a[0]), Mirror(b[0]), b[0], inside, WheelWell);
            for (var k = 0; k < 3; k++)
            {
                // The strip below the sill line is a shade darker, like a rocker panel.
                var c = k == 0 ? Rocker : Color.White;

                Shape.OutQuad(mb, a[k], a[k + 1], b[k + 1], b[k], inside, c);
                Shape.OutQuad(mb, Mirror(a[k]), Mirror(a[k + 1]), Mirror(b[k + 1]), Mirror(b[k]), inside, c);
            }

            // Deck across the top.
            Shape.OutQuad(mb, a[3], Mirror(a[3]), Mirror(b[3]), b[3], inside, Color.White);
        }

        // The list runs nose to tail, so its first section faces forward and its last one
        // backward.
        Cap(mb, Section(stations[0]), Vector3.UnitZ);
        Cap(mb, Section(stations[^1]), -Vector3.UnitZ);

        BuildGlasshouse(mb, s);
        Mirrors(mb, s);
        return mb;
    }

    /// <summary>Closes the nose or the tail with a fan over the full section.</summary>
    private static void Cap(MeshBuilder mb, Vector3[] half, Vector3 facing)
    {
        // Right half from bottom to deck, then the left half from deck to bottom: eight points in
        // order round the outline. Adding the left half unreversed would make the fan cross
        // itself.
        var ring = new List<Vector3>();
        ring.AddRange(half);
        for (var k = half.Length - 1; k >= 0; k--)
        {
            ring.Add(Mirror(half[k]));
        }

        var center = Vector3.Zero;
        foreach (var p in ring)
        {
            center += p;
        }

        // The mean of the mirrored points lies on x = 0, within the section, and serves as the hub
        // of the fan.
        center /= ring.Count;
        for (var k = 0; k < ring.Count; k++)
        {
            Shape.FacingTriangle(mb, center, ring[k], ring[(k + 1) % ring.Count], facing, Color.White);
        }
    }

    /// <summary>The glasshouse corners: base front, roof front, roof rear, base rear (right side).</summary>
    internal static (Vector3 BaseFront, Vector3 RoofFront, Vector3 RoofRear, Vector3 BaseRear) Glasshouse(CarShape s)
    {
        // The base corners take their height and width from the body at that z, 0.05 in from the
        // deck edge, so the glasshouse follows any change to the stations.
        var f = s.At(s.WindscreenBaseZ);
        var r = s.At(s.RearGlassBaseZ);
        return (
            new Vector3(f.DeckHalf - 0.05f, f.DeckY, s.WindscreenBaseZ),
            new Vector3(s.RoofHalf, s.RoofY, s.RoofFrontZ),
            new Vector3(s.RoofHalf, s.RoofY, s.RoofRearZ),
            new Vector3(r.DeckHalf - 0.05f, r.DeckY, s.RearGlassBaseZ));
    }

    /// <summary>
    /// Five faces and no floor, since the deck of the body already closes the bottom.
    /// </summary>
    private static void BuildGlasshouse(MeshBuilder mb, CarShape s)
    {
        var (bf, rf, rr, br) = Glasshouse(s);
        var inside = new Vector3(0, (s.RoofY + bf.Y) * 0.5f, (s.RoofFrontZ + s.RoofRearZ) * 0.5f);
        Shape.OutQuad(mb, bf, Mirror(bf), Mirror(rf), rf, inside, Color.White); // windscreen frame
        Shape.OutQuad(mb, rf, Mirror(rf), Mirror(rr), rr, inside, Color.White); // roof
        Shape.OutQuad(mb, rr, Mirror(rr), Mirror(br), br, inside, Color.White); // rear glass frame
        Shape.OutQuad(mb, bf, br, rr, rf, inside, Color.White);
        Shape.OutQuad(mb, Mirror(bf), Mirror(br), Mirror(rr), Mirror(rf), inside, Color.White);
    }

    private static void Mirrors(MeshBuilder mb, CarShape s)
    {
        var (bf, rf, _, _) = Glasshouse(s);
        // Starts 18% of the way up the windscreen pillar, then moves outwards and a little back,
        // so the mirror follows the slope of the pillar.
        var p = Vector3.Lerp(bf, rf, 0.18f) + new Vector3(0.1f, 0.02f, -0.08f);
        Shape.BoxPair(mb, p, new Vector3(0.12f, 0.08f, 0.1f), Color.White);
        // The housing is 0.1 deep, so its rear face is at -0.05. This plate is centred at -0.051
        // and 0.004 thick, which leaves it 0.003 proud of the housing instead of flickering in the
        // same plane.
        Shape.BoxPair(mb, p + new Vector3(0.01f, 0, -0.051f), new Vector3(0.1f, 0.065f, 0.004f), Black);
    }

    /// <summary>Glass panes: windscreen, side windows (split at the B-pillar) and rear glass; the inside set leaves out the windscreen.</summary>
    internal static MeshBuilder BuildGlass(CarShape s, bool inside)
    {
        var mb = new MeshBuilder();
        var (bf, rf, rr, br) = Glasshouse(s);
        var center = new Vector3(0, (s.RoofY + bf.Y) * 0.5f, (s.RoofFrontZ + s.RoofRearZ) * 0.5f);
        var glass = new Color(0.62f, 0.72f, 0.82f, 0.78f);
        const float lift = 0.012f;
        if (!inside)
        {
            Shape.Pane(mb, Mirror(bf), bf, rf, Mirror(rf), 0.07f, 0.93f, 0.06f, 0.92f, center, lift, glass);
        }

        Shape.Pane(mb, Mirror(rr), rr, br, Mirror(br), 0.08f, 0.92f, 0.1f, 0.9f, center, lift, glass);
        foreach (var side in new[] { 1f, -1f })
        {
            Vector3 M(Vector3 v) => side > 0 ? v : Mirror(v);
            var a = M(bf);
            var b = M(br);
            var c = M(rr);
            var d = M(rf);
            // The B-pillar as a fraction of the window's base line, front to rear. With the
            // windscreen base at 0.8, the pillar at -0.2 and the rear glass at -1.2 it is 1.0 /
            // 2.0 = 0.5. A NaN pillar means there is none, and -1 then selects the single pane.
            var split = float.IsNaN(s.BPillarZ) ? -1f : (s.WindscreenBaseZ - s.BPillarZ) / (s.WindscreenBaseZ - s.RearGlassBaseZ);
            if (split > 0)
            {
                // The 0.03 left out on either side of the split shows as a painted pillar: a split
                // of 0.5 gives panes from 0.06 to 0.47 and from 0.53 to 0.94.
                Shape.Pane(mb, a, b, c, d, 0.06f, split - 0.03f, 0.1f, 0.9f, center, lift, glass);
                Shape.Pane(mb, a, b, c, d, split + 0.03f, 0.94f, 0.1f, 0.9f, center, lift, glass);
            }
            else
            {
                Shape.Pane(mb, a, b, c, d, 0.06f, 0.94f, 0.1f, 0.9f, center, lift, glass);
            }
        }

        return mb;
    }

    /// <summary>Bumpers, grille, lamp lenses, plates, tail pipes, door gaps: the parts that do not take the paint.</summary>
    internal static MeshBuilder BuildTrim(CarShape s)
    {
        var mb = new MeshBuilder();
        // First and last key stations are taken as nose and tail, so the shape has to list them in
        // that order. They are the uncut stations, without the wheel arches.
        var front = s.Stations[0];
        var rear = s.Stations[^1];
        var bumper = s.BumperColor;

        // Bumpers wrap a little round the corners.
        mb.BevelBox(new Vector3(0, front.Bottom + 0.09f, s.FrontZ + 0.02f), new Vector3((front.SillHalf * 2) + 0.06f, 0.16f, 0.16f), 0.03f, bumper);
        mb.BevelBox(new Vector3(0, rear.Bottom + 0.09f, s.RearZ - 0.02f), new Vector3((rear.SillHalf * 2) + 0.06f, 0.16f, 0.16f), 0.03f, bumper);

        // Grille with slats.
        var g = s.Grille;
        mb.Box(new Vector3(0, g.Y, s.FrontZ + 0.008f), new Vector3(g.W, g.H, 0.02f), Black);
        // Three slats, at a quarter, a half and three quarters of the grille's height.
        for (var k = 1; k < 4; k++)
        {
            mb.Box(new Vector3(0, g.Y - (g.H * 0.5f) + (g.H * k / 4f), s.FrontZ + 0.02f), new Vector3(g.W - 0.02f, 0.012f, 0.012f), bumper);
        }

        // Lenses as the lamps look when off.
        foreach (var l in s.HeadLamps)
        {
            LensPair(mb, s, l, front: true, Lens, s.RoundLamps);
        }

        foreach (var l in s.FrontIndicators)
        {
            LensPair(mb, s, l, front: true, AmberLens, round: false);
        }

        foreach (var l in s.TailLamps)
        {
            LensPair(mb, s, l, front: false, TailLens, round: false);
        }

        foreach (var l in s.ReverseLamps)
        {
            LensPair(mb, s, l, front: false, Lens, round: false);
        }

        foreach (var l in s.RearIndicators)
        {
            LensPair(mb, s, l, front: false, AmberLens, round: false);
        }

        // Number plates.
        mb.Box(new Vector3(0, front.Bottom + 0.1f, s.FrontZ + 0.105f), new Vector3(0.46f, 0.11f, 0.01f), Plate);
        // Layers by depth: the bumper's face is at FrontZ + 0.10, the plate reaches 0.11 and this
        // strip 0.113. Moving the bumper forward would bury both.
        mb.Box(new Vector3(0, front.Bottom + 0.1f, s.FrontZ + 0.111f), new Vector3(0.36f, 0.04f, 0.004f), DarkPlastic);
        // The rear plate sits above the bumper, whose top is at Bottom + 0.17, so it needs to
        // clear only the tail panel.
        var rearPlateY = rear.Bottom + 0.26f;
        mb.Box(new Vector3(0, rearPlateY, s.RearZ - 0.012f), new Vector3(0.46f, 0.11f, 0.012f), Plate);
        mb.Box(new Vector3(0, rearPlateY, s.RearZ - 0.02f), new Vector3(0.36f, 0.04f, 0.004f), DarkPlastic);

        // Tail pipes.
        foreach (var p in ExhaustPositions(s))
        {
            Shape.CylinderZ(mb, p, 0.045f, 0.2f, 10, Chrome, Black);
        }

        // Door gaps and handles on both sides.
        var doorFront = s.WindscreenBaseZ - 0.05f;
        // Without a B-pillar the one long door ends near the rear of the roof; with one, the front
        // door ends at the pillar and the third gap below closes a rear door.
        var doorRear = float.IsNaN(s.BPillarZ) ? s.RoofRearZ + 0.05f : s.BPillarZ;
        foreach (var z in float.IsNaN(s.BPillarZ) ? new[] { doorFront, doorRear } : new[] { doorFront, doorRear, s.RoofRearZ - 0.15f })
        {
            var st = s.At(z);
            // The same 0.38 as the sill line in Section, so the gap stops where the rocker strip
            // begins.
            var bottom = MathF.Max(st.Bottom + 0.02f, 0.38f);
            Shape.BoxPair(mb, new Vector3(((st.SillHalf + st.BeltHalf) * 0.5f) + 0.004f, (bottom + st.BeltY) * 0.5f, z), new Vector3(0.012f, st.BeltY - bottom - 0.02f, 0.012f), Black);
        }

        // The handle sits 0.18 ahead of the front door's rear edge, using the belt width at that
        // very spot.
        var handle = s.At(doorRear + 0.18f);
        Shape.BoxPair(mb, new Vector3(handle.BeltHalf + 0.005f, handle.BeltY - 0.07f, doorRear + 0.18f), new Vector3(0.02f, 0.025f, 0.12f), bumper);
        return mb;
    }

    /// <summary>
    /// Each LampRect stands for a pair: it is drawn at +X and -X, so the shape should list one side
    /// only.
    /// </summary>
    private static void LensPair(MeshBuilder mb, CarShape s, LampRect l, bool front, Color color, bool round)
    {
        var z = front ? s.FrontZ + 0.012f : s.RearZ - 0.012f;
        foreach (var side in new[] { 1f, -1f })
        {
            var c = new Vector3(l.X * side, l.Y, z);
            if (round)
            {
                Shape.CylinderZ(mb, c, l.W * 0.5f, 0.03f, 12, color);
                // The chrome ring is 0.02 wider than the lens and set slightly back, so it shows
                // as a rim round it. The setback is towards -z, which is backwards only at the
                // front, where the round lamps are.
                Shape.CylinderZ(mb, c - new Vector3(0, 0, 0.004f), (l.W * 0.5f) + 0.02f, 0.025f, 12, Chrome);
            }
            else
            {
                mb.Box(c, new Vector3(l.W, l.H, 0.02f), color);
            }
        }
    }

    internal static List<Vector3> ExhaustPositions(CarShape s)
    {
        var rear = s.Stations[^1];
        var y = rear.Bottom + 0.02f;
        var z = s.RearZ - 0.02f;
        // Any count other than 2 gives one pipe, on the left.
        return s.ExhaustCount == 2
            ? new List<Vector3> { new(0.42f, y, z), new(-0.42f, y, z) }
            : new List<Vector3> { new(-0.45f, y, z) };
    }

    /// <summary>The glowing lenses of one light group, lifted just in front of the plain ones.</summary>
    private static GameObject LampGroup(GameObject chassis, string name, CarShape s, LampKind kind, Material material)
    {
        var go = chassis.CreateChild(name);
        var mb = new MeshBuilder();
        // The last value picks the side by the sign of x: 0 for both, -1 for left, 1 for right.
        // The default arm is the right indicator, so a new LampKind needs an arm of its own.
        var (lamps, front, sides) = kind switch
        {
            LampKind.Head => (s.HeadLamps, true, 0),
            LampKind.Brake => (s.TailLamps, false, 0),
            LampKind.Reverse => (s.ReverseLamps, false, 0),
            LampKind.IndicatorLeft => (s.FrontIndicators, true, -1),
            _ => (s.FrontIndicators, true, 1),
        };

        void Add(LampRect[] set, bool atFront)
        {
            // A plain box lens ends 0.022 from the body. This one is centred at 0.026 and 0.008
            // deep, so it starts there and covers it; changes to LensPair's depth must be matched
            // here.
            var z = atFront ? s.FrontZ + 0.026f : s.RearZ - 0.026f;
            foreach (var l in set)
            {
                foreach (var side in new[] { 1f, -1f })
                {
                    if (sides != 0 && side != sides)
                    {
                        continue;
                    }

                    var c = new Vector3(l.X * side, l.Y, z);
                    if (kind == LampKind.Head && s.RoundLamps)
                    {
                        Shape.CylinderZ(mb, c, l.W * 0.5f, 0.01f, 12, Color.White);
                    }
                    else
                    {
                        mb.Box(c, new Vector3(l.W, l.H, 0.008f), Color.White);
                    }
                }
            }
        }

        Add(lamps, front);
        // Front and rear indicators of a side go into the same mesh, so they light and go out as
        // one object.
        if (kind is LampKind.IndicatorLeft or LampKind.IndicatorRight)
        {
            Add(s.RearIndicators, false);
        }

        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        r.Material = material;
        r.CastShadows = false;
        return go;
    }

    /// <summary>The under-glow: a soft-edged sheet just above the ground, bright in the middle and fading out.</summary>
    internal static MeshBuilder BuildNeon(CarShape s)
    {
        // A light tube under the sills lights the road: brightest along the tube, fading smoothly outwards
        // (faster at first, as light on a surface does), softly filled under the car.
        var mb = new MeshBuilder();
        // Based on the widest sill: the tube ring lies 0.10 inside it, the middle ring 0.15
        // outside and the outer ring 0.50 outside.
        var hx = s.Stations.Max(st => st.SillHalf) + 0.35f;
        var hzF = s.FrontZ - 0.2f;
        var hzR = s.RearZ + 0.2f;
        const float y = 0.03f;
        var tube = Ring(hx - 0.45f, hzF - 0.35f, hzR + 0.35f);
        var middle = Ring(hx - 0.2f, hzF - 0.1f, hzR + 0.1f);
        var outer = Ring(hx + 0.15f, hzF + 0.35f, hzR - 0.35f);
        var bright = new Color(1, 1, 1, 0.9f);
        var half = new Color(1, 1, 1, 0.32f);
        var under = new Color(1, 1, 1, 0.55f);
        var clear = new Color(1, 1, 1, 0f);
        var centre = new Vector3(0, y, (hzF + hzR) * 0.5f);
        for (var k = 0; k < 4; k++)
        {
            var n = (k + 1) % 4;
            Shape.FacingTriangle(mb, centre, tube[k], tube[n], Vector3.UnitY, under);
            // Opacity falls from 0.9 to 0.32 over the first 0.25 sideways, then from 0.32 to 0
            // over the next 0.35. Reaching zero at the outer ring is what hides the edge of the
            // sheet.
            Fade(tube[k], tube[n], middle[n], middle[k], bright, half);
            Fade(middle[k], middle[n], outer[n], outer[k], half, clear);
        }

        return mb;

        Vector3[] Ring(float x, float front, float rear) => [new(-x, y, front), new(x, y, front), new(x, y, rear), new(-x, y, rear)];

        // Expects a and b on the inner ring, c and d on the outer one, with d next to a. The
        // colours are reordered along with the corners, or the glow would fade the wrong way.
        void Fade(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color inner, Color outerColor)
        {
            // Facing up whichever way the corners run.
            if (Vector3.Cross(b - a, d - a).Y >= 0)
            {
                mb.Quad(a, b, c, d, inner, inner, outerColor, outerColor);
            }
            else
            {
                mb.Quad(a, d, c, b, inner, outerColor, outerColor, inner);
            }
        }
    }
}
