using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.City;

/// <summary>
/// Collects static shapes of one material into as few meshes as possible. A mesh is closed before it
/// passes 16-bit indexing (the desktop's meshes index with 16 bits) and hung under one parent object.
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
    private int count;

    public StaticBatch(GameEngine engine, Transform parent, string name, Material material, bool castShadows = true, bool isProp = false)
    {
        this.engine = engine;
        this.parent = parent;
        this.name = name;
        this.material = material;
        this.castShadows = castShadows;
        this.isProp = isProp;
    }

    /// <summary>The builder to add the next shape to; closes the current mesh first when it is nearly full.</summary>
    public MeshBuilder Builder
    {
        get
        {
            if (Current.VertexCount > MaxVertices - Headroom)
            {
                Flush();
            }

            return Current;
        }
    }

    private MeshBuilder Current { get; } = new();

    /// <summary>Turns what was added into a mesh object; nothing when empty.</summary>
    public void Flush()
    {
        if (Current.VertexCount == 0)
        {
            return;
        }

        var go = engine.CreateObject(count == 0 ? name : name + " " + count, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Current.ToMesh(go.Name);
        r.Material = material;
        r.CastShadows = castShadows;
        r.IsProp = isProp;
        Current.Clear();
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

    /// <summary>
    /// A batch in cells of <paramref name="cellSize"/> metres (<see cref="CellSize"/> when 0): props that the
    /// prop distance culls do better in smaller ones, whose bounds end nearer to what they hold.
    /// </summary>
    public RegionalBatch(GameEngine engine, Transform parent, string name, Material material, bool castShadows = true, bool isProp = false, float cellSize = 0f)
    {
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

    /// <summary>The builder of the cell that holds <paramref name="at"/>.</summary>
    public MeshBuilder At(System.Numerics.Vector3 at)
    {
        var key = ((int)MathF.Floor(at.X / cellSize), (int)MathF.Floor(at.Z / cellSize));
        if (!cells.TryGetValue(key, out var batch))
        {
            batch = new StaticBatch(engine, parent, $"{name} {key.Item1},{key.Item2}", material, castShadows, isProp);
            cells[key] = batch;
        }

        return batch.Builder;
    }

    public void Flush()
    {
        foreach (var batch in cells.Values)
        {
            batch.Flush();
        }
    }
}
