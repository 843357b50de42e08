using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.City;

/// <summary>
/// Collects static shapes of one material into as few meshes as possible. A mesh is closed before it
/// passes 16-bit indexing (the desktop's meshes index with 16 bits) and hung under one parent object.
/// A batch given a far distance draws a far form past it: what <see cref="Builder"/> holds is in both forms,
/// what <see cref="Near"/> holds only near and what <see cref="Far"/> holds only far; a far form left empty
/// draws nothing there.
/// </summary>
public sealed class StaticBatch
{
    private const int MaxVertices = 60000;

    // The largest shape added in one call (a cylinder of 16 segments is 16 × 10 vertices).
    private const int Headroom = 1200;

    private readonly GameEngine engine;
    private readonly Transform parent;
    private readonly string name;
    private readonly Material material;
    private readonly bool castShadows;
    private readonly bool isProp;
    private readonly float farDistance;
    private int count;

    public StaticBatch(GameEngine engine, Transform parent, string name, Material material, bool castShadows = true, bool isProp = false, float farDistance = float.PositiveInfinity)
    {
        this.farDistance = farDistance;
        this.engine = engine;
        this.parent = parent;
        this.name = name;
        this.material = material;
        this.castShadows = castShadows;
        this.isProp = isProp;
    }

    /// <summary>The builder of shapes in both forms; closes the current mesh first when it is nearly full.</summary>
    public MeshBuilder Builder => WithRoom(current);

    /// <summary>The detail only the near form shows.</summary>
    public MeshBuilder Near => WithRoom(near);

    /// <summary>What the far form shows instead of <see cref="Near"/>'s detail, where that is under a pixel or two.</summary>
    public MeshBuilder Far => WithRoom(far);

    private readonly MeshBuilder current = new();
    private readonly MeshBuilder near = new();
    private readonly MeshBuilder far = new();

    private MeshBuilder WithRoom(MeshBuilder b)
    {
        if (current.VertexCount + Math.Max(near.VertexCount, far.VertexCount) > MaxVertices - Headroom)
        {
            Flush();
        }

        return b;
    }

    /// <summary>Turns what was added into a mesh object; nothing when empty.</summary>
    public void Flush()
    {
        if (current.VertexCount + near.VertexCount == 0)
        {
            return;
        }

        var go = engine.CreateObject(count == 0 ? name : name + " " + count, parent);
        var r = go.AddComponent<MeshRenderer>();
        if (float.IsFinite(farDistance))
        {
            var farForm = new MeshBuilder().Append(current).Append(far);
            r.FarMesh = farForm.VertexCount > 0 ? farForm.ToMesh(go.Name + " far") : null;
            r.FarDistance = farDistance;
        }

        r.Mesh = current.Append(near).ToMesh(go.Name);
        r.Material = material;
        r.CastShadows = castShadows;
        r.IsProp = isProp;
        current.Clear();
        near.Clear();
        far.Clear();
        count++;
    }
}

/// <summary>
/// Static batches split by square cells of the ground, so the drawing side can leave out the cells
/// behind the camera or past the fog instead of drawing the whole city as one mesh.
/// </summary>
public sealed class RegionalBatch
{
    /// <summary>Side of a cell in metres, unless the batch is given its own.</summary>
    public const float CellSize = 96f;

    private readonly Dictionary<(int, int), StaticBatch> cells = new();
    private readonly GameEngine engine;
    private readonly Transform parent;
    private readonly string name;
    private readonly Material material;
    private readonly bool castShadows;
    private readonly bool isProp;
    private readonly float cellSize;
    private readonly float farDistance;

    /// <summary>
    /// A batch in cells of <paramref name="cellSize"/> metres (<see cref="CellSize"/> when 0): props that the
    /// prop distance culls do better in smaller ones, whose bounds end nearer to what they hold. With a
    /// <paramref name="farDistance"/>, a cell whose centre is further from the camera draws its far form.
    /// </summary>
    public RegionalBatch(GameEngine engine, Transform parent, string name, Material material, bool castShadows = true, bool isProp = false, float cellSize = 0f, float farDistance = float.PositiveInfinity)
    {
        this.farDistance = farDistance;
        this.cellSize = cellSize > 0f ? cellSize : CellSize;
        this.engine = engine;
        this.parent = parent;
        this.name = name;
        this.material = material;
        this.castShadows = castShadows;
        this.isProp = isProp;
    }

    /// <summary>Where the shapes added next stand; <see cref="Builder"/> is the builder of its cell.</summary>
    public System.Numerics.Vector3 Anchor { get; set; }

    public MeshBuilder Builder => At(Anchor);

    /// <summary>The near form's detail in the cell that holds <see cref="Anchor"/> (see <see cref="StaticBatch.Near"/>).</summary>
    public MeshBuilder Near => Cell(Anchor).Near;

    /// <summary>The far form's stand-ins in the cell that holds <see cref="Anchor"/> (see <see cref="StaticBatch.Far"/>).</summary>
    public MeshBuilder Far => Cell(Anchor).Far;

    /// <summary>The builder of the cell that holds <paramref name="at"/>.</summary>
    public MeshBuilder At(System.Numerics.Vector3 at) => Cell(at).Builder;

    private StaticBatch Cell(System.Numerics.Vector3 at)
    {
        var key = ((int)MathF.Floor(at.X / cellSize), (int)MathF.Floor(at.Z / cellSize));
        if (!cells.TryGetValue(key, out var batch))
        {
            batch = new StaticBatch(engine, parent, $"{name} {key.Item1},{key.Item2}", material, castShadows, isProp, farDistance);
            cells[key] = batch;
        }

        return batch;
    }

    public void Flush()
    {
        foreach (var batch in cells.Values)
        {
            batch.Flush();
        }
    }
}
