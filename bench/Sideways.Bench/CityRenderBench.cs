using System.Diagnostics;
using Raylib_cs;
using Sideways.Desktop.Rendering;
using Sideways.Desktop.Ui;
using Sideways.Engine;
using Sideways.Game;
using Sideways.Game.Content.City;

namespace Sideways.Bench;

/// <summary>
/// The City drawn at 1280×720 at quality level 2 from the chase camera while the car drives off across the
/// square: each frame's game step, scene and screen, timed to the swap. The baseline is the same window
/// clearing and swapping with nothing drawn, in the same run. Needs a display (Xvfb will do).
/// </summary>
[Bench("city-render")]
public static class CityRenderBench
{
    private const int Width = 1280;
    private const int Height = 720;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && char.IsDigit(args[0][0]) ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench city-render needs a display: run it under Xvfb, e.g. xvfb-run -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Sideways.Bench -- city-render");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Sideways city render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bench city-render: the window could not be opened");
            return 1;
        }

        Raylib.SetTargetFPS(0);
        var engine = new GameEngine(new EngineOptions { Seed = 7, Log = _ => { } });
        GameSetup.Install(engine);
        engine.Prefs.SetInt("Language", 1);
        engine.Prefs.SetInt("Game Quality", 2);
        engine.Prefs.SetInt("Game Camera Distance", 600);
        engine.App.QualityLevel = 2;
        engine.Ui.SetScreenSize(Width, Height);
        engine.Scenes.LoadImmediate(CityScene.Name);
        var quality = QualityLevel.For(2);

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
        using var fonts = new FontSet(_ => { });
        var ui = new UiRenderer(fonts, renderer.Cache);

        // Warm up: uploads, the JIT and the first light changes; then hold the throttle.
        for (var i = 0; i < 90; i++)
        {
            engine.Tick(1.0 / 60);
            Frame(() => Draw(engine, renderer, ui, quality));
        }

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

        // Experiments: "ab=PREFIX" alternates blocks of frames with and without those objects.
        var ab = args.FirstOrDefault(a => a.StartsWith("ab=", StringComparison.Ordinal))?[3..];
        if (ab is not null)
        {
            var targets = engine.Scenes.Current.ObjectList.Where(o => o.Name.StartsWith(ab, StringComparison.Ordinal)).ToList();
            var with = new List<double>();
            var without = new List<double>();
            for (var block = 0; block < 16; block++)
            {
                var hide = block % 2 == 1;
                foreach (var t in targets)
                {
                    t.SetActive(!hide);
                }

                for (var f = 0; f < 25; f++)
                {
                    (hide ? without : with).Add(Frame(() =>
                    {
                        engine.Tick(1.0 / 60);
                        Draw(engine, renderer, ui, quality);
                    }));
                }
            }

            Raylib.CloseWindow();
            Console.WriteLine($"ab {ab} ({targets.Count} objects): with {Stats.Median(with.ToArray()):0.00} ms, without {Stats.Median(without.ToArray()):0.00} ms");
            return 0;
        }

        engine.Input.SetKey(Engine.Input.Key.W, true);
        var times = new double[frames];
        var empty = new double[Math.Min(frames, 300)];
        var drawn = 0;
        for (var i = 0; i < frames; i++)
        {
            if (i == frames / 3)
            {
                engine.Input.SetKey(Engine.Input.Key.W, false);
            }

            times[i] = Frame(() =>
            {
                engine.Tick(1.0 / 60);
                Draw(engine, renderer, ui, quality);
            });
            drawn = Math.Max(drawn, renderer.DrawnMeshes);
        }

        for (var i = 0; i < empty.Length; i++)
        {
            empty[i] = Frame(() => Raylib.ClearBackground(Raylib_cs.Color.Black));
        }

        Raylib.CloseWindow();
        var median = Stats.Median(times);
        Console.WriteLine($"city: up to {drawn} meshes drawn per frame, {frames} frames, quality 2; empty frame median {Stats.Median(empty):0.00} ms");
        Console.WriteLine($"frame rate at {Width}x{Height}: {1000 / median:0.0} fps median ({Rlgl.GetVersion()})");
        Console.WriteLine($"bench city-render median_ms={median:0.00} p99_ms={Stats.Percentile(times, 99):0.00} baseline_median_ms={Stats.Median(empty):0.00}");
        return 0;
    }

    private static void Draw(GameEngine engine, SceneRenderer renderer, UiRenderer ui, QualityLevel quality)
    {
        renderer.Draw(engine, Width, Height, quality);
        ui.Draw(engine, Raylib.GetMousePosition());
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
