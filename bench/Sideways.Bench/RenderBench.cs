using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sideways.Desktop.Rendering;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Camera = Sideways.Engine.Rendering.Camera;
using Color = Sideways.Engine.Rendering.Color;
using Material = Sideways.Engine.Rendering.Material;
using Mesh = Sideways.Engine.Rendering.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace Sideways.Bench;

/// <summary>
/// 2,000 meshes and 200 particles at 1280×720, drawn through our renderer (scene graph walk, culling, sorting,
/// materials, particle simulation) and then as the same GPU meshes with direct raylib calls and the same shader,
/// in alternating blocks of frames so both see the same machine. Needs a display (Xvfb will do).
/// </summary>
[Bench("render")]
public static class RenderBench
{
    private const string SceneName = "Render Bench";

    private const int Width = 1280;
    private const int Height = 720;
    private const int Meshes = 2000;
    private const int Particles = 200;

    public static int Run(string[] args)
    {
        var blocks = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        const int framesPerBlock = 20;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("bench render needs a display: run it under Xvfb, e.g. xvfb-run -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Sideways.Bench -- render");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Sideways render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bench render: the window could not be opened");
            return 1;
        }

        Raylib.SetTargetFPS(0);
        var engine = new GameEngine(new EngineOptions { Log = _ => { } });
        engine.Scenes.Register(SceneName, Build);
        engine.Scenes.LoadImmediate(SceneName);
        // No shadows: the baseline draws one pass, so ours does too.
        var quality = QualityLevel.For(2) with { ParticleDensity = 1f };
        var renderer = new SceneRenderer(_ => { });
        var baseline = new Baseline(engine, renderer);
        var ours = new List<double>(blocks * framesPerBlock);
        var direct = new List<double>(blocks * framesPerBlock);
        var drawn = 0;
        for (var i = 0; i < 120; i++)
        {
            // Warm up both paths and let the particles fill up to their steady count.
            engine.Tick(1.0 / 60);
            Frame(() => renderer.Draw(engine, Width, Height, quality));
            Frame(baseline.Draw);
        }

        var draw = () => renderer.Draw(engine, Width, Height, quality);
        long allocated = 0;
        for (var b = 0; b < blocks; b++)
        {
            for (var f = 0; f < framesPerBlock; f++)
            {
                engine.Tick(1.0 / 60);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var ms = Frame(draw);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                ours.Add(ms);
                drawn = renderer.DrawnMeshes;
            }

            for (var f = 0; f < framesPerBlock; f++)
            {
                direct.Add(Frame(baseline.Draw));
            }
        }

        var particles = renderer.ParticleCount;
        baseline.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        var a = ours.ToArray();
        var d = direct.ToArray();
        var median = Stats.Median(a);
        var baseMedian = Stats.Median(d);
        Console.WriteLine($"meshes drawn per frame: ours {drawn}, direct {Meshes}; particles {particles}; {a.Length} frames each");
        Console.WriteLine($"our renderer allocates {allocated / (double)a.Length:0.#} bytes per frame");
        Console.WriteLine($"frame rate at {Width}x{Height}: ours {1000 / median:0.0} fps, direct {1000 / baseMedian:0.0} fps ({Renderer()})");
        Console.WriteLine($"bench render median_ms={median:0.00} p99_ms={Stats.Percentile(a, 99):0.00} baseline_median_ms={baseMedian:0.00} ratio={median / baseMedian:0.00}");
        return 0;
    }

    /// <summary>One whole frame, from the start of drawing to the swap, in milliseconds.</summary>
    private static double Frame(Action draw)
    {
        var t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static string Renderer() => Rlgl.GetVersion() switch
    {
        GlVersion.OpenGl43 => "OpenGL 4.3 context",
        GlVersion.OpenGl33 => "OpenGL 3.3 context",
        var v => v.ToString(),
    };

    private static IEnumerable<float> Build(GameEngine engine)
    {
        engine.Render.Fog = true;
        var sun = engine.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        var cam = engine.CreateObject("Camera");
        cam.AddComponent<Camera>().FarClip = 500f;
        cam.Transform.Position = new Vector3(0, 30, -40);
        cam.Transform.LookAt(new Vector3(0, 0, 40));

        // Four small shapes like the game's props and car parts, forty materials, all in view.
        Mesh[] shapes =
        {
            new MeshBuilder().BevelBox(new Vector3(0, 0.6f, 0), new Vector3(1.8f, 1.2f, 4f), 0.2f, Color.White).ToMesh("body"),
            new MeshBuilder().CylinderY(Vector3.Zero, 0.4f, 0.1f, 2f, 12, Color.White).ToMesh("cone"),
            new MeshBuilder().Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), Color.White).ToMesh("crate"),
            new MeshBuilder().CylinderX(new Vector3(0, 0.4f, 0), 0.4f, 0.3f, 16, Color.White).ToMesh("wheel"),
        };
        var materials = new Material[40];
        for (var m = 0; m < materials.Length; m++)
        {
            materials[m] = new Material("m" + m, new Color(0.3f + (0.017f * m), 0.8f - (0.015f * m), 0.5f)) { Gloss = (m % 5) * 0.2f };
        }

        for (var i = 0; i < Meshes; i++)
        {
            var go = engine.CreateObject("Mesh " + i);
            go.Transform.Position = new Vector3(((i % 50) - 25) * 3f, 0, (i / 50) * 3f);
            go.Transform.EulerAngles = new Vector3(0, i * 37 % 360, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = shapes[i % shapes.Length];
            r.Material = materials[i % materials.Length];
        }

        var smoke = engine.CreateObject("Smoke").AddComponent<ParticleEmitter>();
        smoke.Transform.Position = new Vector3(0, 2, 20);
        smoke.MinEmission = smoke.MaxEmission = Particles / 2f;
        smoke.MinEnergy = smoke.MaxEnergy = 2f;
        smoke.Ellipsoid = new Vector3(8, 1, 8);
        yield return 1f;
    }

    /// <summary>The same GPU meshes, matrices and colours, drawn straight from arrays with raylib's DrawMesh.</summary>
    private sealed class Baseline : IDisposable
    {
        private readonly Raylib_cs.Mesh[] meshes = new Raylib_cs.Mesh[Meshes];
        private readonly Matrix4x4[] models = new Matrix4x4[Meshes];
        private readonly Raylib_cs.Color[] colors = new Raylib_cs.Color[Meshes];
        private readonly Vector3[] particles = new Vector3[Particles];
        private readonly Raylib_cs.Material material;
        private readonly Shader shader;
        private readonly Texture2D glow;
        private readonly Camera3D camera;

        public unsafe Baseline(GameEngine engine, SceneRenderer renderer)
        {
            var rs = engine.Render.Renderers;
            for (var i = 0; i < Meshes; i++)
            {
                meshes[i] = renderer.Cache.Get(rs[i].Mesh!).Parts[0];
                models[i] = Coordinates.ToGlModel(rs[i].Transform.WorldMatrix);
                colors[i] = Coordinates.ToRaylib(rs[i].Material!.MainColor);
            }

            for (var i = 0; i < Particles; i++)
            {
                particles[i] = Coordinates.ToGl(new Vector3(((i % 20) - 10) * 0.8f, 2 + (i / 20 * 0.3f), 20));
            }

            shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var sunDir = Coordinates.ToGl(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)));
            var white = new Vector3(1f);
            var amb = new Vector3(0.42f, 0.45f, 0.52f);
            var uv = new Vector4(0, 0, 1, 1);
            var fog = new Vector2(60, 420);
            var surface = new Vector2(0, 0.2f);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDir"), &sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), &white, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), &amb, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uvTransform"), &uv, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), &fog, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "surface"), &surface, ShaderUniformDataType.Vec2);
            var img = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
            glow = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            var cam = engine.Objects.Find("Camera")!.Transform;
            camera = new Camera3D(Coordinates.ToGl(cam.Position), Coordinates.ToGl(cam.Position + cam.Forward), Coordinates.ToGl(cam.Up), 60f, CameraProjection.Perspective);
            var eye = camera.Position;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPos"), &eye, ShaderUniformDataType.Vec3);
        }

        public unsafe void Draw()
        {
            Raylib.ClearBackground(new Raylib_cs.Color(180, 200, 220, 255));
            Raylib.BeginMode3D(camera);
            for (var i = 0; i < Meshes; i++)
            {
                material.Maps[0].Color = colors[i];
                Raylib.DrawMesh(meshes[i], material, models[i]);
            }

            Rlgl.DisableDepthMask();
            for (var i = 0; i < Particles; i++)
            {
                Raylib.DrawBillboard(camera, glow, particles[i], 0.6f, new Raylib_cs.Color(255, 255, 255, 140));
            }

            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }

        public void Dispose()
        {
            Raylib.UnloadTexture(glow);
            Raylib.UnloadShader(shader);
        }
    }
}
