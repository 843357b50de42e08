/*
 * Builds each named shape and checks it triangle by triangle against a point known to lie behind
 * all its faces. Make pairs the shape with that point, and the test measures "outwards" as the
 * direction from the point to the triangle's centre. Normals are checked in the game's frame and
 * winding in GL's, since the mirroring between them reverses the turn of a triangle.
 */
using System.Numerics;
using Sideways.Desktop.Rendering;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

/// <summary>
/// The renderer culls back faces after mirroring z, so every shape must wind its triangles counter-clockwise seen
/// from outside (in the game's left-handed frame) and carry outward normals, or a face vanishes or lights from behind.
/// </summary>
public class WindingTests
{
    /// <summary>
    /// A name without an arm in Make falls through to the placed box, so a new shape needs an arm
    /// there as well.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "bevel", "cylinderX", "cylinderY", "cone", "wedge", "planeY", "placed box", "pole", "disc", "rimmed disc", "placed disc" };

    /// <summary>
    /// Flat shapes have no inside, so their point lies behind the visible side, such as (0, -1, 0)
    /// for the plane. For placed shapes the point must go through the same placement as the mesh.
    /// </summary>
    private static (MeshBuilder Builder, Vector3 Inside) Make(string name) => name switch
    {
        "box" => (new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 2, 3), Color.White), Vector3.Zero),
        "bevel" => (new MeshBuilder().BevelBox(Vector3.Zero, Vector3.One, 0.1f, Color.White), Vector3.Zero),
        "cylinderX" => (new MeshBuilder().CylinderX(Vector3.Zero, 1, 1, 12, Color.White), Vector3.Zero),
        "cylinderY" => (new MeshBuilder().CylinderY(new Vector3(0, -0.5f, 0), 1, 0.5f, 1, 12, Color.White), Vector3.Zero),
        "cone" => (new MeshBuilder().CylinderY(new Vector3(0, -0.5f, 0), 1, 0, 1, 12, Color.White), new Vector3(0, -0.2f, 0)),
        "wedge" => (new MeshBuilder().Wedge(Vector3.Zero, Vector3.One, Color.White), new Vector3(0, -0.2f, 0.2f)),
        "planeY" => (new MeshBuilder().PlaneY(Vector3.Zero, 1, 1, Color.White), new Vector3(0, -1, 0)),
        "pole" => (new MeshBuilder().CylinderY(new Vector3(0, -0.5f, 0), 0.3f, 0.2f, 1, 6, Color.White, null, bottom: false), Vector3.Zero),
        "disc" => (new MeshBuilder().Disc(Vector3.Zero, Vector3.UnitZ, 1, 10, Color.White), new Vector3(0, 0, -1)),
        "rimmed disc" => (new MeshBuilder().Disc(Vector3.Zero, new Vector3(1, 1, -1), 1, 10, Color.White, null, 0.2f), new Vector3(-0.1f, -0.1f, 0.1f)),
        "placed disc" => (new MeshBuilder().Disc(new Vector3(0, 0.4f, 0.2f), Vector3.UnitZ, 0.15f, 10, Color.White, Matrix4x4.CreateRotationY(2f) * Matrix4x4.CreateTranslation(3, 5, 1)), Vector3.Transform(new Vector3(0, 0.4f, 0f), Matrix4x4.CreateRotationY(2f) * Matrix4x4.CreateTranslation(3, 5, 1))),
        _ => (new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White, Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 0, 0)), new Vector3(5, 0, 0)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_PointOutwards_AndFrontFaceInRaylibsFrame(string shape)
    {
        var (builder, inside) = Make(shape);
        var mesh = builder.ToMesh(shape);
        var glInside = Coordinates.ToGl(inside);
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // Only the sign of the dot product matters below, so neither this vector nor the
            // normal needs a set length.
            var outward = ((a + b + c) / 3f) - inside;
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Triangles[t]], outward) > 0, $"{shape}: triangle {t / 3} has an inward normal");

            // After the mirror, OpenGL's front face (counter-clockwise, right-handed cross product) must face out.
            var ga = Coordinates.ToGl(a);
            var gb = Coordinates.ToGl(b);
            var gc = Coordinates.ToGl(c);
            // Take corners (0,0,1), (0,1,1), (1,0,1) on a face looking along +z. Their cross
            // product is (0,0,-1), inwards in the game's frame. Mirrored, the face lies at z = -1
            // and the product is unchanged, so it now points outwards.
            var front = Vector3.Cross(gb - ga, gc - ga);
            Assert.True(Vector3.Dot(front, ((ga + gb + gc) / 3f) - glInside) > 0, $"{shape}: triangle {t / 3} would be culled from outside");
        }
    }
}
