using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Cars;

public static partial class CarModels
{
    internal static readonly Color Tyre = new(0.09f, 0.09f, 0.1f);
    internal static readonly Color Silver = new(0.8f, 0.81f, 0.84f);
    internal static readonly Color Gold = new(0.86f, 0.68f, 0.24f);
    internal static readonly Color Bronze = new(0.55f, 0.37f, 0.18f);
    internal static readonly Color WhiteRim = new(0.93f, 0.93f, 0.92f);
    internal static readonly Color GunMetal = new(0.3f, 0.31f, 0.34f);
    internal static readonly Color Hub = new(0.12f, 0.12f, 0.13f);

    /// <summary>
    /// One wheel of set <paramref name="variant"/>: the tyre (same size in every set, it is what the physics rolls)
    /// and a rim whose face looks out to +x on the right side (<paramref name="side"/> 1) or -x on the left (-1).
    /// Sets: five-spoke, steel, cross-spoke mesh, deep dish, turbine, aero disc, big six-spoke.
    /// </summary>
    internal static MeshBuilder BuildWheel(CarShape s, int variant, float side) => BuildWheel(s.WheelRadius, s.WheelWidth, variant, side);

    /// <summary>
    /// A light pressed-steel wheel for the City's traffic and police: tyre, steel face and chrome cap in about a
    /// quarter of the vertices of a player's wheel (forty cars wear four each, and the software renderer pays per vertex).
    /// </summary>
    internal static MeshBuilder BuildStreetWheel(float r, float w, float side)
    {
        var mb = new MeshBuilder();
        var hw = w * 0.5f;
        mb.CylinderX(Vector3.Zero, r, w, 12, Tyre, null, new Color(0.14f, 0.14f, 0.15f));
        mb.CylinderX(new Vector3(side * (hw + 0.004f), 0, 0), r * 0.62f, 0.008f, 12, new Color(0.56f, 0.57f, 0.6f));
        mb.CylinderX(new Vector3(side * (hw + 0.012f), 0, 0), r * 0.16f, 0.01f, 8, Chrome);
        return mb;
    }

    /// <summary>
    /// <see cref="BuildStreetWheel"/> as it shows from <see cref="FarStreetWheelDistance"/> metres on: an eight-sided
    /// tyre and its steel face, with no cap (under a pixel there), in about a quarter of its vertices.
    /// </summary>
    internal const float FarStreetWheelDistance = 40f;

    internal static MeshBuilder BuildFarStreetWheel(float r, float w, float side)
    {
        var mb = new MeshBuilder();
        var hw = w * 0.5f;
        mb.CylinderX(Vector3.Zero, r, w, 8, Tyre, null, new Color(0.14f, 0.14f, 0.15f));
        mb.Disc(new Vector3(side * (hw + 0.004f), 0, 0), new Vector3(side, 0, 0), r * 0.62f, 8, new Color(0.56f, 0.57f, 0.6f));
        return mb;
    }

    /// <summary>Where a wheel of radius <paramref name="r"/> shows under 90 pixels across, and its far form takes over.</summary>
    internal static float FarWheelDistance(float r) => 2f * r * MeshRenderer.FarReferenceFocalPixels / 90f;

    /// <summary>
    /// One wheel of set <paramref name="variant"/> for a tyre of radius <paramref name="r"/> and width <paramref name="w"/>.
    /// Its <paramref name="far"/> form, for a wheel under a hundred pixels across, has two thirds of the sides round
    /// the axle and the faces of the rim's lip, hub and cap without their unseen backs and edges: the same outline
    /// within a pixel in about 45 % of the vertices.
    /// </summary>
    internal static MeshBuilder BuildWheel(float r, float w, int variant, float side, bool far = false)
    {
        var mb = new MeshBuilder();
        var round = far ? FarTyreSegments : TyreSegments;
        var face = side * ((w * 0.5f) - 0.012f);
        float rimRatio = variant switch { 1 => 0.6f, 2 => 0.72f, 3 => 0.66f, 4 => 0.68f, 5 => 0.66f, 6 => 0.8f, _ => 0.7f };
        var rr = r * rimRatio;

        // Tyre: a tread band, rounded shoulders and flat sidewalls down to the rim, open in the middle.
        var sidewall = new Color(0.14f, 0.14f, 0.15f);
        var hw = w * 0.5f;
        Band(mb, -hw * 0.86f, hw * 0.86f, r, r, Tyre, outwards: true, round);
        Band(mb, hw * 0.86f, hw, r, r * 0.93f, sidewall, outwards: true, round);
        Band(mb, -hw * 0.86f, -hw, r, r * 0.93f, sidewall, outwards: true, round);
        Annulus(mb, hw, rr, r * 0.93f, 1f, sidewall, round);
        Annulus(mb, -hw, rr, r * 0.93f, -1f, sidewall, round);

        // The rim's barrel inside the opening, and the dark hub behind the spokes.
        Band(mb, face - (side * 0.045f), side * hw, rr, rr, GunMetal, outwards: false, round);
        ThinDisc(mb, new Vector3(face - (side * 0.045f), 0, 0), side, rr, 0.01f, 16, Hub, far);

        switch (variant)
        {
            case 0:
                Spokes(mb, face, side, 5, rr, 0.06f, 0.02f, Silver, 0f, far);
                Ring(mb, face, rr, 0.025f, 0.03f, 16, Silver, far);
                Cap(mb, face, side, 0.06f, Silver, far);
                break;
            case 1:
                // Pressed steel: a full dished face with round holes and a small chrome cap.
                ThinDisc(mb, new Vector3(face - (side * 0.015f), 0, 0), side, rr, 0.012f, 16, new Color(0.16f, 0.16f, 0.17f), far);
                for (var k = 0; k < 6; k++)
                {
                    var a = k * MathF.Tau / 6f;
                    var p = new Vector3(face - (side * 0.004f), MathF.Cos(a) * rr * 0.62f, MathF.Sin(a) * rr * 0.62f);
                    ThinDisc(mb, p, side, 0.025f, 0.012f, 6, Hub, far);
                }

                Ring(mb, face, rr, 0.02f, 0.02f, 16, new Color(0.22f, 0.22f, 0.24f), far);
                Cap(mb, face, side, 0.055f, Chrome, far);
                break;
            case 2:
                Spokes(mb, face, side, 10, rr, 0.022f, 0.015f, Gold, 12f, far);
                Spokes(mb, face, side, 10, rr, 0.022f, 0.015f, Gold, -12f, far);
                Ring(mb, face, rr, 0.03f, 0.03f, 20, Silver, far);
                Cap(mb, face, side, 0.05f, Gold, far);
                break;
            case 3:
                // Deep dish: the spokes sit far in behind a wide polished lip.
                Spokes(mb, face - (side * 0.06f), side, 6, rr * 0.75f, 0.05f, 0.02f, GunMetal, 0f, far);
                Ring(mb, face - (side * 0.03f), rr * 0.8f, 0.012f, 0.07f, 18, Chrome, far);
                Ring(mb, face, rr, rr * 0.22f, 0.02f, 18, Chrome, far);
                Cap(mb, face - (side * 0.05f), side, 0.05f, Chrome, far);
                break;
            case 4:
                for (var k = 0; k < 10; k++)
                {
                    var a = k * 36f;
                    Blade(mb, face, side, a, rr, WhiteRim, far);
                }

                Ring(mb, face, rr, 0.02f, 0.025f, 16, WhiteRim, far);
                Cap(mb, face, side, 0.08f, WhiteRim, far);
                break;
            case 5:
                ThinDisc(mb, new Vector3(face, 0, 0), side, rr, 0.014f, 16, new Color(0.72f, 0.74f, 0.78f), far);
                for (var k = 0; k < 4; k++)
                {
                    var a = (k * 90f) + 45f;
                    SpokeBox(mb, face + (side * 0.009f), side, a, rr * 0.72f, 0.03f, rr * 0.3f, 0.004f, Hub, far: far);
                }

                Cap(mb, face + (side * 0.008f), side, 0.04f, Silver, far);
                break;
            default:
                // Big six-spoke split into Ys, on a low-profile tyre.
                for (var k = 0; k < 6; k++)
                {
                    var a = k * 60f;
                    SpokeBox(mb, face, side, a, rr * 0.38f, 0.05f, rr * 0.55f, 0.025f, Bronze, far: far);
                    SpokeBox(mb, face, side, a + 9f, rr * 0.8f, 0.028f, rr * 0.38f, 0.025f, Bronze, far: far);
                    SpokeBox(mb, face, side, a - 9f, rr * 0.8f, 0.028f, rr * 0.38f, 0.025f, Bronze, far: far);
                }

                Ring(mb, face, rr, 0.022f, 0.03f, 20, Bronze, far);
                Cap(mb, face, side, 0.055f, Black, far);
                break;
        }

        return mb;
    }

    private const int TyreSegments = 18;
    private const int FarTyreSegments = 12;

    /// <summary>A ring of quads round the axle from (x0, r0) to (x1, r1), facing away from the axle or towards it.</summary>
    private static void Band(MeshBuilder mb, float x0, float x1, float r0, float r1, Color color, bool outwards, int segments)
    {
        for (var k = 0; k < segments; k++)
        {
            var a0 = k * MathF.Tau / segments;
            var a1 = (k + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            var p0 = new Vector3(x0, 0, 0) + (d0 * r0);
            var p1 = new Vector3(x0, 0, 0) + (d1 * r0);
            var p2 = new Vector3(x1, 0, 0) + (d1 * r1);
            var p3 = new Vector3(x1, 0, 0) + (d0 * r1);
            var radial = (d0 + d1) * 0.5f;
            // Shoulders lean outwards along the axle as well as away from it.
            var facing = outwards ? radial + new Vector3(MathF.Sign(x0 + x1) * 0.3f, 0, 0) : -radial;
            Shape.FacingQuad(mb, p0, p1, p2, p3, facing, color);
        }
    }

    /// <summary>A flat ring between two radii at x, facing along +x (<paramref name="facing"/> 1) or -x.</summary>
    private static void Annulus(MeshBuilder mb, float x, float inner, float outer, float facing, Color color, int segments)
    {
        for (var k = 0; k < segments; k++)
        {
            var a0 = k * MathF.Tau / segments;
            var a1 = (k + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            var c = new Vector3(x, 0, 0);
            Shape.FacingQuad(mb, c + (d0 * inner), c + (d1 * inner), c + (d1 * outer), c + (d0 * outer), new Vector3(facing, 0, 0), color);
        }
    }

    private static void Spokes(MeshBuilder mb, float face, float side, int count, float rr, float width, float depth, Color color, float twist, bool far)
    {
        for (var k = 0; k < count; k++)
        {
            var a = (k * 360f / count) + twist;
            SpokeBox(mb, face, side, a, rr * 0.5f, width, rr * 0.95f, depth, color, twist, far);
        }
    }

    /// <summary>A box on the wheel face at a polar position, lying along the radius (turned by <paramref name="lean"/> degrees off it).</summary>
    private static void SpokeBox(MeshBuilder mb, float face, float side, float angleDeg, float radiusAtCenter, float width, float length, float depth, Color color, float lean = 0f, bool far = false)
    {
        var a = angleDeg * Sideways.Engine.Scene.Euler.Deg2Rad;
        var m = Matrix4x4.CreateRotationX(lean * Sideways.Engine.Scene.Euler.Deg2Rad)
            * Matrix4x4.CreateTranslation(0, radiusAtCenter, 0)
            * Matrix4x4.CreateRotationX(a)
            * Matrix4x4.CreateTranslation(face - (side * depth * 0.5f), 0, 0);
        Bar(mb, new Vector3(depth, length, width), color, m, side, far);
    }

    private static void Blade(MeshBuilder mb, float face, float side, float angleDeg, float rr, Color color, bool far)
    {
        var a = angleDeg * Sideways.Engine.Scene.Euler.Deg2Rad;
        var m = Matrix4x4.CreateRotationY(side * 0.5f)
            * Matrix4x4.CreateTranslation(0, rr * 0.55f, 0)
            * Matrix4x4.CreateRotationX(a)
            * Matrix4x4.CreateTranslation(face - (side * 0.02f), 0, 0);
        Bar(mb, new Vector3(0.012f, rr * 0.8f, 0.05f), color, m, side, far);
    }

    /// <summary>A box about the origin placed by <paramref name="m"/>; far off only its face towards <paramref name="side"/> and its two long sides.</summary>
    private static void Bar(MeshBuilder mb, Vector3 size, Color color, Matrix4x4 m, float side, bool far)
    {
        if (!far)
        {
            mb.Box(Vector3.Zero, size, color, m);
            return;
        }

        var h = size * 0.5f;
        Vector3 P(int k) => Vector3.Transform(new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z), m);

        // Corners and windings as a box's: bit 1 is +x, bit 2 +y, bit 4 +z.
        if (side > 0)
        {
            mb.Quad(P(5), P(1), P(3), P(7), color);
        }
        else
        {
            mb.Quad(P(0), P(4), P(6), P(2), color);
        }

        mb.Quad(P(4), P(5), P(7), P(6), color);
        mb.Quad(P(1), P(0), P(2), P(3), color);
    }

    /// <summary>A ring of boxes round the axle on the wheel face (rim lips, dish walls); far off, its front and inner faces only.</summary>
    private static void Ring(MeshBuilder mb, float face, float radius, float thickness, float depth, int segments, Color color, bool far)
    {
        var outwards = MathF.Sign(face);
        if (far)
        {
            var round = Far(segments);
            Annulus(mb, face, radius - thickness, radius, outwards, color, round);
            Band(mb, face, face - (outwards * depth), radius - thickness, radius - thickness, color, outwards: false, round);
            return;
        }

        var chord = 2f * radius * MathF.Sin(MathF.PI / segments) * 1.08f;
        for (var k = 0; k < segments; k++)
        {
            var a = k * MathF.Tau / segments;
            var m = Matrix4x4.CreateTranslation(0, radius - (thickness * 0.5f), 0)
                * Matrix4x4.CreateRotationX(a)
                * Matrix4x4.CreateTranslation(face - (MathF.Sign(face) * depth * 0.5f), 0, 0);
            mb.Box(Vector3.Zero, new Vector3(depth, thickness, chord), color, m);
        }
    }

    private static void Cap(MeshBuilder mb, float face, float side, float radius, Color color, bool far) =>
        ThinDisc(mb, new Vector3(face + (side * 0.004f), 0, 0), side, radius, 0.02f, 10, color, far);

    /// <summary>A thin disc on the axle; far off, only its face towards <paramref name="side"/>, fewer-sided.</summary>
    private static void ThinDisc(MeshBuilder mb, Vector3 center, float side, float radius, float width, int segments, Color color, bool far)
    {
        if (far)
        {
            mb.Disc(center + new Vector3(side * width * 0.5f, 0, 0), new Vector3(side, 0, 0), radius, Far(segments), color);
        }
        else
        {
            mb.CylinderX(center, radius, width, segments, color);
        }
    }

    private static int Far(int segments) => Math.Max(6, segments * 2 / 3);
}
