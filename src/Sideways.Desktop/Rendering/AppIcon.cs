using System.Numerics;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// The program's icon, painted at any size: the yellow car seen from above, sliding sideways across the City's
/// paving on a neon glow, its rear tyres laying two black arcs and smoke. Shapes are signed distances in a unit
/// square (y down), so every size is anti-aliased by the same code.
/// </summary>
internal static class AppIcon
{
    /// <summary>Sizes of the PNG icons a release carries.</summary>
    public static readonly int[] ReleaseSizes = [48, 128, 256];

    /// <summary>Sizes handed to the window (the desktop picks the one that fits).</summary>
    public static readonly int[] WindowSizes = [32, 64];

    private static readonly Vector4 Paving = Rgb(0.86f, 0.77f, 0.63f);
    private static readonly Vector4 PavingJoint = new(0.55f, 0.47f, 0.38f, 0.35f);
    private static readonly Vector4 Rim = Rgb(0.13f, 0.15f, 0.20f);
    private static readonly Vector4 Rubber = new(0.06f, 0.06f, 0.07f, 0.88f);
    private static readonly Vector4 Smoke = new(0.98f, 0.98f, 0.98f, 0.75f);
    private static readonly Vector4 Neon = Rgb(0.15f, 0.9f, 1f);
    private static readonly Vector4 Tyre = Rgb(0.08f, 0.08f, 0.09f);
    private static readonly Vector4 Outline = Rgb(0.35f, 0.22f, 0.02f);
    private static readonly Vector4 Body = Rgb(0.95f, 0.72f, 0.08f);
    private static readonly Vector4 Roof = Rgb(1f, 0.82f, 0.25f);
    private static readonly Vector4 Glass = Rgb(0.17f, 0.23f, 0.31f);
    private static readonly Vector4 HeadLight = Rgb(1f, 0.97f, 0.8f);
    private static readonly Vector4 TailLight = Rgb(0.85f, 0.1f, 0.08f);

    // The car's pose and the circle its slide follows (it came up from below, turning right).
    private static readonly Vector2 CarAt = new(0.5f, 0.42f);
    private const float Heading = 0.8f; // the nose about 35 degrees into the turn from where the car is going
    private static readonly Vector2 TurnCentre = new(1.05f, 0.55f);
    private const float HalfWidth = 0.12f;
    private const float HalfLength = 0.23f;

    /// <summary>RGBA pixels, 8 bits each, rows top to bottom.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        var pixel = 1f / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = Shade(new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel), pixel);
                var at = ((y * size) + x) * 4;
                pixels[at] = ToByte(c.X);
                pixels[at + 1] = ToByte(c.Y);
                pixels[at + 2] = ToByte(c.Z);
                pixels[at + 3] = ToByte(c.W);
            }
        }

        return pixels;
    }

    /// <summary>The colour at one point: layers painted back to front, the whole clipped to the rounded tile.</summary>
    private static Vector4 Shade(Vector2 p, float pixel)
    {
        var tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.47f), 0.2f);
        if (tile > pixel)
        {
            return Vector4.Zero;
        }

        var c = Paving;
        c = Over(c, PavingJoint, Cover(Joints(p), pixel));
        c = SkidMarks(c, p, pixel);
        c = TheCar(c, p, pixel);
        c = Over(c, Rim, Cover(-tile - 0.025f, pixel));
        return c with { W = Cover(tile, pixel) };
    }

    /// <summary>Square paving slabs, drawn as joints on a slight angle.</summary>
    private static float Joints(Vector2 p)
    {
        var q = Rotate(p, 0.3f) / 0.2f;
        var fx = MathF.Abs(q.X - MathF.Round(q.X));
        var fy = MathF.Abs(q.Y - MathF.Round(q.Y));
        return (MathF.Min(fx, fy) * 0.2f) - 0.004f;
    }

    private static Vector4 SkidMarks(Vector4 c, Vector2 p, float pixel)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var wheel = CarPoint(new Vector2(side * (HalfWidth - 0.01f), -HalfLength * 0.62f));
            var offset = wheel - TurnCentre;
            var radius = offset.Length();
            var start = MathF.Atan2(offset.Y, offset.X);
            // Along the arc, back from the wheel: 0 at the tyre, 1 at the mark's faded end.
            var angle = Wrap(start - MathF.Atan2(p.Y - TurnCentre.Y, p.X - TurnCentre.X));
            var along = angle / 1.1f;
            if (along is > 0f and < 1f)
            {
                var band = MathF.Abs(Vector2.Distance(p, TurnCentre) - radius) - 0.027f;
                c = Over(c, Rubber * new Vector4(1, 1, 1, 1f - (along * along)), Cover(band, pixel));
            }

            // Smoke rolls off the tyre and spreads along the mark.
            for (var i = 0; i < 3; i++)
            {
                var back = start - (0.16f * (i + 0.5f));
                var puff = TurnCentre + (new Vector2(MathF.Cos(back), MathF.Sin(back)) * (radius + (side * 0.02f * i)));
                var r = 0.06f + (0.03f * i);
                c = Over(c, Smoke * new Vector4(1, 1, 1, 1f - (0.3f * i)), Cover(Vector2.Distance(p, puff) - r, pixel * 3f));
            }
        }

        return c;
    }

    private static Vector4 TheCar(Vector4 c, Vector2 p, float pixel)
    {
        var q = CarLocal(p);
        var body = RoundedBox(q, new Vector2(HalfWidth, HalfLength), 0.05f);
        var glow = MathF.Exp(-MathF.Max(body, 0f) / 0.035f);
        c = Over(c, Neon * new Vector4(1, 1, 1, 0.85f * glow), 1f);

        // Front wheels point back along the slide (counter-steer); rears follow the body.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            foreach (var end in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var hub = new Vector2(side * (HalfWidth + 0.004f), end * HalfLength * 0.62f);
                var steer = end > 0 ? -0.45f : 0f;
                var w = RoundedBox(Rotate(q - hub, steer), new Vector2(0.032f, 0.058f), 0.014f);
                c = Over(c, Tyre, Cover(w, pixel));
            }
        }

        c = Over(c, Outline, Cover(body - 0.012f, pixel));
        c = Over(c, Body, Cover(body, pixel));
        var cabin = RoundedBox(q - new Vector2(0, -0.02f), new Vector2(0.094f, 0.12f), 0.04f);
        c = Over(c, Glass, Cover(cabin, pixel));
        c = Over(c, Roof, Cover(RoundedBox(q - new Vector2(0, -0.035f), new Vector2(0.08f, 0.062f), 0.028f), pixel));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var lamp = new Vector2(side * 0.078f, 0f);
            c = Over(c, HeadLight, Cover(RoundedBox(q - lamp - new Vector2(0, HalfLength - 0.012f), new Vector2(0.026f, 0.011f), 0.008f), pixel));
            c = Over(c, TailLight, Cover(RoundedBox(q - lamp + new Vector2(0, HalfLength - 0.01f), new Vector2(0.028f, 0.009f), 0.006f), pixel));
        }

        return c;
    }

    /// <summary>A point in the car's frame: x to its right, y forwards.</summary>
    private static Vector2 CarLocal(Vector2 p)
    {
        var d = p - CarAt;
        var forward = new Vector2(MathF.Sin(Heading), -MathF.Cos(Heading));
        var right = new Vector2(MathF.Cos(Heading), MathF.Sin(Heading));
        return new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, forward));
    }

    private static Vector2 CarPoint(Vector2 local)
    {
        var forward = new Vector2(MathF.Sin(Heading), -MathF.Cos(Heading));
        var right = new Vector2(MathF.Cos(Heading), MathF.Sin(Heading));
        return CarAt + (right * local.X) + (forward * local.Y);
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2((c * p.X) - (s * p.Y), (s * p.X) + (c * p.Y));
    }

    /// <summary>An angle brought into (-pi, pi].</summary>
    private static float Wrap(float a) => a - (MathF.Tau * MathF.Round(a / MathF.Tau));

    /// <summary>How much of a pixel a shape with this signed distance covers.</summary>
    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - (distance / pixel), 0f, 1f);

    /// <summary>Paints <paramref name="top"/> over an opaque colour with the given coverage.</summary>
    private static Vector4 Over(Vector4 under, Vector4 top, float cover)
    {
        var a = top.W * cover;
        return new Vector4((under.X * (1 - a)) + (top.X * a), (under.Y * (1 - a)) + (top.Y * a), (under.Z * (1 - a)) + (top.Z * a), 1f);
    }

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
