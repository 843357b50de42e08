/*
 * Keeps one mesh with room for the largest set and rewrites its positions and colours when the
 * set's version changes. The constructor allocates and uploads it once; Refresh then packs the
 * valid joins at the front. VertexCount says how many leading vertices are current, as older data
 * stays behind them.
 */
using System.Numerics;
using Raylib_cs;
using Sideways.Engine.Rendering;
using Mesh = Raylib_cs.Mesh;

namespace Sideways.Desktop.Rendering;

/// <summary>The GPU strip of one skid-mark set: a quad from each mark back to the one it joins, rebuilt when the set changes.</summary>
internal sealed class SkidMarkBuffer : IDisposable
{
    private const int VerticesPerQuad = 6;

    /// <summary>A join longer than this is a ring-buffer slot that was reused elsewhere, not a trail.</summary>
    private const float MaxJoin = 3f;

    private Mesh mesh;
    private int version = -1;

    public SkidMarkBuffer()
    {
        mesh = new Mesh(SkidMarks.MaxMarks * VerticesPerQuad, SkidMarks.MaxMarks * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var n = mesh.NormalsAs<float>();
        // Normals are x, y, z triples, so this points each one along +Y; Refresh leaves them
        // alone.
        for (var i = 0; i < n.Length; i += 3)
        {
            n[i + 1] = 1f;
        }

        // Uploaded as dynamic, because Refresh overwrites parts of it; the normals must be filled
        // before this.
        Raylib.UploadMesh(ref mesh, true);
    }

    public Mesh Mesh => mesh;

    public int VertexCount { get; private set; }

    public unsafe void Refresh(SkidMarks set)
    {
        if (set.Version == version)
        {
            return;
        }

        version = set.Version;
        var marks = set.Marks;
        var pos = mesh.VerticesAs<float>();
        var col = mesh.ColorsAs<byte>();
        var v = 0;
        for (var i = 0; i < marks.Length; i++)
        {
            var m = marks[i];
            // A skipped mark does not advance v, so the quads stay contiguous.
            if (m.Previous < 0 || m.Previous >= marks.Length)
            {
                continue;
            }

            var p = marks[m.Previous];
            if (Vector3.DistanceSquared(p.Position, m.Position) > MaxJoin * MaxJoin)
            {
                continue;
            }

            var a0 = Coordinates.ToGl(p.Position - p.Side);
            var a1 = Coordinates.ToGl(p.Position + p.Side);
            var b0 = Coordinates.ToGl(m.Position - m.Side);
            var b1 = Coordinates.ToGl(m.Position + m.Side);
            var ca = Coordinates.ToByte(p.Intensity * 0.85f);
            var cb = Coordinates.ToByte(m.Intensity * 0.85f);
            // Two triangles, a0 a1 b1 and a0 b1 b0, share a diagonal; alpha blends from the
            // earlier mark's to this one's.
            Put(pos, col, v++, a0, ca);
            Put(pos, col, v++, a1, ca);
            Put(pos, col, v++, b1, cb);
            Put(pos, col, v++, a0, ca);
            Put(pos, col, v++, b1, cb);
            Put(pos, col, v++, b0, cb);
        }

        VertexCount = v;
        if (v > 0)
        {
            // Only the filled part is sent, to buffers 0 (positions) and 3 (colours): two quads
            // are 12 vertices, so 144 and 48 bytes.
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, v * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, v * 4, 0);
        }
    }

    public void Dispose() => Raylib.UnloadMesh(mesh);

    private static void Put(Span<float> pos, Span<byte> col, int i, Vector3 p, byte alpha)
    {
        pos[i * 3] = p.X;
        pos[(i * 3) + 1] = p.Y;
        pos[(i * 3) + 2] = p.Z;
        col[i * 4] = 255;
        col[(i * 4) + 1] = 255;
        col[(i * 4) + 2] = 255;
        col[(i * 4) + 3] = alpha;
    }
}
