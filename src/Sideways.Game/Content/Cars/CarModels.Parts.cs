/*
 * Builds the swappable hoods, roofs and spoilers of a car from boxes, bevelled boxes, wedges and
 * posts. A frame function reads the car's shape and returns a PartFrame, whose local origin lies
 * on or near the body surface with x right, y up from that surface and z forward. The three build
 * methods then place their shapes in that frame, sizing many of them as fractions of its length
 * and half width, so one recipe adapts to different bodies. Each call fills two new mesh builders,
 * one for painted shapes and one for trim, and shares no state with other calls.
 */
using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Cars;

/// <summary>A local frame on a body surface (hood, roof, tail) that part shapes are placed in.</summary>
internal readonly struct PartFrame
{
    /// <summary>
    /// Maps frame coordinates to car coordinates; every shape drawn through the frame ends with
    /// this matrix.
    /// </summary>
    private readonly Matrix4x4 place;

    public PartFrame(Vector3 origin, float pitchRadians, float length, float halfWidth)
    {
        // Row-vector order: the pitch applies first, about the frame's own origin, and the move
        // second. Swapped, the pitch would swing the origin itself around the car's x axis.
        place = Matrix4x4.CreateRotationX(pitchRadians) * Matrix4x4.CreateTranslation(origin);
        Length = length;
        HalfWidth = halfWidth;
    }

    /// <summary>
    /// Full extent along local z, measured on the slope. The frame is centred, so the surface runs
    /// from -Length/2 at the rear to +Length/2 at the front.
    /// </summary>
    public float Length { get; }

    /// <summary>
    /// Usable distance from the centre line to either side; the frame functions have already taken
    /// a small edge margin off it.
    /// </summary>
    public float HalfWidth { get; }

    /// <summary>
    /// Turns the shape about its own centre, moves it to c, then applies the frame. Callers
    /// therefore pass a zero centre to the mesh builder and give the position here; passing it in
    /// both places would offset the shape twice.
    /// </summary>
    private Matrix4x4 At(Vector3 c, float yawDeg = 0, float pitchDeg = 0) =>
        Matrix4x4.CreateRotationX(pitchDeg * Sideways.Engine.Scene.Euler.Deg2Rad) * Matrix4x4.CreateRotationY(yawDeg * Sideways.Engine.Scene.Euler.Deg2Rad) * Matrix4x4.CreateTranslation(c) * place;

    public void Box(MeshBuilder mb, Vector3 c, Vector3 size, Color color, float pitchDeg = 0) => mb.Box(Vector3.Zero, size, color, At(c, 0, pitchDeg));

    /// <summary>
    /// The bevel is in metres and does not scale with the size, unlike the many sizes given as
    /// fractions of the frame.
    /// </summary>
    public void Bevel(MeshBuilder mb, Vector3 c, Vector3 size, float bevel, Color color, float pitchDeg = 0) => mb.BevelBox(Vector3.Zero, size, bevel, color, At(c, 0, pitchDeg));

    /// <summary>A ramp rising towards the rear (-z) when <paramref name="risingBack"/>, else towards the front.</summary>
    public void Wedge(MeshBuilder mb, Vector3 c, Vector3 size, Color color, bool risingBack) => mb.Wedge(Vector3.Zero, size, color, At(c, risingBack ? 180 : 0));

    /// <summary>
    /// Both radii are equal, giving a straight eight-sided post.
    /// </summary>
    public void Post(MeshBuilder mb, Vector3 c, float radius, float height, Color color) => mb.CylinderY(Vector3.Zero, radius, radius, height, 8, color, At(c));

    /// <summary>
    /// Takes the right-hand centre and mirrors only its x, so a centre at x = 0 would draw two
    /// boxes in the same place.
    /// </summary>
    public void Pair(MeshBuilder mb, Vector3 right, Vector3 size, Color color, float pitchDeg = 0)
    {
        Box(mb, right, size, color, pitchDeg);
        Box(mb, right with { X = -right.X }, size, color, pitchDeg);
    }
}

public static partial class CarModels
{
    internal static PartFrame HoodFrame(CarShape s)
    {
        // The panel stops 10 cm behind the nose and 3 cm ahead of the windscreen base, so it
        // touches neither end of the deck.
        var zf = s.FrontZ - 0.1f;
        var zr = s.WindscreenBaseZ - 0.03f;
        var yf = s.At(zf).DeckY;
        var yr = s.At(zr).DeckY;
        // Length along the slope, not along z. On the first car the ends are z 2.12 and 0.47 with
        // deck heights 0.63 and about 0.80, which gives about 1.66 m and a pitch near 6 degrees.
        var len = MathF.Sqrt(((zf - zr) * (zf - zr)) + ((yf - yr) * (yf - yr)));
        // Positive when the rear is higher: a positive turn about x lowers the +z end, so the
        // frame drops towards the nose.
        var pitch = MathF.Asin((yr - yf) / len);
        // The narrower end decides the width, because the panel is a rectangle and would otherwise
        // overhang there.
        var half = MathF.Min(s.At(zf).DeckHalf, s.At(zr).DeckHalf) - 0.03f;
        // The origin is the midpoint between the two deck points, raised 4 mm to keep the panel
        // from coinciding with that line.
        return new PartFrame(new Vector3(0, ((yf + yr) * 0.5f) + 0.004f, (zf + zr) * 0.5f), pitch, len, half);
    }

    /// <summary>
    /// The roof is treated as level, so the pitch is zero and the length is simply the z distance
    /// between its ends.
    /// </summary>
    internal static PartFrame RoofFrame(CarShape s) =>
        new(new Vector3(0, s.RoofY + 0.003f, (s.RoofFrontZ + s.RoofRearZ) * 0.5f), 0, s.RoofFrontZ - s.RoofRearZ, s.RoofHalf - 0.03f);

    /// <summary>The boot lid's trailing edge; on the hatch there is no boot, so its spoilers sit on the roof's end.</summary>
    internal static PartFrame TailFrame(CarShape s)
    {
        // The gap between rear glass and tail tells the bodies apart: 0.52 m and 1.08 m on the
        // first two cars, 0.10 m on the third. BuildSpoiler repeats this test for its heights, so
        // the two limits must change together.
        if (s.RearGlassBaseZ - s.RearZ < 0.3f)
        {
            return new PartFrame(new Vector3(0, s.RoofY - 0.01f, s.RoofRearZ - 0.02f), 0, 0.3f, s.RoofHalf - 0.02f);
        }

        // The frame's origin is 16 cm ahead of the tail, and spoiler z offsets count from there;
        // -0.16 is level with the end of the body.
        var z = s.RearZ + 0.16f;
        var st = s.At(z);
        return new PartFrame(new Vector3(0, st.DeckY, z), 0, 0.3f, st.DeckHalf - 0.03f);
    }

    /// <summary>Hoods: stock, power bulge, scoop, twin vents, carbon with pins, cowl induction, blower.</summary>
    internal static (MeshBuilder Paint, MeshBuilder Trim) BuildHood(CarShape s, int variant)
    {
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();
        var f = HoodFrame(s);
        var l = f.Length;
        var w = f.HalfWidth;
        var skin = variant == 4 ? new Color(0.09f, 0.09f, 0.1f) : Color.White;
        // Every variant gets this base panel, filling y 0 to 0.016. Details below start lower than
        // its top so that they sink in and leave no gap.
        f.Bevel(paint, new Vector3(0, 0.008f, 0), new Vector3(2 * w, 0.016f, l), 0.008f, skin);
        switch (variant)
        {
            case 0:
                // Stock: only the panel and its shut line at the front.
                f.Box(trim, new Vector3(0, 0.017f, (l * 0.5f) - 0.04f), new Vector3(2 * w, 0.004f, 0.01f), Black);
                break;
            case 1:
                // Trim stays empty for this variant, so callers must accept a builder without
                // triangles.
                f.Bevel(paint, new Vector3(0, 0.04f, -0.06f * l), new Vector3(0.9f * w, 0.07f, 0.78f * l), 0.035f, Color.White);
                break;
            case 2:
                f.Bevel(paint, new Vector3(0, 0.06f, -0.12f * l), new Vector3(0.6f * w, 0.11f, 0.42f * l), 0.03f, Color.White);
                // The scoop's front face is at -0.12 + 0.21 = 0.09 of the length. The extra 4 mm
                // leaves the 1 cm deep mouth sunk 1 mm and standing 9 mm proud, so the two faces
                // do not flicker.
                f.Box(trim, new Vector3(0, 0.065f, (-0.12f * l) + (0.21f * l) + 0.004f), new Vector3(0.48f * w, 0.065f, 0.01f), Black);
                break;
            case 3:
                foreach (var x in new[] { 0.48f * w, -0.48f * w })
                {
                    f.Bevel(paint, new Vector3(x, 0.025f, 0.02f * l), new Vector3(0.42f * w, 0.035f, 0.38f * l), 0.015f, Color.White);
                    // Slats sit at -0.14, -0.05, 0.04 and 0.13 of the length, inside the raised
                    // panel's range of -0.17 to 0.21.
                    for (var k = 0; k < 4; k++)
                    {
                        f.Box(trim, new Vector3(x, 0.044f, (-0.14f + (k * 0.09f)) * l), new Vector3(0.34f * w, 0.006f, 0.04f * l), Black);
                    }
                }

                break;
            case 4:
                // Carbon: a woven-looking dark panel with a centre ridge and two bonnet pins.
                for (var k = 0; k < 8; k++)
                {
                    // Centre of the k-th of eight equal bands, from -0.4375 to 0.4375 of the
                    // length. Each strip is l/16 long, half a band, so strips and bare panel
                    // alternate.
                    var z = (-0.5f + ((k + 0.5f) / 8f)) * l;
                    f.Box(paint, new Vector3(0, 0.0165f, z), new Vector3(2 * w * 0.98f, 0.002f, l / 16f), new Color(0.16f, 0.16f, 0.18f));
                }

                f.Bevel(paint, new Vector3(0, 0.03f, 0), new Vector3(0.25f * w, 0.03f, 0.9f * l), 0.012f, skin);
                foreach (var x in new[] { 0.7f * w, -0.7f * w })
                {
                    f.Post(trim, new Vector3(x, 0.01f, 0.4f * l), 0.03f, 0.025f, Chrome);
                }

                break;
            case 5:
                f.Wedge(paint, new Vector3(0, 0.06f, -0.24f * l), new Vector3(0.7f * w, 0.11f, 0.5f * l), Color.White, risingBack: true);
                // The wedge is tallest at its rear face, at -0.49 of the length; the dark opening
                // covers that face and stands 2 mm behind it.
                f.Box(trim, new Vector3(0, 0.065f, (-0.49f * l) + 0.004f), new Vector3(0.62f * w, 0.08f, 0.012f), Black);
                break;
            // Also taken by any index outside 0 to 5, so a bad variant draws this hood instead of
            // failing.
            default:
                // Blower: a supercharger through the hood with an intake scoop on top.
                f.Bevel(paint, new Vector3(0, 0.03f, 0.05f * l), new Vector3(0.62f * w, 0.05f, 0.42f * l), 0.02f, Color.White);
                f.Bevel(trim, new Vector3(0, 0.11f, 0.05f * l), new Vector3(0.45f * w, 0.14f, 0.32f * l), 0.03f, Chrome);
                f.Bevel(trim, new Vector3(0, 0.22f, 0.08f * l), new Vector3(0.38f * w, 0.1f, 0.22f * l), 0.02f, Black);
                f.Box(trim, new Vector3(0, 0.23f, (0.19f * l) + 0.005f), new Vector3(0.3f * w, 0.06f, 0.01f), DarkPlastic);
                for (var k = 0; k < 4; k++)
                {
                    f.Box(trim, new Vector3(0.46f * w * (k < 2 ? 1 : -1), 0.11f, ((k % 2) - 0.5f) * 0.2f * l), new Vector3(0.04f, 0.1f, 0.03f), DarkPlastic);
                }

                break;
        }

        return (paint, trim);
    }

    /// <summary>Roofs: plain, sunroof, rails, scoop, light bar, roof box, vortex fins.</summary>
    internal static (MeshBuilder Paint, MeshBuilder Trim) BuildRoof(CarShape s, int variant)
    {
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();
        var f = RoofFrame(s);
        var l = f.Length;
        var w = f.HalfWidth;
        // The shared roof skin, 14 mm thick; variant 0 is this alone and leaves trim empty.
        f.Bevel(paint, new Vector3(0, 0.007f, 0), new Vector3(2 * w, 0.014f, l), 0.007f, Color.White);
        switch (variant)
        {
            case 0:
                break;
            case 1:
                f.Box(trim, new Vector3(0, 0.016f, 0.12f * l), new Vector3(1.1f * w, 0.006f, 0.5f * l), DarkPlastic);
                // The inner pane tops out at 21 mm against 19 mm for the surround, so it shows
                // above it.
                f.Box(trim, new Vector3(0, 0.019f, 0.12f * l), new Vector3(1.0f * w, 0.004f, 0.44f * l), Black);
                break;
            case 2:
                foreach (var x in new[] { 0.82f * w, -0.82f * w })
                {
                    f.Box(trim, new Vector3(x, 0.07f, 0), new Vector3(0.035f, 0.03f, 0.95f * l), Chrome);
                    foreach (var z in new[] { -0.42f * l, 0f, 0.42f * l })
                    {
                        f.Box(trim, new Vector3(x, 0.035f, z), new Vector3(0.04f, 0.06f, 0.05f), DarkPlastic);
                    }
                }

                // The crossbars are 1.64 half widths long, exactly the distance between the rails
                // at plus and minus 0.82.
                f.Box(trim, new Vector3(0, 0.09f, 0.3f * l), new Vector3(1.64f * w, 0.025f, 0.04f), DarkPlastic);
                f.Box(trim, new Vector3(0, 0.09f, -0.3f * l), new Vector3(1.64f * w, 0.025f, 0.04f), DarkPlastic);
                break;
            case 3:
                f.Bevel(paint, new Vector3(0, 0.05f, 0.2f * l), new Vector3(0.5f * w, 0.09f, 0.4f * l), 0.03f, Color.White);
                f.Box(trim, new Vector3(0, 0.05f, (0.4f * l) + 0.004f), new Vector3(0.4f * w, 0.055f, 0.01f), Black);
                break;
            case 4:
                f.Box(trim, new Vector3(0, 0.1f, 0.42f * l), new Vector3(1.7f * w, 0.04f, 0.05f), Black);
                // Lamps are spaced by roof width but are a fixed 16 cm wide. The inner pair is 0.4
                // half widths apart, so a half width under 0.4 m would make them overlap.
                foreach (var x in new[] { 0.62f * w, 0.2f * w, -0.2f * w, -0.62f * w })
                {
                    f.Box(trim, new Vector3(x, 0.15f, 0.44f * l), new Vector3(0.16f, 0.11f, 0.07f), Black);
                    f.Box(trim, new Vector3(x, 0.15f, (0.44f * l) + 0.037f), new Vector3(0.13f, 0.085f, 0.006f), new Color(0.98f, 0.92f, 0.6f));
                }

                f.Pair(trim, new Vector3(0.8f * w, 0.05f, 0.42f * l), new Vector3(0.03f, 0.08f, 0.03f), Black);
                break;
            case 5:
                f.Pair(trim, new Vector3(0.7f * w, 0.04f, 0), new Vector3(0.04f, 0.05f, 0.8f * l), DarkPlastic);
                f.Bevel(trim, new Vector3(0, 0.17f, -0.02f * l), new Vector3(1.3f * w, 0.2f, 0.85f * l), 0.07f, new Color(0.2f, 0.21f, 0.24f));
                break;
            default:
                // Seven fins from -0.75 to 0.75 of the half width, one of them on the centre line.
                for (var k = 0; k < 7; k++)
                {
                    var x = (-0.75f + (k * 0.25f)) * w;
                    f.Wedge(paint, new Vector3(x, 0.04f, -0.38f * l), new Vector3(0.02f, 0.07f, 0.14f), Color.White, risingBack: true);
                }

                f.Wedge(paint, new Vector3(0, 0.05f, 0.1f * l), new Vector3(0.05f, 0.09f, 0.3f), Color.White, risingBack: true);
                break;
        }

        return (paint, trim);
    }

    /// <summary>Spoilers: lip, ducktail, low wing, GT wing on swan necks, double-deck wing, roof visor, wide wing with big end plates.</summary>
    internal static (MeshBuilder Paint, MeshBuilder Trim) BuildSpoiler(CarShape s, int variant)
    {
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();
        // The visor needs the roof's rear edge on every car, so it skips the tail frame even where
        // there is a boot.
        var f = variant == 5 ? RoofFrame(s) : TailFrame(s);
        var w = f.HalfWidth;
        // The roof frame is centred on the roof, so its rear edge lies half a length behind the
        // origin; tail frames already start near the edge and need no shift.
        var rearOfRoof = variant == 5 ? -(f.Length * 0.5f) : 0f;
        // On the hatch the wings stand on the roof, so they stand lower there.
        var h = variant != 5 && s.RearGlassBaseZ - s.RearZ < 0.3f ? 0.5f : 1f;
        switch (variant)
        {
            case 0:
                f.Wedge(paint, new Vector3(0, 0.02f, -0.08f), new Vector3(2 * w, 0.04f, 0.12f), Color.White, risingBack: true);
                break;
            case 1:
                f.Wedge(paint, new Vector3(0, 0.05f, -0.06f), new Vector3(2 * w, 0.1f, 0.3f), Color.White, risingBack: true);
                // A thin strip closing the ducktail's rear edge, which the wedge reaches at z =
                // -0.21.
                f.Box(paint, new Vector3(0, 0.095f, -0.215f), new Vector3(2 * w, 0.012f, 0.02f), Color.White);
                break;
            case 2:
                // Centre height is half the post height, so posts stand on the surface and reach
                // 0.14 h, just meeting the wing's underside. Change both numbers together.
                f.Pair(trim, new Vector3(0.62f * w, 0.07f * h, -0.05f), new Vector3(0.03f, 0.14f * h, 0.1f), Black);
                f.Bevel(paint, new Vector3(0, 0.15f * h, -0.08f), new Vector3(2 * w, 0.03f, 0.22f), 0.012f, Color.White, pitchDeg: -6);
                break;
            case 3:
                // Swan-neck posts hang the wing from above, high in clean air.
                foreach (var x in new[] { 0.45f * w, -0.45f * w })
                {
                    f.Box(trim, new Vector3(x, 0.14f * h, -0.02f), new Vector3(0.025f, 0.28f * h, 0.08f), Black, pitchDeg: 10);
                    f.Box(trim, new Vector3(x, 0.33f * h, -0.12f), new Vector3(0.025f, 0.08f * h, 0.14f), Black);
                }

                f.Bevel(paint, new Vector3(0, 0.37f * h, -0.16f), new Vector3((2 * w) + 0.06f, 0.03f, 0.28f), 0.012f, Color.White, pitchDeg: -8);
                f.Pair(trim, new Vector3(w + 0.04f, 0.35f * h, -0.16f), new Vector3(0.018f, 0.14f * h, 0.34f), Black);
                break;
            case 4:
                f.Pair(trim, new Vector3(0.6f * w, 0.1f * h, -0.05f), new Vector3(0.03f, 0.2f * h, 0.1f), Black);
                f.Bevel(paint, new Vector3(0, 0.2f * h, -0.06f), new Vector3(2 * w, 0.028f, 0.2f), 0.01f, Color.White, pitchDeg: -4);
                // The upper deck has no posts of its own; the end plates, spanning 0.165 h to
                // 0.295 h, link it to the lower one.
                f.Bevel(paint, new Vector3(0, 0.27f * h, -0.16f), new Vector3(2 * w, 0.024f, 0.13f), 0.01f, Color.White, pitchDeg: -14);
                f.Pair(trim, new Vector3(w + 0.01f, 0.23f * h, -0.1f), new Vector3(0.016f, 0.13f * h, 0.28f), Black);
                break;
            case 5:
                // A visor off the roof's trailing edge, over the rear glass.
                f.Bevel(paint, new Vector3(0, 0.01f, rearOfRoof - 0.1f), new Vector3(2 * w, 0.025f, 0.24f), 0.01f, Color.White, pitchDeg: 8);
                f.Pair(paint, new Vector3(w - 0.02f, -0.02f, rearOfRoof - 0.1f), new Vector3(0.03f, 0.07f, 0.24f), Color.White);
                break;
            default:
                f.Pair(trim, new Vector3(0.78f * w, 0.11f * h, -0.06f), new Vector3(0.04f, 0.22f * h, 0.12f), Black);
                f.Bevel(paint, new Vector3(0, 0.23f * h, -0.12f), new Vector3((2 * w) + 0.24f, 0.04f, 0.34f), 0.015f, Color.White, pitchDeg: -5);
                f.Box(trim, new Vector3(0, 0.265f * h, -0.29f), new Vector3((2 * w) + 0.24f, 0.04f * h, 0.012f), Black);
                // The wing overhangs by 0.12 m a side; adding half the 2 cm plate gives 0.13,
                // which sets the plate flush against the wing tip. A wider wing needs this offset
                // moved too.
                f.Pair(trim, new Vector3(w + 0.13f, 0.2f * h, -0.12f), new Vector3(0.02f, 0.26f * h, 0.46f), Black);
                break;
        }

        return (paint, trim);
    }
}
