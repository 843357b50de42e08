using System.Numerics;
using Sideways.Desktop.Rendering;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

/// <summary>
/// The renderer hands GL only the runs of triangles <see cref="FaceOrder"/> says can face the eye: a face it
/// leaves out that the eye sees is a hole in the picture, and one it keeps that faces away is wasted work.
/// </summary>
public class FaceOrderTests
{
    // Boxes side by side and stacked (many faces on the same planes), a turned box and a cylinder (faces off
    // the axes), a plane, and a degenerate triangle: scenery as the City builds it, in GL's frame.
    private static (Vector3[] Positions, int[] Indices) Scenery()
    {
        var b = new MeshBuilder()
            .Box(new Vector3(0, 5, 0), new Vector3(10, 10, 8), Color.White)
            .Box(new Vector3(12, 3, 0), new Vector3(6, 6, 6), Color.White)
            .Box(new Vector3(0, 10.3f, 0), new Vector3(10.2f, 0.6f, 8.2f), Color.White)
            .Box(new Vector3(-20, 1, 5), new Vector3(2, 2, 2), Color.White, Matrix4x4.CreateRotationY(0.6f))
            .CylinderY(new Vector3(5, 0, 12), 0.2f, 0.2f, 6, 8, Color.White)
            .PlaneY(new Vector3(0, 0.01f, 0), 40, 40, Color.White);
        var mesh = b.ToMesh("scenery");
        var positions = mesh.Vertices.Select(Coordinates.ToGl).Append(Vector3.One).ToArray();
        var degenerate = positions.Length - 1;
        return (positions, mesh.Triangles.Concat(new[] { degenerate, degenerate, degenerate }).ToArray());
    }

    public static TheoryData<float, float, float> Eyes => new()
    {
        { 0, 1.5f, 30 },      // at street level in front
        { 40, 2, -35 },       // off a corner
        { 0, 60, 0 },         // straight above
        { 12, 3, 0 },         // inside the small box
        { 5, 0.01f, 4 },      // in the ground plane's own plane
        { 5, 10, 4 },         // level with a roof
        { 8.5f, 3, 0 },       // just off the small box's side
        { 8, 9.5f, 0 },       // just under the parapet's overhang
        { -300, 20, 400 },    // far away
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void FrontRuns_KeepEveryFaceTheEyeSees_AndLeaveOutTheAxisFacesTurnedAway(float x, float y, float z)
    {
        var (positions, indices) = Scenery();
        var arranged = indices.ToArray();
        var faces = FaceOrder.Arrange(positions, arranged);
        Assert.NotNull(faces);

        var eye = new Vector3(x, y, z);
        var runs = new (int First, int Count)[FaceOrder.MaxRuns];
        var n = faces.FrontRuns(eye, runs);
        var handed = new bool[arranged.Length / 3];
        for (var r = 0; r < n; r++)
        {
            Assert.True(runs[r].Count > 0);
            for (var t = runs[r].First; t < runs[r].First + runs[r].Count; t++)
            {
                Assert.False(handed[t], $"triangle {t} handed over twice");
                handed[t] = true;
            }
        }

        var left = 0;
        for (var t = 0; t < handed.Length; t++)
        {
            var a = positions[arranged[t * 3]];
            var normal = Vector3.Cross(positions[arranged[(t * 3) + 1]] - a, positions[arranged[(t * 3) + 2]] - a);
            var facing = Vector3.Dot(normal, eye - a);
            var along = MathF.Max(MathF.Abs(normal.X), MathF.Max(MathF.Abs(normal.Y), MathF.Abs(normal.Z)));
            if (facing > 0)
            {
                Assert.True(handed[t], $"triangle {t} faces the eye but was left out");
            }
            else if (facing < -1e-2f * normal.Length() && along > 0.9999f * normal.Length())
            {
                Assert.False(handed[t], $"triangle {t} faces along an axis away from the eye but was handed over");
                left++;
            }
        }

        // From anywhere some faces of a box turn away.
        Assert.True(left > 0);
    }

    [Fact]
    public void EyeIn_PutsTheCameraWhereAPlacedMeshsFacesSeeIt()
    {
        // A stretched, turned and moved box, looked at from around it: the faces handed over must include every
        // face that fronts the camera in the world, and a mirroring placement is drawn whole.
        var mesh = new MeshBuilder().Box(new Vector3(0.5f, 1, 0), new Vector3(2, 1, 3), Color.White).ToMesh("box");
        var world = Matrix4x4.CreateScale(1.5f, 2f, 0.5f) * Matrix4x4.CreateRotationY(0.8f) * Matrix4x4.CreateTranslation(10, 0, -4);
        var local = mesh.Vertices.Select(Coordinates.ToGl).ToArray();
        var arranged = mesh.Triangles.ToArray();
        var faces = FaceOrder.Arrange(local, arranged)!;
        var placed = mesh.Vertices.Select(v => Coordinates.ToGl(Vector3.Transform(v, world))).ToArray();
        var runs = new (int First, int Count)[FaceOrder.MaxRuns];
        for (var angle = 0f; angle < MathF.Tau; angle += 0.5f)
        {
            var eye = new Vector3(10 + (6 * MathF.Cos(angle)), 1.5f + (3 * MathF.Sin(angle * 2)), -4 + (6 * MathF.Sin(angle)));
            var n = faces.FrontRuns(SceneRenderer.EyeIn(world, eye), runs);
            var handed = new HashSet<int>(Enumerable.Range(0, n).SelectMany(r => Enumerable.Range(runs[r].First, runs[r].Count)));
            var seen = 0;
            for (var t = 0; t < arranged.Length / 3; t++)
            {
                var a = placed[arranged[t * 3]];
                var facing = Vector3.Dot(Vector3.Cross(placed[arranged[(t * 3) + 1]] - a, placed[arranged[(t * 3) + 2]] - a), Coordinates.ToGl(eye) - a);
                if (facing > 0)
                {
                    seen++;
                    Assert.Contains(t, handed);
                }
            }

            Assert.True(handed.Count < arranged.Length / 3 && seen > 0, $"from {eye}: {handed.Count} handed over, {seen} seen");
        }

        Assert.True(float.IsNaN(SceneRenderer.EyeIn(Matrix4x4.CreateScale(-1, 1, 1), Vector3.One).X));
    }

    [Fact]
    public void Arrange_KeepsEveryTriangleAndItsWinding()
    {
        var (positions, indices) = Scenery();
        var arranged = indices.ToArray();
        var faces = FaceOrder.Arrange(positions, arranged);

        // Each triangle as its three corners rotated to start at the lowest index, so winding is kept but not the start.
        static IEnumerable<(int, int, int)> Triangles(int[] ix) => Enumerable.Range(0, ix.Length / 3).Select(t =>
        {
            var (a, b, c) = (ix[t * 3], ix[(t * 3) + 1], ix[(t * 3) + 2]);
            return a <= b && a <= c ? (a, b, c) : b <= c ? (b, c, a) : (c, a, b);
        }).Order();
        Assert.Equal(Triangles(indices), Triangles(arranged));
        Assert.True(faces!.AxisTriangles > 0 && faces.AxisTriangles < arranged.Length / 3);
    }

    [Fact]
    public void Arrange_GivesNothingWhereNoFaceLiesAlongAnAxis()
    {
        var mesh = new MeshBuilder().CylinderY(Vector3.Zero, 1, 1, 2, 7, Color.White, Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.4f)).ToMesh("leaning");
        Assert.Null(FaceOrder.Arrange(mesh.Vertices.Select(Coordinates.ToGl).ToArray(), mesh.Triangles.ToArray()));
    }
}
