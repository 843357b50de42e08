using Sideways.Game.Content.Controls;
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Economy;

namespace Sideways.Game.Content.Yard;

/// <summary>
/// "Yard": a fenced drift yard. A tarmac pad with painted circles and lanes, a sand and grass run-off tagged
/// "SandandGrass" behind a kerb, two ramps, cones, concrete walls and lamp posts, all in a few meshes.
/// </summary>
public static partial class YardLevel
{

    /// <summary>Where the car starts: the south end of the pad, facing north (+z).</summary>
    public static readonly Vector3 SpawnPosition = new(0f, 0.25f, -34f);
    public const float SpawnYaw = 0f;

    // Pad and run-off extents (metres).
    internal const float PadMinX = -60f;
    internal const float PadMaxX = 60f;
    internal const float PadHalfZ = 45f;
    internal const float SandMaxX = 105f;
    internal const float WallMinX = -66f;
    internal const float WallMaxX = 111f;
    internal const float WallHalfZ = 51f;

    internal static readonly Vector3 CircleA = new(-34f, 0f, 14f);
    internal static readonly Vector3 CircleB = new(-34f, 0f, -14f);
    internal const float CircleRadius = 14f;

    internal static readonly Color TarmacColor = new(0.25f, 0.26f, 0.28f);
    internal static readonly Color LineWhite = new(0.93f, 0.93f, 0.9f);
    internal static readonly Color LineYellow = new(0.96f, 0.78f, 0.16f);
    internal static readonly Color Sand = new(0.84f, 0.72f, 0.5f);
    internal static readonly Color Grass = new(0.36f, 0.55f, 0.27f);
    internal static readonly Color GrassDark = new(0.29f, 0.47f, 0.22f);
    internal static readonly Color Concrete = new(0.72f, 0.71f, 0.68f);
    internal static readonly Color KerbRed = new(0.8f, 0.14f, 0.12f);
    internal static readonly Color ConeOrange = new(0.98f, 0.42f, 0.08f);


    public static IEnumerable<float> BuildOverview(GameEngine engine)
    {
        foreach (var p in Build(engine))
        {
            yield return p;
        }

        engine.Render.Fog = false;
        var go = engine.CreateObject("Overview Camera");
        var cam = go.AddComponent<Camera>();
        cam.Depth = 100;
        cam.FarClip = 900f;
        go.Transform.Position = new Vector3(-95f, 75f, -95f);
        go.Transform.LookAt(new Vector3(25f, 0f, 0f));
    }

    public static IEnumerable<float> Build(GameEngine engine)
    {
        Sky(engine);
        yield return 0.1f;

        Ground(engine);
        yield return 0.3f;

        Markings(engine);
        Kerbs(engine);
        yield return 0.45f;

        Ramps(engine);
        Walls(engine);
        yield return 0.6f;

        Cones(engine);
        Scenery(engine);
        yield return 0.75f;

        var ctx = LevelScreen.Build(engine, SceneNames.Yard);
        yield return 0.85f;

        // The car comes after the screen: its controller finds the "Features" panel when it is created.
        LevelCommon.AddSpawnPoint(engine, SpawnPosition, SpawnYaw);
        Game.InGame.PozisyonResetle.AddMarker(engine, SpawnPosition, SpawnYaw);
        AddDrifting(engine, ctx);
        AddCamera(engine);
        yield return 1f;
    }

    private static void Sky(GameEngine engine)
    {
        var r = engine.Render;
        r.Ambient = new Color(0.46f, 0.48f, 0.54f);
        r.SkyTop = new Color(0.27f, 0.5f, 0.86f);
        r.SkyHorizon = new Color(0.8f, 0.86f, 0.93f);
        r.FogColor = new Color(0.76f, 0.82f, 0.9f);
        r.FogStart = 120f;
        r.FogEnd = 650f;
        var sun = engine.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);
    }

    private static GameObject Static(GameEngine engine, string name, MeshBuilder mb, Material material, bool shadows = false)
    {
        var go = engine.CreateObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        r.Material = material;
        r.CastShadows = shadows;
        return go;
    }

    /// <summary>A box collider on its own object, top face at <paramref name="top"/>.</summary>
    private static GameObject Slab(GameEngine engine, string name, Vector3 center, Vector3 size, string? tag = null)
    {
        var go = engine.CreateObject(name);
        go.Transform.Position = center;
        if (tag is not null)
        {
            go.Tag = tag;
        }

        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private static void Ground(GameEngine engine)
    {
        // Tarmac: one textured slab; its collider's top is the driving surface at y = 0.
        var pad = new MeshBuilder().PlaneY(new Vector3((PadMinX + PadMaxX) * 0.5f, 0f, 0f), PadMaxX - PadMinX, 2 * PadHalfZ, Color.White, 0.125f);
        var tarmac = new Material("Yard tarmac", TarmacColor) { MainTexture = YardTextures.Tarmac(engine), Gloss = 0.12f };
        Static(engine, "Tarmac", pad, tarmac);
        Slab(engine, "Tarmac Collider", new Vector3((PadMinX + PadMaxX) * 0.5f, -0.5f, 0f), new Vector3(PadMaxX - PadMinX, 1f, 2 * PadHalfZ));

        // Run-off: sand by the kerb, then grass out to the wall, and grass beyond everywhere.
        var soft = new MeshBuilder();
        soft.PlaneY(new Vector3(PadMaxX + 11f, 0.002f, 0f), 22f, 2 * PadHalfZ, Sand);
        soft.PlaneY(new Vector3(PadMaxX + 33.5f, 0.001f, 0f), 23f, 2 * PadHalfZ, Grass);
        // Sandy tongues running into the grass, so the edge is not a ruler line.
        for (var i = 0; i < 6; i++)
        {
            var z = -38f + (i * 15f);
            soft.PlaneY(new Vector3(PadMaxX + 23f, 0.0025f, z), 6f + (i % 3 * 2f), 7f, Sand);
        }

        var softMat = new Material("Yard sand and grass", Color.White) { MainTexture = YardTextures.Grain(engine), Gloss = 0.02f };
        Static(engine, "Sand and Grass", soft, softMat);
        Slab(engine, "Sand and Grass Collider", new Vector3((PadMaxX + SandMaxX) * 0.5f, -0.5f, 0f), new Vector3(SandMaxX - PadMaxX, 1f, 2 * PadHalfZ), Tags.SandAndGrass);

        var field = new MeshBuilder();
        field.PlaneY(new Vector3(20f, -0.02f, 0f), 900f, 900f, GrassDark, 0.04f);
        Static(engine, "Field", field, softMat);
        Slab(engine, "Field Collider", new Vector3(20f, -0.52f, 0f), new Vector3(900f, 1f, 900f), Tags.SandAndGrass);
    }

    private static void Markings(GameEngine engine)
    {
        var mb = new MeshBuilder();
        const float y = 0.006f;
        const float w = 0.22f;

        // Figure of eight: two touching circles, dashed where they meet.
        foreach (var c in new[] { CircleA, CircleB })
        {
            const int n = 48;
            for (var i = 0; i < n; i++)
            {
                var a0 = MathF.Tau * i / n;
                var a1 = MathF.Tau * (i + 1) / n;
                var p0 = c + new Vector3(MathF.Sin(a0) * CircleRadius, y, MathF.Cos(a0) * CircleRadius);
                var p1 = c + new Vector3(MathF.Sin(a1) * CircleRadius, y, MathF.Cos(a1) * CircleRadius);
                if (MathF.Abs(((p0.Z + p1.Z) * 0.5f) - ((CircleA.Z + CircleB.Z) * 0.5f)) < 3f && i % 2 == 1)
                {
                    continue;
                }

                Strip(mb, p0, p1, w, LineWhite);
            }

            // Centre spot.
            mb.CylinderY(c + new Vector3(0, 0.001f, 0), 0.8f, 0.8f, 0.006f, 16, LineYellow);
        }

        // Drift lane: two edge lines and a dashed centre line up the middle of the pad.
        foreach (var x in new[] { -9f, 9f })
        {
            Strip(mb, new Vector3(x, y, -40f), new Vector3(x, y, 40f), w, LineWhite);
        }

        for (var z = -38f; z < 40f; z += 6f)
        {
            Strip(mb, new Vector3(0, y, z), new Vector3(0, y, z + 3f), w * 0.8f, LineYellow);
        }

        // Start boxes at the south end.
        for (var i = -1; i <= 1; i++)
        {
            var x = i * 5f;
            Strip(mb, new Vector3(x - 1.6f, y, -37f), new Vector3(x + 1.6f, y, -37f), w, LineWhite);
            Strip(mb, new Vector3(x - 1.6f, y, -37f), new Vector3(x - 1.6f, y, -31f), w, LineWhite);
            Strip(mb, new Vector3(x + 1.6f, y, -37f), new Vector3(x + 1.6f, y, -31f), w, LineWhite);
        }

        // Chequered line across the lane.
        for (var i = 0; i < 18; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                if ((i + row) % 2 == 0)
                {
                    mb.PlaneY(new Vector3(-9f + 0.5f + i, y, -24f + (row * 1f) + 0.5f), 1f, 1f, LineWhite);
                }
            }
        }

        // Ramp run-ups and the slalom lane on the east half.
        foreach (var z in new[] { -36f, 36f })
        {
            Strip(mb, new Vector3(16f, y, z), new Vector3(56f, y, z), w, LineWhite);
        }

        Strip(mb, new Vector3(16f, y, -36f), new Vector3(16f, y, 36f), w, LineWhite);
        for (var z = -30f; z <= 30f; z += 10f)
        {
            Strip(mb, new Vector3(20f, y, z), new Vector3(24f, y, z), w, LineYellow);
        }

        // Pad border.
        Strip(mb, new Vector3(PadMinX + 1f, y, -PadHalfZ + 1f), new Vector3(PadMaxX - 1f, y, -PadHalfZ + 1f), w, LineWhite);
        Strip(mb, new Vector3(PadMinX + 1f, y, PadHalfZ - 1f), new Vector3(PadMaxX - 1f, y, PadHalfZ - 1f), w, LineWhite);
        Strip(mb, new Vector3(PadMinX + 1f, y, -PadHalfZ + 1f), new Vector3(PadMinX + 1f, y, PadHalfZ - 1f), w, LineWhite);

        Static(engine, "Markings", mb, new Material("Yard paint", Color.White) { Gloss = 0.1f });
    }

    /// <summary>A flat painted strip from a to b, facing up.</summary>
    internal static void Strip(MeshBuilder mb, Vector3 a, Vector3 b, float width, Color color)
    {
        var along = b - a;
        var side = Vector3.Normalize(new Vector3(along.Z, 0, -along.X)) * (width * 0.5f);
        Cars.Shape.FacingQuad(mb, a - side, a + side, b + side, b - side, Vector3.UnitY, color);
    }

    private static void Kerbs(GameEngine engine)
    {
        var mb = new MeshBuilder();
        // Along the pad's east edge, where the tarmac meets the sand.
        const float seg = 2f;
        var x = PadMaxX;
        var index = 0;
        for (var z = -PadHalfZ + 1f; z < PadHalfZ - 1f; z += seg, index++)
        {
            mb.BevelBox(new Vector3(x, 0.05f, z + (seg * 0.5f)), new Vector3(1f, 0.1f, seg), 0.04f, index % 2 == 0 ? KerbRed : LineWhite);
        }

        Static(engine, "Kerbs", mb, new Material("Yard kerbs", Color.White) { Gloss = 0.2f }, shadows: true);
        Slab(engine, "Kerb Collider", new Vector3(x, 0.05f, 0f), new Vector3(1f, 0.1f, (2 * PadHalfZ) - 2f));

        // Islands in the middle of the figure of eight: rings of kerb that the collider follows.
        var islands = new MeshBuilder();
        foreach (var c in new[] { CircleA, CircleB })
        {
            const int n = 16;
            const float r = 3.2f;
            for (var i = 0; i < n; i++)
            {
                var a = (MathF.Tau * (i + 0.5f)) / n;
                var m = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(c + new Vector3(MathF.Sin(a) * r, 0.06f, MathF.Cos(a) * r));
                islands.BevelBox(Vector3.Zero, new Vector3(r * MathF.Tau / n * 1.02f, 0.12f, 0.7f), 0.05f, i % 2 == 0 ? KerbRed : LineWhite, m);
            }
        }

        var islandObj = Static(engine, "Island Kerbs", islands, new Material("Yard island kerbs", Color.White) { Gloss = 0.2f }, shadows: true);
        SolidFrom(islandObj, islandObj.GetComponent<MeshRenderer>()!.Mesh!);
    }

    /// <summary>
    /// A static triangle collider from a drawn mesh. The physics wants its triangles wound the other way
    /// round from the drawing's (its front is the right-handed one), and its ray casts skip back faces,
    /// so the wheels would fall through a mesh handed over as it is.
    /// </summary>
    private static void SolidFrom(GameObject go, Mesh mesh)
    {
        var tris = (int[])mesh.Triangles.Clone();
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }

        go.AddComponent<MeshCollider>().SetTriangles(mesh.Vertices, tris);
    }

    private static void Ramps(GameEngine engine)
    {
        // Two kicker ramps on the east half: one north-bound, one south-bound.
        var mat = new Material("Yard ramps", Color.White) { Gloss = 0.15f };
        AddRamp(engine, "Ramp North", new Vector3(36f, 0f, 12f), 0f, mat);
        AddRamp(engine, "Ramp South", new Vector3(44f, 0f, -12f), 180f, mat);
    }

    private static void AddRamp(GameEngine engine, string name, Vector3 position, float yaw, Material mat)
    {
        var mb = new MeshBuilder();
        var size = new Vector3(6f, 1.1f, 9f);
        mb.Wedge(new Vector3(0, size.Y * 0.5f, 0), size, new Color(0.56f, 0.55f, 0.53f));
        // Yellow and black chevrons on the back face and the edges of the slope.
        for (var i = 0; i < 6; i++)
        {
            var x = -2.5f + i;
            mb.Box(new Vector3(x, size.Y * 0.5f, (size.Z * 0.5f) + 0.01f), new Vector3(0.5f, size.Y * 0.9f, 0.02f), i % 2 == 0 ? LineYellow : new Color(0.1f, 0.1f, 0.1f));
        }

        var slope = MathF.Atan2(size.Y, size.Z);
        foreach (var sx in new[] { -1f, 1f })
        {
            var m = Matrix4x4.CreateRotationX(-slope) * Matrix4x4.CreateTranslation(sx * ((size.X * 0.5f) - 0.2f), (size.Y * 0.5f) + 0.01f, 0);
            mb.Box(Vector3.Zero, new Vector3(0.25f, 0.01f, MathF.Sqrt((size.Y * size.Y) + (size.Z * size.Z)) - 0.1f), LineYellow, m);
        }

        var ramp = Static(engine, name, mb, mat, shadows: true);
        ramp.Transform.Position = position;
        ramp.Transform.Rotation = Euler.ToQuaternion(0, yaw, 0);
        // The collider is the wedge alone (the stripes are paint on it).
        var shape = new MeshBuilder().Wedge(new Vector3(0, size.Y * 0.5f, 0), size, Color.White).ToMesh(name + " collider");
        SolidFrom(ramp, shape);
    }

    private static void Walls(GameEngine engine)
    {
        var mb = new MeshBuilder();
        const float h = 1.1f;
        const float t = 0.7f;
        const float block = 3f;

        void Run(Vector3 from, Vector3 to)
        {
            var len = Vector3.Distance(from, to);
            var dir = Vector3.Normalize(to - from);
            var n = (int)MathF.Ceiling(len / block);
            var yaw = MathF.Atan2(dir.X, dir.Z);
            for (var i = 0; i < n; i++)
            {
                var c = from + (dir * ((i + 0.5f) * len / n));
                var m = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(c with { Y = 0 });
                // Jersey barrier: a wide foot, a tapered body and a painted band.
                mb.Box(new Vector3(0, 0.15f, 0), new Vector3(t, 0.3f, (len / n) - 0.06f), Concrete, m);
                mb.BevelBox(new Vector3(0, 0.3f + ((h - 0.3f) * 0.5f), 0), new Vector3(t * 0.6f, h - 0.3f, (len / n) - 0.06f), 0.12f, Concrete, m);
                mb.Box(new Vector3(0, h - 0.35f, 0), new Vector3((t * 0.6f) + 0.01f, 0.14f, (len / n) - 0.07f), i % 2 == 0 ? KerbRed : LineWhite, m);
            }
        }

        var sw = new Vector3(WallMinX, 0, -WallHalfZ);
        var se = new Vector3(WallMaxX, 0, -WallHalfZ);
        var ne = new Vector3(WallMaxX, 0, WallHalfZ);
        var nw = new Vector3(WallMinX, 0, WallHalfZ);
        Run(sw, se);
        Run(se, ne);
        Run(ne, nw);
        Run(nw, sw);
        Static(engine, "Walls", mb, new Material("Yard walls", Color.White) { Gloss = 0.1f }, shadows: true);

        var midX = (WallMinX + WallMaxX) * 0.5f;
        var lenX = WallMaxX - WallMinX + t;
        Slab(engine, "Wall South", new Vector3(midX, h * 0.5f, -WallHalfZ), new Vector3(lenX, h, t));
        Slab(engine, "Wall North", new Vector3(midX, h * 0.5f, WallHalfZ), new Vector3(lenX, h, t));
        Slab(engine, "Wall West", new Vector3(WallMinX, h * 0.5f, 0), new Vector3(t, h, 2 * WallHalfZ));
        Slab(engine, "Wall East", new Vector3(WallMaxX, h * 0.5f, 0), new Vector3(t, h, 2 * WallHalfZ));
    }

    private static void Cones(GameEngine engine)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.015f, 0), new Vector3(0.42f, 0.03f, 0.42f), new Color(0.12f, 0.12f, 0.12f));
        mb.CylinderY(new Vector3(0, 0.03f, 0), 0.17f, 0.035f, 0.66f, 10, ConeOrange);
        mb.CylinderY(new Vector3(0, 0.3f, 0), 0.118f, 0.085f, 0.12f, 10, LineWhite);
        var mesh = mb.ToMesh("cone");
        var mat = new Material("Yard cones", Color.White) { Gloss = 0.3f };

        var spots = new List<Vector3>();
        // Slalom up the east lane.
        for (var z = -30f; z <= 30f; z += 6f)
        {
            spots.Add(new Vector3(z % 12 == 0 ? 21f : 23f, 0, z));
        }

        // Clipping points on each circle.
        foreach (var c in new[] { CircleA, CircleB })
        {
            foreach (var a in new[] { 90f, 270f })
            {
                var rad = a * Euler.Deg2Rad;
                spots.Add(c + new Vector3(MathF.Sin(rad) * (CircleRadius + 1.2f), 0, MathF.Cos(rad) * (CircleRadius + 1.2f)));
            }
        }

        // A gate at the top of the lane.
        spots.Add(new Vector3(-3f, 0, 34f));
        spots.Add(new Vector3(3f, 0, 34f));

        for (var i = 0; i < spots.Count; i++)
        {
            var cone = engine.CreateObject("Cone");
            cone.Transform.Position = spots[i] + new Vector3(0, 0.01f, 0);
            var r = cone.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = mat;
            r.IsProp = true;
            var box = cone.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.36f, 0.68f, 0.36f);
            box.Center = new Vector3(0, 0.34f, 0);
            var body = cone.AddComponent<Rigidbody>();
            body.Mass = 3f;
        }
    }

    private static void AddDrifting(GameEngine engine, LevelScreenContext ctx)
    {
        var go = engine.CreateObject("Drifting System");
        var drift = go.AddComponent<DriftingSystem>();
        DrivingPanel.WireDriftPanel(ctx, drift);
        go.AddComponent<DriftTelemetry>().Scorer = drift;
    }

    private static void AddCamera(GameEngine engine)
    {
        var go = engine.CreateObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 800f;
        // Below the chase cameras, which draw instead once they are in the level.
        cam.Depth = -10;
        go.Transform.Position = SpawnPosition + new Vector3(0, 4f, -9f);
        go.Transform.LookAt(SpawnPosition + new Vector3(0, 1f, 0));
        go.AddComponent<YardCamera>();
    }
}
