using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Physics;

/// <summary>Static triangle geometry (ground, kerbs, ramps) from a <see cref="Mesh"/> or from vertex and index arrays in the object's local frame.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    /// <summary>Takes the mesh's vertices and triangles (as they are now).</summary>
    public Mesh? Mesh
    {
        get => SourceMesh;
        set
        {
            SourceMesh = value;
            if (value is not null)
            {
                SetTriangles(value.Vertices, value.Triangles);
            }
        }
    }

    internal Mesh? SourceMesh { get; private set; }

    internal Vector3[] Vertices => vertices;

    internal int[] Indices => indices;

    /// <summary>Vertices in the object's local frame and three indices per triangle (counter-clockwise seen from the front).</summary>
    public void SetTriangles(Vector3[] vertexArray, int[] indexArray)
    {
        if (indexArray.Length % 3 != 0)
        {
            Engine.Report($"MeshCollider on '{Name}' refused {indexArray.Length} indices: not a whole number of triangles.");
            return;
        }

        foreach (var i in indexArray)
        {
            if ((uint)i >= (uint)vertexArray.Length)
            {
                Engine.Report($"MeshCollider on '{Name}' refused an index {i} outside its {vertexArray.Length} vertices.");
                return;
            }
        }

        foreach (var v in vertexArray)
        {
            if (!Rigidbody.IsFinite(v))
            {
                Engine.Report($"MeshCollider on '{Name}' refused a vertex {v}: not a finite number.");
                return;
            }
        }

        vertices = vertexArray;
        indices = indexArray;
        Engine.Physics.ColliderChanged(this);
    }

    public override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var m = Transform.WorldMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            var w = Vector3.Transform(v, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        if (vertices.Length == 0)
        {
            min = max = Transform.Position;
        }
    }
}
