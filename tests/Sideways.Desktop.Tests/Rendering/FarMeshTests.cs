/*
 * Each case sets up one renderer with its own mesh, an optional far mesh and a far distance, then
 * asks SceneRenderer.MeshAt which mesh to show at a given distance.
 */
using System.Numerics;
using Sideways.Desktop.Rendering;
using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

/// <summary>Which mesh a renderer shows by distance: its own, its far one past the far distance, or none there.</summary>
public class FarMeshTests
{
    [Theory]
    [InlineData("no far distance", float.PositiveInfinity, true, 900f, "near")]
    [InlineData("inside it", 40f, true, 39.9f, "near")]
    [InlineData("past it", 40f, true, 40.1f, "far")]
    [InlineData("past it, no far mesh", 40f, false, 40.1f, "none")]
    public void MeshAt_SwapsOrDropsPastTheFarDistance(string because, float farDistance, bool hasFar, float distance, string expected)
    {
        var engine = new GameEngine();
        var near = new MeshBuilder().CylinderX(Vector3.Zero, 1, 1, 12, Color.White).ToMesh("near");
        var far = new MeshBuilder().CylinderX(Vector3.Zero, 1, 1, 6, Color.White).ToMesh("far");
        var r = engine.CreateObject("Wheel").AddComponent<MeshRenderer>();
        r.Mesh = near;
        // A missing far mesh means nothing is shown past the far distance; the near mesh is not a
        // fallback.
        r.FarMesh = hasFar ? far : null;
        r.FarDistance = farDistance;

        var shown = SceneRenderer.MeshAt(r, distance);

        // "none" has no arm of its own and lands in the last one, which demands null.
        Assert.True(expected switch { "near" => shown == near, "far" => shown == far, _ => shown is null }, because);
    }
}
