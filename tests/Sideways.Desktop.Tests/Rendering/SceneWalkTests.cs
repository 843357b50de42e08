/*
 * One Walked record is filled by a first SceneRenderer.Walk, something in the scene is changed,
 * and a second Walk is given the same record. The record must then match matrices and bounds
 * worked out afresh from the renderer shown, so anything wrongly kept from the first call fails
 * the test.
 */
using System.Numerics;
using Sideways.Desktop.Rendering;
using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

/// <summary>
/// The renderer keeps each renderer's pose and bounds from frame to frame: a kept one that went stale draws a
/// mesh where it no longer stands, or culls it by bounds it no longer has.
/// </summary>
public class SceneWalkTests
{
    [Theory]
    [InlineData("nothing changed", "")]
    [InlineData("its parent moved", "parent")]
    [InlineData("it was turned", "turn")]
    [InlineData("it was given another mesh", "mesh")]
    [InlineData("its mesh was rebuilt", "rebuild")]
    [InlineData("another renderer took its place in the list", "other")]
    public void Walk_GivesThePoseAndBoundsAsTheyAreNow(string because, string change)
    {
        var engine = new GameEngine();
        var parent = engine.CreateObject("Block");
        var go = engine.CreateObject("Crate", parent.Transform);
        go.Transform.LocalPosition = new Vector3(4, 0, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(new Vector3(0, 1, 0), Vector3.One, Color.White).ToMesh("crate");
        var other = engine.CreateObject("Other").AddComponent<MeshRenderer>();
        other.Mesh = new MeshBuilder().Box(new Vector3(0, 5, 0), new Vector3(3, 3, 3), Color.White).ToMesh("other");
        var walked = default(SceneRenderer.Walked);
        SceneRenderer.Walk(r, ref walked);

        var shown = r;
        switch (change)
        {
            case "parent":
                // The crate's own local values stay as they were; only its world pose changes,
                // from (4, 0, 0) to (4, 0, 10).
                parent.Transform.Position = new Vector3(0, 0, 10);
                break;
            case "turn":
                // The box is centred on the y axis, so this turn leaves its bounding sphere alone
                // and only the matrices can give away a stale pose.
                go.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
                break;
            case "mesh":
                r.Mesh = new MeshBuilder().Box(new Vector3(0, 3, 0), new Vector3(4, 4, 4), Color.White).ToMesh("big crate");
                break;
            case "rebuild":
                // The Mesh object stays the same while its contents change, so comparing
                // references would not reveal the rebuild.
                r.Mesh.Vertices = r.Mesh.Vertices.Select(v => v * 2f).ToArray();
                r.Mesh.Apply();
                break;
            case "other":
                // The record still holds the crate's values when it is handed over with a
                // different renderer.
                shown = other;
                break;
        }

        SceneRenderer.Walk(shown, ref walked);

        var world = shown.Transform.RenderMatrix;
        Assert.Equal(Coordinates.ToGlModel(world), walked.Model);
        // The transposed inverse keeps normals at right angles to their faces even when the scale
        // is uneven.
        Assert.Equal(Raylib_cs.Raymath.MatrixTranspose(Raylib_cs.Raymath.MatrixInvert(walked.Model)), walked.Normal);
        Assert.True(Vector3.Distance(Vector3.Transform(shown.Mesh!.BoundsCenter, world), walked.Center) < 1e-5f, because);
        // The largest axis scale is used so that the sphere still covers a mesh stretched along
        // one axis.
        Assert.Equal(shown.Mesh.BoundsRadius * Coordinates.MaxScale(world), walked.Radius, 5);
    }
}
