using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Builds one mesh from many shapes (each placed by a matrix and tinted by a vertex colour),
/// so a car body or a city block is a single draw. Faces wind counter-clockwise seen from outside
/// with our frame's x right, y up, z forward.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    public int VertexCount => positions.Count;

    public Mesh ToMesh(string name = "")
    {
        var m = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
        m.Apply();
        return m;
    }

    public MeshBuilder Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        triangles.Clear();
        return this;
    }

    /// <summary>A quad a-b-c-d (counter-clockwise seen from the side its normal points to).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvScale = default)
    {
        var n = Vector3.Cross(b - a, d - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var s = uvScale == default ? Vector2.One : uvScale;
        var i = positions.Count;
        Add(a, n, new Vector2(0, s.Y), color);
        Add(b, n, new Vector2(s.X, s.Y), color);
        Add(c, n, new Vector2(s.X, 0), color);
        Add(d, n, new Vector2(0, 0), color);
        triangles.Add(i);
        triangles.Add(i + 2);
        triangles.Add(i + 1);
        triangles.Add(i);
        triangles.Add(i + 3);
        triangles.Add(i + 2);
        return this;
    }

    /// <summary>
    /// A quad a-b-c-d with a colour at each corner, blended across the face when drawn: a glow that fades
    /// without steps.
    /// </summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        var i = positions.Count;
        Quad(a, b, c, d, ca);
        colors[i + 1] = cb;
        colors[i + 2] = cc;
        colors[i + 3] = cd;
        return this;
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = positions.Count;
        Add(a, n, new Vector2(0, 0), color);
        Add(b, n, new Vector2(1, 0), color);
        Add(c, n, new Vector2(0, 1), color);
        triangles.Add(i);
        triangles.Add(i + 2);
        triangles.Add(i + 1);
        return this;
    }

    /// <summary>An axis-aligned box of a size about a centre, then placed by <paramref name="place"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Matrix4x4? place = null, float uvPerMetre = 0)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (var k = 0; k < 8; k++)
        {
            var v = center + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z);
            p[k] = place is { } m ? Vector3.Transform(v, m) : v;
        }

        Vector2 Uv(float w, float hgt) => uvPerMetre > 0 ? new Vector2(w * uvPerMetre, hgt * uvPerMetre) : Vector2.One;

        // Each face: corners counter-clockwise seen from outside.
        Quad(p[4], p[5], p[7], p[6], color, Uv(size.X, size.Y)); // +z
        Quad(p[1], p[0], p[2], p[3], color, Uv(size.X, size.Y)); // -z
        Quad(p[5], p[1], p[3], p[7], color, Uv(size.Z, size.Y)); // +x
        Quad(p[0], p[4], p[6], p[2], color, Uv(size.Z, size.Y)); // -x
        Quad(p[2], p[6], p[7], p[3], color, Uv(size.X, size.Z)); // +y
        Quad(p[0], p[1], p[5], p[4], color, Uv(size.X, size.Z)); // -y
        return this;
    }

    /// <summary>A box with its top edges cut at 45° by <paramref name="bevel"/> (car bodies, kerbs).</summary>
    public MeshBuilder BevelBox(Vector3 center, Vector3 size, float bevel, Color color, Matrix4x4? place = null)
    {
        var h = size * 0.5f;
        var b = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        Vector3 P(float x, float y, float z)
        {
            var v = center + new Vector3(x, y, z);
            return place is { } m ? Vector3.Transform(v, m) : v;
        }

        float x0 = -h.X, x1 = h.X, y0 = -h.Y, y1 = h.Y, z0 = -h.Z, z1 = h.Z, yb = h.Y - b;
        // Sides up to the bevel line.
        Quad(P(x0, y0, z1), P(x1, y0, z1), P(x1, yb, z1), P(x0, yb, z1), color);
        Quad(P(x1, y0, z0), P(x0, y0, z0), P(x0, yb, z0), P(x1, yb, z0), color);
        Quad(P(x1, y0, z1), P(x1, y0, z0), P(x1, yb, z0), P(x1, yb, z1), color);
        Quad(P(x0, y0, z0), P(x0, y0, z1), P(x0, yb, z1), P(x0, yb, z0), color);
        // Bevels.
        Quad(P(x0, yb, z1), P(x1, yb, z1), P(x1 - b, y1, z1 - b), P(x0 + b, y1, z1 - b), color);
        Quad(P(x1, yb, z0), P(x0, yb, z0), P(x0 + b, y1, z0 + b), P(x1 - b, y1, z0 + b), color);
        Quad(P(x1, yb, z1), P(x1, yb, z0), P(x1 - b, y1, z0 + b), P(x1 - b, y1, z1 - b), color);
        Quad(P(x0, yb, z0), P(x0, yb, z1), P(x0 + b, y1, z1 - b), P(x0 + b, y1, z0 + b), color);
        // Top and bottom.
        Quad(P(x0 + b, y1, z1 - b), P(x1 - b, y1, z1 - b), P(x1 - b, y1, z0 + b), P(x0 + b, y1, z0 + b), color);
        Quad(P(x0, y0, z0), P(x1, y0, z0), P(x1, y0, z1), P(x0, y0, z1), color);
        return this;
    }

    /// <summary>A cylinder along the local x axis (wheels) or another axis via <paramref name="place"/>.</summary>
    public MeshBuilder CylinderX(Vector3 center, float radius, float width, int segments, Color color, Matrix4x4? place = null, Color? capColor = null)
    {
        Vector3 P(Vector3 v)
        {
            v += center;
            return place is { } m ? Vector3.Transform(v, m) : v;
        }

        var hw = width * 0.5f;
        var cap = capColor ?? color;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var c0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var c1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var l = new Vector3(-hw, 0, 0);
            var r = new Vector3(hw, 0, 0);
            Quad(P(l + c0), P(l + c1), P(r + c1), P(r + c0), color);
            Triangle(P(r), P(r + c0), P(r + c1), cap);
            Triangle(P(l), P(l + c1), P(l + c0), cap);
        }

        return this;
    }

    /// <summary>
    /// A vertical cylinder (poles, trunks, cones when <paramref name="topRadius"/> is 0). Without
    /// <paramref name="bottom"/> it has no base: for shapes standing on the ground, whose base nobody sees.
    /// </summary>
    public MeshBuilder CylinderY(Vector3 baseCenter, float radius, float topRadius, float height, int segments, Color color, Matrix4x4? place = null, bool bottom = true)
    {
        Vector3 P(Vector3 v)
        {
            v += baseCenter;
            return place is { } m ? Vector3.Transform(v, m) : v;
        }

        var top = new Vector3(0, height, 0);
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            if (topRadius > 0)
            {
                Quad(P(d0 * radius), P(d1 * radius), P(top + (d1 * topRadius)), P(top + (d0 * topRadius)), color);
                Triangle(P(top), P(top + (d0 * topRadius)), P(top + (d1 * topRadius)), color);
            }
            else
            {
                Triangle(P(d0 * radius), P(d1 * radius), P(top), color);
            }

            if (bottom)
            {
                Triangle(P(Vector3.Zero), P(d1 * radius), P(d0 * radius), color);
            }
        }

        return this;
    }

    /// <summary>
    /// A flat round face towards <paramref name="facing"/> (lamp faces), its corners shared: a fraction of a
    /// thin cylinder's vertices. With <paramref name="depth"/> it gets a rim reaching that far back.
    /// </summary>
    public MeshBuilder Disc(Vector3 center, Vector3 facing, float radius, int segments, Color color, Matrix4x4? place = null, float depth = 0)
    {
        Vector3 P(Vector3 v) => place is { } m ? Vector3.Transform(v, m) : v;
        var f = Vector3.Normalize(facing);
        // The first corner points up (or along x for a face up or down), like a cylinder's.
        var reference = MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(reference - (f * Vector3.Dot(f, reference)));
        var v = Vector3.Cross(f, u);
        Vector3 Rim(int i, float back)
        {
            var a = MathF.Tau * i / segments;
            return center + (((u * MathF.Cos(a)) + (v * MathF.Sin(a))) * radius) - (f * back);
        }

        if (depth > 0)
        {
            for (var i = 0; i < segments; i++)
            {
                // Wound so the rim's quads face out from the axis whichever way u and v turn.
                var a = P(Rim(i, 0));
                var b = P(Rim(i + 1, 0));
                var c = P(Rim(i + 1, depth));
                var d = P(Rim(i, depth));
                var outward = ((a + b) * 0.5f) - P(center);
                if (Vector3.Dot(Vector3.Cross(b - a, d - a), outward) >= 0)
                {
                    Quad(a, b, c, d, color);
                }
                else
                {
                    Quad(b, a, d, c, color);
                }
            }
        }

        var n = place is { } pm ? Vector3.Normalize(Vector3.TransformNormal(f, pm)) : f;
        var first = positions.Count;
        Add(P(center), n, new Vector2(0.5f, 0.5f), color);
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            Add(P(Rim(i, 0)), n, new Vector2(0.5f + (0.5f * MathF.Cos(a)), 0.5f + (0.5f * MathF.Sin(a))), color);
        }

        // Triangle(a, b, c) faces along Cross(b - a, c - a) and is stored a, c, b; the fan keeps that rule.
        var c0 = P(center);
        var turn = Vector3.Dot(Vector3.Cross(P(Rim(0, 0)) - c0, P(Rim(1, 0)) - c0), n) > 0;
        for (var i = 0; i < segments; i++)
        {
            var r0 = first + 1 + i;
            var r1 = first + 1 + ((i + 1) % segments);
            triangles.Add(first);
            triangles.Add(turn ? r1 : r0);
            triangles.Add(turn ? r0 : r1);
        }

        return this;
    }

    /// <summary>A ramp: full height at +z, zero at -z, over a size (x width, y height, z length).</summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Color color, Matrix4x4? place = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z)
        {
            var v = center + new Vector3(x, y, z);
            return place is { } m ? Vector3.Transform(v, m) : v;
        }

        Quad(P(-h.X, -h.Y, -h.Z), P(-h.X, h.Y, h.Z), P(h.X, h.Y, h.Z), P(h.X, -h.Y, -h.Z), color); // slope
        Quad(P(h.X, -h.Y, h.Z), P(h.X, h.Y, h.Z), P(-h.X, h.Y, h.Z), P(-h.X, -h.Y, h.Z), color); // back
        Quad(P(-h.X, -h.Y, -h.Z), P(h.X, -h.Y, -h.Z), P(h.X, -h.Y, h.Z), P(-h.X, -h.Y, h.Z), color); // bottom
        Triangle(P(h.X, -h.Y, -h.Z), P(h.X, h.Y, h.Z), P(h.X, -h.Y, h.Z), color);
        Triangle(P(-h.X, -h.Y, h.Z), P(-h.X, h.Y, h.Z), P(-h.X, -h.Y, -h.Z), color);
        return this;
    }

    /// <summary>A flat rectangle facing up, with uvs tiled per metre (ground, roads, water).</summary>
    public MeshBuilder PlaneY(Vector3 center, float sizeX, float sizeZ, Color color, float uvPerMetre = 0.1f, Matrix4x4? place = null)
    {
        var hx = sizeX * 0.5f;
        var hz = sizeZ * 0.5f;
        Vector3 P(float x, float z)
        {
            var v = center + new Vector3(x, 0, z);
            return place is { } m ? Vector3.Transform(v, m) : v;
        }

        return Quad(P(-hx, -hz), P(-hx, hz), P(hx, hz), P(hx, -hz), color, new Vector2(sizeZ * uvPerMetre, sizeX * uvPerMetre));
    }

    /// <summary>Adds a whole other builder's shapes.</summary>
    public MeshBuilder Append(MeshBuilder other)
    {
        var offset = positions.Count;
        positions.AddRange(other.positions);
        normals.AddRange(other.normals);
        uvs.AddRange(other.uvs);
        colors.AddRange(other.colors);
        foreach (var t in other.triangles)
        {
            triangles.Add(t + offset);
        }

        return this;
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(c);
    }
}
