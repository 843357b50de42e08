using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>Triangles made by code: positions, normals, uvs, optional vertex colours. Triangles wind counter-clockwise seen from outside in the game's frame (x right, y up, z forward); the desktop converts.</summary>
public sealed class Mesh
{
    public Mesh(string name = "") => Name = name;

    public string Name { get; }

    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] Uvs = Array.Empty<Vector2>();

    /// <summary>Per-vertex tint multiplied with the material colour (empty = white).</summary>
    public Color[] Colors = Array.Empty<Color>();
    public int[] Triangles = Array.Empty<int>();

    public int Version { get; private set; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Call after changing the arrays so bounds and the desktop's copy follow.</summary>
    public void Apply()
    {
        if (Vertices.Length > 0)
        {
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            BoundsMin = min;
            BoundsMax = max;
        }

        Version++;
    }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;
}
