/*
 * Opens a raylib window, builds one still scene and times whole frames of it, drawn by
 * SceneRenderer and by the nested Baseline, then prints medians and a ratio. Run goes through cold
 * frames, a fill-up of the particles, a warm-up and the measured blocks, in that order. Baseline
 * has no scene of its own: it reads the engine's renderers, camera and emitters and borrows GPU
 * meshes, sky and particle pools from the SceneRenderer. So the window, the loaded scene and the
 * renderer must exist before it is made, and it is disposed before them.
 */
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
using BlendMode = Raylib_cs.BlendMode;
using Texture2D = Raylib_cs.Texture2D;

namespace Sideways.Bench;

/// <summary>
/// 2,000 meshes and 200 particles at 1280×720, drawn through our renderer (scene graph walk, culling, sorting,
/// materials, instancing of repeats, particle simulation) and as the same picture with direct raylib calls the
/// way a competent raylib user draws 500 copies of 4 shapes: one <c>DrawMeshInstanced</c> per shape and
/// material, the same shader, camera, sky and particles, the sky first. The scene stands still: the baseline
/// makes its 40 arrays of model matrices once and hands them to raylib every frame, which uploads them into a
/// fresh buffer on each call; ours walks the scene every frame (keeping a still renderer's matrices from the
/// frame before), culls, sorts, groups and hands its arrays to the same call. Our periodic flush is shown on and
/// off, and the baseline is shown with the same flush too. The four paths run in alternating blocks of frames
/// so all see the same machine. Needs a display (Xvfb will do).
/// </summary>
[Bench("render")]
public static class RenderBench
{
    private const string SceneName = "Render Bench";

    /// <summary>
    /// The window, our renderer and the baseline's camera view share this size, so the paths fill
    /// the same number of pixels.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    private const int Meshes = 2000;
    /// <summary>
    /// The steady count, not a rate: Build turns it into an emission of 200 / 2 = 100 with a life
    /// of 2, and 100 × 2 gives 200 alive.
    /// </summary>
    private const int Particles = 200;

    /// <summary>
    /// The optional first argument is the number of blocks; the default of 12 gives 12 × 20 = 240
    /// timed frames per path. Text that is not a whole number throws. Returns 1 when there is no
    /// display or window, 0 after a full run.
    /// </summary>
    public static int Run(string[] args)
    {
        var blocks = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 12;
        const int framesPerBlock = 20;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("bench render needs a display: run it under Xvfb, e.g. xvfb-run -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Sideways.Bench -- render");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Sideways render bench");
        // InitWindow reports failure by no exception, and the GL calls that follow need a context,
        // so readiness is asked for here.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bench render: the window could not be opened");
            return 1;
        }

        // Zero lifts raylib's frame cap; with a cap, EndDrawing would sleep and the sleep would be
        // counted as drawing time.
        Raylib.SetTargetFPS(0);
        var engine = new GameEngine(new EngineOptions { Log = _ => { } });
        engine.Scenes.Register(SceneName, Build);
        // The scene has to be loaded before the baseline is made, because its constructor turns
        // the renderers it finds into fixed arrays.
        engine.Scenes.LoadImmediate(SceneName);
        // No shadows, and the window's own resolution: the baseline draws one pass straight to the screen, so ours does too.
        var quality = QualityLevel.For(2) with { ParticleDensity = 1f, RenderScale = 1f };
        var renderer = new SceneRenderer(_ => { });
        // Made ahead of the cold frames, so loading its shader and fetching the meshes from the
        // cache fall outside both cold times.
        var baseline = new Baseline(engine, renderer);
        Action ours = () => renderer.Draw(engine, Width, Height, quality);
        Action direct = () => baseline.Draw(false);
        Action directFlushed = () => baseline.Draw(true);
        // The elements are evaluated left to right, so ours draws the very first frame and the
        // baseline the second.
        var cold = new[] { Frame(ours), Frame(direct) };
        // 120 ticks of 1/60 s are 2 s, one particle lifetime, after which as many die as are born.
        for (var i = 0; i < 120; i++)
        {
            // Let the particles fill up to their steady count.
            engine.Tick(1.0 / 60);
            Frame(ours);
            Frame(direct);
        }

        // Each entry is the sum of four frames, one per path. The length of 20 is repeated as
        // plain text in the printed warm-up line, so the two must change together.
        var warm = new double[20];
        var warmBlocks = Stats.WarmUntilSteady(
            () =>
            {
                // All four paths, so none is timed cold.
                for (var f = 0; f < warm.Length; f++)
                {
                    // The switch belongs to the renderer and is read as it draws, so it is set
                    // before each of our two frames; the baseline takes its choice as an argument
                    // instead.
                    renderer.PeriodicFlush = false;
                    var unflushed = Frame(ours);
                    renderer.PeriodicFlush = true;
                    warm[f] = Frame(ours) + Frame(direct) + unflushed + Frame(directFlushed);
                }

                return Stats.Median(warm);
            },
            minSeconds: 2,
            maxSeconds: 15);

        // Ours with and without the flush, the baseline without and with it.
        var times = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>() };
        var drawn = 0;
        long allocated = 0;
        for (var b = 0; b < blocks; b++)
        {
            for (var path = 0; path < 4; path++)
            {
                // Path 1 is ours without the flush. Paths 0 to 3 index the lists in times and
                // later the medians, so the order here must match the printed lines.
                renderer.PeriodicFlush = path != 1;
                for (var f = 0; f < framesPerBlock; f++)
                {
                    if (path == 0)
                    {
                        // The engine advances on this path alone and outside the timed span; the
                        // other three paths draw the state its last tick left.
                        engine.Tick(1.0 / 60);
                        // Counts this thread's allocations over the whole frame. The result is
                        // added to its list after the second reading, so the list's growth stays
                        // out of the figure.
                        var before = GC.GetAllocatedBytesForCurrentThread();
                        var ms = Frame(ours);
                        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                        times[0].Add(ms);
                        drawn = renderer.DrawnMeshes;
                    }
                    else
                    {
                        times[path].Add(Frame(path == 1 ? ours : path == 2 ? direct : directFlushed));
                    }
                }
            }
        }

        renderer.PeriodicFlush = true;
        // These counts are read while both objects are alive, since the printing comes after their
        // disposal.
        var particles = renderer.ParticleCount;
        var (calls, instanced) = (renderer.DrawCalls, baseline.Calls);
        // Textures, shaders and meshes can be freed only while the GL context exists, so both
        // disposals come before the window closes.
        baseline.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        var median = times.Select(t => Stats.Median(t.ToArray())).ToArray();
        Console.WriteLine($"meshes drawn per frame: ours {drawn} in {calls} lit calls, direct {Meshes} in {instanced} instanced calls; particles {particles}; {times[0].Count} frames each");
        Console.WriteLine($"cold (the first frame of each): ours {cold[0]:0.0} ms, direct {cold[1]:0.0} ms; warm-up until steady took {warmBlocks} of 20 frames");
        Console.WriteLine($"our renderer allocates {allocated / (double)times[0].Count:0.#} bytes per frame");
        Console.WriteLine($"without our periodic flush: ours {median[1]:0.00} ms; the baseline with the same flush: {median[3]:0.00} ms (ratio {median[0] / median[3]:0.00})");
        Console.WriteLine($"frame rate at {Width}x{Height}: ours {1000 / median[0]:0.0} fps, direct instanced {1000 / median[2]:0.0} fps ({Renderer()})");
        // The baseline is raylib's faster way, with or without the flush.
        var baselineMs = Math.Min(median[2], median[3]);
        // A ratio above 1 means ours is slower. With ours at 3.00 ms and the baseline at 2.40 and
        // 2.00 ms, the smaller one counts and the ratio is 1.50.
        Console.WriteLine($"bench render median_ms={median[0]:0.00} p99_ms={Stats.Percentile(times[0].ToArray(), 99):0.00} baseline_median_ms={baselineMs:0.00} ratio={median[0] / baselineMs:0.00}");
        return 0;
    }

    /// <summary>One whole frame, from the start of drawing to the swap, in milliseconds.</summary>
    private static double Frame(Action draw)
    {
        // This is wall-clock time, so work the driver still has queued at the swap can show up in
        // the following frame's figure.
        var t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// rlgl reports the API that raylib was built for, without asking the driver, so this works
    /// after the window has closed.
    /// </summary>
    private static string Renderer() => Rlgl.GetVersion() switch
    {
        GlVersion.OpenGl43 => "OpenGL 4.3 context",
        GlVersion.OpenGl33 => "OpenGL 3.3 context",
        var v => v.ToString(),
    };

    /// <summary>
    /// An iterator that yields once, at its very end, so the whole scene is made in a single step.
    /// The baseline looks up "Sun" and "Camera" by these names.
    /// </summary>
    private static IEnumerable<float> Build(GameEngine engine)
    {
        engine.Render.Fog = true;
        var sun = engine.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        var cam = engine.CreateObject("Camera");
        // The farthest mesh, near (-75, 0, 117), is about 177 units from the camera, well inside
        // this range.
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
            // Over m = 0 to 39 red climbs from 0.3 to 0.963 and green falls from 0.8 to 0.215, so
            // no channel leaves 0 to 1 and no two colours match. Gloss cycles through 0, 0.2, 0.4,
            // 0.6 and 0.8.
            materials[m] = new Material("m" + m, new Color(0.3f + (0.017f * m), 0.8f - (0.015f * m), 0.5f)) { Gloss = (m % 5) * 0.2f };
        }

        for (var i = 0; i < Meshes; i++)
        {
            var go = engine.CreateObject("Mesh " + i);
            // A grid of 50 columns and 40 rows, 3 units apart: mesh 123 is in column 23 and row 2,
            // so it stands at x = (23 - 25) × 3 = -6, z = 6.
            go.Transform.Position = new Vector3(((i % 50) - 25) * 3f, 0, (i / 50) * 3f);
            go.Transform.EulerAngles = new Vector3(0, i * 37 % 360, 0);
            var r = go.AddComponent<MeshRenderer>();
            // As 4 divides 40, the material settles the shape: every mesh with material 5 has
            // shape 1. That gives 40 pairs of 50 meshes each, not 160, and so 40 instanced calls.
            // Changing either count changes the grouping.
            r.Mesh = shapes[i % shapes.Length];
            r.Material = materials[i % materials.Length];
        }

        var smoke = engine.CreateObject("Smoke").AddComponent<ParticleEmitter>();
        smoke.Transform.Position = new Vector3(0, 2, 20);
        // Equal minimum and maximum, here and for the energy, take the chance out of rate and
        // lifetime, so the count holds steady.
        smoke.MinEmission = smoke.MaxEmission = Particles / 2f;
        smoke.MinEnergy = smoke.MaxEnergy = 2f;
        smoke.Ellipsoid = new Vector3(8, 1, 8);
        yield return 1f;
    }

    /// <summary>
    /// The same GPU meshes and the same picture, drawn straight from arrays: one <c>DrawMeshInstanced</c> per
    /// shape and material with our lit shader, the sky and the particles as ours draws them.
    /// </summary>
    private sealed class Baseline : IDisposable
    {
        private readonly GameEngine engine;
        /// <summary>
        /// Borrowed for its mesh cache, sky and particle pools; Dispose leaves it alone.
        /// </summary>
        private readonly SceneRenderer renderer;
        /// <summary>
        /// One entry per pair of mesh and material, filled once. The matrices are a snapshot, so an
        /// object moved later would still be drawn here in its old place.
        /// </summary>
        private readonly (Raylib_cs.Mesh Mesh, Raylib_cs.Color Color, float Gloss, Matrix4x4[] Models, int Vertices)[] groups;
        private readonly Raylib_cs.Material material;
        private readonly Shader shader;
        private readonly int surfaceLoc;
        private readonly Texture2D glow;

        /// <summary>
        /// Needs an open window and a loaded scene in which each renderer has a mesh and a
        /// material. Light, fog and eye position are read only here, so later changes to them do
        /// not reach the baseline's shader.
        /// </summary>
        public unsafe Baseline(GameEngine engine, SceneRenderer renderer)
        {
            this.engine = engine;
            this.renderer = renderer;
            var rs = engine.Render.Renderers;
            // The key is the pair, so meshes sharing both land in one group. Only the first part
            // of a cached mesh is taken, which relies on each shape fitting in one part.
            groups = Enumerable.Range(0, rs.Count)
                .GroupBy(i => (rs[i].Mesh!, rs[i].Material!))
                .Select(g => (renderer.Cache.Get(g.Key.Item1).Parts[0], Coordinates.ToRaylib(g.Key.Item2.MainColor), g.Key.Item2.Gloss, g.Select(i => Coordinates.ToGlModel(rs[i].Transform.WorldMatrix)).ToArray(), g.Key.Item1.Vertices.Length))
                .ToArray();
            // The same program our renderer picks for these untextured materials, taking its model matrix per instance.
            shader = Raylib.LoadShaderFromMemory(Shaders.Instanced(Shaders.Untextured(Shaders.SceneVertex)), Shaders.Untextured(Shaders.SceneFragment));
            // DrawMeshInstanced looks in this slot for the attribute that receives the
            // per-instance matrices. Locs is a pointer, so the copy of the shader held by the
            // material sees the change too.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var s = engine.Render;
            var sun = engine.Objects.Find("Sun")!.GetComponent<Light>()!;
            var sunDir = Coordinates.ToGl(sun.Transform.Forward);
            var sunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            var amb = new Vector3(s.Ambient.R, s.Ambient.G, s.Ambient.B);
            var fogColor = new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B);
            var uv = new Vector4(0, 0, 1, 1);
            // The end is kept at least 0.01 beyond the start, so the range is never empty: 50 and
            // 50 become 50 and 50.01. With fog off, the range starts at 1e9, far beyond the
            // camera's clip distance of 500.
            var fog = s.Fog ? new Vector2(s.FogStart, MathF.Max(s.FogStart + 0.01f, s.FogEnd)) : new Vector2(1e9f, 2e9f);
            var eye = Coordinates.ToGl(View().Position);
            var zero = Vector3.Zero;
            var off = 0;
            // Uniform values stay with the shader program between frames, so those that are the
            // same for all groups are set once here and cost nothing in the timed draws.
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDir"), &sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), &sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), &amb, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), &fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uvTransform"), &uv, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), &fog, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPos"), &eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "emission"), &zero, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "grade"), &off, ShaderUniformDataType.Int);
            // The one uniform that Draw sets for each group; its location is looked up once to
            // keep the name search out of the loop.
            surfaceLoc = Raylib.GetShaderLocation(shader, "surface");
            // A white disc fading to clear at its rim; the particle's own colour is multiplied in
            // when it is drawn. The image is only the CPU copy and can go once the texture is
            // uploaded.
            var img = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
            glow = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(glow, TextureFilter.Bilinear);
        }

        public int Calls => groups.Length;

        private CameraView View() => CameraView.Of(engine.Objects.Find("Camera")!.GetComponent<Camera>()!, Width, Height);

        /// <summary>
        /// Called between BeginDrawing and EndDrawing. It undoes its matrix and depth changes at
        /// the end, because the next frame may belong to the other renderer.
        /// </summary>
        public unsafe void Draw(bool flush)
        {
            var view = View();
            renderer.DrawSky(engine.Render, view);
            // The batch is drawn with the matrices current at that moment, so anything queued so
            // far has to go out before they are replaced.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the projection for the matching PopMatrix below. The model-view matrix is not
            // saved but reset to identity at the end.
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(view.Projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetMatrixModelView(view.ViewMatrix);
            Rlgl.EnableDepthTest();
            var sent = 0;
            foreach (var g in groups)
            {
                // Maps points to native memory, so this write takes effect although the material
                // field is readonly.
                material.Maps[0].Color = g.Color;
                var surface = new Vector2(0f, g.Gloss);
                Raylib.SetShaderValue(shader, surfaceLoc, &surface, ShaderUniformDataType.Vec2);
                // Pins the managed array so the collector cannot move it while raylib reads
                // through the pointer.
                fixed (Matrix4x4* models = g.Models)
                {
                    Raylib.DrawMeshInstanced(g.Mesh, material, models, g.Models.Length);
                }

                // A shape of 100 vertices drawn 50 times adds 5,000. The test comes after a whole
                // group, so the sum may pass the threshold by most of a group before it starts
                // again from zero.
                sent += g.Vertices * g.Models.Length;
                if (flush && sent >= SceneRenderer.FlushVertices)
                {
                    sent = 0;
                    GlFlush.Now();
                }
            }

            Rlgl.DisableDepthMask();
            var cam = view.RaylibCamera;
            var source = new Rectangle(0, 0, glow.Width, glow.Height);
            var emitters = engine.Render.Emitters;
            for (var i = 0; i < emitters.Count; i++)
            {
                var e = emitters[i];
                // An emitter the renderer holds no pool for has nothing to draw.
                if (renderer.Particles.PoolOf(e) is not { } pool)
                {
                    continue;
                }

                Raylib.BeginBlendMode(e.Additive ? BlendMode.Additive : BlendMode.Alpha);
                foreach (ref readonly var p in pool.Particles)
                {
                    var size = new Vector2(p.Size, p.Size);
                    // Half the size as origin centres the quad on the particle. Age over life
                    // picks the colour: 0.5 s into a life of 2 s asks for the colour at 0.25.
                    Raylib.DrawBillboardPro(cam, glow, source, Coordinates.ToGl(p.Position), cam.Up, size, size * 0.5f, 0f, Coordinates.ToRaylib(e.ColorAt(p.Age / p.Life)));
                }

                Raylib.EndBlendMode();
            }

            Rlgl.EnableDepthMask();
            // The billboards still queued need the camera's matrices, so they are sent before
            // those are taken down.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }

        /// <summary>
        /// Frees what the constructor loaded for itself; the meshes in the groups came from the
        /// renderer's cache and are left to it.
        /// </summary>
        public void Dispose()
        {
            Raylib.UnloadTexture(glow);
            Raylib.UnloadShader(shader);
        }
    }
}
