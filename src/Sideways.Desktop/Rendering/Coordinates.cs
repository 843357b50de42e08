using System.Numerics;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// The boundary between the game's left-handed frame (x right, y up, z forward) and raylib's right-handed one:
/// z is mirrored. A mirror turns every triangle's winding round, which is exactly what makes the game's
/// counter-clockwise-from-outside faces (built with a left-handed cross product) front faces for OpenGL.
/// </summary>
public static class Coordinates
{
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A game world matrix (System.Numerics, row vectors) as a raylib matrix: mirrored on both sides (F·M·F)
    /// and transposed, because raylib keeps column-vector matrices in the same sixteen floats.
    /// </summary>
    public static Matrix4x4 ToGlModel(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);

    /// <summary>A point through a game matrix, in the game's frame (for culling and sorting).</summary>
    public static Vector3 Transform(Vector3 p, in Matrix4x4 m) => Vector3.Transform(p, m);

    /// <summary>The largest axis scale of a matrix, for bounding spheres.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>Byte channel of a 0..1 colour value.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    public static Raylib_cs.Color ToRaylib(Sideways.Engine.Rendering.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
}
