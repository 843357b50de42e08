using System.Numerics;
using Sideways.Desktop.Rendering;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

/// <summary>
/// Merging equal corners before upload must leave every triangle with exactly the corners it had (position,
/// normal, colour as uploaded, and uvs where a texture reads them), or the picture changes.
/// </summary>
public class MeshWeldTests
{
    public static TheoryData<string, bool, int, int> Cases => new()
    {
        // shape, textured, corners before, after
        { "box", false, 24, 24 },
        // Caps: every fan triangle had its own three corners; untextured they share the centre and the ring
        // (the ring's last corner, at a full turn, lies a rounding error off its first and stays apart).
        { "cylinderX", false, 120, 48 + 14 + 14 },
        // Textured, only the fan centres (all at uv 0,0) merge.
        { "cylinderX", true, 120, 120 - 22 },
        // A pole's top cap merges; its side quads each face their own way and keep their corners.
        { "pole", false, 56, 32 + 10 },
        // Already shared.
        { "disc", false, 11, 11 },
        // Two touching boxes of different colours keep their own corners on the shared face.
        { "two colours", false, 48, 48 },
    };

    private static Mesh Make(string name) => (name switch
    {
        "box" => new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 2, 3), Color.White),
        "cylinderX" => new MeshBuilder().CylinderX(Vector3.Zero, 1, 1, 12, Color.White),
        "pole" => new MeshBuilder().CylinderY(Vector3.Zero, 0.2f, 0.1f, 3, 8, Color.White, null, bottom: false),
        "disc" => new MeshBuilder().Disc(Vector3.Zero, Vector3.UnitZ, 1, 10, Color.White),
        _ => new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Box(new Vector3(1, 0, 0), Vector3.One, new Color(1, 0, 0)),
    }).ToMesh(name);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Weld_MergesOnlyCornersThatDrawTheSame(string shape, bool textured, int before, int after)
    {
        var mesh = Make(shape);
        var weld = MeshWeld.Of(mesh, keepUvs: textured);

        Assert.Equal(before, mesh.Vertices.Length);
        Assert.Equal(after, weld.Positions.Length);
        Assert.Equal(mesh.Triangles.Length, weld.Triangles.Length);
        for (var k = 0; k < mesh.Triangles.Length; k++)
        {
            int was = mesh.Triangles[k], now = weld.Triangles[k];
            Assert.Equal(mesh.Vertices[was], weld.Positions[now]);
            Assert.Equal(mesh.Normals[was], weld.Normals[now]);
            Assert.Equal(mesh.Colors[was], weld.Colors[now]);
            if (textured)
            {
                Assert.Equal(mesh.Uvs[was], weld.Uvs[now]);
            }
        }
    }
}
