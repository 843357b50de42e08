using Sideways.Game.Flow;
using System.Diagnostics;
using Raylib_cs;
using Sideways.Desktop;
using Sideways.Desktop.Rendering;
using Sideways.Engine.Rendering;
using Sideways.Desktop.Ui;
using Sideways.Engine;
using Sideways.Game;
using Sideways.Game.Content.City;

namespace Sideways.Bench;

/// <summary>
/// The City drawn from the chase camera while the car drives off across the square, in a window opened with
/// the game's own flags at the quality level (MSAA where the level has it): each frame's game step, scene and
/// screen, timed to the swap. The first frames after the level's load are reported on their own (the hitches
/// a player sees on entering it); the timed frames follow a warm-up until they are steady. The baseline is
/// the same window clearing and swapping with nothing drawn, in the same run. "levels" runs every quality
/// level at 1280×720 and 1920×1080, each in a fresh process (MSAA is chosen when the window opens).
/// Needs a display (Xvfb will do).
/// </summary>
[Bench("city-render")]
public static class CityRenderBench
{
    private static int width = 1280;
    private static int height = 720;
    private static FrameTrace? trace;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "levels")
        {
            return Levels(args[1..]);
        }

        var frames = args.Length > 0 && char.IsDigit(args[0][0]) ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
        // "size=WxH" draws at another window size (to tell pixel work from vertex work).
        if (args.FirstOrDefault(a => a.StartsWith("size=", StringComparison.Ordinal)) is { } size)
        {
            var wh = size[5..].Split('x');
            width = int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture);
        }

        var quality = QualityLevel.For(args.FirstOrDefault(a => a.StartsWith("q=", StringComparison.Ordinal)) is { } q ? int.Parse(q[2..], System.Globalization.CultureInfo.InvariantCulture) : 2);
        // Experiments: "scale=F" draws the 3D view at another share of the window's size than the level's.
        if (args.FirstOrDefault(a => a.StartsWith("scale=", StringComparison.Ordinal)) is { } sc)
        {
            quality = quality with { RenderScale = float.Parse(sc[6..], System.Globalization.CultureInfo.InvariantCulture) };
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench city-render needs a display: run it under Xvfb, e.g. xvfb-run -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Sideways.Bench -- city-render");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Sideways.Desktop.WindowSession.WindowFlags(quality));
        Raylib.InitWindow(width, height, "Sideways city render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bench city-render: the window could not be opened");
            return 1;
        }

        Raylib.SetTargetFPS(0);
        var engine = new GameEngine(new EngineOptions { Seed = 7, Log = _ => { } });
        GameSetup.Install(engine);
        engine.Prefs.SetInt(PrefKeys.Language, 1);
        engine.Prefs.SetInt(PrefKeys.GameQuality, quality.Level);
        engine.Prefs.SetInt(PrefKeys.GameCameraDistance, 600);

        // A player who has driven before: the controls card covers a third of the screen on the first drive
        // only (and costs a quarter of a 1080p frame's pixel work); "pref=Controls Card Seen:0" brings it back.
        engine.Prefs.SetInt(PrefKeys.ControlsCardSeen, 1);
        engine.App.QualityLevel = quality.Level;

        // Experiments: "pref=NAME:VALUE" stores a whole-number preference before the level loads.
        foreach (var a in args.Where(a => a.StartsWith("pref=", StringComparison.Ordinal)))
        {
            var kv = a[5..].Split(':');
            engine.Prefs.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        engine.Ui.SetScreenSize(width, height);

        // As the game does behind its loading screen: the level's first frames once, in an engine of their own.
        var warmUpWatch = Stopwatch.StartNew();
        CodeWarmUp.Run(SceneNames.City);
        var warmUpMs = warmUpWatch.Elapsed.TotalMilliseconds;
        engine.Scenes.LoadImmediate(SceneNames.City);

        // Experiments: "off=PREFIX" hides every object whose name starts with it.
        foreach (var a in args.Where(a => a.StartsWith("off=", StringComparison.Ordinal)))
        {
            var prefix = a[4..];
            foreach (var go in engine.Scenes.Current.ObjectList.Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList())
            {
                go.SetActive(false);
            }
        }
        using var renderer = new SceneRenderer(_ => { });

        // "flush=off" draws without our periodic flush (to show what it earns).
        renderer.PeriodicFlush = !args.Contains("flush=off");
        using var fonts = new FontSet(_ => { });
        var ui = new UiRenderer(fonts, renderer.Cache);

        // Entering the level: the first frames as a player sees them (uploads, shader variants, the JIT).
        var entering = new double[120];
        for (var i = 0; i < entering.Length; i++)
        {
            entering[i] = Frame(() =>
            {
                engine.Tick(1.0 / 60);
                Draw(engine, renderer, ui, quality);
            });
        }

        // Then warm up until steady, before holding the throttle.
        var warm = new double[30];
        var warmBlocks = Stats.WarmUntilSteady(
            () =>
            {
                for (var i = 0; i < warm.Length; i++)
                {
                    warm[i] = Frame(() =>
                    {
                        engine.Tick(1.0 / 60);
                        Draw(engine, renderer, ui, quality);
                    });
                }

                return Stats.Median(warm);
            },
            minSeconds: 2,
            maxSeconds: 20);

        // Looking round: "view=x,y,z,lookx,looky,lookz,FILE" saves a picture from a free camera.
        foreach (var v in args.Where(a => a.StartsWith("view=", StringComparison.Ordinal)))
        {
            var f = v[5..].Split(',');
            var n = f.Take(6).Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var cam = engine.CreateObject("View Camera");
            var c = cam.AddComponent<Engine.Rendering.Camera>();
            c.Depth = 100;
            c.FarClip = 900f;
            cam.Transform.Position = new System.Numerics.Vector3(n[0], n[1], n[2]);
            cam.Transform.LookAt(new System.Numerics.Vector3(n[3], n[4], n[5]));
            for (var i = 0; i < 3; i++)
            {
                engine.Tick(1.0 / 60);
                Frame(() => Draw(engine, renderer, ui, quality));
            }

            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, f[6]);
            Raylib.UnloadImage(image);
            engine.Destroy(cam);
        }

        if (args.Any(a => a.StartsWith("view=", StringComparison.Ordinal)))
        {
            Raylib.CloseWindow();
            return 0;
        }

        // Experiments: "ab=PREFIX" alternates blocks of frames with and without those objects; "ab=far:PREFIX"
        // with and without their far forms (drawn near everywhere in the blocks without); "ab=cutout" with the City's
        // windows drawn as a cutout and blended as glass.
        var ab = args.FirstOrDefault(a => a.StartsWith("ab=", StringComparison.Ordinal))?[3..];
        if (ab is not null)
        {
            var farOnly = ab.StartsWith("far:", StringComparison.Ordinal);
            var prefix = farOnly ? ab[4..] : ab;
            var targets = engine.Scenes.Current.ObjectList.Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            var farForms = targets.Select(o => o.GetComponent<MeshRenderer>()).Where(r => r is { FarMesh: not null }).Select(r => (Renderer: r!, r!.FarDistance)).ToList();
            var windows = Enumerable.Range(0, engine.Render.Renderers.Count).Select(i => engine.Render.Renderers[i].Material).Where(m => m?.Name == "city windows").Distinct().ToList();
            var with = new List<double>();
            var without = new List<double>();
            var withCpu = new List<double>();
            var withoutCpu = new List<double>();
            var withVertices = new List<double>();
            var withoutVertices = new List<double>();
            for (var block = 0; block < 16; block++)
            {
                var hide = block % 2 == 1;
                if (ab == "cutout")
                {
                    foreach (var m in windows)
                    {
                        m!.Blend = hide ? Engine.Rendering.BlendMode.Transparent : Engine.Rendering.BlendMode.Cutout;
                    }
                }
                else if (farOnly)
                {
                    foreach (var (r, distance) in farForms)
                    {
                        r.FarDistance = hide ? float.PositiveInfinity : distance;
                    }
                }
                else
                {
                    foreach (var t in targets)
                    {
                        t.SetActive(!hide);
                    }
                }

                for (var f = 0; f < 25; f++)
                {
                    (hide ? without : with).Add(Frame(() =>
                    {
                        engine.Tick(1.0 / 60);
                        Draw(engine, renderer, ui, quality);
                    }));
                    (hide ? withoutCpu : withCpu).Add(renderer.DrawListCpuNanoseconds / 1e6);
                    (hide ? withoutVertices : withVertices).Add(renderer.DrawnVertices);
                }
            }

            Raylib.CloseWindow();
            var what = ab == "cutout" ? $"{windows.Count} window materials" : farOnly ? $"far forms of {farForms.Count} meshes" : $"{targets.Count} objects";
            Console.WriteLine($"ab {ab} ({what}): with {Stats.Median(with.ToArray()):0.00} ms, DrawList {Stats.Median(withCpu.ToArray()):0.00} ms, {Stats.Median(withVertices.ToArray()):0} vertices; "
                + $"without {Stats.Median(without.ToArray()):0.00} ms, DrawList {Stats.Median(withoutCpu.ToArray()):0.00} ms, {Stats.Median(withoutVertices.ToArray()):0} vertices");
            return 0;
        }

        if (args.Contains("dump"))
        {
            Dump(engine, renderer, quality);
        }

        engine.Input.SetKey(Engine.Input.Key.W, true);
        var times = new double[frames];
        var steps = new double[frames];
        var empty = new double[Math.Min(frames, 300)];
        var drawn = 0;
        var drawList = new double[frames];
        var drawListCpu = new double[frames];
        var vertices = new double[frames];
        var calls = new double[frames];
        // "trace=FILE" writes what each timed frame did.
        var tracePath = args.FirstOrDefault(a => a.StartsWith("trace=", StringComparison.Ordinal))?[6..];
        trace = tracePath is null ? null : new FrameTrace();
        var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        var main0 = MainThreadCpu();
        for (var i = 0; i < frames; i++)
        {
            if (i == frames / 3)
            {
                engine.Input.SetKey(Engine.Input.Key.W, false);
            }

            var step = 0.0;
            times[i] = Frame(() =>
            {
                var s0 = Stopwatch.GetTimestamp();
                trace?.Begin();
                engine.Tick(1.0 / 60);
                trace?.Mark(0);
                step = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
                Draw(engine, renderer, ui, quality);
            });
            steps[i] = step;
            trace?.End(i, times[i], renderer.DrawnVertices, renderer.Cache.MeshCount, renderer.ParticleCount);
            drawn = Math.Max(drawn, renderer.DrawnMeshes);
            drawList[i] = renderer.DrawListTicks * 1000.0 / Stopwatch.Frequency;
            drawListCpu[i] = renderer.DrawListCpuNanoseconds / 1e6;
            vertices[i] = renderer.DrawnVertices;
            calls[i] = renderer.DrawCalls;
        }

        // Processor time is what other programs on a shared machine cannot stretch: the whole process's
        // (the rasteriser's threads with it) and the main thread's, which feeds them every vertex.
        var cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        var mainCpu = (MainThreadCpu() - main0) / frames;
        for (var i = 0; i < empty.Length; i++)
        {
            empty[i] = Frame(() => Raylib.ClearBackground(Raylib_cs.Color.Black));
        }

        Raylib.CloseWindow();
        if (tracePath is not null)
        {
            trace!.Save(tracePath);
            trace = null;
        }

        var median = Stats.Median(times);
        Console.WriteLine($"city: up to {drawn} meshes drawn per frame, {frames} frames, quality {quality.Level}, colour correction {(SceneRenderer.ActiveCamera(engine.Render)?.ColorCorrection == true ? "on" : "off")}; empty frame median {Stats.Median(empty):0.00} ms");
        Console.WriteLine($"processor time per frame: {cpu:0.0} ms in all threads, {mainCpu:0.0} ms in the main thread");
        Console.WriteLine($"per frame (median): game step {Stats.Median(steps):0.00} ms, handing meshes to GL (DrawList) {Stats.Median(drawList):0.00} ms ({Stats.Median(drawListCpu):0.00} ms of it processor time), {Stats.Median(vertices):0} vertices in {Stats.Median(calls):0} lit draw calls");
        var hitches = entering.Skip(1).Count(t => t > 50);
        Console.WriteLine($"entering the level: the loading screen's warm-up {warmUpMs:0} ms, first frame {entering[0]:0} ms, worst of the next {entering.Length - 1} {entering.Skip(1).Max():0} ms, {hitches} over 50 ms; warm-up until steady took {warmBlocks} of 30 frames");
        Console.WriteLine($"frame rate at {width}x{height}: {1000 / median:0.0} fps median ({Rlgl.GetVersion()})");
        Console.WriteLine($"bench city-render q={quality.Level} size={width}x{height} median_ms={median:0.00} p99_ms={Stats.Percentile(times, 99):0.00} drawlist_ms={Stats.Median(drawList):0.00} drawlist_cpu_ms={Stats.Median(drawListCpu):0.00} first_ms={entering[0]:0} worst_after_first_ms={entering.Skip(1).Max():0} baseline_median_ms={Stats.Median(empty):0.00}");
        return 0;
    }

    /// <summary>Every quality level at the two window sizes players use, each in a process of its own.</summary>
    private static int Levels(string[] extra)
    {
        foreach (var size in new[] { "1280x720", "1920x1080" })
        {
            for (var q = 0; q < QualityLevel.Count; q++)
            {
                var start = Program.Self(new[] { "city-render", "size=" + size, "q=" + q }.Concat(extra));
                using var child = Process.Start(start)!;
                var line = child.StandardOutput.ReadToEnd().Split('\n').LastOrDefault(l => l.StartsWith("bench city-render", StringComparison.Ordinal));
                child.WaitForExit();
                Console.WriteLine(line ?? $"bench city-render q={q} size={size} failed (exit code {child.ExitCode})");
            }
        }

        return 0;
    }

    /// <summary>What the lit pass draws from the starting view, biggest first: where the vertices go.</summary>
    private static void Dump(GameEngine engine, SceneRenderer renderer, QualityLevel quality)
    {
        var camera = SceneRenderer.ActiveCamera(engine.Render)!;
        var view = CameraView.Of(camera, width, height);
        var propDistance = MathF.Min(quality.PropDrawDistance, engine.Render.PropDrawDistance);
        var rows = new List<(string Name, int Vertices, float Distance)>();
        for (var i = 0; i < engine.Render.Renderers.Count; i++)
        {
            var r = engine.Render.Renderers[i];
            if (r.Mesh is null || !r.IsActiveAndEnabled || r.Mesh.Triangles.Length == 0)
            {
                continue;
            }

            var world = r.Transform.WorldMatrix;
            var center = System.Numerics.Vector3.Transform(r.Mesh.BoundsCenter, world);
            var radius = r.Mesh.BoundsRadius * Coordinates.MaxScale(world);
            var distance = System.Numerics.Vector3.Distance(center, view.Position);
            if (SceneRenderer.OutOfReach(r, distance, radius, propDistance) || !view.SphereVisible(center, radius))
            {
                continue;
            }

            if (SceneRenderer.MeshAt(r, distance * view.FarScale) is not { } mesh)
            {
                continue;
            }

            rows.Add((r.GameObject.Name + " [" + (r.Material?.Name ?? "-") + "]", mesh.Vertices.Length, distance));
        }

        foreach (var row in rows.OrderByDescending(x => x.Vertices))
        {
            Console.WriteLine($"{row.Vertices,7} {row.Distance,6:0} {row.Name}");
        }

        var lamps = 0;
        for (var i = 0; i < engine.Render.Lights.Count; i++)
        {
            var l = engine.Render.Lights[i];
            if (l.IsPoint && l.IsActiveAndEnabled && l.Intensity > 0)
            {
                lamps++;
                Console.WriteLine($"lamp {l.GameObject.Name} at {l.Transform.Position} range {l.Range}");
            }
        }

        Console.WriteLine($"{lamps} lamps lit; {rows.Sum(x => x.Vertices)} vertices in {rows.Count} meshes; renderer drew {renderer.DrawnVertices} in {renderer.DrawCalls} calls");
    }

    /// <summary>The calling thread's processor time in milliseconds (Linux; 0 elsewhere).</summary>
    private static double MainThreadCpu() => ThreadClock.Nanoseconds() / 1e6;

    private static void Draw(GameEngine engine, SceneRenderer renderer, UiRenderer ui, QualityLevel quality)
    {
        renderer.Draw(engine, width, height, quality);
        trace?.Mark(1);
        ui.Draw(engine, Raylib.GetMousePosition());
        trace?.Mark(2);
    }

    private static double Frame(Action draw)
    {
        var t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
