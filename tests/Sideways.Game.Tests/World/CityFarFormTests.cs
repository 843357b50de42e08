/*
 * Checks the two mesh forms a static batch can give a renderer, near and far, first on small
 * hand-built batches and then on the loaded City. The batch tests go through Flushed, which builds
 * a batch, lets the test add shapes, flushes it and hands back the resulting renderer. The City
 * test compares the finished renderers, group by group, for vertex count and bounds.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.City;

namespace Sideways.Game.Tests.World;

/// <summary>The City's far forms: what a batch puts in each form, and that the City's far forms lose nothing a player sees from afar.</summary>
public class CityFarFormTests
{
    private static MeshRenderer Flushed(float farDistance, Action<StaticBatch> add)
    {
        // A fresh engine and root for each call leave the root with only what Flush creates, so
        // the single child checked below is the batch's whole output.
        var engine = new GameEngine();
        var root = engine.CreateObject("Root");
        var batch = new StaticBatch(engine, root.Transform, "Batch", new Material("Test", Color.White), farDistance: farDistance);
        add(batch);
        batch.Flush();
        Assert.Equal(1, root.Transform.ChildCount);
        return root.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// A box adds 24 vertices and a plane 4. The first row therefore expects 24 + 24 = 48 near and
    /// 24 + 4 = 28 far; a far count of -1 means there is no far mesh at all.
    /// </summary>
    [Theory]
    [InlineData("shared and near-only shapes near, shared and far-only far", true, true, true, 48, 28)]
    [InlineData("nothing but detail: nothing drawn far off", false, true, false, 24, -1)]
    [InlineData("a far form of stand-ins only", false, true, true, 24, 4)]
    public void Flush_PutsEachShapeInItsForms(string because, bool shared, bool near, bool far, int nearVertices, int farVertices)
    {
        var r = Flushed(200f, b =>
        {
            if (shared)
            {
                b.Builder.Box(Vector3.Zero, Vector3.One, Color.White);
            }

            if (near)
            {
                b.Near.Box(new Vector3(0, 2, 0), Vector3.One, Color.White);
            }

            if (far)
            {
                b.Far.PlaneY(new Vector3(0, 2, 0), 1f, 1f, Color.White);
            }
        });

        Assert.True(r.Mesh!.Vertices.Length == nearVertices, because);
        Assert.Equal(farVertices, r.FarMesh?.Vertices.Length ?? -1);
        Assert.Equal(200f, r.FarDistance);
    }

    [Fact]
    public void Flush_WithoutAFarDistance_DrawsTheNearFormEverywhere()
    {
        // With an infinite distance the far plane must leave no trace: the near mesh holds just
        // the two boxes, 2 × 24 = 48 vertices.
        var r = Flushed(float.PositiveInfinity, b =>
        {
            b.Builder.Box(Vector3.Zero, Vector3.One, Color.White);
            b.Near.Box(new Vector3(0, 2, 0), Vector3.One, Color.White);
            b.Far.PlaneY(Vector3.Zero, 1f, 1f, Color.White);
        });

        Assert.Equal(48, r.Mesh!.Vertices.Length);
        Assert.Null(r.FarMesh);
        Assert.Equal(float.PositiveInfinity, r.FarDistance);
    }

    /// <summary>
    /// The share caps a group's far vertices as a fraction of its near ones. The space ending each
    /// prefix stops it matching a longer first word.
    /// </summary>
    [Theory]
    [InlineData("Walls ", 0.65f)]
    [InlineData("Road Markings ", 0.6f)]
    [InlineData("Trees ", 0.8f)]
    [InlineData("Street Furniture ", 0.9f)]
    public void CityFarForms_AreCheaperAndFillTheSameBounds(string prefix, float share)
    {
        var world = CityWorld.Load();
        var renderers = Enumerable.Range(0, world.Engine.Render.Renderers.Count).Select(i => world.Engine.Render.Renderers[i]).Where(r => r.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(renderers);
        var near = 0;
        var far = 0;
        foreach (var r in renderers)
        {
            var farMesh = r.FarMesh;
            Assert.True(farMesh is not null, r.GameObject.Name + " has no far form");
            Assert.True(float.IsFinite(r.FarDistance));
            near += r.Mesh!.Vertices.Length;
            far += farMesh.Vertices.Length;

            // A shape left out of the far form at a cell's edge would shrink it: buildings, props and marks all
            // stay, only ledges (0.3 m) may go.
            var low = Vector3.Abs(r.Mesh.BoundsMin - farMesh.BoundsMin);
            var high = Vector3.Abs(r.Mesh.BoundsMax - farMesh.BoundsMax);
            // The largest difference on any axis counts, in either direction, so a far form that
            // outgrows the near one fails too. The limit is the 0.3 m ledge plus 1 cm.
            Assert.True(MathF.Max(MathF.Max(low.X, low.Y), low.Z) <= 0.31f, $"{r.GameObject.Name}: {r.Mesh.BoundsMin} near, {farMesh.BoundsMin} far");
            Assert.True(MathF.Max(MathF.Max(high.X, high.Y), high.Z) <= 0.31f, $"{r.GameObject.Name}: {r.Mesh.BoundsMax} near, {farMesh.BoundsMax} far");
        }

        // Totals are compared over the whole group, so a single renderer may exceed the share. At
        // 0.65, 1000 near vertices allow up to 650 far.
        Assert.True(far <= near * share, $"{far} far vertices against {near} near");
    }
}
