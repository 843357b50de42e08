using System.Numerics;
using GameColor = Sideways.Engine.Rendering.Color;
using GameMesh = Sideways.Engine.Rendering.Mesh;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// A mesh's corners with the duplicates merged: corners that agree in position, normal, colour (as uploaded,
/// in bytes) and, where a texture reads them, uvs become one vertex. The builders give every triangle of a
/// cap or fan corners of its own (only their uvs differ), and a software renderer shades each vertex on the
/// main thread, so an untextured cylinder's caps cost a third of what they did; every triangle keeps the
/// same corners, so the picture is the same.
/// </summary>
internal sealed class MeshWeld
{
    private MeshWeld(Vector3[] positions, Vector3[] normals, Vector2[] uvs, GameColor[] colors, int[] triangles)
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Triangles = triangles;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public GameColor[] Colors { get; }

    public int[] Triangles { get; }

    /// <summary>Merges <paramref name="mesh"/>'s equal corners; its uvs count only when <paramref name="keepUvs"/>.</summary>
    public static MeshWeld Of(GameMesh mesh, bool keepUvs)
    {
        var src = mesh.Vertices;
        var tris = mesh.Triangles;
        var index = new Dictionary<Corner, int>(src.Length);
        var remap = new int[src.Length];
        var positions = new List<Vector3>(src.Length);
        var normals = new List<Vector3>(src.Length);
        var uvs = new List<Vector2>(src.Length);
        var colors = new List<GameColor>(src.Length);
        for (var i = 0; i < src.Length; i++)
        {
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : GameColor.White;
            var key = new Corner(src[i], n, keepUvs ? uv : Vector2.Zero, Coordinates.ToByte(c.R), Coordinates.ToByte(c.G), Coordinates.ToByte(c.B), Coordinates.ToByte(c.A));
            if (!index.TryGetValue(key, out var at))
            {
                at = positions.Count;
                index[key] = at;
                positions.Add(src[i]);
                normals.Add(n);
                uvs.Add(uv);
                colors.Add(c);
            }

            remap[i] = at;
        }

        var triangles = new int[tris.Length];
        for (var t = 0; t < tris.Length; t++)
        {
            triangles[t] = remap[tris[t]];
        }

        return new MeshWeld(positions.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), triangles);
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv, byte R, byte G, byte B, byte A);
}
