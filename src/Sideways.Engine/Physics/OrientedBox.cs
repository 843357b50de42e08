using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sideways.Engine.Physics;

/// <summary>
/// A box in world space (centre, unit axes, half sizes) for trigger tests: every body shape is a box, and the
/// separating-axis test on two boxes costs a small part of a general convex overlap query.
/// </summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 X;
    public readonly Vector3 Y;
    public readonly Vector3 Z;
    public readonly Vector3 Half;

    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        X = Vector3.Transform(Vector3.UnitX, rotation);
        Y = Vector3.Transform(Vector3.UnitY, rotation);
        Z = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
    }

    private OrientedBox(Vector3 center, Vector3 x, Vector3 y, Vector3 z, Vector3 half)
    {
        Center = center;
        X = x;
        Y = y;
        Z = z;
        Half = half;
    }

    /// <summary>The shape's box on a body at <paramref name="position"/> (its centre of mass) turned by <paramref name="rotation"/>; any other shape is taken as its world bounds.</summary>
    public static OrientedBox Of(RigidBodyShape shape, Vector3 position, Quaternion rotation)
    {
        switch (shape)
        {
            case BoxShape box:
                return new OrientedBox(position, rotation, PhysicsWorld.V(box.Size) * 0.5f);
            case TransformedShape { OriginalShape: BoxShape inner } t:
                {
                    var m = t.Transformation;
                    var half = PhysicsWorld.V(inner.Size) * 0.5f;
                    return new OrientedBox(
                        position + Vector3.Transform(PhysicsWorld.V(t.Translation), rotation),
                        Vector3.Transform(new Vector3(m.M11, m.M21, m.M31), rotation),
                        Vector3.Transform(new Vector3(m.M12, m.M22, m.M32), rotation),
                        Vector3.Transform(new Vector3(m.M13, m.M23, m.M33), rotation),
                        half);
                }

            default:
                {
                    var b = shape.WorldBoundingBox;
                    var min = PhysicsWorld.V(b.Min);
                    var max = PhysicsWorld.V(b.Max);
                    return new OrientedBox((min + max) * 0.5f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, (max - min) * 0.5f);
                }
        }
    }

    /// <summary>True when the boxes overlap or touch (the 15 separating axes of two boxes).</summary>
    public bool Overlaps(in OrientedBox b)
    {
        const float eps = 1e-6f;
        var a = this;

        // b's axes in a's frame, and the absolute values padded so that parallel edges give no false separation.
        float r00 = Vector3.Dot(a.X, b.X), r01 = Vector3.Dot(a.X, b.Y), r02 = Vector3.Dot(a.X, b.Z);
        float r10 = Vector3.Dot(a.Y, b.X), r11 = Vector3.Dot(a.Y, b.Y), r12 = Vector3.Dot(a.Y, b.Z);
        float r20 = Vector3.Dot(a.Z, b.X), r21 = Vector3.Dot(a.Z, b.Y), r22 = Vector3.Dot(a.Z, b.Z);
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;
        var d = b.Center - a.Center;
        float t0 = Vector3.Dot(d, a.X), t1 = Vector3.Dot(d, a.Y), t2 = Vector3.Dot(d, a.Z);
        float a0 = a.Half.X, a1 = a.Half.Y, a2 = a.Half.Z;
        float b0 = b.Half.X, b1 = b.Half.Y, b2 = b.Half.Z;

        return !(
            MathF.Abs(t0) > a0 + (b0 * q00) + (b1 * q01) + (b2 * q02) ||
            MathF.Abs(t1) > a1 + (b0 * q10) + (b1 * q11) + (b2 * q12) ||
            MathF.Abs(t2) > a2 + (b0 * q20) + (b1 * q21) + (b2 * q22) ||
            MathF.Abs((t0 * r00) + (t1 * r10) + (t2 * r20)) > (a0 * q00) + (a1 * q10) + (a2 * q20) + b0 ||
            MathF.Abs((t0 * r01) + (t1 * r11) + (t2 * r21)) > (a0 * q01) + (a1 * q11) + (a2 * q21) + b1 ||
            MathF.Abs((t0 * r02) + (t1 * r12) + (t2 * r22)) > (a0 * q02) + (a1 * q12) + (a2 * q22) + b2 ||
            MathF.Abs((t2 * r10) - (t1 * r20)) > (a1 * q20) + (a2 * q10) + (b1 * q02) + (b2 * q01) ||
            MathF.Abs((t2 * r11) - (t1 * r21)) > (a1 * q21) + (a2 * q11) + (b0 * q02) + (b2 * q00) ||
            MathF.Abs((t2 * r12) - (t1 * r22)) > (a1 * q22) + (a2 * q12) + (b0 * q01) + (b1 * q00) ||
            MathF.Abs((t0 * r20) - (t2 * r00)) > (a0 * q20) + (a2 * q00) + (b1 * q12) + (b2 * q11) ||
            MathF.Abs((t0 * r21) - (t2 * r01)) > (a0 * q21) + (a2 * q01) + (b0 * q12) + (b2 * q10) ||
            MathF.Abs((t0 * r22) - (t2 * r02)) > (a0 * q22) + (a2 * q02) + (b0 * q11) + (b1 * q10) ||
            MathF.Abs((t1 * r00) - (t0 * r10)) > (a0 * q10) + (a1 * q00) + (b1 * q22) + (b2 * q21) ||
            MathF.Abs((t1 * r01) - (t0 * r11)) > (a0 * q11) + (a1 * q01) + (b0 * q22) + (b2 * q20) ||
            MathF.Abs((t1 * r02) - (t0 * r12)) > (a0 * q12) + (a1 * q02) + (b0 * q21) + (b1 * q20));
    }
}
