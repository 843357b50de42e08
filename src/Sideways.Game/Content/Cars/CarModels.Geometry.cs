using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Cars;

/// <summary>Small shape helpers on top of the mesh builder: faces that face away from a point, insets, mirrored pairs.</summary>
internal static class Shape
{
    /// <summary>A quad whose front faces away from <paramref name="inside"/>, whatever order the corners came in.</summary>
    public static void OutQuad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        var n = Vector3.Cross(b - a, d - a) + Vector3.Cross(d - c, b - c);
        var center = (a + b + c + d) * 0.25f;
        if (Vector3.Dot(n, center - inside) >= 0)
        {
            mb.Quad(a, b, c, d, color);
        }
        else
        {
            mb.Quad(a, d, c, b, color);
        }
    }

    /// <summary>A quad facing along <paramref name="facing"/>.</summary>
    public static void FacingQuad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        var center = (a + b + c + d) * 0.25f;
        OutQuad(mb, a, b, c, d, center - facing, color);
    }

    public static void FacingTriangle(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, facing) >= 0)
        {
            mb.Triangle(a, b, c, color);
        }
        else
        {
            mb.Triangle(a, c, b, color);
        }
    }

    /// <summary>A point of the quad a (u0,v0), b (u1,v0), c (u1,v1), d (u0,v1) by bilinear parameters.</summary>
    public static Vector3 Bilinear(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u, float v) =>
        Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v);

    /// <summary>A pane inside the quad a-b-c-d between the given parameters, lifted off it by <paramref name="lift"/> along the outward side.</summary>
    public static void Pane(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float u1, float v0, float v1, Vector3 inside, float lift, Color color)
    {
        var p0 = Bilinear(a, b, c, d, u0, v0);
        var p1 = Bilinear(a, b, c, d, u1, v0);
        var p2 = Bilinear(a, b, c, d, u1, v1);
        var p3 = Bilinear(a, b, c, d, u0, v1);
        var n = Vector3.Cross(p1 - p0, p3 - p0) + Vector3.Cross(p3 - p2, p1 - p2);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        var center = (p0 + p1 + p2 + p3) * 0.25f;
        if (Vector3.Dot(n, center - inside) < 0)
        {
            n = -n;
        }

        var off = n * lift;
        OutQuad(mb, p0 + off, p1 + off, p2 + off, p3 + off, inside, color);
    }

    /// <summary>The same box on the right (+x) and the mirrored left side.</summary>
    public static void BoxPair(MeshBuilder mb, Vector3 rightCenter, Vector3 size, Color color)
    {
        mb.Box(rightCenter, size, color);
        mb.Box(rightCenter with { X = -rightCenter.X }, size, color);
    }

    /// <summary>A box turned by Euler angles (degrees) about its own centre.</summary>
    public static void TurnedBox(MeshBuilder mb, Vector3 center, Vector3 size, Vector3 eulerDegrees, Color color)
    {
        var q = Sideways.Engine.Scene.Euler.ToQuaternion(eulerDegrees);
        var m = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(center);
        mb.Box(Vector3.Zero, size, color, m);
    }

    /// <summary>A cylinder along z (tail pipes, lamps facing forwards).</summary>
    public static void CylinderZ(MeshBuilder mb, Vector3 center, float radius, float length, int segments, Color color, Color? cap = null)
    {
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center);
        mb.CylinderX(Vector3.Zero, radius, length, segments, color, m, cap);
    }

    /// <summary>Doubles every triangle with the other winding, so a mirrored (negative scale) model still shows its outside.</summary>
    public static Mesh TwoSided(Mesh m)
    {
        var n = m.Vertices.Length;
        var verts = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var uvs = new Vector2[n * 2];
        var colors = new Color[m.Colors.Length == n ? n * 2 : 0];
        for (var i = 0; i < n; i++)
        {
            verts[i] = verts[i + n] = m.Vertices[i];
            normals[i] = m.Normals[i];
            normals[i + n] = -m.Normals[i];
            uvs[i] = uvs[i + n] = m.Uvs.Length == n ? m.Uvs[i] : Vector2.Zero;
            if (colors.Length > 0)
            {
                colors[i] = colors[i + n] = m.Colors[i];
            }
        }

        var t = m.Triangles;
        var tris = new int[t.Length * 2];
        for (var i = 0; i < t.Length; i += 3)
        {
            tris[i] = t[i];
            tris[i + 1] = t[i + 1];
            tris[i + 2] = t[i + 2];
            tris[t.Length + i] = t[i] + n;
            tris[t.Length + i + 1] = t[i + 2] + n;
            tris[t.Length + i + 2] = t[i + 1] + n;
        }

        var result = new Mesh(m.Name) { Vertices = verts, Normals = normals, Uvs = uvs, Colors = colors, Triangles = tris };
        result.Apply();
        return result;
    }
}
