/*
 * Checks that the mesh builder's shapes are closed towards the viewer: triangles wound to face
 * outwards, with normals on the same side. Make turns a shape's name into a mesh and a reference
 * point behind its faces, and the theory walks the index list three at a time, testing each
 * triangle against that point. A new shape needs a name in Shapes and an arm in Make, since an
 * unknown name falls through to the plane.
 */
using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Rendering;

public class MeshBuilderWindingTests
{
    public static TheoryData<string> Shapes => new() { "box", "bevel", "cylinderX", "cylinderY", "cone", "wedge", "plane" };

    /// <summary>Each shape about the origin, and a point inside it (for the plane: below it).</summary>
    private static (Mesh Mesh, Vector3 Inside) Make(string shape) => shape switch
    {
        "box" => (new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 1, 3), Color.White).ToMesh(), Vector3.Zero),
        "bevel" => (new MeshBuilder().BevelBox(Vector3.Zero, new Vector3(2, 1, 3), 0.2f, Color.White).ToMesh(), Vector3.Zero),
        "cylinderX" => (new MeshBuilder().CylinderX(Vector3.Zero, 1, 0.5f, 12, Color.White).ToMesh(), Vector3.Zero),
        "cylinderY" => (new MeshBuilder().CylinderY(Vector3.Zero, 1, 0.6f, 2, 12, Color.White).ToMesh(), new Vector3(0, 1, 0)),
        "cone" => (new MeshBuilder().CylinderY(Vector3.Zero, 1, 0, 2, 12, Color.White).ToMesh(), new Vector3(0, 0.5f, 0)),
        "wedge" => (new MeshBuilder().Wedge(Vector3.Zero, new Vector3(2, 1, 4), Color.White).ToMesh(), new Vector3(0, -0.2f, 0.8f)),
        _ => (new MeshBuilder().PlaneY(Vector3.Zero, 4, 6, Color.White).ToMesh(), new Vector3(0, -1, 0)),
    };

    // Front faces wind counter-clockwise seen from outside in our left-handed frame, the same as the box's.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangle_FacesAwayFromTheInside_AndItsNormalsAgree(string shape)
    {
        var (m, inside) = Make(shape);
        for (var t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]];
            var b = m.Vertices[m.Triangles[t + 1]];
            var c = m.Vertices[m.Triangles[t + 2]];
            // The order c before b sets the sign: a at the origin, b = (1,0,0) and c = (0,0,1)
            // give (0,1,0), a face that looks up. A triangle without area gives zero and fails the
            // strict test below.
            var front = Vector3.Cross(c - a, b - a);
            var outward = ((a + b + c) / 3f) - inside;
            Assert.True(Vector3.Dot(front, outward) > 0, $"{shape}: triangle {t / 3} is wound inwards");
            Assert.True(Vector3.Dot(m.Normals[m.Triangles[t]], front) > 0, $"{shape}: triangle {t / 3}'s normal points inwards");
        }
    }
}
